namespace WordIdle.Engine;

/// <summary>A named set of root objects. Scenes are built by registered builder functions.</summary>
public sealed class Scene
{
    internal readonly List<Transform> Roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int BuildIndex { get; internal set; } = -1;
    internal Scene(string name) { Name = name; }

    public int RootCount => Roots.Count;
    public GameObject GetRoot(int i) => Roots[i].GameObject;

    internal void AddRoot(Transform t) { if (!Roots.Contains(t)) Roots.Add(t); }
    internal void RemoveRoot(Transform t) => Roots.Remove(t);
    internal int RootIndex(Transform t) => Roots.IndexOf(t);

    /// <summary>What the scene's builder handed back (its named parts), if it was registered with handles.</summary>
    public object? Handles { get; internal set; }

    /// <summary>The builder's handles when they are a <typeparamref name="T"/>.</summary>
    public T? Get<T>() where T : class => Handles as T;

    public override string ToString() => Name;
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Single names the load mode that replaces the open scenes, not a type")]
public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    internal readonly string SceneName;
    internal readonly LoadSceneMode Mode;
    internal int FramesPrepared;
    /// <summary>A scene built in parts: the parts still to build, and the scene they go into until it activates.</summary>
    internal System.Collections.IEnumerator? Parts;
    internal Scene? Building;
    internal bool PartsStarted;
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal SceneLoadOperation(string name, LoadSceneMode mode) { SceneName = name; Mode = mode; }
    public override bool KeepWaiting => !IsDone;
    internal void RaiseCompleted() { try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); } }
}

