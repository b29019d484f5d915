using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The controls' floating texts are cached per process, and worlds step on threads of their own.</summary>
public class ControlTextsTests
{
    [Fact]
    public void Worlds_on_several_threads_get_their_texts_while_the_cache_fills_and_starts_over()
    {
        // more amounts than the cache keeps, so it is cleared while other threads read and add
        const int amounts = 3000, threads = 8, callsEach = 40_000;
        var wrong = 0;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            var rng = new Random(t);
            for (int i = 0; i < callsEach; i++)
            {
                int n = rng.Next(2, amounts);
                if (ControlTexts.MoreWords(n) != n + " more words") Interlocked.Increment(ref wrong);
            }
        });
        Assert.Equal(0, wrong);
        Assert.Equal("1 more word", ControlTexts.MoreWords(1));
    }
}
