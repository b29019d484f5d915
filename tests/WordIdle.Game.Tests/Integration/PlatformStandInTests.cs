/*
 * Tests the desktop's file-based publisher analytics against real files in a temporary folder, and
 * the line wrapping of the consent card. Events are read back from the JSON-lines file; remote
 * values come from a config.json that has to be written before Initialize, which loads it.
 * Warnings and caught exceptions are checked through the headless host's log, so the host is
 * created for each test even where no frame is stepped.
 */
using System.Text.Json;
using Sarn.Kett.Analytics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Platform;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Integration;

/// <summary>The desktop's publisher analytics stand-in and the consent card's text layout.</summary>
public class PlatformStandInTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the host
    /// receives its path.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public PlatformStandInTests() => _host = new HeadlessHost(dataPath: _data.Path);

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// With null no configuration file is written, which is the ordinary case of a player without
    /// one. The file is written first because Initialize reads it.
    /// </summary>
    private DesktopPublisherAnalytics Publisher(string? configJson = null)
    {
        var path = _data.File("config.json");
        if (configJson is not null) File.WriteAllText(path, configJson);
        var p = new DesktopPublisherAnalytics(_data.Path, path);
        p.Initialize();
        return p;
    }

    [Fact]
    public void Events_are_appended_as_json_lines_and_survive_a_restart()
    {
        var first = Publisher();
        var score = ((IPublisherAnalytics)first).NewParameters();
        score["score"] = 120;
        first.LevelStarted(5, null);
        first.LevelFailed(5, score);
        // This instance is not initialised and has no configuration path, yet its event must land
        // after the two already in the file.
        new DesktopPublisherAnalytics(_data.Path).CustomEvent("prompt_offered_spin", 3); // the next run appends

        var lines = File.ReadAllLines(_data.File(DesktopPublisherAnalytics.EVENTS_FILE)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["level_started", "level_failed", "custom_event"], lines.Select(l => l.GetProperty("event").GetString()));
        // The number given to a custom event is stored under "level" too, hence the 3.
        Assert.Equal([5, 5, 3], lines.Select(l => l.GetProperty("level").GetInt32()));
        // Null parameters leave the property out altogether; it is not written as a JSON null.
        Assert.False(lines[0].TryGetProperty("parameters", out _));
        Assert.Equal(120, lines[1].GetProperty("parameters").GetProperty("score").GetInt32());
        Assert.Equal("prompt_offered_spin", lines[2].GetProperty("type").GetString());
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void An_unwritable_events_file_is_reported_once_and_play_goes_on()
    {
        // A directory of that name makes every write fail. Two events follow, but only one warning
        // may be logged.
        Directory.CreateDirectory(_data.File(DesktopPublisherAnalytics.EVENTS_FILE)); // a folder where the file should be
        var p = Publisher();
        p.LevelStarted(1, null);
        p.CustomEvent("x", 1);
        Assert.Single(_host.Log, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Publisher analytics: cannot write"));
    }

    /// <summary>
    /// Text and flag are read from the same value but fall back separately. A list of numbers joins
    /// with commas, while a list holding an object gives the default text. "maybe" is kept as text,
    /// yet is no flag, so the default flag stands; 2.5 and the string "1" read as true, and 0 as
    /// false.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> Values => new()
    {
        // key, default text, expected text, default flag, expected flag
        { "text", "d", "0,0,80", false, false },
        { "number", "d", "2.5", false, true },
        { "yes", "d", "true", false, true },
        { "no", "d", "false", true, false },
        { "list", "d", "0,0,55,700", false, false },
        { "mixed_list", "d", "d", false, false },
        { "word", "d", "maybe", true, true },
        { "one", "d", "1", false, true },
        { "zero", "d", "0", true, false },
        { "object", "d", "d", true, true },
        { "absent", "d", "d", true, true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Remote_values_read_by_kind(string key, string defaultText, string text, bool defaultFlag, bool flag)
    {
        // The comma after the last property is deliberate input: strict JSON forbids it, and the
        // loader must still accept the file.
        var p = Publisher("""
            {
              "text": "0,0,80", "number": 2.5, "yes": true, "no": false, "list": [0, 0, 55, 700],
              "mixed_list": [1, {"a": 1}], "word": "maybe", "one": "1", "zero": 0, "object": {"a": 1},
            }
            """);
        Assert.True(p.IsConfigLoaded);
        Assert.Equal(text, p.GetString(key, defaultText));
        Assert.Equal(flag, p.GetBool(key, defaultFlag));
    }

    /// <summary>
    /// In order: no file, text that breaks off, a root that is an array, and a file that is too
    /// large. The last is valid JSON whose padding alone reaches the limit, and the 11 characters
    /// around it push it over, so size is the only ground for refusal.
    /// </summary>
    public static TheoryData<string?, string> Unusable => new()
    {
        { null, "no remote configuration at" },
        { "{ \"slot_prices\": ", "ignored:" },
        { "[1, 2, 3]", "ignored: not a JSON object" },
        { "{\"pad\": \"" + new string('x', (int)DesktopPublisherAnalytics.MAX_REMOTE_CONFIG_BYTES) + "\"}", "ignored: larger than" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_absent_or_unusable_configuration_is_reported_ready_and_raises_no_notification(string? content, string message)
    {
        var path = _data.File("config.json");
        if (content is not null) File.WriteAllText(path, content);
        var p = new DesktopPublisherAnalytics(_data.Path, path);
        int loaded = 0;
        // Subscribed before Initialize, because the notification is raised during that call and a
        // later listener would miss it.
        p.ConfigLoaded += () => loaded++;
        p.Initialize();

        Assert.True(p.IsReady);
        Assert.False(p.IsConfigLoaded);
        Assert.Equal(0, loaded);
        Assert.Equal("80", p.GetString("slot", "80"));
        Assert.True(_host.LogContains(message));
        Assert.Equal(0, _host.ErrorCount);
        if (content is not null) Assert.Equal(content, File.ReadAllText(path)); // the player's file is left as it was
    }

    [Fact]
    public void A_failing_listener_of_the_loaded_notification_does_not_keep_the_others_from_it()
    {
        var path = _data.File("config.json");
        // An empty object still counts as a loaded configuration, so the notification is raised.
        File.WriteAllText(path, "{}");
        var p = new DesktopPublisherAnalytics(_data.Path, path);
        bool second = false;
        // The failing listener is added first on purpose: a plain multicast call would stop at its
        // exception and never reach the second one.
        p.ConfigLoaded += () => throw new InvalidOperationException("boom");
        p.ConfigLoaded += () => second = true;
        p.Initialize();
        Assert.True(second);
        Assert.True(_host.LogContains("InvalidOperationException: boom"));
    }

    /// <summary>
    /// Columns are text, characters per line, line limit and expected lines. At width 9 "one two"
    /// fits, but "three four" needs 10 and splits. A word longer than the line is cut: 12 letters
    /// at width 5 give 5, 5 and 2. When lines run out, the last one gives up a character for the
    /// ellipsis, so "cc" at width 2 becomes "c…". Blank text gives no lines at all.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Wraps => new()
    {
        { "Tap OK to continue.", 28, 9, ["Tap OK to continue."] },
        { "one two three four", 9, 9, ["one two", "three", "four"] },
        { "first\nsecond line", 28, 9, ["first", "second line"] },
        { "abcdefghijkl", 5, 9, ["abcde", "fghij", "kl"] },
        { "aa bb cc dd ee", 2, 3, ["aa", "bb", "c…"] },
        { "  ", 28, 9, [] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Consent_text_wraps_to_the_card(string text, int maxChars, int maxLines, string[] expected)
    {
        var lines = ConsentDialogView.WrapLines(text, maxChars, maxLines);
        Assert.Equal(expected, lines);
        // The width limit covers the ellipsis as well.
        Assert.All(lines, l => Assert.True(l.Length <= maxChars));
    }
}
