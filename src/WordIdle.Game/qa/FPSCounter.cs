using System.Globalization;
using System.Numerics;
using WordIdle.Engine;

/// <summary>
/// An on-screen frame-rate box: "59.5 fps" measured over half-second windows of game time, in a box
/// sized from the screen's longer side. The engine has no immediate-mode interface, so the box is a
/// screen-pixel canvas image with a text label (set by the scene) laid out at <see cref="boxRect"/>.
/// </summary>
public class FPSCounter : Component
{
    public const float WINDOW_SECONDS = 0.5f;

    /// <summary>The label's look.</summary>
    public sealed class LabelStyle
    {
        public int fontSize;
        public Color textColor = Color.White;
    }

    public int screenLongSide;
    /// <summary>Screen pixels, from the top-left corner.</summary>
    public Rect boxRect;
    public readonly LabelStyle style = new();
    public int frameCount;
    public float elapsedTime;
    public double frameRate;

    /// <summary>The canvas drawing the box in screen pixels (its reference resolution follows the screen).</summary>
    public Canvas? canvas;
    public Image? box;
    public Text? label;

    // Frame rates recur; their texts are made once.
    private readonly Dictionary<long, string> _texts = new();

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Resize();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        frameCount++;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime <= WINDOW_SECONDS) return;
        frameRate = Math.Round(frameCount / elapsedTime, 1, MidpointRounding.AwayFromZero);
        frameCount = 0;
        elapsedTime = 0;
        if (LongSide() != screenLongSide) Resize();
        Show();
    }

    /// <summary>The text of the label, as "59.5 fps".</summary>
    public string Label()
    {
        long key = (long)Math.Round(frameRate * 10);
        if (!_texts.TryGetValue(key, out var text))
        {
            text = frameRate.ToString(CultureInfo.InvariantCulture) + " fps";
            if (_texts.Count < 4096) _texts[key] = text;
        }
        return text;
    }

    private int LongSide()
    {
        var s = World.ScreenSize;
        return (int)MathF.Max(s.X, s.Y);
    }

    private void Resize()
    {
        screenLongSide = LongSide();
        boxRect = new Rect(1, 1, screenLongSide / 10, screenLongSide / 30);
        style.fontSize = (int)(screenLongSide / 36.8f);
    }

    private void Show()
    {
        if (canvas is not null && canvas.ReferenceResolution != World.ScreenSize) canvas.ReferenceResolution = World.ScreenSize;
        if (box is not null)
        {
            var rt = box.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(boxRect.Width, boxRect.Height);
            rt.AnchoredPosition = new Vector2(boxRect.X, -boxRect.Y);
        }
        if (label is not null)
        {
            label.FontSize = style.fontSize;
            label.Color = style.textColor;
            label.Value = Label();
        }
    }
}
