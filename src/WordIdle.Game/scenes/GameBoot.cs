using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>How a run starts: which scene opens first and whether the bot plays.</summary>
    public sealed record GameBootOptions
    {
        /// <summary>The scene that opens first; the splash when none or when no scene has that name.</summary>
        public string? StartScene { get; init; }

        /// <summary>When set, a bot plays the live game with this seed once its scene is up (demos, screenshots).</summary>
        public int? AutoplaySeed { get; init; }
    }

    /// <summary>
    /// The one start of the game that every host and the simulator call, once the platform (analytics, storage,
    /// audio) is installed in the world: registers the scenes and opens the first one. The splash holds the
    /// analytics boot routine that loads the level's scene; any other first scene gets the scene flow manager
    /// the splash would have made.
    /// </summary>
    public static class GameBoot
    {
        /// <summary>Opens the first scene in <paramref name="world"/>; returns its name.</summary>
        public static string Start(World world, GameBootOptions? options = null)
        {
            options ??= new GameBootOptions();
            SplashScene.RegisterAll(world);
            string? start = options.StartScene;
            if (string.IsNullOrEmpty(start) || !world.Scenes.Has(start)) start = SplashScene.Name;
            if (start != SplashScene.Name)
                new GameObject("GameManager").AddComponent<Sarn.Kett.SceneManagement.GameManager>();
            world.Scenes.Load(start);
            if (options.AutoplaySeed is int seed)
            {
                var bot = new GameObject("Autoplay");
                GameObject.DontDestroyOnLoad(bot);
                bot.AddComponent<QA.AutoplayBot>().Seed = seed;
            }
            return start;
        }
    }
}
