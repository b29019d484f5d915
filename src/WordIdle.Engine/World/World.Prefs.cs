namespace WordIdle.Engine;

public sealed partial class World
{
    private PreferenceStore? _prefs;
    // While the store opens, what it logs reaches the log hook only afterwards: a hook that reads a
    // preference would otherwise open a second store on the same file.
    private bool _openingPrefs;
    private List<LogEntry>? _heldForHook;
    /// <summary>The preference store in the data folder, opened on first use.</summary>
    public PreferenceStore Prefs
    {
        get
        {
            if (_prefs is null)
            {
                Directory.CreateDirectory(DataPath);
                _openingPrefs = true;
                try { _prefs = new PreferenceStore(System.IO.Path.Combine(DataPath, "prefs.db")); }
                finally { _openingPrefs = false; }
                ReleaseHeldLogHooks();
            }
            return _prefs;
        }
    }

    private void ReleaseHeldLogHooks()
    {
        var held = _heldForHook;
        if (held is null) return;
        _heldForHook = null;
        foreach (var e in held) RaiseLogHook(e);
    }

    /// <summary>Closes the store (a test then reopens the same folder to prove durability).</summary>
    public void ClosePrefs() { _prefs?.Dispose(); _prefs = null; }
}
