/*
 * Exercises the stored level, league and prompt counters, and the static level manager that
 * advances them. Each test first creates a ShellWorld, then seeds keys through PlayerPrefs or
 * PlayerPrefKeys, acts, and reads back the counters, the host's log or the publisher's recorded
 * calls. A restart in the middle of a test separates values that were really stored from values
 * merely held in memory.
 */
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Shell;

public class StoredKeyTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_without_writing_them()
    {
        using var w = new ShellWorld();
        // Levels count from 1, league and prompt counts from 0. The HasKey checks below show that
        // reading a default leaves the key absent.
        Assert.Equal((1, 1, 0, 0), (PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.ReachedLevel, PlayerPrefKeys.CurrentLeague, PlayerPrefKeys.GetPromptShownCount("spin")));
        Assert.False(PlayerPrefs.HasKey("CurrentLevel"));
        Assert.False(PlayerPrefs.HasKey("ReachedLevel"));
    }

    [Theory]
    [InlineData("CurrentLevel", "-----> CurrentLevel Set :  5")]
    [InlineData("ReachedLevel", "-----> ReachedLevel Set :  5")]
    [InlineData("CurrentLeague", "-----> CurrentLeague Set :  5")]
    public void Setters_log_with_two_blanks_and_the_value_survives_a_restart(string key, string line)
    {
        using var w = new ShellWorld();
        Action<int> set = key switch
        {
            "CurrentLevel" => v => PlayerPrefKeys.CurrentLevel = v,
            "ReachedLevel" => v => PlayerPrefKeys.ReachedLevel = v,
            _ => v => PlayerPrefKeys.CurrentLeague = v,
        };
        set(5);
        // The whole message is compared, so both the arrow and the two blanks before the number
        // are part of the contract.
        Assert.Contains(w.Host.Log, e => e.Level == LogLevel.Info && e.Message == line);
        w.Restart();
        // The fallback of -1 can't be mistaken for the stored 5, so a lost value fails the test.
        Assert.Equal(5, PlayerPrefs.GetInt(key, -1));
    }

    [Fact]
    public void Prompt_counts_are_kept_per_prompt_id()
    {
        using var w = new ShellWorld();
        PlayerPrefKeys.IncreasePromptShownCount("spin");
        PlayerPrefKeys.IncreasePromptShownCount("spin");
        PlayerPrefKeys.IncreasePromptShownCount("spin2");
        Assert.Equal(2, PlayerPrefs.GetInt("prompt_shown_count_spin"));
        Assert.Equal(1, PlayerPrefKeys.GetPromptShownCount("spin2"));
        // "spi" is a prefix of "spin", so a count of 0 shows that ids are matched whole.
        Assert.Equal(0, PlayerPrefKeys.GetPromptShownCount("spi"));
    }
}

public class LevelManagerTests
{
    /// <summary>
    /// The rows fit one rule: completion adds 1 to the current level, and the reached level becomes
    /// the larger of itself and that result. From (3, 5) this gives 4 and max(5, 4) = 5; from (7,
    /// 5) it gives 8 and max(5, 8) = 8.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, 2, 2)]   // fresh install: completing level 1
    [InlineData(5, 5, true, 6, 6)]
    [InlineData(3, 5, true, 4, 5)]         // a replayed earlier level advances only the current level
    [InlineData(7, 5, true, 8, 8)]         // beyond the reached level (level select with everything open)
    [InlineData(null, null, false, 1, 1)]  // a failure changes neither
    [InlineData(3, 5, false, 3, 5)]
    public void Level_end_advances_the_stored_counters(int? current, int? reached, bool complete, int currentAfter, int reachedAfter)
    {
        using var w = new ShellWorld();
        // A null leaves the key unset, so that row runs on the default of 1.
        if (current is int c) PlayerPrefs.SetInt("CurrentLevel", c);
        if (reached is int r) PlayerPrefs.SetInt("ReachedLevel", r);
        LevelManager.StartLevel();
        if (complete) LevelManager.InitLevelComplete();
        else LevelManager.InitLevelFail();
        Assert.Equal((currentAfter, reachedAfter), (PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.ReachedLevel));
    }

    [Fact]
    public void Start_complete_and_fail_report_their_levels_and_run_the_hooks_in_order()
    {
        using var w = new ShellWorld();
        PlayerPrefs.SetInt("CurrentLevel", 3);
        PlayerPrefs.SetInt("ReachedLevel", 5);
        var hooks = new List<string>();
        // Each hook records the state at the moment it runs. The start hook still sees
        // playing=False because it runs before the flag is raised, and the end hooks run after it
        // is lowered.
        Action onStart = () => hooks.Add($"start playing={LevelManager.IsLevelPlaying}");
        Action onComplete = () => hooks.Add($"complete playing={LevelManager.IsLevelPlaying} current={PlayerPrefKeys.CurrentLevel}");
        Action onFail = () => hooks.Add($"fail playing={LevelManager.IsLevelPlaying}");
        LevelManager.LevelStart += onStart;
        LevelManager.LevelComplete += onComplete;
        LevelManager.LevelFail += onFail;

        LevelManager.StartLevel();
        Assert.True(LevelManager.IsLevelPlaying);
        LevelManager.InitLevelFail(120);
        LevelManager.StartLevel();
        LevelManager.InitLevelComplete();
        Assert.False(LevelManager.IsLevelPlaying);

        // With the start hook removed, the last start still reaches the publisher but adds no
        // fifth entry to the hook list.
        LevelManager.LevelStart -= onStart;
        LevelManager.StartLevel();

        // start and fail name the reached level, completion the current one (before it advances)
        Assert.Equal(new[] { "start 5", "fail 5", "start 5", "complete 3", "start 5" }, w.Publisher.Calls);
        // Index 1 is the "fail 5" call, which carries the 120 passed to InitLevelFail as its
        // score.
        Assert.Equal(120, w.Publisher.Parameters[1]!["score"]);
        Assert.Equal(new[]
        {
            "start playing=False", "fail playing=False", "start playing=False", "complete playing=False current=3",
        }, hooks);
    }
}
