using System.Runtime.InteropServices;
using System.Text;

namespace WordIdle.Engine;

public static partial class PersistentFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly object WriteGate = new();

    /// <summary>A path relative to the data folder, or an absolute path as it stands.</summary>
    public static string Resolve(string path) => System.IO.Path.IsPathRooted(path) ? path : PathOf(path);

    /// <summary>The file's text, or null when it is absent or cannot be read (the latter is logged).</summary>
    public static string? ReadAllText(string path)
    {
        string full = Resolve(path);
        try
        {
            return File.ReadAllText(full, Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Could not read {full}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces the file's text atomically: the text goes to a temp file in the same folder, is synced
    /// to disk and renamed over the target, so the target always holds either the old or the new text.
    /// Creates the folder. Throws an <see cref="IOException"/> on failure (the target then keeps its old text).
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        string full = System.IO.Path.GetFullPath(Resolve(path));
        string dir = System.IO.Path.GetDirectoryName(full)!;
        string temp = TempPathOf(full);
        lock (WriteGate)
        {
            try
            {
                Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
                {
                    var bytes = Utf8NoBom.GetBytes(text ?? "");
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch (UnauthorizedAccessException e)
            {
                TryDelete(temp);
                throw new IOException($"Could not write {full}: {e.Message}", e);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            SyncDirectory(dir);
        }
    }

    public static bool Exists(string path) => File.Exists(Resolve(path));

    /// <summary>Deletes the file (and a temp file a killed writer may have left); absent is fine.</summary>
    public static void Delete(string path)
    {
        string full = Resolve(path);
        File.Delete(full);
        TryDelete(TempPathOf(System.IO.Path.GetFullPath(full)));
    }

    // One fixed temp name per target: a writer killed mid-write leaves at most one stray file,
    // which the next write simply overwrites.
    internal static string TempPathOf(string fullPath) => fullPath + ".tmp";

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The rename is only durable across a power cut once the folder's entry is synced too.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            // Best effort: the file itself is already durable; a folder that cannot be synced only widens the window.
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
