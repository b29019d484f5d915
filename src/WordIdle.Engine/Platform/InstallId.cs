namespace WordIdle.Engine;

/// <summary>A random identifier made once per install and kept in the data folder.</summary>
public static class InstallId
{
    public const string FileName = "install_id";
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>The install's id (a GUID, lower-case "D" form); made and stored on first call.</summary>
    public static string Get(string dataPath)
    {
        string file = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataPath, FileName));
        lock (Known)
        {
            if (Known.TryGetValue(file, out var id)) return id;
            var stored = PersistentFiles.ReadAllText(file)?.Trim();
            if (stored is not null && Guid.TryParse(stored, out var g))
                id = g.ToString("D");
            else if (stored is null && File.Exists(file))
            {
                // Present but unreadable: never overwrite it; a later run may read it again.
                id = Guid.NewGuid().ToString("D");
                Log.Warning($"The install id in {file} cannot be read; using a temporary one for this run");
            }
            else
            {
                id = Guid.NewGuid().ToString("D");
                try { PersistentFiles.WriteAllTextAtomic(file, id); }
                catch (IOException e)
                {
                    Log.Warning($"Could not store the install id in {file}: {e.Message}");
                }
            }
            Known[file] = id;
            return id;
        }
    }
}
