using System.Runtime.InteropServices;

namespace WordIdle.Engine;

/// <summary>
/// What the desktop machine says about itself: the user's language from the locale variables, the model from the
/// firmware's DMI table, the operating system from os-release and the kernel. Reads never throw; what cannot be
/// read gives a plain description instead.
/// </summary>
public static class DeviceFacts
{
    // Language names as the SDK's system-language values spell them, by ISO 639-1 code (older codes too).
    private static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sh"] = "SerboCroatian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private static readonly string[] PlaceholderModels =
        ["", "To be filled by O.E.M.", "To Be Filled By O.E.M.", "System Product Name", "Default string", "None", "Not Specified"];

    /// <summary>
    /// The language of messages as the locale gives it (LC_ALL, then LC_MESSAGES, then LANG; the first one set
    /// counts): "English" when none is set or it is "C"/"POSIX", "Unknown" for a language the SDK has no value for.
    /// </summary>
    public static string Language(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string locale = "";
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            locale = env(name) ?? "";
            if (locale.Length > 0) break;
        }
        int end = locale.IndexOfAny(['_', '.', '@', '-']);
        string code = end < 0 ? locale : locale[..end];
        if (code.Length == 0 || code is "C" or "POSIX") return "English";
        return Languages.TryGetValue(code, out var language) ? language : "Unknown";
    }

    /// <summary>The DMI product name (with the maker in front when it does not already name it), else a plain desktop description.</summary>
    public static string DeviceModel(Func<string, string?>? readFile = null)
    {
        readFile ??= ReadFirstLine;
        string product = (readFile("/sys/class/dmi/id/product_name") ?? "").Trim();
        string vendor = (readFile("/sys/class/dmi/id/sys_vendor") ?? "").Trim();
        if (Array.IndexOf(PlaceholderModels, product) >= 0)
            return "Desktop PC (" + RuntimeInformation.OSDescription.Split(' ')[0] + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ")";
        string maker = vendor.Split(' ')[0]; // "Dell Inc." is named by "Dell XPS 13"
        if (Array.IndexOf(PlaceholderModels, vendor) < 0 && !product.Contains(maker, StringComparison.OrdinalIgnoreCase))
            return vendor + " " + product;
        return product;
    }

    /// <summary>The distribution's name and version with the kernel, e.g. "Debian GNU/Linux 12 (bookworm); Linux 6.1.0-18-amd64".</summary>
    public static string OperatingSystem(Func<string, string?>? readAll = null)
    {
        readAll ??= ReadAll;
        string distribution = "";
        foreach (var line in (readAll("/etc/os-release") ?? readAll("/usr/lib/os-release") ?? "").Split('\n'))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            distribution = line["PRETTY_NAME=".Length..].Trim().Trim('"', '\'');
            break;
        }
        string kernel = (readAll("/proc/sys/kernel/osrelease") ?? "").Trim();
        if (kernel.Length == 0) kernel = Environment.OSVersion.Version.ToString();
        string os = System.OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription.Split(' ')[0];
        return distribution.Length > 0 ? distribution + "; " + os + " " + kernel : os + " " + kernel;
    }

    private static string? ReadAll(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? ReadFirstLine(string path) => ReadAll(path)?.Split('\n')[0];
}
