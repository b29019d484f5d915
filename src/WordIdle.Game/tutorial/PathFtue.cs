using System.Collections;
using System.Numerics;
using Sarn.Kett.UI.TapFeedback;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>
/// A hand on a screen-space canvas that glides along its points again and again while shown, pressing (tilting)
/// at some and lifting at others. Its tweens (id "FingerMove") and waits run on real time, so it moves at full
/// speed whatever the game's time scale, paused games included. Two tweens are made per showing and restarted
/// for every glide and tilt, so a running guide allocates nothing from frame to frame.
/// </summary>
public class PathFtue : Component
{
    public const string TWEEN_ID = "FingerMove";
    public const float PRESS_TIME = 0.4f;
    public const float PRESS_OVERLAP = 0.1f;
    public const float LIFT_TIME = 0.2f;

    [Serializable]
    public class PathPoint
    {
        public bool shouldFingerPress;
        public Transform? target;
        public float handSpeed = 300f;
        /// <summary>The point in the canvas's anchored coordinates, worked out when the guide is shown.</summary>
        public Vector2 targetPos { get; set; }
    }

    public RectTransform? handT;
    public bool isLooped;
    private TapFeedbackController? _tapFeedbackController;
    public Canvas? canvas;
    public float xRotation = 30f, yRotation, zRotation = 15f;
    public Tween? movePosTween;
    public List<PathPoint> points = new();

    // Reused glide and tilt: each runs a 0→1 progress over one second, sped up to the step's length.
    private Tween? _move, _tilt;
    private float _moveT, _tiltT;
    private Vector2 _moveFrom, _moveTo;
    private Vector3 _tiltFrom, _tiltTo;
    private bool _moveArmed, _moveNeedsFrom, _tiltArmed, _tiltNeedsFrom;
    private readonly WaitForSecondsRealtime _wait = new(0);
    private Routine? _routine;
    private Func<float>? _getMove, _getTilt;
    private Action<float>? _setMove, _setTilt;

    public TapFeedbackController? TapFeedbackController => _tapFeedbackController;
    /// <summary>Whether the hand is tilted down at the moment (the routine's own record).</summary>
    public bool IsPressed { get; private set; }

    protected override void Awake()
    {
        _tapFeedbackController = World.FindFirstObjectByType<TapFeedbackController>();
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void OnEnable()
    {
        if (points.Count == 0 || handT is null) return;
        WorkOutPoints();
        _routine = StartCoroutine(HandRoutine());
    }

    protected override void Start()
    {
        if (points.Count > 0 && handT is not null) handT.AnchoredPosition = points[0].targetPos;
    }

    protected override void OnDisable()
    {
        // Deactivating the object ends the routine anyway; switching off only the component would leave it
        // running beside the one the next showing starts.
        StopCoroutine(_routine);
        _routine = null;
        Tween.KillById(TWEEN_ID);
        IsPressed = false;
        if (handT is null) return;
        if (points.Count > 0) handT.AnchoredPosition = points[0].targetPos;
        handT.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Each point's canvas position: a UI target's anchored position, or a scene object's place on screen now.</summary>
    public void WorkOutPoints()
    {
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.target is null || !IsAlive(p.target.GameObject)) continue;
            if (p.target is RectTransform rt) p.targetPos = rt.AnchoredPosition;
            else if (canvas is not null) p.targetPos = UsefulFunctions.WorldToCanvasPosition(p.target, canvas);
        }
    }

    private IEnumerator HandRoutine()
    {
        IsPressed = false;
        int i = 0;
        while (true)
        {
            if (points.Count == 0 || handT is null) yield break;
            var point = points[i];
            float distance = Vector2.Distance(handT.AnchoredPosition, point.targetPos);
            float seconds = point.handSpeed > 0 ? distance / point.handSpeed : 0f;
            if (!float.IsFinite(seconds)) seconds = 0f;
            Glide(point.targetPos, seconds);
            yield return Wait(seconds);

            if (IsPressed != point.shouldFingerPress)
            {
                if (point.shouldFingerPress)
                {
                    Tilt(new Vector3(xRotation, yRotation, zRotation), PRESS_TIME);
                    yield return Wait(PRESS_TIME - PRESS_OVERLAP);
                }
                else
                {
                    Tilt(Vector3.Zero, LIFT_TIME);
                    yield return Wait(LIFT_TIME);
                }
                IsPressed = point.shouldFingerPress;
            }

            i++;
            if (i >= points.Count)
            {
                if (!isLooped && handT is not null) handT.AnchoredPosition = points[0].targetPos;
                i = 0;
            }
        }
    }

