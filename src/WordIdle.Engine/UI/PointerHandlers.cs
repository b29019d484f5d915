using System.Numerics;

namespace WordIdle.Engine;

/// <summary>What a UI pointer handler is told. One instance per world is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the press (its down handler, or its click handler when it has none).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object under the pointer when this event was raised.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The graphic's object under the pointer when the press began.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Real time of the event, seconds since start-up.</summary>
    public double Time { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>The pointer events an <see cref="EventTrigger"/> entry can listen for.</summary>
public enum EventTriggerType { PointerDown = 2, PointerUp = 3, PointerClick = 4 }

/// <summary>
/// Runs callbacks for pointer events on its UI element. It catches down, up and click whether or
/// not it has an entry for them, so handlers further up the hierarchy do not see them.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID;
        public readonly UiEvent<PointerEventData> Callback = new();
        public Entry() { }
        public Entry(EventTriggerType id) { EventID = id; }
    }

    /// <summary>The entries in the order they fire.</summary>
    public readonly List<Entry> Triggers = new();

    /// <summary>Adds a callback to the first entry of that type, creating the entry when there is none.</summary>
    public Entry AddListener(EventTriggerType type, Action<PointerEventData> action)
    {
        var e = Find(type);
        if (e is null) { e = new Entry(type); Triggers.Add(e); }
        e.Callback.AddListener(action);
        return e;
    }

    public Entry? Find(EventTriggerType type)
    {
        for (int i = 0; i < Triggers.Count; i++) if (Triggers[i].EventID == type) return Triggers[i];
        return null;
    }

    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    private void Execute(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventID == type) Triggers[i].Callback.Invoke(data);
    }
}

/// <summary>
/// A clickable UI element: press and release over the same button runs <see cref="OnClick"/>.
/// The button needs a raycast-target graphic on its object or below it to be hit.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly Color NormalTint = Color.White;
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _interactable = true;

    public readonly UiEvent OnClick = new();
    /// <summary>The graphic tinted by the button's state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic;
    public bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    /// <summary>Interactable and not inside a canvas group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.Tint = !_interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }
}
