using System.Numerics;
using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>The well of a table place: taps anywhere on it reach the place (its board, or its lock).</summary>
    public sealed class PlaceWell : Component
    {
        public SlotUpArea? area;
    }

    /// <summary>
    /// The scene's binding for taps on the table: a tap on a board sitting on a place, or anywhere on that
    /// place's well, is one collect click on the board; a tap on a locked place is a click on its lock. Taps that
    /// land on the UI are left to it.
    /// </summary>
    public sealed class TableClicks : Component
    {
        public Camera? Camera;

        protected override void Update()
        {
            if (Camera is null || !Input.PointerDown) return;
            var pos = Input.MousePosition;
            if (World.EventSystem.IsPointerOverUi(pos)) return;
            if (!Physics.Raycast(Camera.ScreenPointToRay(new Vector3(pos, 0)), out var hit)) return;
            var go = hit.Collider?.GameObject;
            if (go is null) return;
            if (go.GetComponent<Slot>() is { isCondition: true } slot) slot.CloseCondition();
            // An opened place keeps its collider; only a locked one takes the lock's click.
            else if (go.GetComponent<LockMoney>() is { area.isLock: true } lockMoney) lockMoney.ClickLock();
            // Between the tiles (the board bobs, so its places open gaps), on the board's edge or on the well.
            else if (go.GetComponent<PlaceWell>() is { area: { } area }) Collect(area, hit.Point);
            else if (go.GetComponent<Slot>() is { parentObj: { } board } && board.Transform.Parent?.GameObject.GetComponent<SlotUpArea>() is { } on)
                Collect(on, hit.Point);
        }

        /// <summary>One collect click on the board on <paramref name="area"/>, on its collecting place nearest to <paramref name="point"/>.</summary>
        public static void Collect(SlotUpArea area, Vector3 point)
        {
            if (TableProgress.PayingBoard(area) is not { } board) return;
            Slot? nearest = null;
            float best = float.PositiveInfinity;
            for (int i = 0; i < board.mySlots.Count; i++)
            {
                var s = board.mySlots[i];
                if (s is null || !s.isCondition) continue;
                float d = MathF.Abs(s.Transform.Position.X - point.X);
                if (d < best) { best = d; nearest = s; }
            }
            nearest?.CloseCondition();
        }
    }
}