/// <summary>
/// Loads scenes by name from registered builders. A scene registered in parts is built one part a frame while
/// its asynchronous load prepares, into a scene that is not open yet (nothing in it wakes, draws or takes input),
/// and wakes whole when it activates: no single frame pays for all of it.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    // a builder hands back the parts still to build, or none when it built the scene whole
    private readonly Dictionary<string, Func<Scene, System.Collections.IEnumerator?>> _builders = new();
    private readonly HashSet<string> _inParts = new();
    private readonly List<string> _buildOrder = new();
    private readonly List<SceneLoadOperation> _pending = new();
    internal readonly List<Scene> Open = new();
    internal Scene Persistent { get; }

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad");
    }

    /// <summary>Registers a scene by name; its builder creates the scene's objects.</summary>
    public void Register(string name, Action<Scene> builder) =>
        Add(name, scene => { builder(scene); return null; }, inParts: false);

    /// <summary>
    /// Registers a scene built in parts: <paramref name="parts"/> fills the scene's handles, building one part per
    /// step of its enumerator. An asynchronous load builds a part each frame it prepares and holds at 0.45 until
    /// the last is built; a load at once builds them all in a row. Either way the scene's objects wake as the
    /// builder left them, once the scene is open: a builder that keeps its objects under an inactive holder and
    /// activates it last makes the same scene both ways.
    /// </summary>
    public void RegisterInParts<T>(string name, Func<T, System.Collections.IEnumerator> parts) where T : class, new() =>
        Add(name, scene =>
        {
            var handles = new T();
            scene.Handles = handles;
            return parts(handles);
        }, inParts: true);

    private void Add(string name, Func<Scene, System.Collections.IEnumerator?> builder, bool inParts)
    {
        if (!_builders.ContainsKey(name)) _buildOrder.Add(name);
        _builders[name] = builder;
        if (inParts) _inParts.Add(name); else _inParts.Remove(name);
    }

    /// <summary>Registers a scene whose builder returns its handles; the scene keeps them (<see cref="Scene.Get{T}"/>).</summary>
    public void Register<T>(string name, Func<Scene, T> builder) where T : class =>
        Register(name, (Action<Scene>)(scene => { scene.Handles = builder(scene); }));

    /// <summary>The handles of the newest open scene whose builder returned a <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class
    {
        for (int i = Open.Count - 1; i >= 0; i--)
            if (Open[i].Handles is T handles) return handles;
        return null;
    }

    public bool Has(string name) => _builders.ContainsKey(name);
    public int SceneCountInBuild => _buildOrder.Count;
    public string? NameOfBuildIndex(int i) => i >= 0 && i < _buildOrder.Count ? _buildOrder[i] : null;
    public Scene ActiveScene => _world.ActiveScene;
    public int OpenCount => Open.Count;
    public Scene GetOpen(int i) => Open[i];

    /// <summary>Builds a scene at once (single mode replaces the open scenes).</summary>
    public Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        Activate(op);
        return op.Scene!;
    }

    /// <summary>Starts a load that prepares over the next frames and activates when allowed.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        var op = new SceneLoadOperation(name, mode);
        _pending.Add(op);
        return op;
    }

    internal void Tick()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            op.FramesPrepared++;
            // Preparation takes a couple of frames (and a frame per part of a scene built in parts), then waits at
            // 0.9 for activation.
            bool building = BuildPart(op);
            op.Progress = MathF.Min(building ? 0.45f : 0.9f, op.FramesPrepared * 0.45f);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _pending.RemoveAt(i--);
                Activate(op);
            }
        }
    }

    /// <summary>
    /// Builds the next part of a scene registered in parts into its scene-to-be; true while parts remain. The
    /// first call asks the builder for its parts (false at once for a scene built whole at activation).
    /// </summary>
    private bool BuildPart(SceneLoadOperation op)
    {
        if (!op.PartsStarted)
        {
            op.PartsStarted = true;
            if (!_inParts.Contains(op.SceneName) || !_builders.TryGetValue(op.SceneName, out var builder)) return false;
            // a builder that throws leaves what it built: the scene opens with that, as a load at once would
            var scene = op.Building = new Scene(op.SceneName) { BuildIndex = _buildOrder.IndexOf(op.SceneName), IsLoaded = false };
            RunBuilder(builder, scene, out op.Parts);
        }
        if (op.Parts is null || op.Building is null) return false;
        var previous = _world.ActiveScene;
        _world.ActiveScene = op.Building;
        bool more;
        try { more = op.Parts.MoveNext(); }
        catch (Exception e) { Log.Exception(e); more = false; }
        // a part that loaded another scene at once left that one active
        if (ReferenceEquals(_world.ActiveScene, op.Building)) _world.ActiveScene = previous;
        if (!more) op.Parts = null;
        return more;
    }

    /// <summary>Runs a builder into <paramref name="scene"/> made active for it; no parts when it threw (logged).</summary>
    private void RunBuilder(Func<Scene, System.Collections.IEnumerator?> builder, Scene scene, out System.Collections.IEnumerator? parts)
    {
        var previous = _world.ActiveScene;
        _world.ActiveScene = scene;
        try { parts = builder(scene); }
        catch (Exception e)
        {
            Log.Exception(e);
            parts = null;
        }
        finally
        {
            if (ReferenceEquals(_world.ActiveScene, scene)) _world.ActiveScene = previous;
        }
    }

    /// <summary>The scenes still being built by pending loads go with their objects (the world is closing).</summary>
    internal void DropPending()
    {
        foreach (var op in _pending)
        {
            if (op.Building is not { } scene) continue;
            op.Building = null;
            op.Parts = null;
            foreach (var root in scene.Roots.ToArray()) root.GameObject.DestroyNow();
        }
        _pending.Clear();
    }

    private void Activate(SceneLoadOperation op)
    {
        if (!_builders.TryGetValue(op.SceneName, out var builder))
            throw new ArgumentException($"Scene '{op.SceneName}' is not registered");
        if (op.Mode == LoadSceneMode.Single)
        {
            _world.RaiseBeforeSceneChange();
            foreach (var s in Open.ToArray()) if (s != Persistent) Unload(s);
        }
        var built = op.Building;
        op.Building = null;
        var scene = built ?? new Scene(op.SceneName) { BuildIndex = _buildOrder.IndexOf(op.SceneName) };
        Open.Add(scene);
        var previous = _world.ActiveScene;
        _world.ActiveScene = scene;
        if (built is null)
        {
            try
            {
                var parts = builder(scene);
                while (parts is not null && parts.MoveNext()) { }
            }
            catch (Exception e) { Log.Exception(e); }
        }
        else
        {
            // Built while not open: the objects left active wake now, each root top-down as a SetActive would.
            scene.IsLoaded = true;
            foreach (var root in scene.Roots.ToArray())
                if (root.GameObject.ActiveSelf && !root.GameObject.Destroyed) root.GameObject.PropagateActive(true);
        }
        if (op.Mode == LoadSceneMode.Additive && previous.IsLoaded && previous != Persistent) _world.ActiveScene = previous;
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
        try { SceneLoaded?.Invoke(scene, op.Mode); } catch (Exception e) { Log.Exception(e); }
    }

    public void Unload(Scene scene)
    {
        if (!Open.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray())
            root.GameObject.DestroyNow();
        scene.IsLoaded = false;
        if (_world.ActiveScene == scene)
            _world.ActiveScene = Open.Count > 0 ? Open[^1] : _world.CreateEmptyScene();
    }
}
