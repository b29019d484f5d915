using System.Collections;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace Sarn.Kett.SceneManagement
{
    /// <summary>
    /// The scene flow: created with the first scene and kept across every load; picks the scene of the stored
    /// level (tutorial scenes first, then the game scenes in a cycle) and loads it with activation held until
    /// the engine has it ready.
    /// </summary>
    public class GameManager : Singleton<GameManager>
    {
        public const string GAME_SCENE_MARK = "GameScene";
        public const int TARGET_FRAME_RATE = 60;
        /// <summary>The engine's progress of a scene that is loaded and waits for activation.</summary>
        public const float READY_PROGRESS = 0.9f;

        public SceneLoadSettingsSO? sceneLoadSettingsSo;
        public SceneLoadOperation? _asyncOperation;

        /// <summary>Raised when a scene whose name contains "GameScene" has loaded.</summary>
        public static event Action? OnGameSceneLoaded { add => GameSceneLoaded.Add(value); remove => GameSceneLoaded.Remove(value); }
        private static readonly WorldEvent<Action> GameSceneLoaded = new();

        private World? _subscribed;

        protected override void Awake()
        {
            GameObject.DontDestroyOnLoad(GameObject);
            sceneLoadSettingsSo = GameSettings.SelectedSceneLoadSettings;
            if (sceneLoadSettingsSo is null) Log.Error("GameManager: no scene list (the \"" + GameSettings.SETTINGSFILEPATH + "\" asset is missing)");
            Application.TargetFrameRate = TARGET_FRAME_RATE;
            Screen.SleepTimeout = Screen.NeverSleep;
            _subscribed = World;
            _subscribed.Scenes.SceneLoaded += OnSceneLoaded;
        }

        protected override void OnDestroy()
        {
            if (_subscribed is not null) _subscribed.Scenes.SceneLoaded -= OnSceneLoaded;
            _subscribed = null;
        }

        private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (IsGameScene(scene.Name)) GameSceneLoaded.Handlers?.Invoke();
        }

        /// <summary>Whether a scene name marks a game scene (a case-sensitive part of the name).</summary>
        public static bool IsGameScene(string sceneName) => sceneName.Contains(GAME_SCENE_MARK, StringComparison.Ordinal);

        /// <summary>
        /// The scene of a level: tutorial scene <paramref name="level"/> while there is one, then the game
        /// scenes in a cycle. None when the lists hold no scene for it.
        /// </summary>
        public static SceneReference? SceneForLevel(SceneLoadSettingsSO settings, int level)
        {
            int t = settings.tutorialScenes.Count;
            int g = settings.gameSceneList.Count;
            if (level >= 1 && level <= t) return settings.tutorialScenes[level - 1];
            if (level < 1 || g == 0) return null;
            int k = (level - t) % g;
            if (k == 0) k = g;
            return settings.gameSceneList[k - 1];
        }

        public void LoadCurrentLevelScene(bool showLoadingScene)
        {
            // A scene change never leaves tweens behind: what is in flight ends at its final value first.
            Tween.CompleteAll();
            Tween.KillAll();

            var settings = sceneLoadSettingsSo;
            if (settings is null)
            {
                Log.Error("GameManager: cannot load a level without a scene list");
                return;
            }
            int level = PlayerPrefKeys.CurrentLevel;
            if (level < 1)
            {
                // A damaged stored level would leave the player on the splash for good; level 1 is always there.
                Log.Warning("GameManager: stored level " + level + " is not a level; loading level 1's scene");
                level = 1;
            }
            var scene = SceneForLevel(settings, level);
            if (scene is null)
            {
                Log.Error("GameManager: no scene for level " + level + " (the game scene list is empty)");
                return;
            }
            StartLoad(scene.Name, showLoadingScene);
        }

        public void LoadLevelSceneByLevelNo(int levelNo, bool showLoadingScene)
        {
            PlayerPrefKeys.CurrentLevel = levelNo;
            LoadCurrentLevelScene(showLoadingScene);
        }

        public void LoadLevelSelectScene(bool showLoadingScene)
        {
            var scene = sceneLoadSettingsSo?.levelSelectScene;
            if (scene is null || scene.Name.Length == 0)
            {
                Log.Error("GameManager: no level select scene");
                return;
            }
            StartLoad(scene.Name, showLoadingScene);
        }

        private void StartLoad(string sceneName, bool showLoadingScene)
        {
            if (!World.Scenes.Has(sceneName))
            {
                Log.Error("GameManager: scene \"" + sceneName + "\" is not in the build");
                return;
            }
            string? loading = sceneLoadSettingsSo?.loadingScene?.Name;
            if (showLoadingScene && !string.IsNullOrEmpty(loading) && World.Scenes.Has(loading))
                StartCoroutine(LoadSceneWithLoadingScreen(sceneName, loading));
            else
                StartCoroutine(LoadScene(sceneName));
        }

        private IEnumerator LoadScene(string sceneName)
        {
            yield return null;
            var op = _asyncOperation = World.Scenes.LoadAsync(sceneName, LoadSceneMode.Single);
            op.AllowSceneActivation = false;
            while (!op.IsDone)
            {
                if (op.Progress >= READY_PROGRESS) op.AllowSceneActivation = true;
                yield return null;
            }
            yield return null;
        }

        private IEnumerator LoadSceneWithLoadingScreen(string sceneName, string loadingSceneName)
        {
            yield return null;
            World.Scenes.LoadAsync(loadingSceneName, LoadSceneMode.Single);
            var op = _asyncOperation = World.Scenes.LoadAsync(sceneName, LoadSceneMode.Single);
            op.AllowSceneActivation = false;
            while (!op.IsDone)
            {
                if (op.Progress >= READY_PROGRESS)
                {
                    op.AllowSceneActivation = true;
                    UnloadLoadingScene(loadingSceneName);
                }
                yield return null;
            }
            yield return null;
        }

        // The target replaces the open scenes when it activates; this only catches a loading scene left open
        // beside another active scene, never the one on screen while the target is not there yet.
        private void UnloadLoadingScene(string loadingSceneName)
        {
            var scenes = World.Scenes;
            for (int i = scenes.OpenCount - 1; i >= 0; i--)
            {
                var s = scenes.GetOpen(i);
                if (s.Name == loadingSceneName && s != scenes.ActiveScene) scenes.Unload(s);
            }
        }
    }
}
