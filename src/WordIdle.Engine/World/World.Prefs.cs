namespace WordIdle.Engine;

public sealed partial class World
{
    private PreferenceStore? _prefs;
    /// <summary>The preference store in the data folder, opened on first use.</summary>
    public PreferenceStore Prefs
    {
        get
        {
            if (_prefs is null)
            {
                Directory.CreateDirectory(DataPath);
                _prefs = new PreferenceStore(System.IO.Path.Combine(DataPath, "prefs.db"));
            }
            return _prefs;
        }
    }

    /// <summary>Closes the store (a test then reopens the same folder to prove durability).</summary>
    public void ClosePrefs() { _prefs?.Dispose(); _prefs = null; }
}
