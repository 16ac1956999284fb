using System.Runtime.InteropServices;
using System.Text;

namespace Vumo.Platform.Files;

/// <summary>
/// Flushes a folder's entries (a rename, a new file) to the device. A rename is only durable once
/// its folder is flushed; until then a power loss may bring back the old name.
/// </summary>
internal static class DirectorySync
{
    /// <summary>
    /// Flushes the folder on Linux and macOS. Windows offers no way to open a folder for flushing
    /// from managed code, and NTFS journals renames itself, so there it does nothing. A failure
    /// here is ignored: the new contents are already in place, only the durability of the rename
    /// against a power loss in the next moments is at stake.
    /// </summary>
    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        try
        {
            // The framework refuses to open a folder as a file, so the C library's open and fsync are used.
            var fd = NativeMethods.open(NullTerminated(folder), 0 /* O_RDONLY */);
            if (fd < 0)
            {
                return;
            }

            _ = NativeMethods.fsync(fd);
            _ = NativeMethods.close(fd);
        }
        catch (DllNotFoundException)
        {
            // A C library under another name (an unusual libc): skip the flush as described above.
        }
        catch (EntryPointNotFoundException)
        {
            // As above.
        }
    }

    private static byte[] NullTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
