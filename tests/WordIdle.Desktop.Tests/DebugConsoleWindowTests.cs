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
            // the game scene comes after the splash: wait for its QA panel's frame-rate box to have a reading
            Thread.Sleep(1500);
            x.Tool("xdotool", 10_000, "key", "--window", window, "F1");
            var item = app.WaitForLine(l => l.Contains("debug console item ADD_1K at"), 5_000);
            Assert.True(item is not null, app.Stdout + app.Stderr);
            Assert.True(app.WaitForLine(l => l.Contains("debug console frame:"), 5_000) is not null, app.Stdout);

            // "… at X1,Y1-X2,Y2" in render coordinates, which are the window's pixels at 540 × 960
            var rect = item![(item.LastIndexOf(' ') + 1)..].Split('-');
            var a = rect[0].Split(',').Select(int.Parse).ToArray();
            var b = rect[1].Split(',').Select(int.Parse).ToArray();
            string cx = ((a[0] + b[0]) / 2).ToString(), cy = ((a[1] + b[1]) / 2).ToString();
            x.Tool("xdotool", 10_000, "mousemove", "--window", window, cx, cy);
            Thread.Sleep(200);
            x.Tool("xdotool", 10_000, "click", "1");
            Assert.True(app.WaitForLine(l => l.Contains("Debug console: ADD_1K"), 5_000) is not null, app.Stdout);
            Assert.DoesNotContain("[Error]", app.Stdout);
            Assert.DoesNotContain("[Exception]", app.Stdout);
        }
        finally { File.Delete(config); }
    }
}
