using _Main.Scripts.Managers;
using WordIdle.Engine;

/// <summary>The settings panel: opens focused, closes back to the recorded panel states.</summary>
public class SettingsUI : UIPanel
{
    public Button? settingsButton;
    public Button? closeButton;
    public SwitchButton? vibrationSwitch;
    public SwitchButton? soundSwitch;
    public Action? OnSettingsLayoutDisplay;
    public Action? OnSettingsLayoutConceal;
    /// <summary>Whether this device can vibrate. A desktop cannot: its switch then shows "not available" and takes no taps.</summary>
    public bool canVibrate;

    public override void Initialize()
    {
        base.Initialize();
        settingsButton?.OnClick.AddListener(OpenSettings);
        closeButton?.OnClick.AddListener(CloseSettings);
        // The sound switch is a view of the stored sound setting, which the top-bar button shares.
        soundSwitch?.AddListener(OnSoundSwitch);
        soundSwitch?.SetIsOn(!SoundSetting.IsMuted);
        SoundSetting.Changed += OnSoundChanged;
        // A switch that moves without vibrating anything would report a change it never made.
        if (canVibrate) vibrationSwitch?.AddListener(OnVibrationSwitch);
        else vibrationSwitch?.SetUnavailable();
    }

    protected override void OnDestroy() => SoundSetting.Changed -= OnSoundChanged;

    private void OnSoundChanged(bool muted)
    {
        if (IsAlive(this)) soundSwitch?.SetIsOn(!muted);
    }

    private void OpenSettings()
    {
        UIManager?.FocusPanel(typeof(SettingsUI));
        OnSettingsLayoutDisplay?.Invoke();
    }

    private void CloseSettings()
    {
        UIManager?.UnfocusPanel();
        OnSettingsLayoutConceal?.Invoke();
    }

    private static void OnVibrationSwitch(bool isOn) { }
    private static void OnSoundSwitch(bool isOn) => SoundSetting.SetMuted(!isOn);
}

/// <summary>An on/off switch with a sliding knob. Starts on; the scene must draw it on.</summary>
public class SwitchButton : Component
{
    public Button? toggleButton;
    public GameObject? greenOverlay;
    /// <summary>Shown instead of the knob's states when the setting does not exist on this device.</summary>
    public GameObject? unavailableOverlay;
    public RectTransform? toggleCircle;
    public RectTransform? circleOffPos;
    public RectTransform? circleOnPos;
    private Action<bool>? _onToggleButtonClickAction;
    private bool _isOn = true;
    private bool _clickBound;
    public bool IsOn => _isOn;

    /// <summary>Replaces the state listener. The click is bound once, so a second call never makes one click toggle twice.</summary>
    public void AddListener(Action<bool> func)
    {
        _onToggleButtonClickAction = func;
        if (_clickBound || toggleButton is null) return;
        toggleButton.OnClick.AddListener(Toggle);
        _clickBound = true;
    }

    /// <summary>Shows <paramref name="value"/> as the state without reporting it (the setting changed elsewhere).</summary>
    public void SetIsOn(bool value)
    {
        _isOn = value;
        Switch(value);
    }

    /// <summary>Off, greyed and deaf to taps: the setting is not available on this device.</summary>
    public void SetUnavailable()
    {
        SetIsOn(false);
        if (toggleButton is not null) toggleButton.Interactable = false;
        unavailableOverlay?.SetActive(true);
    }

    public void Switch(bool value)
    {
        var pos = value ? circleOnPos : circleOffPos;
        if (toggleCircle is not null && pos is not null) toggleCircle.Position = pos.Position;
        greenOverlay?.SetActive(value);
    }

    internal void Toggle()
    {
        _isOn = !_isOn;
        Switch(_isOn);
        _onToggleButtonClickAction?.Invoke(_isOn);
    }
}
