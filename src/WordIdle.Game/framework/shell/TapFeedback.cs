using System.Numerics;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;

namespace Sarn.Kett.UI.TapFeedback
{
    /// <summary>A colour with one byte per channel.</summary>
    public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
    {
        public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    }

    /// <summary>
    /// The ring's material: "_R" (0 idle, growing to 1 over a play) and "_Color". Applying it draws the ring on its
    /// image: an outline circle that widens from a dot to the full square and thins and fades as it goes.
    /// </summary>
    public sealed class TapRingMaterial
    {
        public const string R = "_R";
        public const string ColorName = "_Color";

        private float _r;
        private Color _color = Color.White;

        public TapRingMaterial() { }
        public TapRingMaterial(TapRingMaterial source) { _r = source._r; _color = source._color; }

        /// <summary>The material images use until they are given their own copy.</summary>
        public static readonly TapRingMaterial Shared = new();

        public float GetFloat(string name) => name == R ? _r : 0f;
        public Color GetColor(string name) => name == ColorName ? _color : Color.Clear;
        public void SetFloat(string name, float value) { if (name == R) _r = value; }
        public void SetColor(string name, Color value) { if (name == ColorName) _color = value; }

        public void ApplyTo(Image image)
        {
            float r = Math.Clamp(_r, 0f, 1f);
            image.Style.Kind = ShapeKind.Circle;
            image.Style.Color = Color.Clear;
            image.Style.OutlineColor = _color with { A = _color.A * (1 - r) };
            float side = MathF.Max(image.RectTransform.SizeDelta.X, 1f);
            image.Style.OutlineWidth = MathF.Max(side * 0.06f * (1 - r), 2f);
            float s = 0.15f + 0.85f * r;
            var scale = new Vector3(s, s, 1);
            if (image.Transform.LocalScale != scale) image.Transform.LocalScale = scale;
        }
    }

    /// <summary>One expanding ring at a screen point; plays on its own, then hides itself.</summary>
    public class TapFeedback : Component
    {
        private RectTransform? _rectTransform;
        private TapRingMaterial _material = null!;
        private float _animationTime = 0.4f;
        private float _currentTime;
        private float _length = 300f;
        private static readonly Color _tapOrange = new(0.94f, 0.58f, 0.34f, 1f);
        private Color _color;
        private AnimationCurve _timeCurve = AnimationCurve.Linear(0, 0, 1, 1);

        private Image? _image;
        private bool _setUp;
        // Each play while one is running adds a stepper: both advance the same clock, so the ring ends early.
        private int _players;

        public float AnimationTime => _animationTime;
        public float Length => _length;
        public Color RingColor => _color;
        public TapRingMaterial Material { get { SetUp(); return _material; } }
        public bool IsPlaying => _players > 0;

        protected override void Awake() => SetUp();

        // A ring can be initialised before it first wakes (its template may be stored inactive): set up once, whichever comes first.
        private void SetUp()
        {
            if (_setUp) return;
            _setUp = true;
            _image = GetComponent<Image>();
            _rectTransform = Transform as RectTransform;
            _timeCurve = AnimationCurve.Linear(0, 0, 1, 1);
            _material = new TapRingMaterial(TapRingMaterial.Shared);
            _color = _tapOrange;
            ResetMaterial();
        }

        public void InitParticle(float animationTime, float length)
        {
            SetUp();
            _animationTime = animationTime;
            if (_rectTransform is not null) _rectTransform.SizeDelta = new Vector2(length, length);
            ResetMaterial();
        }

        public void InitParticle(Color color, AnimationCurve curve, float animationTime, float length)
        {
            SetUp();
            _animationTime = animationTime;
            _length = length;
            if (_rectTransform is not null) _rectTransform.SizeDelta = new Vector2(length, length);
            _color = color;
            _timeCurve = curve;
            ResetMaterial();
        }

        /// <summary>Shows the ring at a screen point (pixels from the bottom left) and plays it.</summary>
        public void PlayParticle(Vector3 particlePosition)
        {
            SetUp();
            if (_rectTransform is not null)
            {
                var canvas = _rectTransform.Canvas?.RootCanvas;
                float sf = canvas is null || canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
                _rectTransform.AnchorMin = _rectTransform.AnchorMax = Vector2.Zero;
                _rectTransform.AnchoredPosition = new Vector2(particlePosition.X, particlePosition.Y) / sf;
            }
            else Transform.Position = particlePosition;
            GameObject.SetActive(true);
            _players++;
            Step(0f);
        }

        protected override void Update()
        {
            if (_players == 0) return;
            float dt = WordIdle.Engine.Time.DeltaTime;
            for (int i = 0, n = _players; i < n && _players > 0; i++) Step(dt);
        }

