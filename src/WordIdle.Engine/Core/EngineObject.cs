namespace WordIdle.Engine;

/// <summary>Base of scene objects and components: a name and an explicit liveness test.</summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";
    internal bool Destroyed;
    internal bool DestroyPending;

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.Destroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys at once (editor-style teardown, tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => Name;
}
