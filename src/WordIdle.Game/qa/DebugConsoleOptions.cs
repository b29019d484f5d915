using System.ComponentModel;
using System.Numerics;
using Sarn.Kett.CameraControl;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>
/// The options the in-game debug console lists, by category: money, camera framing, restart and
/// clearing of the stored data. Each acts at once on the live game; nothing here is stored.
/// </summary>
public partial class DebugConsoleOptions : INotifyPropertyChanged
{
    public const string CATEGORY_UTILITIES = "Utilities";
    public const string CATEGORY_MONEY = "MONEY";
    public const string CATEGORY_CAM_DISTANCE = "CAM DISTANCE";
    public const string CATEGORY_CAM_POS = "CAM POS";
    public const string CATEGORY_CAM_ROT = "CAM ROT";
    public const string CATEGORY_RESTART = "RESTART";

    private sealed class InUse { public DebugConsoleOptions? Options; }
    private static readonly WorldSlot<InUse> CurrentSlot = new(static () => new InUse());

    /// <summary>The option set behind the current world's console, when one was set.</summary>
    public static DebugConsoleOptions? Current => CurrentSlot.Value.Options;

    /// <summary>Makes <paramref name="options"/> the current set (the console does, when it opens the first time).</summary>
    public static void Use(DebugConsoleOptions? options) => CurrentSlot.Value.Options = options;

    /// <summary>Raised with the sender and the name of a changed option.</summary>
    public event Action<object, string>? OptionsChanged;
    public event PropertyChangedEventHandler? PropertyChanged;

    public void OnPropertyChanged(string propertyName)
    {
        OptionsChanged?.Invoke(this, propertyName);
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    [Category(CATEGORY_UTILITIES)]
    public void ClearPreferences()
    {
        Log.Info("Clearing the stored preferences (PlayerPrefs.DeleteAll)");
        PlayerPrefs.DeleteAll();
    }

    [Category(CATEGORY_MONEY)]
    public void ADD_1K() => AddMoney(1000);

    [Category(CATEGORY_MONEY)]
    public void ADD_10K() => AddMoney(10000);

    [Category(CATEGORY_CAM_DISTANCE)]
    public float PlayCamDistance
    {
        get => Framing()?.CameraDistance ?? 0f;
        set { if (Framing() is { } f) f.CameraDistance = value; }
    }

    [Category(CATEGORY_CAM_POS)]
    public float CamObjectOffset_X
    {
        get => Framing()?.TrackedObjectOffset.X ?? 0f;
        set { if (Framing() is { } f) f.TrackedObjectOffset.X = value; }
    }

    [Category(CATEGORY_CAM_POS)]
    public float CamObjectOffset_Y
    {
        get => Framing()?.TrackedObjectOffset.Y ?? 0f;
        set { if (Framing() is { } f) f.TrackedObjectOffset.Y = value; }
    }

    [Category(CATEGORY_CAM_POS)]
    public float CamObjectOffset_Z
    {
        get => Framing()?.TrackedObjectOffset.Z ?? 0f;
        set { if (Framing() is { } f) f.TrackedObjectOffset.Z = value; }
    }

    [Category(CATEGORY_CAM_ROT)]
    public float CamObjectROT_X
    {
        get => (Camera()?.Transform.LocalEulerAngles.X ?? 0f) + 0f; // no "-0" in the field
        set
        {
            if (Camera() is not { } vc) return;
            var e = vc.Transform.LocalEulerAngles;
            vc.Transform.LocalEulerAngles = new Vector3(value, e.Y, e.Z);
        }
    }

    [Category(CATEGORY_RESTART)]
    public void Restart()
    {
        var ui = UIManager.Instance;
        if (ui is null) { Log.Warning("DebugConsoleOptions.Restart: no UI manager in the scene"); return; }
        ui.FailGame();
    }

    private static VirtualCamera? Camera()
    {
        var vc = DebugConsoleController.Instance?.virtualCamera;
        return vc is not null && EngineObject.IsAlive(vc) ? vc : null;
    }

    // The camera options need the controller's virtual camera with a framing body; without one they read 0 and write nothing.
    private static FramingBody? Framing() => Camera()?.GetBody<FramingBody>();

    private static void AddMoney(float amount)
    {
        var display = UIManager.Instance?.CurrencyUI;
        if (display is null) { Log.Warning("DebugConsoleOptions: no money display in the scene"); return; }
        display.AddMoney(amount, false);
    }

    // Display attributes offered to the options; none of the options uses them.

    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute(string name) : Attribute { public string Name { get; } = name; }

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : Attribute { public double Increment { get; } = increment; }

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : Attribute { public double Min { get; } = min; public double Max { get; } = max; }

    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute(int priority) : Attribute { public int Priority { get; } = priority; }
}

/// <summary>Holds the gameplay virtual camera that the console's camera options change.</summary>
public class DebugConsoleController : Singleton<DebugConsoleController>
{
    public VirtualCamera? virtualCamera;
}