    private WaitForSecondsRealtime Wait(float seconds)
    {
        _wait.Seconds = seconds;
        return _wait;
    }

    private void Glide(Vector2 to, float seconds)
    {
        // A glide whose wait is over lands on its point even when its tween is a frame behind.
        if (_move is { IsActive: true, IsComplete: false, HasStarted: true } && _moveArmed) _move.Complete();
        _moveTo = to;
        if (seconds <= 0f)
        {
            _move?.Pause();
            handT!.AnchoredPosition = to;
            return;
        }
        if (_move is not { IsActive: true })
        {
            _getMove ??= () => _moveT;
            _setMove ??= v =>
            {
                _moveT = v;
                if (!_moveArmed || handT is null) return;
                if (_moveNeedsFrom) { _moveFrom = handT.AnchoredPosition; _moveNeedsFrom = false; }
                handT.AnchoredPosition = Vector2.Lerp(_moveFrom, _moveTo, v);
            };
            _moveT = 0;
            _move = Tween.To(_getMove, _setMove, 1f, 1f).SetAutoKill(false).SetUpdate(true).SetId(TWEEN_ID).SetTarget(handT);
            movePosTween = _move;
        }
        else
        {
            _moveArmed = false; // the rewind writes progress 0 at once; the glide starts from where the hand is when it first moves
            _move.Restart();
        }
        _move.TimeScale = 1f / seconds;
        _moveArmed = true;
        _moveNeedsFrom = true;
    }

    private void Tilt(Vector3 euler, float seconds)
    {
        _tiltTo = euler;
        if (_tilt is not { IsActive: true })
        {
            _getTilt ??= () => _tiltT;
            _setTilt ??= v =>
            {
                _tiltT = v;
                if (!_tiltArmed || handT is null) return;
                if (_tiltNeedsFrom)
                {
                    _tiltFrom = handT.LocalEulerAngles;
                    // the shortest way on each axis
                    _tiltTo = _tiltFrom + new Vector3(Wrap180(_tiltTo.X - _tiltFrom.X), Wrap180(_tiltTo.Y - _tiltFrom.Y), Wrap180(_tiltTo.Z - _tiltFrom.Z));
                    _tiltNeedsFrom = false;
                }
                handT.LocalEulerAngles = Vector3.Lerp(_tiltFrom, _tiltTo, v);
            };
            _tiltT = 0;
            _tilt = Tween.To(_getTilt, _setTilt, 1f, 1f).SetAutoKill(false).SetUpdate(true).SetId(TWEEN_ID).SetTarget(handT);
        }
        else
        {
            _tiltArmed = false;
            _tilt.Restart();
        }
        _tilt.TimeScale = 1f / seconds;
        _tiltArmed = true;
        _tiltNeedsFrom = true;
    }

    private static float Wrap180(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Holds the three ready-made guide layers and shows or hides them.</summary>
public class FtueUI : Singleton<FtueUI>
{
    public GameObject? joystickFtue, pathDragDropFtue, dragFtue;

    protected override void Awake()
    {
        joystickFtue = Transform.Find("JoystickFtue")?.GameObject;
        pathDragDropFtue = Transform.Find("PathDragDropFtue")?.GameObject;
        dragFtue = Transform.Find("DragFtue")?.GameObject;
    }

    public void JoystickFtue(bool active) => joystickFtue?.SetActive(active);
    public void DragFtue(bool active) => dragFtue?.SetActive(active);
    public void DragDropFtue(bool active) => pathDragDropFtue?.SetActive(active);
}
