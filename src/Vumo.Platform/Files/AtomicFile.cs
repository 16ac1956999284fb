using System.Globalization;

namespace Vumo.Platform.Files;

/// <summary>
/// Replaces a file so that a crash or power loss at any moment leaves either the old or the new
/// contents on disk, never a mix: the new contents go to a temporary file in the same folder, are
/// flushed to the device, renamed over the old file, and then the folder itself is flushed so the
/// rename is durable too.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// The temporary file a write goes through. It sits beside the target so the rename never crosses
    /// file systems; its name is fixed so a leftover from a crash is found (and overwritten) next time.
    /// </summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Writes the file atomically and durably. <paramref name="writeContents"/> writes the whole new
    /// contents into the stream it is given. On Unix the file gets <paramref name="unixMode"/> from the
    /// moment it exists (when given). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the write fails; the old file is then untouched
    /// and no temporary file is left behind.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContents, UnixFileMode? unixMode = null)
    {
        ArgumentNullException.ThrowIfNull(writeContents);
        var full = Path.GetFullPath(path);
        var temp = TempPathFor(full);
        try
        {
            // A leftover from a crash is removed first: a file that already exists would keep its old
            // permissions, and CreateNew applies the wanted ones at creation.
            DeleteIfFile(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                if (unixMode is { } exact && !OperatingSystem.IsWindows())
                {
                    // The process umask may have narrowed the creation mode; set exactly what was asked.
                    File.SetUnixFileMode(stream.SafeFileHandle, exact);
                }

                writeContents(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        DirectorySync.Flush(Path.GetDirectoryName(full)!);
    }

    /// <summary>Removes the temporary file a crashed write may have left. Returns true when there was one.</summary>
    public static bool RemoveLeftover(string path)
    {
        var temp = TempPathFor(Path.GetFullPath(path));
        if (!File.Exists(temp))
        {
            return false;
        }

        File.Delete(temp);
        return true;
    }

    /// <summary>
    /// Moves an unreadable file out of the way as <c>&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;</c> (with a
    /// counter when that name is taken) so nothing the player had is destroyed. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var full = Path.GetFullPath(path);
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{full}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{full}.corrupt-{stamp}-{n}";
        }

        File.Move(full, aside);
        DirectorySync.Flush(Path.GetDirectoryName(full)!);
        return aside;
    }

    private static void DeleteIfFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            DeleteIfFile(path);
        }
        catch (IOException)
        {
            // The write already failed and reports that; a stray temporary file is removed at the next open.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
