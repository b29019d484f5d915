using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.SlotManagerProcess
{
    /// <summary>Purchase part of the tutorial. The pointers come with the tutorial work.</summary>
    public class ManagementFtue : Component
    {
        /// <summary>Shows each purchase pointer the first time its purchase becomes possible.</summary>
        public void FtueControl(bool valueTier, bool valueUpgrade) { }
    }
}
