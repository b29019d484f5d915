/*
 * Wraps the engine's integer store in named properties and a counter per prompt id. Nothing is
 * cached here: each read asks the store and falls back to a default for a missing key, and each
 * level or league setter logs the value before storing it unchanged.
 */
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>The framework's level counters and prompt counters, read and written straight through the store.</summary>
public static class PlayerPrefKeys
{
    /// <summary>
    /// These strings are the storage keys, so changing one makes values already saved under it read
    /// as the default.
    /// </summary>
    private const string ReachedLevelKey = "ReachedLevel";
    private const string CurrentLevelKey = "CurrentLevel";
    private const string CurrentLeagueKey = "CurrentLeague";
    private const string PromptShownPrefix = "prompt_shown_count_";

    public static int ReachedLevel
    {
        get => PlayerPrefs.GetInt(ReachedLevelKey, 1);
        set { LogSet("-----> ReachedLevel Set : ", value); PlayerPrefs.SetInt(ReachedLevelKey, value); }
    }

    public static int CurrentLevel
    {
        get => PlayerPrefs.GetInt(CurrentLevelKey, 1);
        set { LogSet("-----> CurrentLevel Set : ", value); PlayerPrefs.SetInt(CurrentLevelKey, value); }
    }

    public static int CurrentLeague
    {
        get => PlayerPrefs.GetInt(CurrentLeagueKey, 0);
        set { LogSet("-----> CurrentLeague Set : ", value); PlayerPrefs.SetInt(CurrentLeagueKey, value); }
    }

    // Two values joined by one blank ("... Set :  3").
    private static void LogSet(string text, int value) => Helper.Log(text, value);

    public static int GetPromptShownCount(string promptID) => PlayerPrefs.GetInt(PromptShownPrefix + promptID, 0);

    /// <summary>
    /// Reads, adds one and writes back; a prompt with no stored count goes from 0 to 1.
    /// </summary>
    public static void IncreasePromptShownCount(string promptID) =>
        PlayerPrefs.SetInt(PromptShownPrefix + promptID, GetPromptShownCount(promptID) + 1);
}
