/*
 * Plays whole simulated games without a window and checks that the bot makes progress, logs no
 * errors and gives equal results when run twice with one seed.
 */
using WordIdle.Engine;
using WordIdle.Game.QA;

namespace WordIdle.Game.Tests.Scene;

public class SimulatorTests
{
    private static Simulator.Result Play(int seed, double minutes)
    {
        // A new folder for each run keeps saved progress from leaking into the next one, which
        // would break the comparison. It is deleted after the world is disposed.
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-sim-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World { DataPath = dir, ScreenSize = new System.Numerics.Vector2(540, 960) };
            return new Simulator(world, seed).Run(minutes);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_bot_completes_words_steadily_earns_money_and_the_same_seed_gives_the_same_game()
    {
        var a = Play(4, 3);
        var b = Play(4, 3);
        Assert.Equal(0, a.Errors);
        Assert.True(a.WordsCompleted >= 40, $"only {a.WordsCompleted} words in 3 minutes");
        Assert.True(a.Money > 10, "no money arrived");
        Assert.True(a.Collects > 0);
        Assert.Equal(a.WordsCompleted, b.WordsCompleted);
        Assert.Equal(a.Money, b.Money);
        Assert.Equal(a.Taps, b.Taps);
        Assert.Equal(a.Collects, b.Collects);
    }
}
