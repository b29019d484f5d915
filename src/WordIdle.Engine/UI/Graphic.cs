namespace WordIdle.Engine;

/// <summary>A drawable UI element; <see cref="RaycastTarget"/> makes it catch pointer hits.</summary>
public abstract class Graphic : Component
{
    public bool RaycastTarget = true;
    /// <summary>Multiplies the drawn colour; a button's press and disabled states write it.</summary>
    public Color Tint = Color.White;
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when the element would be drawn: active, enabled, and every canvas above it enabled.</summary>
    public bool IsDrawnByCanvas
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            bool any = false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) { any = true; if (!c.Enabled) return false; }
            return any;
        }
    }
}

/// <summary>A UI image: a shape, gradient or sprite with a fill amount.</summary>
public sealed class Image : Graphic
{
    public ShapeStyle Style = new();
    public Color Color { get => Style.Color; set => Style.Color = value; }
    public float FillAmount { get => Style.FillAmount; set => Style.FillAmount = Math.Clamp(value, 0f, 1f); }
    public Sprite? Sprite { get => Style.Sprite; set { Style.Sprite = value; if (value is not null) Style.Kind = ShapeKind.Sprite; } }
}

/// <summary>A UI text label, drawn in the game's bold sans; <see cref="FontSize"/> in reference units.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    private string? _value = "";
    private char[]? _chars;
    private int _length;

    /// <summary>The text. After <see cref="SetValue(ReadOnlySpan{char})"/> the string is made when first read.</summary>
    public string Value
    {
        get => _value ??= new string(_chars!, 0, _length);
        set => _value = value ?? "";
    }

    /// <summary>The text's characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _value is not null ? _value.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Sets the text from characters (a number formatted on the stack): the same text changes nothing; another is
    /// copied into the label's own buffer, and its string is made only when someone reads <see cref="Value"/> (the
    /// renderer, once per change), so a label updated in play allocates nothing itself.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_chars is null || _chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 16)];
        chars.CopyTo(_chars);
        _length = chars.Length;
        _value = null;
    }

    /// <summary>
    /// Room for <paramref name="length"/> characters in the label's own buffer, made as the label is built: the first
    /// <see cref="SetValue(ReadOnlySpan{char})"/> in play then allocates nothing either.
    /// </summary>
    public void ReserveChars(int length)
    {
        if (_chars is not null && _chars.Length >= length) return;
        var room = new char[length];
        if (_chars is not null) _chars.AsSpan(0, _length).CopyTo(room);
        _chars = room;
    }

    public float FontSize = 60;
    public Color Color = Color.Black;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Shrinks the font to fit the rectangle's width when the text is too long.</summary>
    public bool BestFit = true;
    public Color? OutlineColor;
    public float OutlineWidth;
}
