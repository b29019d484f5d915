/*
 * Pins down how the host reads its command line and where it puts its folders, without starting
 * the host. Command lines are written as single strings, cut up by Split and given to
 * CommandLine.Parse, which returns either options or a one-line error. The folder tests pass their
 * own environment lookup to HostOptions, so the result does not depend on the machine or user
 * running them.
 */
namespace WordIdle.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs a command line with a condition on the parsed options, so a row checks only
    /// the values it names. Some rows settle precedence: "--help --bogus" is still help, though
    /// --bogus alone is an error, and in "simulate --days 3" what follows the command is handed on
    /// in CommandArgs, while an option before the command, as in "--data-dir /d simulate", stays
    /// with the host.
    /// </summary>
    public static TheoryData<string, Func<HostOptions, bool>> Accepted => new()
    {
        { "", o => o.Command == HostCommand.Run && o.WindowWidth == 540 && o.WindowHeight == 960 && !o.Headless && o.Frames is null },
        { "--window 720x1280", o => o.WindowWidth == 720 && o.WindowHeight == 1280 },
        { "--window=800X800", o => o.WindowWidth == 800 && o.WindowHeight == 800 },
        { "--data-dir /tmp/a --headless --frames 5", o => o.DataDir == "/tmp/a" && o.Headless && o.Frames == 5 },
        { "--screenshot out.png", o => o.ScreenshotPath == "out.png" && o.Frames == HostOptions.DefaultScreenshotFrames },
        { "--screenshot out.png --frames 3", o => o.ScreenshotPath == "out.png" && o.Frames == 3 },
        { "--backend-url http://127.0.0.1:5000/", o => o.BackendUrl == "http://127.0.0.1:5000/" && !o.NoBackend },
        { "--backend-url http://localhost:5080/v2", o => o.BackendUrl == "http://localhost:5080/v2" },
        { "--backend-url http://[::1]:5080/v2", o => o.BackendUrl == "http://[::1]:5080/v2" },
        { "--backend-url https://collector.example/v2", o => o.BackendUrl == "https://collector.example/v2" },
        { "--no-backend", o => o.NoBackend && o.BackendUrl is null },
        { "--remote-config cfg/remote.json", o => o.RemoteConfigPath == "cfg/remote.json" },
        { "--verbose --stats", o => o.Verbose && o.Stats },
        { "--no-backend", o => !o.Verbose },
        { "--help --bogus", o => o.Command == HostCommand.Help },
        { "simulate --days 3", o => o.Command == HostCommand.Simulate && o.CommandArgs.SequenceEqual(["--days", "3"]) },
        { "--data-dir /d simulate", o => o.Command == HostCommand.Simulate && o.DataDir == "/d" && o.CommandArgs.Count == 0 },
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Accepts(string args, Func<HostOptions, bool> check)
    {
        var r = CommandLine.Parse(Split(args));
        Assert.True(r.Ok, r.Error);
        // The command line is the failure message, since a false condition would not say which row
        // broke.
        Assert.True(check(r.Options!), args);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--window", "--window needs")]
    [InlineData("--window 540", "--window: '540'")]
    [InlineData("--window 10x10", "--window: '10x10'")]
    [InlineData("--window 540x-960", "--window: '540x-960'")]
    [InlineData("--window 99999x960", "--window: '99999x960'")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames many", "not 'many'")]
    [InlineData("--data-dir", "--data-dir needs")]
    [InlineData("--data-dir --headless", "--data-dir needs")]
    [InlineData("--screenshot", "--screenshot needs")]
    [InlineData("--remote-config", "--remote-config needs")]
    [InlineData("--backend-url ftp://host/x", "not an http or https URL")]
    [InlineData("--backend-url not-a-url", "not an http or https URL")]
    [InlineData("--backend-url http://10.1.2.3/v2", "must be https, or plain http to this machine")]
    [InlineData("--backend-url http://collector.example/v2", "must be https, or plain http to this machine")]
    [InlineData("--no-backend --backend-url https://a/", "cannot be combined")]
    [InlineData("--headless --screenshot a.png", "cannot be combined")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--verbose=1", "takes no value")]
    public void RejectsWithOneLine(string args, string expected)
    {
        var r = CommandLine.Parse(Split(args));
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }

    /// <summary>
    /// The order is the given folder, then XDG_DATA_HOME, then HOME. A given folder is used as it
    /// stands, while "wordidle" is added to the other two. An empty or relative XDG_DATA_HOME
    /// counts as unset, so "relative/xdg" falls through to /home/u/.local/share/wordidle.
    /// </summary>
    [Theory]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/wordidle")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/wordidle")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/wordidle")]
    public void DataFolder(string? given, string? xdg, string home, string expected)
    {
        var o = new HostOptions { DataDir = given };
        // Any other variable reads as null, so a lookup under a wrong name shows up as a wrong
        // path.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, o.ResolveDataDir(Env));
    }

    /// <summary>
    /// The cache folder follows the same rule for empty and relative values, but no option feeds
    /// into it, so the method is static.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/wordidle")]
    [InlineData("", "/home/u", "/home/u/.cache/wordidle")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.cache/wordidle")]
    public void CacheFolder(string? xdg, string home, string expected)
    {
        string? Env(string name) => name switch { "XDG_CACHE_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, HostOptions.ResolveCacheDir(Env));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments instead of one empty argument. Quotes are
    /// not understood, so no argument in the tables can contain a space.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
