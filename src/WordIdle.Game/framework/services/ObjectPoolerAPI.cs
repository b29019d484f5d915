using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>
/// Pooler on the engine's generic pool: each tag makes clones on demand, keeps at most
/// <c>hardCap</c> returned ones and destroys the surplus. Callers give objects back with
/// <see cref="ReleasePooledObject"/>.
/// </summary>
public class ObjectPoolerAPI : Singleton<ObjectPoolerAPI>
{
    public class PoolClass
    {
        public string tag = "";
        public GameObject? template;
        /// <summary>Initial capacity, and how many objects are made at start.</summary>
        public int softCap;
        /// <summary>Most inactive objects kept.</summary>
        public int hardCap;
        public bool createAtStart;
    }

    public List<PoolClass> poolObjects = new();

    private readonly Dictionary<string, ObjectPool<GameObject>> _pools = new();
    // The pool each record built, none for a skipped record (no template, or a repeated tag).
    private readonly List<ObjectPool<GameObject>?> _recordPools = new();
    // Which pool made each live object, so a return to the wrong tag is refused
    // instead of handing that object out later under the wrong tag.
    private readonly Dictionary<GameObject, ObjectPool<GameObject>> _owners = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        Initialize();
        CreateAtStart();
    }

    public void Initialize()
    {
        _recordPools.Clear();
        for (int i = 0; i < poolObjects.Count; i++)
        {
            var record = poolObjects[i];
            _recordPools.Add(null);
            if (record.template is null) continue;
            if (_pools.ContainsKey(record.tag))
            {
                Log.Warning($"{GameObject.Name}: \"{record.tag}\" Tag has already exists! Skipped.");
                continue;
            }
            ObjectPool<GameObject>? pool = null;
            var create = CreateFunction(i);
            pool = new ObjectPool<GameObject>(
                () => { var o = create(); _owners[o] = pool!; return o; },
                OnTake, OnReturn, OnDiscard,
                collectionCheck: true, defaultCapacity: record.softCap, maxSize: record.hardCap);
            _pools[record.tag] = pool;
            _recordPools[i] = pool;
        }
    }

    /// <summary>Makes each flagged record's soft cap of objects; they stay taken, as inactive children of the pooler.</summary>
    public void CreateAtStart()
    {
        for (int i = 0; i < poolObjects.Count && i < _recordPools.Count; i++)
        {
            var record = poolObjects[i];
            var pool = _recordPools[i];
            if (!record.createAtStart || pool is null) continue;
            for (int n = 0; n < record.softCap; n++) pool.Get();
        }
    }

    /// <summary>The creation callback of the <paramref name="i"/>-th record: a clone of its template at the world root.</summary>
    public Func<GameObject> CreateFunction(int i)
    {
        var template = poolObjects[i].template ?? throw new InvalidOperationException($"pool record {i} has no template");
        return () => Prefab.Instantiate(template, null);
    }

    public GameObject? Spawn(string poolTag, Vector3 position)
    {
        var o = Take(poolTag);
        if (o is null) return null;
        Sarn.Kett.Utilities.PoolPlacement.At(o.Transform, position);
        o.SetActive(true);
        return o;
    }

    public GameObject? Spawn(string poolTag, Vector3 position, Quaternion rotation)
    {
        var o = Take(poolTag);
        if (o is null) return null;
        Sarn.Kett.Utilities.PoolPlacement.At(o.Transform, position, rotation);
        o.SetActive(true);
        return o;
    }

    public GameObject? Spawn(string poolTag, Transform parent)
    {
        var o = Take(poolTag);
        if (o is null) return null;
        o.Transform.SetParent(parent, true);
        o.Transform.LocalPosition = Vector3.Zero;
        o.SetActive(true);
        return o;
    }

    public GameObject? Spawn(string poolTag, Vector3 position, Transform parent)
    {
        var o = Take(poolTag);
        if (o is null) return null;
        o.Transform.Position = position;
        o.Transform.SetParent(parent, true);
        o.SetActive(true);
        return o;
    }

    public GameObject? Spawn(string poolTag, Vector3 position, Quaternion rotation, Transform parent)
    {
        var o = Take(poolTag);
        if (o is null) return null;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.Transform.SetParent(parent, true);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Gives <paramref name="pooledObject"/> back to its pool, which deactivates it and destroys it when
    /// <c>hardCap</c> objects are already kept. An unknown tag, an object of another tag or a
    /// destroyed object is refused with a warning; a second return is refused with an error.
    /// </summary>
    public void ReleasePooledObject(string poolTag, GameObject pooledObject)
    {
        if (!_pools.TryGetValue(poolTag, out var pool))
        {
            Log.Warning($"{GameObject.Name}: \"{poolTag}\" Tag does not exist! Release skipped.");
            return;
        }
        if (!EngineObject.IsAlive(pooledObject) || !_owners.TryGetValue(pooledObject, out var owner) || owner != pool)
        {
            Log.Warning($"{GameObject.Name}: {pooledObject?.Name} is not an object of \"{poolTag}\"! Release skipped.");
            return;
        }
        try
        {
            pool.Release(pooledObject);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{GameObject.Name}: \"{poolTag}\" {e.Message}");
        }
    }

    /// <summary>Takes a live object; ones destroyed while kept (with a foreign parent) are dropped.</summary>
    private GameObject? Take(string poolTag)
    {
        if (!_pools.TryGetValue(poolTag, out var pool)) return null;
        while (true)
        {
            var o = pool.Get();
            if (EngineObject.IsAlive(o)) return o;
            _owners.Remove(o);
        }
    }

    private void OnTake(GameObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        o.Transform.SetParent(Transform, true);
        o.SetActive(false);
    }

    private static void OnReturn(GameObject o) => o.SetActive(false);

    private void OnDiscard(GameObject o)
    {
        _owners.Remove(o);
        EngineObject.Destroy(o);
    }
}
