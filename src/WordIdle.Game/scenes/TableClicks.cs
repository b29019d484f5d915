using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The scene's binding for taps on the table: a tap on a board sitting on a place is a collect click on
    /// that place, a tap on a locked place is a click on its lock. Taps that land on the UI are left to it.
    /// </summary>
    public sealed class TableClicks : Component
    {
        public Camera? Camera;

        protected override void Update()
        {
            if (Camera is null || !Input.PointerDown) return;
            var pos = Input.MousePosition;
            if (World.EventSystem.IsPointerOverUi(pos)) return;
            if (!Physics.Raycast(Camera.ScreenPointToRay(new System.Numerics.Vector3(pos, 0)), out var hit)) return;
            var go = hit.Collider?.GameObject;
            if (go is null) return;
            if (go.GetComponent<Slot>() is { } slot) slot.CloseCondition();
            // An opened place keeps its collider; only a locked one takes the lock's click.
            else if (go.GetComponent<LockMoney>() is { area.isLock: true } lockMoney) lockMoney.ClickLock();
        }
    }
}
