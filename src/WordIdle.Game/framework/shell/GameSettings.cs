using WordIdle.Engine;

namespace Sarn.Kett
{
    /// <summary>A scene by its project path; the engine loads it by <see cref="Name"/>, the file name without folder and extension.</summary>
    [Serializable]
    public sealed class SceneReference
    {
        public string scenePath = "";

        public SceneReference() { }
        public SceneReference(string path) { scenePath = path ?? ""; }

        [System.Text.Json.Serialization.JsonIgnore]
        public string ScenePath { get => scenePath; set => scenePath = value ?? ""; }

        [System.Text.Json.Serialization.JsonIgnore]
        public string Name
        {
            get
            {
                string p = scenePath ?? "";
                int slash = p.LastIndexOfAny(['/', '\\']);
                if (slash >= 0) p = p[(slash + 1)..];
                int dot = p.LastIndexOf('.');
                return dot > 0 ? p[..dot] : p;
            }
        }

        public override string ToString() => Name;
    }

    /// <summary>The scenes of the game: splash, level select, loading, the tutorial levels and the cycled game scenes.</summary>
    public sealed class SceneLoadSettingsSO
    {
        public SceneReference splashScene = new();
        public SceneReference levelSelectScene = new();
        public SceneReference loadingScene = new();
        public List<SceneReference> tutorialScenes = new();
        public List<SceneReference> gameSceneList = new();
        public List<SceneReference> otherScenes = new();
    }

    /// <summary>The framework's settings asset at <see cref="GameSettings.SETTINGSFILEPATH"/>.</summary>
    public sealed class GameSettingsSO
    {
        public SceneLoadSettingsSO? SelectedSceneLoadSettings;
        public bool IsUsingLevelScene;
    }

    /// <summary>Reads the settings asset from the built-in resources.</summary>
    public static class GameSettings
    {
        public const string SETTINGSFILEPATH = "GameSettings";

        static GameSettings() => RegisterResources();

        /// <summary>The game's built-in records and the generated metadata they are read with.</summary>
        internal static void RegisterResources()
        {
            Resources.RegisterAssembly(typeof(GameSettings).Assembly);
            Resources.RegisterJsonTypes(GameSettingsJson.Default);
        }

        /// <summary>The asset, loaded on every access (the resources keep one record, so writes stick).</summary>
        public static GameSettingsSO? GameSettingsSo => Resources.Load<GameSettingsSO>(SETTINGSFILEPATH);

        public static SceneLoadSettingsSO? SelectedSceneLoadSettings
        {
            get => GameSettingsSo?.SelectedSceneLoadSettings;
            set { if (GameSettingsSo is { } so) so.SelectedSceneLoadSettings = value; }
        }

        public static bool IsUsingLevelScene
        {
            get => GameSettingsSo?.IsUsingLevelScene ?? false;
            set { if (GameSettingsSo is { } so) so.IsUsingLevelScene = value; }
        }
    }

    /// <summary>The product's identity and the publisher and social SDKs' identifiers, at <see cref="CONFIGSFILEPATH"/>.</summary>
    public sealed class GameConfigsSO
    {
        public const string CONFIGSFILEPATH = "GameConfigs";
        public const string DEFAULT_COMPANY_NAME = "Sarn Kett";
        public const string DEFAULT_TEAM_ID = "sarnkett";

        public string companyName = DEFAULT_COMPANY_NAME;
        public string teamID = DEFAULT_TEAM_ID;
        public string productName = "";
        public string bundleID = "";
        public string version = "";
        public string analyticsGameID = "";
        /// <summary>Never built in: supplied at build time where a publisher SDK needs it.</summary>
        public string analyticsGameSecret = "";
        public string socialAppID = "";
        public int iosBuildNo;
        public int drdBuildNo = 1;
        [System.Text.Json.Serialization.JsonIgnore]
        public Sprite? icon;

        public GameConfigsSO() { }

        /// <summary>A copy without the game secret and the icon.</summary>
        public GameConfigsSO(GameConfigsSO other)
        {
            ArgumentNullException.ThrowIfNull(other);
            companyName = other.companyName;
            teamID = other.teamID;
            productName = other.productName;
            bundleID = other.bundleID;
            version = other.version;
            analyticsGameID = other.analyticsGameID;
            socialAppID = other.socialAppID;
            iosBuildNo = other.iosBuildNo;
            drdBuildNo = other.drdBuildNo;
        }

        public static GameConfigsSO? GetGameConfigsSO()
        {
            GameSettings.RegisterResources();
            return Resources.Load<GameConfigsSO>(CONFIGSFILEPATH);
        }
    }

    /// <summary>Output size for store captures; nothing in the running game reads it.</summary>
    public sealed class ResolutionData
    {
        public int outputWidth = 1280;
        public int outputHeight = 1600;
    }

    /// <summary>The settings records' JSON metadata, generated at build time (no reflection at start-up).</summary>
    [System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(GameSettingsSO))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(GameConfigsSO))]
    internal sealed partial class GameSettingsJson : System.Text.Json.Serialization.JsonSerializerContext
    {
    }
}
