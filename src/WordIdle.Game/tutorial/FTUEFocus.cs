using WordIdle.Engine;

namespace _PuzzleVersion.Scripts.FTUE
{
    /// <summary>Highlight of the key tutorial. The steps come with the tutorial work.</summary>
    public class FTUEFocus : Component
    {
        /// <summary>Moves the highlight on after the highlighted key's fragment went to the board.</summary>
        public void UpFocus() { }
    }
}
