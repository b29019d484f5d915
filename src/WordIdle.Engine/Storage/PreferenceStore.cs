namespace WordIdle.Engine;

/// <summary>A durable key-value store in one file (implementation: SQLite in WAL mode).</summary>
public sealed partial class PreferenceStore : IDisposable
{
    /// <summary>Opens (or creates) the store at <paramref name="path"/>; an unreadable file is moved aside and a fresh store started.</summary>
    public PreferenceStore(string path) { Path = path; Open(); }

    public string Path { get; }

    partial void Open();
}
