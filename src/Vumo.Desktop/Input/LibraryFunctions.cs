using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Vumo.Desktop.Input;

/// <summary>
/// Finds functions a loaded ELF shared library holds but does not export, through the symbol
/// table its file keeps: an exported function of the same library tells where the library was
/// loaded, and the file where each symbol sits within it. Linux only; anything unexpected
/// (another system, a stripped library, a file that does not match what is loaded) finds nothing.
/// </summary>
internal static unsafe class LibraryFunctions
{
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTable = 2;
    private const byte FunctionSymbol = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports
    /// <paramref name="exported"/> at <paramref name="exportedAddress"/>; null unless all are found.
    /// </summary>
    public static nint[]? Find(nint exportedAddress, string exported, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || exportedAddress == 0)
        {
            return null;
        }

        try
        {
            var path = LoadedFrom(exportedAddress);
            if (path is null)
            {
                return null;
            }

            var offsets = SymbolOffsets(path, [exported, .. names]);
            if (offsets is null || offsets[0] == 0)
            {
                return null;
            }

            var loadedAt = exportedAddress - (nint)offsets[0];
            var found = new nint[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (offsets[i + 1] == 0)
                {
                    return null;
                }

                found[i] = loadedAt + (nint)offsets[i + 1];
            }

            return found;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The file a loaded address belongs to, as the dynamic loader knows it.
    private static string? LoadedFrom(nint address)
    {
        foreach (var library in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "dladdr", out var dladdr))
            {
                LoaderInfo info;
                var lookUp = (delegate* unmanaged<nint, LoaderInfo*, int>)dladdr;
                return lookUp(address, &info) != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
            }
        }

        return null;
    }

    // Where each named function sits within the library (0 where it is not found); null when the
    // file is no 64-bit little-endian ELF file with a symbol table.
    private static ulong[]? SymbolOffsets(string path, string[] names)
    {
        using var file = File.OpenRead(path);
        var header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
        {
            return null;
        }

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        var sections = Read(file, sectionsAt, sectionCount * SectionHeaderSize);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= sectionCount)
            {
                return null;
            }

            var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var text = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            return Match(symbols, text, names);
        }

        return null;
    }

    private static ulong[] Match(byte[] symbols, byte[] text, string[] names)
    {
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        var offsets = new ulong[names.Length];
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if ((symbol[4] & 0xF) != FunctionSymbol || value == 0 || nameAt >= text.Length)
            {
                continue;
            }

            var name = text.AsSpan(nameAt);
            name = name[..Math.Max(0, name.IndexOf((byte)0))];
            for (var i = 0; i < wanted.Length; i++)
            {
                if (name.SequenceEqual(wanted[i]))
                {
                    offsets[i] = value;
                }
            }
        }

        return offsets;
    }

    private static byte[] Read(FileStream file, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > file.Length)
        {
            throw new IOException("The library file ends before its tables do.");
        }

        var bytes = new byte[length];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LoaderInfo
    {
        public nint FileName;
        public nint LoadedAt;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
