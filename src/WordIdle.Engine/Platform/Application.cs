namespace WordIdle.Engine;

/// <summary>Application information, settable by the host; each world starts from the defaults.</summary>
public static class Application
{
    public static string Identifier { get => IdentifierValue.Value; set => IdentifierValue.Value = value; }
    private static readonly WorldValue<string> IdentifierValue = new("com.wordidle.game");
    public static string Version { get => VersionValue.Value; set => VersionValue.Value = value; }
    private static readonly WorldValue<string> VersionValue = new("1.0.0");
    public static string BuildNumber { get => BuildNumberValue.Value; set => BuildNumberValue.Value = value; }
    private static readonly WorldValue<string> BuildNumberValue = new("1");
    public static string Platform { get => PlatformValue.Value; set => PlatformValue.Value = value; }
    private static readonly WorldValue<string> PlatformValue = new("Desktop");
    public static string PersistentDataPath => World.Current.DataPath;
    public static bool IsFocused => World.Current.HasFocus;
    public static int TargetFrameRate { get => World.Current.Clock.TargetFrameRate; set => World.Current.Clock.TargetFrameRate = value; }
    public static bool IsEditor => false;
    /// <summary>Opens a link through the host (desktop: only http/https, no shell). Set by the host.</summary>
    public static Action<string>? UrlOpener { get => Opener.Value; set => Opener.Value = value; }
    private static readonly WorldValue<Action<string>?> Opener = new();
    public static void OpenURL(string url) => UrlOpener?.Invoke(url);
    /// <summary>Asked by the host to stop; tests observe it.</summary>
    public static bool QuitRequested { get => Quitting.Value; private set => Quitting.Value = value; }
    private static readonly WorldValue<bool> Quitting = new();
    public static void Quit() => QuitRequested = true;
}

/// <summary>Device information, as the machine reports it; a host or test may set other values for its world.</summary>
public static class SystemInfo
{
    public static string DeviceModel { get => DeviceModelValue.Value; set => DeviceModelValue.Value = value; }
    private static readonly WorldValue<string> DeviceModelValue = new(DeviceFacts.DeviceModel());
    public static string DeviceName { get => DeviceNameValue.Value; set => DeviceNameValue.Value = value; }
    private static readonly WorldValue<string> DeviceNameValue = new(Environment.MachineName);
    public static string OperatingSystem { get => OperatingSystemValue.Value; set => OperatingSystemValue.Value = value; }
    private static readonly WorldValue<string> OperatingSystemValue = new(DeviceFacts.OperatingSystem());
    public static string DeviceUniqueIdentifier { get => DeviceUniqueIdentifierValue.Value; set => DeviceUniqueIdentifierValue.Value = value; }
    private static readonly WorldValue<string> DeviceUniqueIdentifierValue = new("");
    /// <summary>The user's language by name ("German"), from the locale; "Unknown" for one the SDK has no value for.</summary>
    public static string Language { get => LanguageValue.Value; set => LanguageValue.Value = value; }
    private static readonly WorldValue<string> LanguageValue = new(DeviceFacts.Language());
    public static int ScreenWidth => (int)World.Current.ScreenSize.X;
    public static int ScreenHeight => (int)World.Current.ScreenSize.Y;
}

/// <summary>Screen settings the host honours.</summary>
public static class Screen
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own dimming rule.</summary>
    public const int SystemSetting = -2;
    public static int SleepTimeout { get => SleepTimeoutValue.Value; set => SleepTimeoutValue.Value = value; }
    private static readonly WorldValue<int> SleepTimeoutValue = new(SystemSetting);
}
