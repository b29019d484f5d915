/*
 * Gives callers of the key-value store, the file helpers and the web request the signatures to
 * compile against; apart from Dispose and Exists, a call throws NotImplementedException. The
 * store's members repeat signatures of its SQLite part, and a partial class cannot declare one
 * twice, so only one of the two can be in a build.
 */
namespace WordIdle.Engine;

// Placeholder members; the storage implementation replaces this file.
public sealed partial class PreferenceStore
{
    public void SetInt(string key, int value) => throw new NotImplementedException();
    public int GetInt(string key, int defaultValue = 0) => throw new NotImplementedException();
    public void SetFloat(string key, float value) => throw new NotImplementedException();
    public float GetFloat(string key, float defaultValue = 0f) => throw new NotImplementedException();
    public void SetString(string key, string value) => throw new NotImplementedException();
    public string GetString(string key, string defaultValue = "") => throw new NotImplementedException();
    public bool HasKey(string key) => throw new NotImplementedException();
    public void DeleteKey(string key) => throw new NotImplementedException();
    public void DeleteAll() => throw new NotImplementedException();
    /// <summary>
    /// Empty rather than throwing: at the end of a using block, an exception from here would
    /// replace the one thrown in the body.
    /// </summary>
    public void Dispose() { }
}

public static partial class PersistentFiles
{
    public static string? ReadAllText(string path) => throw new NotImplementedException();
    public static void WriteAllTextAtomic(string path, string text) => throw new NotImplementedException();
    /// <summary>
    /// True for a file only: a folder, an empty path or null gives false, not an exception.
    /// </summary>
    public static bool Exists(string path) => File.Exists(path);
    public static void Delete(string path) => throw new NotImplementedException();
}

public sealed partial class WebRequest
{
    public void Send() => throw new NotImplementedException();
}
