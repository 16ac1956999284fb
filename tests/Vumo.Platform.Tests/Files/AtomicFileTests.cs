/*
 * Tests that AtomicFile replaces a file completely or not at all, by writing to a temporary path
 * first and cleaning up after a failure.
 */
using Vumo.Platform.Files;

namespace Vumo.Platform.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_and_no_temporary_file()
    {
        var path = _dir.File("data.json");
        AtomicFile.Write(path, s => s.Write("old contents"u8));

        // The callback writes part of the new contents before it throws, so a write straight into
        // the target would already have damaged it.
        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new cont"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("No space left on device", failure.Message);
        Assert.Equal("old contents", File.ReadAllText(path));
        Assert.Equal(["data.json"], _dir.FileNames());
    }

    [Fact]
    public void A_leftover_temporary_file_is_replaced_and_the_asked_mode_applies()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = _dir.File("secret.key");
        var temp = AtomicFile.TempPathFor(path);
        // The stale text is longer than "new", so reusing the file without cutting it would leave
        // a tail. Its looser mode shows whether the asked mode replaces the one already there.
        File.WriteAllText(temp, "stale and longer than the new contents");
        File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.Write(path, s => s.Write("new"u8), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(["secret.key"], _dir.FileNames());
    }
}
