/*
 * Checks which addresses the desktop link opener passes on and how it reports the rest. `Opener`
 * replaces the process start with a delegate that records the start info, so no browser runs, and
 * the headless host collects the log lines the tests read. xUnit creates a new instance per test,
 * so the recorded starts and the log begin empty each time.
 */
using System.ComponentModel;
using System.Diagnostics;
using WordIdle.Desktop.Platform;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Desktop.Tests;

/// <summary>The link opener hands only web links to xdg-open, as one argument and without a shell.</summary>
public class UrlOpenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without an argument the delegate records the call and reports success; a test passes its own
    /// to simulate a failing start.
    /// </summary>
    private DesktopUrlOpener Opener(Func<ProcessStartInfo, bool>? start = null) =>
        new() { StartProcess = start ?? (psi => { _started.Add(psi); return true; }) };

    /// <summary>
    /// Covers other schemes, also in mixed case, a bare path, something `xdg-open` would read as an
    /// option, a host without a scheme, empty and null, a scheme without a host, and a malformed
    /// host followed by a line break.
    /// </summary>
    public static TheoryData<string?> Refused => new()
    {
        "file:///etc/passwd",
        "javascript:alert(document.cookie)",
        "JavaScript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "ftp://example.com/x",
        "mailto:someone@example.com",
        "/etc/passwd",
        "--help",
        "example.com",
        "",
        null,
        "http://",
        "https://exa mple.com\n[Error] forged line",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_an_http_or_https_link_is_refused_without_starting_a_process(string? url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(_started);
        var line = Assert.Single(_host.Log, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("Link not opened (only http and https links open): ", line.Message);
        // Matters for the entry with a line break: the logged address must not be able to start a
        // second log line.
        Assert.DoesNotContain('\n', line.Message);
    }

    /// <summary>
    /// The last case shows the normalising: outer blanks go, scheme and host become lower case and
    /// inner blanks become %20. The semicolon stays, since no shell reads it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", "https://example.com/terms")]
    [InlineData("http://127.0.0.1:5080/v2/privacy?x=1&y=2", "http://127.0.0.1:5080/v2/privacy?x=1&y=2")]
    [InlineData("  HTTPS://Example.com/a b;rm -rf ~  ", "https://example.com/a%20b;rm%20-rf%20~")]
    public void A_web_link_goes_to_xdg_open_as_a_single_escaped_argument_without_a_shell(string url, string handed)
    {
        Assert.True(Opener().Open(url));
        var psi = Assert.Single(_started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([handed], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_the_game_goes_on()
    {
        // This is what `Process.Start` throws when the executable is missing; `Open` must turn it
        // into false and a warning.
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains(_host.Log, e => e.Level == LogLevel.Warning && e.Message == "Link not opened: xdg-open: No such file or directory");
    }
}
