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

    public override void Initialize()
    {
        base.Initialize();
        settingsButton?.OnClick.AddListener(OpenSettings);
        closeButton?.OnClick.AddListener(CloseSettings);
        // Neither setting is stored or applied yet: the switches only show and report their state.
        vibrationSwitch?.AddListener(OnVibrationSwitch);
        soundSwitch?.AddListener(OnSoundSwitch);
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
    private static void OnSoundSwitch(bool isOn) { }
}

/// <summary>An on/off switch with a sliding knob. Starts on; the scene must draw it on.</summary>
public class SwitchButton : Component
{
    public Button? toggleButton;
    public GameObject? greenOverlay;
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
