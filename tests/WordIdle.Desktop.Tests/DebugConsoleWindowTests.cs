namespace WordIdle.Desktop.Tests;

/// <summary>The console in the real window: QA switched on by the remote flag, F1 opens it, a click on ADD_1K pays.</summary>
[Collection(XServerCollection.Name)]
public class DebugConsoleWindowTests(XServer x)
{
    [Fact]
    public void F1_OpensTheConsole_AndAClickOnADD_1K_AddsMoney()
    {
        var config = Path.Combine(Path.GetTempPath(), "wordidle-qa-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, "{\"is_on_qa\": true}");
        try
        {
            var env = new Dictionary<string, string> { ["WORDIDLE_REMOTE_CONFIG"] = config };
            using var app = new DesktopProcess(["--frames", "3600", "--window", "540x960", "--no-backend"], x.Display, env);
            Assert.True(app.WaitForLine(l => l.Contains("first frame after"), 20_000) is not null, app.Stdout + app.Stderr);
            var window = x.Tool("xdotool", 10_000, "search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
            // the game scene comes about 2 s after the splash
            Thread.Sleep(2500);
            // A key sent to a window that has only just mapped can be dropped by the X server; send it again
            // then (the console logs its items when it opens, so a late first press is still seen).
            string? item = null;
            for (int attempt = 0; attempt < 3 && item is null; attempt++)
            {
                x.Tool("xdotool", 10_000, "key", "--window", window, "F1");
                item = app.WaitForLine(l => l.Contains("debug console item ADD_1K at"), 4_000);
            }
            Assert.True(item is not null, app.Stdout + app.Stderr);
            Assert.True(app.WaitForLine(l => l.Contains("debug console frame:"), 5_000) is not null, app.Stdout);

            // "… at X1,Y1-X2,Y2" in render coordinates, which are the window's pixels at 540 × 960
            var rect = item![(item.LastIndexOf(' ') + 1)..].Split('-');
            var a = rect[0].Split(',').Select(int.Parse).ToArray();
            var b = rect[1].Split(',').Select(int.Parse).ToArray();
            string cx = ((a[0] + b[0]) / 2).ToString(), cy = ((a[1] + b[1]) / 2).ToString();
            string? paid = null;
            for (int attempt = 0; attempt < 3 && paid is null; attempt++)
            {
                x.Tool("xdotool", 10_000, "mousemove", "--window", window, cx, cy);
                Thread.Sleep(200);
                x.Tool("xdotool", 10_000, "click", "1");
                paid = app.WaitForLine(l => l.Contains("Debug console: ADD_1K"), 4_000);
            }
            Assert.True(paid is not null, app.Stdout);
            Assert.DoesNotContain("[Error]", app.Stdout);
            Assert.DoesNotContain("[Exception]", app.Stdout);
        }
        finally { File.Delete(config); }
    }
}
