using System.Numerics;
using Sarn.Kett;
using Sarn.Kett.CameraControl;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.TapFeedback;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>The game scene's camera rig (brain, gameplay virtual camera, shake) and the tap rings with the pressing hand.</summary>
    public static class EffectsView
    {
        public const string GameplayCameraTag = "Gameplay";
        public const float RingSize = 300f;

        /// <summary>What the builder made, for tests and the debug tools.</summary>
        public sealed class Parts
        {
            public CameraBrain Brain = null!;
            public CameraManager CameraManager = null!;
            public VirtualCamera GameplayCamera = null!;
            public CameraShake Shake = null!;
            public TapFeedbackController Taps = null!;
            public RectTransform Hand = null!;
        }

        public static Parts Build(Camera camera, Transform root)
        {
            var p = new Parts();
            BuildCamera(p, camera, root);
            BuildTaps(p, root);
            return p;
        }

        // The gameplay camera frames the point the real camera looks at, from the real camera's distance, with a lens
        // that gives back the real camera's size at that distance: at rest the view is exactly the one the scene was
        // laid out for; the debug tools change the framing through it.
        private static void BuildCamera(Parts p, Camera camera, Transform root)
        {
            p.Brain = camera.GameObject.AddComponent<CameraBrain>();
            p.Brain.IgnoreTimeScale = true; // switches wait real time: the blend keeps pace with them
            p.Brain.DefaultBlend = new CameraBlendDefinition(BlendStyle.EaseInOut, 0.5f);

            var camT = camera.Transform;
            float distance = MathF.Abs(camT.Position.Z);
            if (distance < 0.01f) distance = FramingBody.ReferenceDistance;
            var target = new GameObject("CameraTarget", false, root);
            target.Transform.Position = camT.Position + camT.Forward * distance;
            var vcGo = new GameObject("GameplayVirtualCamera", false, root);
            vcGo.Transform.Position = camT.Position;
            vcGo.Transform.Rotation = camT.Rotation;
            var vc = p.GameplayCamera = vcGo.AddComponent<VirtualCamera>();
            // the framing body scales the lens by distance / reference distance
            vc.OrthographicSize = camera.OrthographicSize * FramingBody.ReferenceDistance / distance;
            vc.Follow = target.Transform;
            vc.Body = new FramingBody { CameraDistance = distance };
            vc.Noise = new PerlinNoise(NoiseProfile.Shake2D()) { AmplitudeGain = 0 };
            p.Shake = vcGo.AddComponent<CameraShake>();

            var mgr = new GameObject("CameraManager", false, root);
            p.CameraManager = mgr.AddComponent<CameraManager>();
            p.CameraManager.cameraBrain = p.Brain;
            p.CameraManager.virtualCameras.Add(new VirtualCameraData(GameplayCameraTag, vc));
        }

        private static void BuildTaps(Parts p, Transform root)
        {
            var canvas = SceneKit.Canvas("TapFeedbackCanvas", 90, root);
            var layer = Stretch("TapFeedback", canvas.Transform);
            var template = Prefab.CreateTemplate("TapRing", parent =>
            {
                var go = GameObject.CreateUi("TapRing", parent);
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(RingSize, RingSize);
                Img(rt, ShapeKind.Circle, Color.Clear);
                go.AddComponent<TapFeedback>();
                return go;
            });
            // the controller clones its rings when it wakes: give it the template first
            layer.GameObject.SetActive(false);
            p.Taps = layer.GameObject.AddComponent<TapFeedbackController>();
            p.Taps.particleTemplate = template;
            p.Taps.size = RingSize;
            p.Taps.timeCurve = AnimationCurve.Linear(0, 0, 1, 1);
            p.Taps.animationTime = 0.6f;
            layer.GameObject.SetActive(true);

            p.Hand = BuildHand(canvas.Transform);
        }

        /// <summary>How far the pressing hand leans to the right: the finger reaches the press, the hand stays beside it.</summary>
        public const float HandTilt = 30f * MathF.PI / 180f;

        private static RectTransform BuildHand(Transform parent)
        {
            var go = GameObject.CreateUi("PointerHand", parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.3f, 1f); // the fingertip sits on the pressed point
            rt.SizeDelta = new Vector2(150, 230);
            // a long finger and the palm below it, leaning so the palm lies below and to the right of the press
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, HandTilt);
            var finger = Centered("Finger", rt, -30, 40, 38, 150);
            var fi = Img(finger, ShapeKind.RoundedRectangle, Palette.White, 0.5f);
            fi.Style.OutlineColor = new Color(0, 0, 0, 0.35f);
            fi.Style.OutlineWidth = 4;
            var palm = Centered("Palm", rt, 5, -75, 110, 100);
            var pi = Img(palm, ShapeKind.RoundedRectangle, Palette.White, 0.35f);
            pi.Style.OutlineColor = new Color(0, 0, 0, 0.35f);
            pi.Style.OutlineWidth = 4;
            go.AddComponent<HandInputController>();
            go.AddComponent<PointerHand>();
            go.SetActive(true);
            return rt;
        }
    }

    /// <summary>Puts the hand on each press made outside a level and hides it a moment after release.</summary>
    public sealed class PointerHand : Component
    {
        public float hideAfter = 0.6f;
        private float _hideAt = -1;
        private Graphic[] _graphics = Array.Empty<Graphic>();

        protected override void Awake()
        {
            var list = new List<Graphic>();
            GameObject.GetComponentsInChildren(list, true);
            _graphics = list.ToArray();
            Show(false);
        }

        protected override void Update()
        {
            var rt = (RectTransform)Transform;
            if (Input.PointerDown && !LevelManager.IsLevelPlaying || Input.PointerDown && TapStartedLevel())
            {
                var canvas = rt.Canvas?.RootCanvas;
                float sf = canvas is null || canvas.ScaleFactor <= 0 ? 1 : canvas.ScaleFactor;
                rt.AnchoredPosition = Input.MousePosition / sf;
                Show(true);
                _hideAt = -1;
            }
            if (Input.PointerUp && _hideAt < 0 && _graphics.Length > 0 && _graphics[0].Enabled) _hideAt = WordIdle.Engine.Time.RealtimeSinceStartup + hideAfter;
            if (_hideAt >= 0 && WordIdle.Engine.Time.RealtimeSinceStartup >= _hideAt) { Show(false); _hideAt = -1; }
        }

        private int _startFrame = -1;
        private Action? _onStart;
        protected override void OnEnable() { _onStart ??= () => _startFrame = WordIdle.Engine.Time.FrameCount; LevelManager.LevelStart += _onStart; }
        protected override void OnDisable() { if (_onStart is not null) LevelManager.LevelStart -= _onStart; }
        private bool TapStartedLevel() => _startFrame == WordIdle.Engine.Time.FrameCount;

        private void Show(bool on)
        {
            for (int i = 0; i < _graphics.Length; i++) if (_graphics[i].Enabled != on) _graphics[i].Enabled = on;
        }

        public bool Visible => _graphics.Length > 0 && _graphics[0].Enabled;
    }
}
