using System.Collections;
using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Ready-made particle effects by tag, played in strict rotation; one-shots can hide themselves.</summary>
    public class ParticlePooler : Singleton<ParticlePooler>
    {
        public class Pool
        {
            public string Tag = "";
            public GameObject? Template;
            public int Size;
            public bool AutoDeactivate;
        }

        public List<Pool> Pools = new();
        public Dictionary<string, Queue<ParticleSystem>> PoolDictionary = new();
        private readonly Dictionary<string, Pool> _records = new();
        // The copy each queued system belongs to: the system may sit on a child of it.
        private readonly Dictionary<ParticleSystem, GameObject> _copies = new(ReferenceEqualityComparer.Instance);

        protected override void Awake() => InitPool();

        public void InitPool()
        {
            foreach (var p in Pools)
            {
                if (!PoolDictionary.ContainsKey(p.Tag)) _records[p.Tag] = p;
                AddToPool(p.Tag, p.Template, p.Size);
                // a watch per copy that hides itself: as many as can be playing at once
                if (p.AutoDeactivate) for (int i = 0; i < p.Size; i++) _freeWatches.Push(new DeactivateWatch(this));
            }
        }

        /// <summary>
        /// Registers <paramref name="poolTag"/> with <paramref name="count"/> copies. A missing template, or one
        /// without a particle system, registers the tag empty and says so, so a later record of that tag is
        /// still refused as a duplicate.
        /// </summary>
        public void AddToPool(string poolTag, GameObject? template, int count)
        {
            if (PoolDictionary.ContainsKey(poolTag))
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" Tag has already exists! Skipped.");
                return;
            }
            var queue = new Queue<ParticleSystem>(Math.Max(count, 0));
            PoolDictionary[poolTag] = queue;
            if (template is null)
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" has no template; its pool is empty.");
                return;
            }
            int dropped = 0;
            var systems = new List<ParticleSystem>();
            for (int i = 0; i < count; i++)
            {
                var clone = Prefab.Instantiate(template, Transform);
                clone.SetActive(false);
                var ps = clone.GetComponentInChildren<ParticleSystem>(true);
                if (ps is null) { dropped++; Destroy(clone); continue; }
                // Each copy is played in turn: its particles' room is made with the pool, not at its first play.
                systems.Clear();
                clone.GetComponentsInChildren(systems, includeInactive: true);
                foreach (var s in systems) s.Prepare();
                _copies[ps] = clone;
                queue.Enqueue(ps);
            }
            if (dropped > 0)
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" template '{template.Name}' has no particle system; the pool holds {queue.Count} of {count}.");
        }

        /// <summary>The pooled copy <paramref name="particle"/> belongs to (its own object when not pooled here).</summary>
        public GameObject CopyOf(ParticleSystem particle) =>
            _copies.TryGetValue(particle, out var copy) ? copy : particle.GameObject;

        public ParticleSystem? SpawnFromPool(string poolTag)
        {
            if (!PoolDictionary.TryGetValue(poolTag, out var queue))
            {
                Log.Info($"\"{poolTag}\" tag doesn't exist!");
                return null;
            }
            if (queue.Count == 0) return null;
            var ps = queue.Dequeue();
            CopyOf(ps).SetActive(true);
            ps.GameObject.SetActive(true);
            ps.Play();
            queue.Enqueue(ps);
            if (_records.TryGetValue(poolTag, out var rec) && rec.AutoDeactivate && !ps.Loop)
                RunCoroutine(Deactivate(ps));
            return ps;
        }

        /// <summary>Hides the effect's copy once it has stopped: checks after 0.5 s of real time, then after 2^(last wait) s.</summary>
        public IEnumerator Deactivate(ParticleSystem particle) =>
            (_freeWatches.Count > 0 ? _freeWatches.Pop() : new DeactivateWatch(this)).For(particle);

        // Watches are reused (one per effect spawned, every tap spawns some): each goes back here when it ends.
        private readonly Stack<DeactivateWatch> _freeWatches = new();

        private sealed class DeactivateWatch : IEnumerator
        {
            private readonly ParticlePooler _pooler;
            private ParticleSystem? _particle;
            private float _wait;
            private bool _waited;

            public DeactivateWatch(ParticlePooler pooler) { _pooler = pooler; }

            public DeactivateWatch For(ParticleSystem particle)
            {
                _particle = particle;
                _wait = 0.5f;
                _waited = false;
                Current = null;
                return this;
            }

            public object? Current { get; private set; }

            public bool MoveNext()
            {
                var particle = _particle;
                if (particle is null) return false;
                if (_waited)
                {
                    if (particle.IsStopped) _pooler.CopyOf(particle).SetActive(false);
                    _wait = MathF.Pow(2f, _wait);
                }
                if (!particle.IsPlaying)
                {
                    _particle = null;
                    Current = null;
                    _pooler._freeWatches.Push(this);
                    return false;
                }
                _waited = true;
                Current = BetterWaitForSeconds.WaitRealtime(_wait);
                return true;
            }

            public void Reset() => throw new NotSupportedException();
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.At(CopyOf(p).Transform, position);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Quaternion rotation)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.At(CopyOf(p).Transform, position, rotation);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(CopyOf(p).Transform, parent);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(CopyOf(p).Transform, position, parent);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Quaternion rotation, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(CopyOf(p).Transform, position, rotation, parent);
            return p;
        }
    }
}
