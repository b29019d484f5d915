/*
 * Builds the demo scene in a headless world, taps one key and checks the hop in mid-air, the text
 * put on the board and the return to rest.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Desktop.Tests;

public class DemoSceneTests
{
    [Fact]
    public void A_tap_on_a_key_hops_it_and_puts_its_fragment_on_the_word_board()
    {
        using var host = new HeadlessHost(540, 960);
        Demo.DemoScene.Build();
        host.Step();
        var key = (RectTransform)host.World.Find("Key TOO")!.Transform;
        var home = key.AnchoredPosition;
        var canvas = key.Canvas!;
        // The matrix takes the key's own origin to canvas units, and the scale factor turns those
        // into the screen pixels that Click expects.
        var screen = Vector2.Transform(Vector2.Zero, key.CanvasMatrix) * canvas.ScaleFactor;

        host.Click(screen.X, screen.Y);
        // Five frames catch the key while it is still up.
        host.StepFrames(5);

        Assert.True(key.AnchoredPosition.Y > home.Y + 10, "the key did not hop");
        var slot = host.World.Find("Slot0")!.GetComponentInChildren<Text>()!;
        Assert.Equal("TOO", slot.Value);
        Assert.Equal(Demo.Palette.Ink, slot.Color);

        host.Advance(0.6f);
        // Exact equality means the animation must end on the starting values, so repeated taps
        // cannot make the key drift.
        Assert.Equal(home, key.AnchoredPosition);
        Assert.Equal(Vector3.One, key.LocalScale);
        Assert.Equal(0, host.ErrorCount);
    }
}
