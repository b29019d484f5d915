using System.Numerics;
using System.Runtime.InteropServices;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Desktop.Tests;

/// <summary>
/// The game scene drawn twice each frame: keeping what did not change from the frame before, and whole.
/// Both must give the same pixels after any change the game makes; the kept frame must draw little.
/// Layered shapes are drawn pass by pass in both so the comparison is exact.
/// </summary>
public sealed class RetainedDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-retained-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly FrameRenderer _cached = new(RenderFixture.Typeface, cached: true);
    private readonly FrameRenderer _whole = new(RenderFixture.Typeface, cached: false);
    private readonly GameScene.Handles _scene;
    private int[] _pa = [], _pb = [];
    private int _fullFrames;
    private double _drawnAgain;

    public RetainedDrawingTests()
    {
        _host = new HeadlessHost(270, 480, _dir, 3);
        GameScene.Register(_host.World);
        _host.World.Scenes.Load(GameScene.Name);
        _scene = World.Current.Scenes.Find<GameScene.Handles>()!;
        _cached.Backend.ShapeCacheEnabled = false;
        _whole.Backend.ShapeCacheEnabled = false;
        StepAndCompare(90, "start-up");
    }

    public void Dispose()
    {
        _cached.Dispose();
        _whole.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void StepAndCompare(int frames, string what)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(1f / 60f);
            Compare($"{what}, frame {i + 1}");
        }
    }

    /// <summary>Draws the current state both ways and demands identical pixels.</summary>
    private void Compare(string what)
    {
        _cached.Draw(_host.World);
        _whole.Draw(_host.World);
        if (_cached.FullFrame) _fullFrames++;
        _drawnAgain += _cached.DamagedPixels / (double)(_host.World.ScreenSize.X * _host.World.ScreenSize.Y);
        Compare(what, _cached, _whole, 160, 200);
    }

    /// <summary>
    /// Same pixels, but for anti-aliased edge pixels up to <paramref name="edgeTolerance"/> levels apart, at most
    /// one pixel in <paramref name="edgeShare"/>.
    /// </summary>
    private void Compare(string what, FrameRenderer ra, FrameRenderer rb, int edgeTolerance, int edgeShare)
    {
        var a = ra.Frame!;
        var b = rb.Frame!;
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int n = a.RowBytes / 4 * a.Height;
        if (_pa.Length < n) { _pa = new int[n]; _pb = new int[n]; }
        Marshal.Copy(a.Pixels, _pa, 0, n);
        Marshal.Copy(b.Pixels, _pb, 0, n);
        if (_pa.AsSpan(0, n).SequenceEqual(_pb.AsSpan(0, n))) return;
        int differ = 0, edges = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int stride = a.RowBytes / 4, k = y * stride + x;
                int d = Diff(_pa[k], _pb[k]);
                if (d <= 3) continue;
                if (d <= edgeTolerance && IsEdge(_pb, stride, a.Width, a.Height, x, y)) { edges++; continue; }
                differ++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        if (differ > 0 && Environment.GetEnvironmentVariable("WORDIDLE_TEST_SHOTS") is { Length: > 0 } shots)
        {
            a.SavePng(Path.Combine(shots, "kept.png"));
            b.SavePng(Path.Combine(shots, "whole.png"));
        }
        Assert.True(edges <= a.Width * a.Height / edgeShare, $"{what}: {edges} edge pixels differ");
        var drawn = string.Join(" ", ra.Damage.ToArray().Select(r => $"({r.Left},{r.Top})-({r.Right},{r.Bottom})"));
        Assert.True(differ == 0, $"{what}: drawn again {drawn}; {differ} pixels differ from the whole frame, by more than anti-aliasing, within ({x0},{y0})-({x1},{y1})");
    }

    /// <summary>Largest difference of one channel.</summary>
    private static int Diff(int a, int b)
    {
        int d = 0;
        for (int shift = 0; shift < 32; shift += 8) d = Math.Max(d, Math.Abs(((a >> shift) & 0xFF) - ((b >> shift) & 0xFF)));
        return d;
    }

    /// <summary>
    /// On a shape's anti-aliased edge in the whole frame (its neighbours differ). Skia rasterises the edge of a
    /// shape cut by a redrawn rectangle's border with another anti-aliasing method (up to a quarter of a pixel's
    /// coverage apart, up to half of it at a corner); a pixel left stale differs inside flat areas as well.
    /// </summary>
    private static bool IsEdge(int[] px, int stride, int w, int h, int x, int y)
    {
        int c = px[y * stride + x];
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                if (Diff(px[ny * stride + nx], c) > 4) return true;
            }
        return false;
    }

    [Fact]
    public void An_unchanged_frame_draws_nothing_and_a_changed_label_only_its_place()
    {
        Compare("drawn again without a step");
        Assert.Equal(0, _cached.DamagedPixels);

        _scene.Ui.UpgradePriceText.Value = "99.9K";
        Compare("upgrade price changed");
        Assert.False(_cached.FullFrame);
        var drawn = string.Join(" ", _cached.Damage.ToArray().Select(r => $"({r.Left},{r.Top})-({r.Right},{r.Bottom})"));
        Assert.True(_cached.DamagedPixels is > 0 and <= 270 * 480 / 6, $"{_cached.DamagedPixels} pixels drawn again: {drawn}");
    }

    [Fact]
    public void Layered_shapes_kept_as_images_look_as_drawn_pass_by_pass()
    {
        using var imaged = new FrameRenderer(RenderFixture.Typeface, cached: false);
        // a look is kept once it is asked for in several frames running
        for (int i = 0; i < 8; i++) imaged.Draw(_host.World);
        Assert.True(imaged.Backend.ShapeImagesMade > 10, $"{imaged.Backend.ShapeImagesMade} shape images");
        _whole.Draw(_host.World);
        // the images are drawn at whole pixels: edges move by up to half a pixel
        Compare("shape images", imaged, _whole, 255, 10);
    }

    private static ShapeRenderer Bar(string name, Vector2 size)
    {
        var bar = new GameObject(name).AddComponent<ShapeRenderer>();
        bar.Style.Kind = ShapeKind.RoundedRectangle;
        bar.Style.CornerRadius = 0.5f;
        bar.Style.Color = new Color(0.9f, 0.3f, 0.2f, 0.8f);
        bar.Size = size;
        bar.SortingOrder = 10_000;
        return bar;
    }

    public static TheoryData<string> Changes => new()
    {
        "place bought", "label changed", "panel shown and hidden", "button disabled look", "fill bar moved", "window resized", "bot plays",
        "crossing bars move",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_redraws_what_changed(string change)
    {
        switch (change)
        {
            case "place bought":
                var locked = _scene.Locks.First(l => l.area is { isLock: true });
                locked.OpenLock();
                StepAndCompare(60, change);
                break;
            case "label changed":
                // a wider text, one whose glyphs reach below the line (only the glyphs' reach is drawn again), a narrow one
                foreach (var text in new[] { "TIER 9", "Typography jg", "T" })
                {
                    _scene.Ui.TierButtonText.Value = text;
                    StepAndCompare(2, change + " to " + text);
                }
                break;
            case "panel shown and hidden":
                _scene.TierPanel.Card.SetActive(true);
                _scene.TierPanel.Dim.SetActive(true);
                StepAndCompare(30, change + " (shown)");
                _scene.TierPanel.Card.SetActive(false);
                _scene.TierPanel.Dim.SetActive(false);
                StepAndCompare(30, change + " (hidden)");
                break;
            case "button disabled look":
                var img = _scene.Ui.UpgradeButton.GameObject.GetComponent<Image>()!;
                img.Tint = new Color(0.5f, 0.5f, 0.5f);
                StepAndCompare(2, change);
                img.Color = Color.FromHex("#7A7A7A");
                StepAndCompare(2, change);
                break;
            case "fill bar moved":
                var images = new List<Image>();
                _scene.Ui.Root.GameObject.GetComponentsInChildren(images);
                Assert.Contains(images, i => i.Style.FillAmount < 1);
                foreach (var i in images)
                    if (i.Style.FillAmount < 1) i.FillAmount = i.Style.FillAmount * 0.5f + 0.25f;
                StepAndCompare(2, change);
                break;
            case "window resized":
                _host.World.ScreenSize = new Vector2(180, 320);
                StepAndCompare(3, change + " (smaller)");
                _host.World.ScreenSize = new Vector2(270, 480);
                StepAndCompare(3, change + " (back)");
                break;
            case "crossing bars move":
                // A wide flat bar and a tall thin one crossing over the scene, both moving: their damaged rectangles
                // overlap, but one holding both would draw far more, so they are drawn one after the other.
                var cam = _scene.World.Camera;
                float ppu = cam.PixelsPerUnit;
                var flat = Bar("flat", new Vector2(200, 7) / ppu);
                var tall = Bar("tall", new Vector2(7, 300) / ppu);
                var centre = cam.Transform.Position with { Z = 0 };
                int overlapping = 0;
                for (int i = 0; i < 40; i++)
                {
                    flat.Transform.Position = centre + new Vector3(0, 2 - i * 1.3f, 0) / ppu;
                    tall.Transform.Position = centre + new Vector3(i * 1.7f - 30, 0, 0) / ppu;
                    StepAndCompare(1, $"{change} {i}");
                    var d = _cached.Damage.ToArray();
                    if (d.Any(a => d.Any(b => a != b && a.IntersectsWith(b)))) overlapping++;
                }
                Assert.True(overlapping > 20, $"{overlapping} of 40 frames had overlapping damaged rectangles");
                break;
            case "bot plays":
                new GameObject("Bot").AddComponent<AutoplayBot>().Seed = 2;
                _fullFrames = 0; _drawnAgain = 0;
                StepAndCompare(900, change);
                // while the bot plays, most of the screen stays as it was
                Assert.True(_fullFrames < 300, $"{_fullFrames} of 900 frames drawn whole");
                Assert.True(_drawnAgain / 900 < 0.5, $"{_drawnAgain / 900:P0} of the screen drawn again per frame");
                break;
        }
    }
}
