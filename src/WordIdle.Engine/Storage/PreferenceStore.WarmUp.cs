namespace WordIdle.Engine;

public sealed partial class PreferenceStore
{
    /// <summary>
    /// Loads SQLite and runs the store's opening, reads and writes once on a throwaway in-memory store, so that the
    /// process's first real store does not wait for the library to load and its calls to compile. Any thread; a
    /// host calls it on a worker while it starts. A failure here is left to the real store to meet and report.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var store = new PreferenceStore(":memory:");
            store.SetInt("warm-up", 1);
            store.SetFloat("warm-up", store.GetInt("warm-up"));
            store.SetString("warm-up", "warm-up");
            store.DeleteKey("warm-up");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // nothing warmed: the first real store pays as before
        }
    }
}
