using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>The game scene: layout, panels and gameplay wired together.</summary>
    public static class GameScene
    {
        public const string Name = "GameScene";

        public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

        public static void Build()
        {
            var world = GameSceneWorld.Build();
            var ui = GameSceneUi.Build();
            ui.Activate();
        }
    }
}
