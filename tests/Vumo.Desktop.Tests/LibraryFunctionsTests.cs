using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vumo.Desktop.Input;

namespace Vumo.Desktop.Tests;

/// <summary>
/// Functions found through a library file's symbol table are called blind, so a file that is
/// damaged or is not the one loaded must find nothing, never a wrong address, and never throw.
/// </summary>
public sealed class LibraryFunctionsTests : IDisposable
{
    private const long LoadedAt = 0x7000_0000;
    private const long Exported = 0x1000;
    private const long Hidden = 0x2345;
    private const string ExportedName = "GetWindowHandle";
    private const string HiddenName = "glfwSetKeyCallback";

    // The small file's layout: header, string table, symbol table, section headers.
    private const int StringsAt = 64;
    private static readonly byte[] Names = Encoding.ASCII.GetBytes($"\0{ExportedName}\0{HiddenName}\0");
    private static readonly int SymbolsAt = StringsAt + Names.Length;
    private static readonly int SectionsAt = SymbolsAt + (3 * 24);

    private readonly string _dir = Directory.CreateTempSubdirectory("vumo-elf-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_file_that_matches_the_loaded_library_finds_each_function_where_it_was_loaded()
    {
        var found = LibraryFunctions.FindIn(Write(Library()), (nint)LoadedAt, (nint)(LoadedAt + Exported), ExportedName, [HiddenName]);

        Assert.Equal(new[] { (nint)(LoadedAt + Hidden) }, found);
    }

    // Each case: where in the small file a field is overwritten (-1: none), its width in bytes,
    // its new value, and where the exported function is loaded relative to the file's word.
    [Theory]
    [InlineData(-1, 0, 0ul, 0x10)]                                                // loaded elsewhere than the file says: another build
    [InlineData(0, 1, 0x7Ful + 1, 0)]                                             // not an ELF file
    [InlineData(4, 1, 1ul, 0)]                                                    // 32-bit
    [InlineData(0x3A, 2, 56ul, 0)]                                                // section headers of another size
    [InlineData(0x28, 8, 0xFFFF_FFFF_FFFF_FFF0ul, 0)]                             // section headers past the end (the sum wraps)
    [InlineData(0x3C, 2, 0xFFFFul, 0)]                                            // more section headers than the file holds
    [InlineData(-2, 4, 0xFFFF_FFFFul, 0)]                                         // symbol table linked to no section
    [InlineData(-2, 4, 1ul, 0)]                                                   // symbol table linked to a section that holds no names
    [InlineData(-3, 8, 0x7FFF_FFFF_FFFF_FFFFul, 0)]                               // symbol table larger than the file
    [InlineData(-4, 8, 0xFFFF_FFFF_FFFF_FF00ul, 0)]                               // symbol table past the end (the sum wraps)
    [InlineData(-5, 8, 16ul, 0)]                                                  // symbols of another size
    [InlineData(-6, 4, 0xFFFF_FFFFul, 0)]                                         // the hidden function's name outside the names
    [InlineData(-7, 8, 35ul, 0)]                                                  // the last name not ended within its table
    public void A_damaged_or_mismatched_file_finds_nothing(int at, int width, ulong value, long shift)
    {
        var file = Library();
        if (at != -1)
        {
            Patch(file, Field(at), width, value);
        }

        var found = LibraryFunctions.FindIn(Write(file), (nint)LoadedAt, (nint)(LoadedAt + Exported + shift), ExportedName, [HiddenName]);

        Assert.Null(found);
    }

    [Fact]
    public void A_file_cut_short_finds_nothing()
    {
        var file = Library();

        foreach (var length in new[] { 0, 40, SymbolsAt + 30, file.Length - 1 })
        {
            Assert.Null(LibraryFunctions.FindIn(Write(file[..length]), (nint)LoadedAt, (nint)(LoadedAt + Exported), ExportedName, [HiddenName]));
        }
    }

    [Fact]
    public void The_window_library_functions_are_found_in_the_loaded_raylib_and_nowhere_else()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var exported = NativeLibrary.GetExport(raylib, ExportedName);
        string[] names = ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];

        var found = LibraryFunctions.Find(exported, ExportedName, names);

        Assert.NotNull(found);
        Assert.Equal(names.Length, found.Distinct().Count());
        Assert.DoesNotContain((nint)0, found);

        // The same file taken for a library loaded at another place finds nothing.
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.Null(LibraryFunctions.FindIn(path, exported, exported + 4096, ExportedName, names));
    }

    // A 64-bit ELF file with a string table, a symbol table (an exported function and a local
    // one) and three section headers: none, the symbols, their names.
    private static byte[] Library()
    {
        var file = new byte[SectionsAt + (3 * 64)];
        "\u007FELF"u8.CopyTo(file);
        file[4] = 2;
        file[5] = 1;
        file[6] = 1;
        Patch(file, 0x10, 2, 3);
        Patch(file, 0x28, 8, (ulong)SectionsAt);
        Patch(file, 0x3A, 2, 64);
        Patch(file, 0x3C, 2, 3);
        Names.CopyTo(file, StringsAt);

        Symbol(file, 1, 1, 0x12, Exported);
        Symbol(file, 2, 1 + ExportedName.Length + 1, 0x02, Hidden);

        Section(file, 1, type: 2, offset: SymbolsAt, size: 3 * 24, link: 2, entrySize: 24);
        Section(file, 2, type: 3, offset: StringsAt, size: Names.Length, link: 0, entrySize: 0);
        return file;
    }

    // Where a case's field sits: a header offset as given, or one of the symbol table's fields.
    private static int Field(int at) => at switch
    {
        -2 => SectionsAt + 64 + 40,   // symbol table's link
        -3 => SectionsAt + 64 + 32,   // symbol table's size
        -4 => SectionsAt + 64 + 24,   // symbol table's offset
        -5 => SectionsAt + 64 + 56,   // symbol table's entry size
        -6 => SymbolsAt + (2 * 24),   // hidden symbol's name
        -7 => SectionsAt + 128 + 32,  // string table's size, set one short
        _ => at,
    };

    private static void Symbol(byte[] file, int index, int name, byte info, long value)
    {
        var at = SymbolsAt + (index * 24);
        Patch(file, at, 4, (ulong)name);
        file[at + 4] = info;
        Patch(file, at + 6, 2, 1);
        Patch(file, at + 8, 8, (ulong)value);
    }

    private static void Section(byte[] file, int index, uint type, int offset, int size, uint link, int entrySize)
    {
        var at = SectionsAt + (index * 64);
        Patch(file, at + 4, 4, type);
        Patch(file, at + 24, 8, (ulong)offset);
        Patch(file, at + 32, 8, (ulong)size);
        Patch(file, at + 40, 4, link);
        Patch(file, at + 56, 8, (ulong)entrySize);
    }

    private static void Patch(byte[] file, int at, int width, ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        bytes[..width].CopyTo(file.AsSpan(at, width));
    }

    private string Write(byte[] file)
    {
        var path = Path.Combine(_dir, $"lib{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, file);
        return path;
    }
}
