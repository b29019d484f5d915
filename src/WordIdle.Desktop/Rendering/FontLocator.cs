/*
 * Asks the system font manager first, then walks the folders from SearchDirs in order until a file
 * loads. SearchDirs is lazy, so a hit stops the walk there. Null means no source had the font.
 */
using SkiaSharp;

namespace WordIdle.Desktop.Rendering;

/// <summary>Finds the game's one typeface, DejaVu Sans Bold, through fontconfig or the usual font folders.</summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";
    public const string FileName = "DejaVuSans-Bold.ttf";

    public static SKTypeface? FindBold(IEnumerable<string>? extraDirs = null)
    {
        var tf = SKFontManager.Default.MatchFamily(Family, SKFontStyle.Bold);
        // A font manager may answer with a substitute, so the family name must match and the
        // weight be at least semi-bold.
        if (tf is not null && tf.FamilyName == Family && tf.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold) return tf;
        tf?.Dispose();

        foreach (var dir in SearchDirs(extraDirs))
        {
            string? found = null;
            // An unreadable folder or subfolder ends the search of that one directory, not of the
            // rest.
            try
            {
                if (!Directory.Exists(dir)) continue;
                found = Directory.EnumerateFiles(dir, FileName, SearchOption.AllDirectories).FirstOrDefault();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (found is null) continue;
            // A file that does not load gives null, and the search moves on to the next directory.
            var t = SKTypeface.FromFile(found, 0);
            if (t is not null) return t;
        }
        return null;
    }

    private static IEnumerable<string> SearchDirs(IEnumerable<string>? extra)
    {
        // The caller's folders come first, so their copy wins over the user's and the system's.
        if (extra is not null) foreach (var d in extra) yield return d;
        var home = Environment.GetEnvironmentVariable("HOME");
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }
}
