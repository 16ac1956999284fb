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
    private const uint StringTable = 3;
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

        if (LoadedFrom(exportedAddress) is not { } library)
        {
            return null;
        }

        var loadedAt = library.LoadedAt;
        var found = FindIn(library.Path, loadedAt, exportedAddress, exported, names);

        // Each address must lie within the same loaded library, or it is not one of its functions.
        return found is not null && found.All(address => LoadedFrom(address) is (_, var at) && at == loadedAt) ? found : null;
    }

    /// <summary>
    /// The addresses of <paramref name="names"/> by the symbol table of the file at
    /// <paramref name="path"/>, for the library loaded at <paramref name="loadedAt"/> that exports
    /// <paramref name="exported"/> at <paramref name="exportedAddress"/>. Null unless all are found
    /// and the file places <paramref name="exported"/> where it is loaded: a file that is not the
    /// one loaded (another build, replaced since) would give addresses of something else.
    /// </summary>
    internal static nint[]? FindIn(string path, nint loadedAt, nint exportedAddress, string exported, string[] names)
    {
        try
        {
            var offsets = SymbolOffsets(path, [exported, .. names]);
            if (offsets is null || offsets[0] == 0 || exportedAddress - (nint)offsets[0] != loadedAt)
            {
                return null;
            }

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

    // The file a loaded address belongs to and where that file was loaded, as the dynamic loader
    // knows them; null for an address in no loaded library.
    private static (string Path, nint LoadedAt)? LoadedFrom(nint address)
    {
        foreach (var library in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "dladdr", out var dladdr))
            {
                LoaderInfo info;
                var lookUp = (delegate* unmanaged<nint, LoaderInfo*, int>)dladdr;
                return lookUp(address, &info) != 0 && info.FileName != 0 && Marshal.PtrToStringUTF8(info.FileName) is { Length: > 0 } path
                    ? (path, info.LoadedAt)
                    : null;
            }
        }

        return null;
    }

    // Where each named function sits within the library (0 where it is not found); null when the
    // file is no 64-bit little-endian ELF file with a symbol table of the usual layout. Every
    // offset, size and index the file gives is checked against the file and its tables before
    // use: a damaged file finds nothing rather than reading out of bounds.
    private static ulong[]? SymbolOffsets(string path, string[] names)
    {
        using var file = File.OpenRead(path);
        var header = Read(file, 0, 64);
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1
            || BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A)) != SectionHeaderSize)
        {
            return null;
        }

        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        var sections = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28)), (ulong)sectionCount * SectionHeaderSize);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (BinaryPrimitives.ReadUInt64LittleEndian(section[56..]) != SymbolSize || link >= sectionCount)
            {
                return null;
            }

            var strings = sections.AsSpan((int)link * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(strings[4..]) != StringTable)
            {
                return null;
            }

            var symbols = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
            var text = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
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
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if ((symbol[4] & 0xF) != FunctionSymbol || value == 0 || value > long.MaxValue || nameAt >= (uint)text.Length)
            {
                continue;
            }

            var name = text.AsSpan((int)nameAt);
            var end = name.IndexOf((byte)0);
            if (end < 0)
            {
                continue; // a name the table does not end
            }

            name = name[..end];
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

    // The bytes at offset..offset+length of the file; an IOException when they are not all in it.
    private static byte[] Read(FileStream file, ulong offset, ulong length)
    {
        var size = (ulong)file.Length;
        if (offset > size || length > size - offset || length > int.MaxValue)
        {
            throw new IOException("The library file ends before its tables do.");
        }

        var bytes = new byte[length];
        file.Position = (long)offset;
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
