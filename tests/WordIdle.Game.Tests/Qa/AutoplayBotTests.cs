/*
 * Lets the bot play the real game scene without a display and then judges the state it reached:
 * open places, upgrades and tier.
 */
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Tests.Integration;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Qa;

/// <summary>The bot plays past the tutorial as a player would: it buys places and upgrades it can afford.</summary>
public class AutoplayBotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_buys_places_and_upgrades_once_it_can_afford_them_and_the_tier_only_when_asked(bool tiers)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(540, 960, dir.Path, 1);
        GameScene.Register(host.World);
        host.World.Scenes.Load(GameScene.Name);
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        bot.BuysTiers = tiers;
        // Keeps the bot alive if a scene load happens during the run.
        GameObject.DontDestroyOnLoad(bot.GameObject);
        // 10800 frames of 1/30 s make six minutes of game time, simulated without waiting for real
        // time.
        host.StepFrames(6 * 60 * 30, 1f / 30f);

        var scene = host.World.Scenes.Find<GameScene.Handles>()!;
        int open = scene.Places.Count(p => !p.isLock);
        // With tiers allowed, only tier progress is required; places and upgrades are checked in
        // the other case, where the tier must stay at 0.
        if (tiers) Assert.True(scene.Gameplay.tierIndex > 0, "no tier taken");
        else
        {
            Assert.Equal(0, scene.Gameplay.tierIndex);
            Assert.True(open > 2, $"{open} places open");
            Assert.True(scene.Gameplay.indexUpgrade > 0, "no upgrade bought");
        }
        Assert.Equal(0, host.ErrorCount);
    }
}
