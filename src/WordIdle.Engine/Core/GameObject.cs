/*
 * Ties a tree of transforms to component lifecycles: the hierarchy lives in Transform, while this
 * class holds the components and each object's own active flag. Whether an object counts as active
 * is worked out on demand from its ancestors' flags and the root's scene, not stored.
 * AddComponent, SetActive and DestroyNow consult that answer and call Activate or Deactivate on
 * components when it calls for it. Searches walk the same tree and skip destroyed components.
 */
namespace WordIdle.Engine;

/// <summary>A scene object: a transform, an ordered list of components and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public World World { get; }

    /// <summary>Creates an object with a plain transform at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Creates an object; <paramref name="ui"/> gives it a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, bool ui, Transform? parent = null)
    {
        Name = name;
        // The world is taken once, at construction; a later change of World.Current does not move
        // the object.
        World = World.Current;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        Transform.AttachToScene(World.ActiveScene);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public static GameObject CreateUi(string name, Transform? parent = null) => new(name, true, parent);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // DestroyNow relies on this early exit: it must read the state before it sets
            // Destroyed.
            if (Destroyed) return false;
            var t = Transform;
            while (true)
            {
                if (!t.GameObject._activeSelf) return false;
                if (t.Parent is null) break;
                t = t.Parent;
            }
            // the root's scene: one still being built behind the open ones (or unloaded) wakes nothing
            return t.Scene is null || t.Scene.IsLoaded;
        }
    }

    public Scene? Scene => Transform.Root.Scene;

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        // A component belongs to one object for good, so an instance cannot be shared or added
        // twice.
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        _components.Add(c);
        World.RegisterComponent(c);
        // Comes last, so the component is already attached, listed and registered when it
        // activates. On an inactive object it waits for PropagateActive.
        if (ActiveInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? value) where T : class
    {
        value = GetComponent<T>();
        return value is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, parent before children. An inactive object ends its
    /// whole branch unless inactive ones are included.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and takes the nearest match upwards, whether or not the objects
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        // The effective state is compared before and after the flag changes. Under an inactive
        // parent both are false, so only the flag is stored and no component is told.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    internal void PropagateActive(bool now)
    {
        // Raised once for each object visited, so a change to a parent with two active children
        // adds three.
        World.ActivationVersion++;
        // Parent first on activation (awake/enable top-down), as engines conventionally do.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (now) c.Activate(); else c.Deactivate();
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // A child switched off by its own flag was inactive before and stays so, and its
            // branch is skipped.
            if (child._activeSelf) child.PropagateActive(now);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal override void DestroyNow()
    {
        if (Destroyed) return;
        // Read before anything is torn down, so that components of an active object are
        // deactivated before they are destroyed. Both loops run backwards, so removing the current
        // entry does not shift those still to come.
        bool active = ActiveInHierarchy;
        // Children first, then own components.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (active) c.Deactivate();
            c.DestroyNow();
        }
        Destroyed = true;
        Transform.Detach();
    }

    public static void DontDestroyOnLoad(GameObject go) => go.World.MarkPersistent(go);
}
