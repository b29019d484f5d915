/*
 * Creates a uniquely named directory under the system temp path and deletes it with its contents
 * on disposal.
 */
namespace WordIdle.Engine.Tests.Storage;

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wordidle-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException, as from a file still open on Windows, is swallowed and leaves the directory
    /// behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
