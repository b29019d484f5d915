using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.UI;

/// <summary>A headless world with one screen-space canvas at the reference resolution.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public World World => Host.World;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        Canvas = GameObject.CreateUi("Canvas").AddComponent<Canvas>();
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var rt = (RectTransform)GameObject.CreateUi(name, parent).Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = anchored; rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A box image of the given size centred at <paramref name="center"/>, measured from the parent's bottom-left corner.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null) =>
        Rect(name, parent ?? Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), center, size).GameObject.AddComponent<Image>();

    public void Dispose() => Host.Dispose();
}
