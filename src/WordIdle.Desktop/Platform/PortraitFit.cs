namespace WordIdle.Desktop.Platform;

/// <summary>The game is designed for a 1080 × 1920 portrait screen: any window shows it letterboxed at that aspect.</summary>
public static class PortraitFit
{
    public const float Value = 1080f / 1920f;

    /// <summary>The largest portrait area of the game's aspect inside a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public static (int Width, int Height) Fit(int width, int height)
    {
        int w = width, h = (int)MathF.Round(width / Value);
        if (h > height) { h = height; w = (int)MathF.Round(height * Value); }
        return (Math.Max(w, 16), Math.Max(h, 16));
    }
}
