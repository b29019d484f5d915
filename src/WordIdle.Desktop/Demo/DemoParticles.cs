/*
 * Shows short bursts of coloured shapes using a fixed set of images created once in Awake. Burst
 * claims free entries and switches their images on, Update ages and moves them and switches them
 * off at the end of their life, and Place copies a particle's state to its image. _p and _img
 * share an index, and Alive has to agree with whether the image is active.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Demo;

/// <summary>A pooled burst of discs and confetti drawn as UI images (reference units), with gravity and fade.</summary>
public sealed class DemoParticles : Component
{
    private const int Pool = 96;
    /// <summary>
    /// Pos is relative to the centre of this component, Spin is in degrees per second and Angle in
    /// degrees.
    /// </summary>
    private struct P { public Vector2 Pos, Vel; public float Age, Life, Size, Spin, Angle; public bool Alive; }

    private readonly P[] _p = new P[Pool];
    private readonly Image[] _img = new Image[Pool];
    private readonly Random _rnd = new(11);
    /// <summary>
    /// Gold is listed twice, so it is drawn two times in five.
    /// </summary>
    private static readonly Color[] Colors = [Palette.Gold, Palette.Orange, Palette.Green, Palette.Cream, Palette.Gold];

    protected override void Awake()
    {
        for (int i = 0; i < Pool; i++)
        {
            var rt = Ui.Node("Particle", Transform);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var img = rt.GameObject.AddComponent<Image>();
            // Keeps flying particles from catching taps meant for the keys beneath them.
            img.RaycastTarget = false;
            _img[i] = img;
            rt.GameObject.SetActive(false);
        }
    }

    /// <summary>Bursts at a canvas point.</summary>
    public void Burst(Vector2 canvasPoint, int count)
    {
        var center = ((RectTransform)Transform).CanvasMatrix;
        // The images are anchored to the parent's centre, so the canvas point is made relative to
        // that centre.
        var local = canvasPoint - new Vector2(center.M31, center.M32);
        // n counts particles started and i walks the pool. When too few entries are free, the
        // burst is simply smaller.
        for (int n = 0, i = 0; n < count && i < Pool; i++)
        {
            if (_p[i].Alive) continue;
            n++;
            float a = (float)(_rnd.NextDouble() * Math.PI * 2);
            float speed = 380 + 520 * (float)_rnd.NextDouble();
            bool confetti = _rnd.Next(3) == 0;
            // Replaces the whole entry, which resets Age and Angle to 0. The extra 420 on y throws
            // the burst upwards before gravity takes over.
            _p[i] = new P
            {
                Pos = local, Vel = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed + 420),
                Life = 0.5f + 0.35f * (float)_rnd.NextDouble(), Size = confetti ? 22 : 16 + 20 * (float)_rnd.NextDouble(),
                Spin = confetti ? 720 * ((float)_rnd.NextDouble() - 0.5f) : 0, Alive = true,
            };
            var img = _img[i];
            img.Style.Kind = confetti ? ShapeKind.RoundedRectangle : ShapeKind.Circle;
            img.Style.CornerRadius = 0.25f;
            img.Style.Color = Colors[_rnd.Next(Colors.Length)];
            img.RectTransform.SizeDelta = confetti ? new Vector2(_p[i].Size, _p[i].Size * 0.6f) : new Vector2(_p[i].Size, _p[i].Size);
            img.GameObject.SetActive(true);
            Place(i);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Pool; i++)
        {
            // P is a struct, so without ref the changes would go to a copy and be lost.
            ref var p = ref _p[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; _img[i].GameObject.SetActive(false); continue; }
            p.Vel.Y -= 2200 * dt;
            // Drag after gravity: at 60 frames per second the speed keeps 97 percent per frame.
            p.Vel *= 1 - 1.8f * dt;
            p.Pos += p.Vel * dt;
            p.Angle += p.Spin * dt;
            Place(i);
        }
    }

    private void Place(int i)
    {
        ref var p = ref _p[i];
        var rt = _img[i].RectTransform;
        float k = p.Age / p.Life;
        // Squaring k delays the change: at half life the scale is still 0.825 and the alpha below
        // 0.75.
        float s = 1 - 0.7f * k * k;
        rt.AnchoredPosition = p.Pos;
        rt.LocalScale = new Vector3(s, s, 1);
        if (p.Spin != 0) rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * MathF.PI / 180);
        var c = _img[i].Style.Color;
        _img[i].Style.Color = c with { A = 1 - k * k };
    }

    public int AliveCount { get { int n = 0; foreach (var p in _p) if (p.Alive) n++; return n; } }
}
