using System.Numerics;
using _Main.Scripts.GamePlay.Tiles;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// Turns the primary pointer into key presses and taps. A release within 120 px of the press is a tap
    /// on the key pressed; a longer drag withdraws the press. New presses are ignored for 210 ms after each
    /// release. Also counts the 5-second periods without a press.
    /// </summary>
    public class InputManager : Component
    {
        /// <summary>Seconds of one idle period.</summary>
        public const float IDLE_PERIOD = 5f;
        /// <summary>Pixels of drag from which a release withdraws the press.</summary>
        public const float DRAG_LIMIT = 120f;
        /// <summary>Real seconds after a release during which presses are ignored.</summary>
        public const float PRESS_PAUSE = 0.21f;

        private bool _isClick;
        private bool _isClickUp;
        private Vector3 _initPosition;
        private Vector3 _endPosition;
        private TileActive? _tileActive;
        /// <summary>Seconds left of the current idle period (the first period's length comes from the scene).</summary>
        public float init = IDLE_PERIOD;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0))
            {
                init = IDLE_PERIOD;
                StartClick();
            }
            if (Input.GetMouseButtonUp(0)) RunCoroutine(EndClick());
            Counter();
        }

        private void Counter()
        {
            init -= Time.DeltaTime;
            if (init > 0) return;
            init = IDLE_PERIOD;
            var ins = GameplayManager.Instance;
            if (ins is not null) ins.noInputCount++;
        }

        private void StartClick()
        {
            if (_isClick) return;
            _isClick = true;
            _initPosition = PointerPosition();
            GetDown();
            _isClickUp = false;
        }

        private EndClickSteps EndClick()
        {
            var r = StepRoutine.Rent<EndClickSteps>();
            r.Input = this;
            return r;
        }

        // EndClick's body, reused from tap to tap.
        private sealed class EndClickSteps : WaitThenRoutine
        {
            public InputManager? Input;

            protected override bool Now(out object? wait)
            {
                var m = Input!;
                wait = null;
                if (m._isClickUp) return false;
                m._isClickUp = true;
                m._endPosition = PointerPosition();
                m.DistanceControl();
                wait = BetterWaitForSeconds.WaitRealtime(PRESS_PAUSE);
                return true;
            }

            protected override void Then() => Input!._isClick = false;

            protected override void Clear() => Input = null;
        }

        private void GetDown()
        {
            _tileActive = ReturnRayObject();
            _tileActive?.myChild?.letterAnimator?.GetDownProcess();
        }

        private TileActive? ReturnRayObject()
        {
            var cam = GameplayManager.Instance?.mainCamera;
            if (cam is null) return null;
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (!Physics.Raycast(ray, out var hit)) return null;
            return hit.Collider?.GameObject.GetComponent<TileActive>();
        }

        private void DistanceControl()
        {
            if (Vector3.Distance(_initPosition, _endPosition) < DRAG_LIMIT) GetUpTruePosition();
            else GetUpFalsePosition();
        }

        private void GetUpTruePosition() => _tileActive?.GoBufferzoneArea();

        private void GetUpFalsePosition() => _tileActive?.myChild?.letterAnimator?.GetUpProcess();

        private static Vector3 PointerPosition()
        {
            var p = Input.MousePosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }
}
