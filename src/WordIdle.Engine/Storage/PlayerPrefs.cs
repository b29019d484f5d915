namespace WordIdle.Engine;

/// <summary>
/// The key-value preference store of the current world (ints, floats, strings). Every write is
/// durable when it returns. Absent keys read as the given default.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => World.Current.Prefs;
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>Writes a text given as UTF-8 bytes (see <see cref="PreferenceStore.SetStringUtf8"/>).</summary>
    public static void SetStringUtf8(string key, ReadOnlySpan<byte> utf8) => S.SetStringUtf8(key, utf8);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes are already durable; kept for callers that flush explicitly.</summary>
    public static void Save() { }
}
