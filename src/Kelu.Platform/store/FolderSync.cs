using System.Runtime.InteropServices;

namespace Kelu.Platform.Store;

/// <summary>
/// Flushes a folder's entries to the disk, so that a file renamed into it stays renamed after a power
/// loss (the rename is a change of the folder, which the file's own flush does not cover). Unix only.
/// </summary>
internal static partial class FolderSync
{
    /// <summary>Flushes <paramref name="folder"/>; false when it cannot be opened or flushed (or on Windows, where renames are flushed by the system).</summary>
    public static bool Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var fd = Open(folder, 0); // O_RDONLY: a folder opens for reading on every Unix
        if (fd < 0)
        {
            return false;
        }

        try
        {
            return Fsync(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
