/*
 * Drives the debug console by hand, in the order a host would: input events go to the Handle
 * methods, and Frame lets ImGui act on them. A Handle method returns true when the console keeps
 * the event and false when it belongs to the game, and most checks rest on that answer. Item
 * positions come from ItemRects once frames have run with the console open. The HeadlessHost
 * provides the log in which an option that ran is looked up.
 */
using System.Numerics;
using WordIdle.Desktop.DebugConsole;
using WordIdle.Engine.Testing;

namespace WordIdle.Desktop.Tests;

/// <summary>The console without a window: the option list, ImGui frames and which presses it keeps from the game.</summary>
public class DebugConsoleTests
{
    [Fact]
    public void Options_AreListedByCategory_ActionsAsButtons_FloatsAsFields()
    {
        var categories = OptionCatalog.Build(new DebugConsoleOptions());
        // The order is part of the check, for the categories here and for the options within each
        // one below.
        Assert.Equal(new[] { "Utilities", "MONEY", "CAM DISTANCE", "CAM POS", "CAM ROT", "RESTART" }, categories.Select(c => c.Name));
        string Names(int i) => string.Join(",", categories[i].Options.Select(o => o.Name));
        Assert.Equal("ClearPreferences", Names(0));
        Assert.Equal("ADD_1K,ADD_10K", Names(1));
        Assert.Equal("PlayCamDistance", Names(2));
        Assert.Equal("CamObjectOffset_X,CamObjectOffset_Y,CamObjectOffset_Z", Names(3));
        Assert.Equal("CamObjectROT_X", Names(4));
        Assert.Equal("Restart", Names(5));
        // For the three camera categories the right side must be true: not an action, and both
        // readable and writable. For the others, such as MONEY, it must be false.
        Assert.All(categories.SelectMany(c => c.Options), o =>
            Assert.Equal(o.Category is "CAM DISTANCE" or "CAM POS" or "CAM ROT", !o.IsAction && o.Get is not null && o.Set is not null));
    }

    [Fact]
    public void AClickOnAnOption_RunsIt_AndNeverReachesTheGame_WhileAPressElsewhereDoes()
    {
        using var host = new HeadlessHost();
        using var console = DebugConsoleWindow.Headless();
        Assert.False(console.HandleMouseButton(100, 100, true)); // closed: everything goes to the game
        Assert.False(console.HandleMouseButton(100, 100, false));

        Assert.True(console.HandleKey(SDL.SDL_Scancode.SDL_SCANCODE_GRAVE, true, false, 0));
        Assert.True(console.IsOpen);
        // The rectangles come from layout, so a few frames run before one is read.
        for (int i = 0; i < 3; i++) console.Frame(1 / 60f, 540, 960);
        var (min, max) = console.ItemRects["ADD_1K"];
        // An item laid out below the 960-pixel screen could not be clicked, and the steps after
        // this would fail for a misleading reason.
        Assert.True(min.Y >= DebugConsoleWindow.WindowPos.Y && max.Y <= 960, $"{min} {max}");
        var c = (min + max) / 2;

        // With no button held, motion is still passed to the game. The console needs it all the
        // same, together with the frame that follows, so that ImGui knows which item is under the
        // pointer before the press.
        Assert.False(console.HandleMouseMotion(c.X, c.Y));
        console.Frame(1 / 60f, 540, 960);
        Assert.True(console.HandleMouseButton(c.X, c.Y, true));
        // Press and release get a frame each, because an ImGui button fires on the release after
        // it has seen the press on the same item.
        console.Frame(1 / 60f, 540, 960);
        Assert.True(console.HandleMouseMotion(c.X + 1, c.Y)); // a console press holds the pointer
        Assert.True(console.HandleMouseButton(c.X, c.Y, false));
        console.Frame(1 / 60f, 540, 960);
        Assert.True(host.LogContains("Debug console: ADD_1K"));

        // A press outside the window is the game's, and so is its release.
        Assert.False(console.HandleMouseButton(530, 20, true));
        console.Frame(1 / 60f, 540, 960);
        // The release is over the option, yet it goes to the game: the press decides who owns the
        // pointer until the button is up.
        Assert.False(console.HandleMouseButton(c.X, c.Y, false));

        Assert.True(console.HandleKey(SDL.SDL_Scancode.SDL_SCANCODE_F1, true, false, 0));
        Assert.False(console.IsOpen);
        // The same point that ran the option before is the game's again once the console is
        // closed.
        Assert.False(console.HandleMouseButton(c.X, c.Y, true));
    }
    [Fact]
    public void ACollapsedConsole_GivesThePlaceBelowItsTitleBackToTheGame()
    {
        using var host = new HeadlessHost();
        using var console = DebugConsoleWindow.Headless();
        console.Toggle();
        for (int i = 0; i < 3; i++) console.Frame(1 / 60f, 540, 960);
        var (min, max) = console.ItemRects["ADD_1K"];
        var item = (min + max) / 2;

        // the title bar's collapse arrow, at the window's top-left corner
        var arrow = DebugConsoleWindow.WindowPos + new Vector2(14, 11);
        // The pointer is moved and a frame run first, for the same reason as with an option: the
        // arrow must be hovered before it is pressed.
        console.HandleMouseMotion(arrow.X, arrow.Y);
        console.Frame(1 / 60f, 540, 960);
        Assert.True(console.HandleMouseButton(arrow.X, arrow.Y, true));
        console.Frame(1 / 60f, 540, 960);
        Assert.True(console.HandleMouseButton(arrow.X, arrow.Y, false));
        // The collapse takes effect in the frames after the release, so the old item position is
        // tried only after them.
        for (int i = 0; i < 3; i++) console.Frame(1 / 60f, 540, 960);

        Assert.False(console.HandleMouseButton(item.X, item.Y, true)); // the option is hidden: the press is the game's
        Assert.False(console.HandleMouseButton(item.X, item.Y, false));
        Assert.True(console.HandleMouseButton(arrow.X, arrow.Y, true)); // the title bar is still the console's
    }

    [Fact]
    public void AClosedConsole_AllocatesNothingPerFrame()
    {
        using var host = new HeadlessHost();
        using var console = DebugConsoleWindow.Headless();
        // The console is opened and closed once so that what it sets up on first use is not
        // counted below.
        console.Toggle();
        console.Frame(1 / 60f, 540, 960);
        console.Toggle();
        // the host's per-frame calls, and its per-event ones for the game's presses
        for (int i = 0; i < 10; i++) console.Frame(1 / 60f, 540, 960);
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            console.Frame(1 / 60f, 540, 960);
            console.HandleMouseMotion(i % 540, 700);
            console.HandleMouseButton(100, 700, i % 2 == 0);
            console.HandleKey(SDL.SDL_Scancode.SDL_SCANCODE_A, true, false, 0);
            console.HandleText("a");
            console.HandleWheel(1);
        }
        // The difference is worked out before Assert.Equal is entered, so the assertion's own
        // allocations are not in it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(console.IsOpen);
    }
}
