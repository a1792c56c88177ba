using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Oriel.Packages;

/// <summary>Gets files' bytes onto the disk.</summary>
internal static class DiskFlush
{
    private const uint SyncFileRangeWrite = 2;
    private static volatile bool s_noWriteBack = !OperatingSystem.IsLinux();

    /// <summary>Asks the kernel to start writing the whole file to the disk and returns at once
    /// (Linux's <c>sync_file_range</c>), so that the flushes that follow find their writes under
    /// way together. Elsewhere, or where the call is refused, the flush alone does the work.</summary>
    public static void StartWriteBack(string file)
    {
        if (s_noWriteBack)
            return;
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Write);
        // A length of 0 is "to the end of the file".
        StartWriteBack(handle, 0, 0);
    }

    /// <summary>The same for a range of a file that is open for writing; returns at once.</summary>
    public static void StartWriteBack(SafeFileHandle file, long offset, long length)
    {
        if (s_noWriteBack)
            return;
        try
        {
            if (SyncFileRange(file, offset, length, SyncFileRangeWrite) != 0)
                s_noWriteBack = true;
        }
        catch (EntryPointNotFoundException)
        {
            s_noWriteBack = true;
        }
    }

    /// <summary>Returns once the file's data and size are on the disk (<c>fsync</c>).</summary>
    public static void Flush(string file)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Write);
        RandomAccess.FlushToDisk(handle);
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(SafeFileHandle fd, long offset, long nbytes, uint flags);
}