        private void Step(float dt)
        {
            if (_currentTime < _animationTime)
            {
                _currentTime += dt;
                _material.SetFloat(TapRingMaterial.R, _timeCurve.Evaluate(_animationTime > 0 ? _currentTime / _animationTime : 1f));
                Apply();
                if (_currentTime < _animationTime) return;
            }
            _currentTime = 0;
            _players = 0;
            _material.SetFloat(TapRingMaterial.R, 0);
            Apply();
            GameObject.SetActive(false);
        }

        private void ResetMaterial()
        {
            _material.SetFloat(TapRingMaterial.R, 0);
            _material.SetColor(TapRingMaterial.ColorName, _color);
            Apply();
        }

        private void Apply() { if (_image is not null) _material.ApplyTo(_image); }

        protected override void OnDisable()
        {
            // deactivated from outside mid-play: the next play starts clean
            _players = 0;
            _currentTime = 0;
        }
    }

    /// <summary>Shows a ring where the screen is pressed while no level is being played; ten rings made up front, used in turn.</summary>
    public class TapFeedbackController : Component
    {
        public const int RING_COUNT = 10;

        public float animationTime = 1f;
        public float size = 300f;
        public AnimationCurve timeCurve = AnimationCurve.Linear(0, 0, 1, 1);
        public GameObject? particleTemplate;
        public Color32 particleColor = new(240, 148, 87);
        public Queue<TapFeedback> particleQueue = null!;
        public List<TapFeedback> particleList = null!;

        private int _levelStartFrame = -1;
        private Action? _onLevelStart;

        protected override void Awake()
        {
            particleQueue = new Queue<TapFeedback>(RING_COUNT);
            particleList = new List<TapFeedback>(RING_COUNT);
            if (particleTemplate is null) { Log.Error("TapFeedbackController has no ring template"); return; }
            for (int i = 0; i < RING_COUNT; i++)
            {
                var clone = Prefab.Instantiate(particleTemplate, Transform);
                var ring = clone.GetComponent<TapFeedback>();
                if (ring is null) { Destroy(clone); continue; }
                ring.InitParticle(particleColor.ToColor(), timeCurve, animationTime, size);
                clone.SetActive(false);
                particleQueue.Enqueue(ring);
                particleList.Add(ring);
            }
        }

        protected override void OnEnable()
        {
            _onLevelStart ??= () => _levelStartFrame = WordIdle.Engine.Time.FrameCount;
            LevelManager.LevelStart += _onLevelStart;
        }

        protected override void OnDisable() { if (_onLevelStart is not null) LevelManager.LevelStart -= _onLevelStart; }

        protected override void Update()
        {
            if (!Input.PointerDown) return;
            // Presses reach the UI before any update runs: the press that starts the level has already set it
            // playing, yet it was made on the start screen and gets its ring.
            if (LevelManager.IsLevelPlaying && _levelStartFrame != WordIdle.Engine.Time.FrameCount) return;
            var p = Input.MousePosition;
            PlayParticle(new Vector3(p.X, p.Y, 0));
        }

        public void PlayParticle(Vector3 position)
        {
            if (particleQueue is null || particleQueue.Count == 0) return;
            var ring = particleQueue.Dequeue();
            ring.PlayParticle(position);
            particleQueue.Enqueue(ring);
        }

        public void UpdateParticles()
        {
            if (particleList is null) return;
            var color = particleColor.ToColor();
            for (int i = 0; i < particleList.Count; i++) particleList[i].InitParticle(color, timeCurve, animationTime, size);
        }
    }
}

namespace Sarn.Kett
{
    /// <summary>Shrinks its object while the screen is pressed and grows it back on release.</summary>
    public class HandInputController : Component
    {
        protected override void Update()
        {
            if (Input.PointerDown) Tap();
            if (Input.PointerUp) UnTap();
        }

        public void Tap()
        {
            Transform.DOComplete();
            Transform.DOScale(0.75f, 0.25f).SetRecyclable();
        }

        public void UnTap()
        {
            Transform.DOComplete();
            Transform.DOScale(1f, 0.25f).SetRecyclable();
        }
    }
}

namespace Sarn.Kett.Utilities
{
    /// <summary>Keeps a world-space label parallel to the screen.</summary>
    public class BillboardUI : Component
    {
        public Transform? camTransform;

        protected override void Awake()
        {
            var cam = Camera.Main;
            if (cam is null) { Log.Error("Main Camera is empty!"); return; }
            camTransform = cam.Transform;
            var canvas = GetComponent<Canvas>();
            if (canvas is not null && canvas.WorldCamera is null) canvas.WorldCamera = cam;
        }

        protected override void LateUpdate()
        {
            if (camTransform is null || !IsAlive(camTransform.GameObject)) return;
            var rot = MathUtil.LookRotation(camTransform.Forward, camTransform.Up);
            if (Transform.Rotation != rot) Transform.Rotation = rot;
        }
    }
}
