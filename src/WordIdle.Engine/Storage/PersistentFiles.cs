namespace WordIdle.Engine;

/// <summary>Whole-file text in the persistent data folder. Writes are atomic: temp file, flush, rename.</summary>
public static partial class PersistentFiles
{
    /// <summary>The current world's persistent data folder.</summary>
    public static string DataPath => World.Current.DataPath;
    public static string PathOf(string fileName) => System.IO.Path.Combine(DataPath, fileName);
}
