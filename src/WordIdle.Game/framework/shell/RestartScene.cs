using Sarn.Kett.SceneManagement;
using WordIdle.Engine;

namespace Sarn.Kett.UI.InGame
{
    /// <summary>A button that reloads the scene of the current level.</summary>
    public class RestartScene : Component
    {
        // Every restart button calls the same listener.
        private static readonly Action Restart = static () => GameManager.Instance?.LoadCurrentLevelScene(false);

        protected override void Awake()
        {
            var button = GetComponent<Button>();
            if (button is null) { Log.Warning("RestartScene: no button on " + GameObject.Name); return; }
            button.OnClick.AddListener(Restart);
        }
    }
}
