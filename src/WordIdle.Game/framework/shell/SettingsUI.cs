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
}

/// <summary>An on/off switch with a sliding knob.</summary>
public class SwitchButton : Component
{
    public Button? toggleButton;
    public GameObject? greenOverlay;
    public RectTransform? toggleCircle;
    public RectTransform? circleOffPos;
    public RectTransform? circleOnPos;
    private Action<bool>? _onToggleButtonClickAction;
    private bool _isOn = true;
    public bool IsOn => _isOn;

    public void AddListener(Action<bool> func) { _onToggleButtonClickAction = func; }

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
