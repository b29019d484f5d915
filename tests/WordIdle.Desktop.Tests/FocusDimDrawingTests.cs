using System.Numerics;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Desktop.Tests;

/// <summary>The tutorial's dim drawn around its hole: one even shade everywhere outside the hole.</summary>
public sealed class FocusDimDrawingTests
{
    [Theory]
    [InlineData(540, 960, 301.3f, 1653.7f)]
    [InlineData(720, 1280, 375f, 1529f)]
    [InlineData(1080, 1920, 10.5f, 1400.25f)]
    public void The_dim_has_no_lighter_seam_where_its_parts_meet(int width, int height, float holeX, float holeY)
    {
        using var f = new RenderFixture(width, height);
        f.AddCamera(Color.FromHex("#4D4A4A"));
        var canvas = f.AddCanvas();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var dim = FocusDim.Create(SceneKit.Stretch("Dim", canvas.Transform), 0.72f);
        // a hole at a reference position that falls between pixels, as a key's ring does while it pops
        var hole = (RectTransform)GameObject.CreateUi("Hole", canvas.Transform).Transform;
        hole.AnchorMin = hole.AnchorMax = hole.Pivot = Vector2.Zero;
        hole.AnchoredPosition = new Vector2(holeX, holeY);
        hole.SizeDelta = new Vector2(283.7f, 187.3f);
        dim.holes = [hole];
        f.StepAndDraw(2);

        // the hole's rectangle on screen (top-left origin), widened by a pixel for its own edges
        float s = canvas.ScaleFactor;
        float left = (holeX + dim.inset) * s - 1, right = (holeX + hole.SizeDelta.X - dim.inset) * s + 1;
        float top = height - (holeY + hole.SizeDelta.Y - dim.inset) * s - 1, bottom = height - (holeY + dim.inset) * s + 1;
        var shade = f.Pixel(0, 0);
        int off = 0;
        string first = "";
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (x >= left && x <= right && y >= top && y <= bottom) continue;
                var p = f.Pixel(x, y);
                if (Math.Abs(p.R - shade.R) <= 1 && Math.Abs(p.G - shade.G) <= 1 && Math.Abs(p.B - shade.B) <= 1) continue;
                if (off++ == 0) first = $"({x},{y}) is {p} against {shade}";
            }
        Assert.True(off == 0, $"{off} pixels outside the hole are not the dim's shade, first {first}");
    }
}
