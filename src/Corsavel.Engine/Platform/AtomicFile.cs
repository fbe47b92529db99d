using System.Runtime.InteropServices;

namespace Corsavel.Engine.Platform;

/// <summary>
/// Whole-file writes that a crash at any moment leaves as either the old or the new file: the bytes go to a
/// temporary file in the same folder, which is flushed to disk, renamed over the target, and then the folder
/// itself is flushed so the rename survives a power cut. Files are created readable by the owner only.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>The suffix of the temporary file next to the target; a leftover one is from an interrupted write.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = full + TemporarySuffix;
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, full, overwrite: true);
        FlushFolder(folder);
    }

    /// <summary>Removes a temporary file left by an interrupted write, if any.</summary>
    public static void RemoveLeftover(string path)
    {
        try { File.Delete(Path.GetFullPath(path) + TemporarySuffix); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = FSync(fd); }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
