using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The scene's binding for taps on the table: a tap on a board sitting on a place is a collect click on
    /// that place; Taps that land on the UI are left to it.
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
            if (hit.Collider?.GameObject.GetComponent<Slot>() is { } slot) slot.CloseCondition();
        }
    }
}
