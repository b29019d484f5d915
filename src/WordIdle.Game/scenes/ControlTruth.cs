using System.Globalization;
using System.Numerics;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// Makes a purchase control tell the truth: it looks disabled (muted colours, price in red) while it cannot
    /// be used, and a refused tap answers at once with a sideways shake, the price flashing red and a short
    /// floating reason. Everything is set up front; a refusal allocates nothing.
    /// </summary>
    public sealed class ControlTruth : Component
    {
        public const float ShakeTime = 0.3f;
        /// <summary>Sideways swing in reference pixels: about 10 px on a 540 × 960 window.</summary>
        public const float ShakeDistance = 20f;
        public const int ShakeCycles = 3;
        public const int FlashCount = 3;

        /// <summary>Whether the control can be used now; asked every frame.</summary>
        public Func<bool>? canUse;
        /// <summary>Why a tap is refused ("Need $70"); asked at the refusal.</summary>
        public Func<string>? reason;
        /// <summary>What shakes, and how far one reference pixel moves it in its parent's units.</summary>
        public Transform? shakeTarget;
        public float unitsPerPixel = 1f;
        /// <summary>The price (or label) that turns red while disabled and flashes at a refusal.</summary>
        public Text? priceText;
        public TextRenderer? priceLabel;
        public Color priceOn = Palette.Ink;
        public Color priceOff = Palette.PriceRed;
        /// <summary>Shapes that take their muted colour (and lower edge) while disabled.</summary>
        public readonly List<(Image? Image, ShapeRenderer? Shape, Color On, Color EdgeOn)> tinted = new();
        /// <summary>Labels that take their muted colour and outline while disabled.</summary>
        public readonly List<(Text Text, Color On, Color OutlineOn)> labels = new();
        public FloatingTexts? floats;
        /// <summary>Where the reason rises from: a UI element or a world object.</summary>
        public RectTransform? floatFromUi;
        public Transform? floatFromWorld;
        public Camera? camera;

        private bool _applied;
        private bool _usable;
        private float _refusal = -1f;
        private Vector3 _rest;
        private float _perPixel = 1f;

        public bool IsUsable => _usable;
        public bool IsRefusing => _refusal >= 0;

        protected override void OnEnable() => Apply(canUse?.Invoke() ?? true, force: true);

        protected override void OnDisable() => StopRefusal();

        /// <summary>The refused tap: starts the shake and the flash and lets the reason rise.</summary>
        public void Refuse()
        {
            if (shakeTarget is not null && _refusal < 0)
            {
                _rest = shakeTarget.LocalPosition;
                // a world object's parent may be scaled (places pulse): the swing is meant on screen
                float sx = floatFromWorld is not null && shakeTarget.Parent is { } parent ? MathF.Abs(parent.LossyScale.X) : 1f;
                _perPixel = unitsPerPixel / (sx > 1e-3f ? sx : 1f);
            }
            _refusal = 0;
            Flash(true);
            if (floats is not null && reason is not null && FloatPoint(out var at)) floats.Show(reason(), at);
        }

        protected override void Update()
        {
            bool usable = canUse?.Invoke() ?? true;
            if (usable != _usable || !_applied) Apply(usable, force: false);
            if (_refusal < 0) return;
            _refusal += Time.UnscaledDeltaTime;
            float k = _refusal / ShakeTime;
            if (k >= 1f)
            {
                StopRefusal();
                return;
            }
            if (shakeTarget is not null)
            {
                float dx = ShakeDistance * _perPixel * MathF.Sin(k * MathF.PI * 2f * ShakeCycles) * (1f - k);
                shakeTarget.LocalPosition = _rest + new Vector3(dx, 0, 0);
            }
            Flash(((int)(k * FlashCount * 2f) & 1) == 0);
        }

        private void StopRefusal()
        {
            if (_refusal < 0) return;
            _refusal = -1f;
            if (shakeTarget is not null) shakeTarget.LocalPosition = _rest;
            Flash(false);
        }

        private void Apply(bool usable, bool force)
        {
            if (!force && _applied && usable == _usable) return;
            _usable = usable;
            _applied = true;
            foreach (var (image, shape, on, edge) in tinted)
            {
                var style = image?.Style ?? shape?.Style;
                if (style is null) continue;
                style.Color = usable ? on : Palette.Muted(on);
                style.BottomEdgeColor = usable ? edge : Palette.Muted(edge);
            }
            foreach (var (text, on, outline) in labels)
            {
                text.Color = usable ? on : Palette.Muted(on);
                text.OutlineColor = usable ? outline : Palette.Muted(outline);
            }
            Flash(_refusal >= 0);
        }

        /// <summary>The price's colour: bright red in a flash, red while disabled, its own colour otherwise.</summary>
        private void Flash(bool lit)
        {
            var c = lit ? Palette.FlashRed : _usable ? priceOn : priceOff;
            if (priceText is not null) priceText.Color = c;
            if (priceLabel is not null) priceLabel.Color = c;
        }

        private bool FloatPoint(out Vector2 canvasPoint)
        {
            canvasPoint = default;
            if (floatFromUi is not null)
            {
                canvasPoint = floatFromUi.CanvasPosition + new Vector2(0, floatFromUi.SizeDelta.Y / 2);
                return true;
            }
            if (floatFromWorld is null || camera is null || floats?.Canvas is null) return false;
            var s = camera.WorldToScreenPoint(floatFromWorld.Position);
            canvasPoint = new Vector2(s.X, s.Y) / floats.Canvas.ScaleFactor;
            return true;
        }
    }

    /// <summary>Adds a shape to a control's tint list with its current colours as the usable look.</summary>
    public static class ControlTruthExtensions
    {
        public static ControlTruth Tint(this ControlTruth c, Image image)
        {
            c.tinted.Add((image, null, image.Style.Color, image.Style.BottomEdgeColor));
            return c;
        }

        public static ControlTruth Tint(this ControlTruth c, ShapeRenderer shape)
        {
            c.tinted.Add((null, shape, shape.Style.Color, shape.Style.BottomEdgeColor));
            return c;
        }

        public static ControlTruth Tint(this ControlTruth c, Text label)
        {
            c.labels.Add((label, label.Color, label.OutlineColor ?? Color.Clear));
            return c;
        }
    }

    /// <summary>Short reasons that rise and fade over what refused them; a fixed set of labels used in turn.</summary>
    public sealed class FloatingTexts : Component
    {
        public const int Count = 4;
        public const float Rise = 110f, Life = 0.9f;
        public const float FontSize = 52;
        /// <summary>Room made in each label for a text written in place (a raise's "+$1.25K per word" fits).</summary>
        public const int ReservedChars = 32;

        public Canvas? Canvas;
        private readonly RectTransform[] _items = new RectTransform[Count];
        private readonly Text[] _texts = new Text[Count];
        private readonly float[] _age = new float[Count];
        private readonly Vector2[] _from = new Vector2[Count];
        private readonly Color[] _outline = new Color[Count];
        private int _next;

        /// <summary>Builds the canvas and its labels under <paramref name="parent"/>.</summary>
        public static FloatingTexts Build(Transform parent, int sortOrder)
        {
            var canvas = SceneKit.OwnCanvas("FloatingTexts", sortOrder, parent);
            var f = canvas.GameObject.AddComponent<FloatingTexts>();
            f.Canvas = canvas;
            for (int i = 0; i < Count; i++)
            {
                var go = GameObject.CreateUi("Float" + i, canvas.Transform);
                var rt = (RectTransform)go.Transform;
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.SizeDelta = new Vector2(520, 80);
                var t = Txt(rt, "", FontSize, Palette.White);
                t.OutlineColor = Palette.PriceRed;
                t.OutlineWidth = 5;
                t.Enabled = false; // shown by enabling the label: activating objects would allocate per tap
                t.ReserveChars(ReservedChars);
                f._items[i] = rt;
                f._texts[i] = t;
                f._age[i] = -1;
            }
            return f;
        }

        /// <summary>Shows <paramref name="text"/> rising from <paramref name="canvasPoint"/> (canvas units, from the bottom left).</summary>
        public void Show(string text, Vector2 canvasPoint) => Show(text, canvasPoint, Palette.PriceRed);

        /// <summary>The same with its own outline colour (green for good news).</summary>
        public void Show(string text, Vector2 canvasPoint, Color outline) => Show(text.AsSpan(), canvasPoint, outline);

        /// <summary>The same from characters (formatted on the stack): copied into the label's own buffer.</summary>
        public void Show(ReadOnlySpan<char> text, Vector2 canvasPoint, Color outline)
        {
            // the same text again from the same place starts over rather than stacking a copy on itself
            var from = KeepInside(canvasPoint, _items[0].SizeDelta);
            int i = -1;
            for (int k = 0; k < Count; k++)
                if (_age[k] >= 0 && _texts[k].Chars.SequenceEqual(text) && Vector2.DistanceSquared(_from[k], from) < 1f) i = k;
            if (i < 0)
            {
                i = _next;
                _next = (_next + 1) % Count;
            }
            _outline[i] = outline;
            _texts[i].SetValue(text);
            _from[i] = from;
            _age[i] = 0;
            Place(i);
            _texts[i].Enabled = true;
        }

        /// <summary>The texts showing now (for tests and the layout check).</summary>
        public IEnumerable<(string Text, RectTransform Rect)> Shown()
        {
            for (int i = 0; i < Count; i++)
                if (_age[i] >= 0) yield return (_texts[i].Value, _items[i]);
        }

        protected override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            for (int i = 0; i < Count; i++)
            {
                if (_age[i] < 0) continue;
                _age[i] += dt;
                if (_age[i] >= Life)
                {
                    _age[i] = -1;
                    _texts[i].Enabled = false;
                    continue;
                }
                Place(i);
            }
        }

        private void Place(int i)
        {
            float k = _age[i] / Life;
            // out-quad rise; fully visible for the first half, then fading
            float rise = Rise * (1f - (1f - k) * (1f - k));
            _items[i].AnchoredPosition = _from[i] + new Vector2(0, 40 + rise);
            float a = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
            _texts[i].Color = Palette.White.WithAlpha(a);
            _texts[i].OutlineColor = _outline[i].WithAlpha(a);
        }

        // The whole text and its rise stay on screen, 16 px (32 reference pixels) from the edges.
        private Vector2 KeepInside(Vector2 p, Vector2 size)
        {
            if (Canvas is null) return p;
            var r = Canvas.CanvasRect;
            const float margin = 32;
            p.X = Math.Clamp(p.X, margin + size.X / 2, MathF.Max(margin + size.X / 2, r.Width - margin - size.X / 2));
            p.Y = MathF.Min(p.Y, r.Height - margin - size.Y / 2 - 40 - Rise);
            return p;
        }
    }

    /// <summary>The floating texts of the controls, made once per amount so that a tap builds no text.</summary>
    public static class ControlTexts
    {
        private static readonly Dictionary<int, string> Need = new();
        private static readonly Dictionary<int, string> Words = new();
        private const int Cap = 512;

        /// <summary>"Need $70": the money still missing, whole dollars rounded up.</summary>
        public static string NeedMoney(float missing)
        {
            int m = (int)MathF.Min(MathF.Ceiling(MathF.Max(missing, 1f)), int.MaxValue / 2f);
            return Cached(Need, m, v => "Need " + MoneyFormatter.FormatMoney(v).TrimEnd());
        }

        /// <summary>"4 more words", "1 more word".</summary>
        public static string MoreWords(int missing)
        {
            int m = Math.Max(missing, 1);
            return Cached(Words, m, v => v.ToString(CultureInfo.InvariantCulture) + (v == 1 ? " more word" : " more words"));
        }

        /// <summary>
        /// "+$4 per word", what an upgrade added to every word's pay, written into <paramref name="into"/>
        /// (<see cref="PerWordLength"/> long): every upgrade raises by a new amount, so it is not kept as a text.
        /// </summary>
        public static int WritePerWord(int raise, Span<char> into)
        {
            into[0] = '+';
            int n = 1 + into[1..][..MoneyFormatter.FormatMoney(raise, into[1..])].TrimEnd().Length;
            PerWordTail.CopyTo(into[n..]);
            return n + PerWordTail.Length;
        }

        private const string PerWordTail = " per word";
        public const int PerWordLength = 1 + MoneyFormatter.MaxLength + 9;

        // Shared by every world of the process, and worlds step on threads of their own (the play warm-up, tests).
        private static string Cached(Dictionary<int, string> cache, int key, Func<int, string> make)
        {
            lock (cache)
            {
                if (cache.TryGetValue(key, out var s)) return s;
                if (cache.Count >= Cap) cache.Clear();
                return cache[key] = make(key);
            }
        }
    }
}
