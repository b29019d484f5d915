using System.Collections;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Slots
{
    /// <summary>One place of a word board: it wants one fragment and, on the table, takes collect clicks.</summary>
    public class Slot : Component
    {
        /// <summary>Seconds after taking a fragment before the place's animator starts.</summary>
        public const float ANIMATOR_DELAY = 0.2f;

        /// <summary>The fragment placed here.</summary>
        public Letter? myChild;
        /// <summary>The fragment this place wants (the very record, not its text).</summary>
        public LetterData? wantedLetter;
        /// <summary>Free to receive its fragment.</summary>
        public bool isAvailable = true;
        /// <summary>The place's board.</summary>
        public WordsSlot? parentObj;
        /// <summary>Where this place's coins start.</summary>
        public Transform? canvasPos;
        public SlotAnimation? slotAnimation;
        /// <summary>The table place the board sits on.</summary>
        public SlotUpArea? slotUp;
        /// <summary>Collect clicks are accepted.</summary>
        public bool isCondition;

        /// <summary>Takes a tapped fragment: at once the place holds it; 0.2 s later its animator starts.</summary>
        public IEnumerator GoBufferZoneProcess(Letter chld)
        {
            var r = StepRoutine.Rent<TakeSteps>();
            r.Place = this;
            r.Fragment = chld;
            return r;
        }

        // GoBufferZoneProcess's body, reused from fragment to fragment.
        private sealed class TakeSteps : WaitThenRoutine
        {
            public Slot? Place;
            public Letter? Fragment;

            protected override bool Now(out object? wait)
            {
                Place!.myChild = Fragment;
                Place.isAvailable = false;
                TableProgress.Save();
                wait = BetterWaitForSeconds.Wait(ANIMATOR_DELAY);
                return true;
            }

            protected override void Then()
            {
                var anim = Place!.slotAnimation?.animator;
                if (anim is not null) anim.Enabled = true;
            }

            protected override void Clear()
            {
                Place = null;
                Fragment = null;
            }
        }

        /// <summary>A collect click on the place (bound in the scene).</summary>
        public void CloseCondition()
        {
            if (!isCondition || parentObj is null || !parentObj.IsActiveAndEnabled) return;
            parentObj.RunCoroutine(parentObj.SLotUpAnimationMoneyControl(canvasPos ?? Transform, slotAnimation, myChild));
        }

        /// <summary>Whether a fragment sits on the place: one of its children is a fragment object.</summary>
        public bool HoldsFragment
        {
            get
            {
                var t = Transform;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var go = t.GetChild(i).GameObject;
                    if (go.ActiveSelf && go.GetComponent<Letter>() is not null) return true;
                }
                return false;
            }
        }

        /// <summary>
        /// Back to a fresh place for a board taken again from its pool: free, empty, not collecting, and the
        /// fragments and effects of its last use returned to their pools.
        /// </summary>
        public void ResetPlace()
        {
            myChild = null;
            isAvailable = true;
            isCondition = false;
            slotUp = null;
            var anim = slotAnimation?.animator;
            if (anim is not null) anim.Enabled = false;

            var t = Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                Transform? home = null;
                if (child.GameObject.GetComponent<Letter>() is not null) home = ObjectPooler.Instance?.Transform;
                else if (child.GameObject.GetComponent<ParticleSystem>() is not null) home = ParticlePooler.Instance?.Transform;
                else continue;
                child.GameObject.SetActive(false);
                if (home is not null) child.SetParent(home, false);
            }
        }
    }
}
