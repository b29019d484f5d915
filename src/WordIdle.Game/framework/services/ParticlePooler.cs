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

        protected override void Awake() => InitPool();

        public void InitPool()
        {
            foreach (var p in Pools)
            {
                if (p.Template is null) continue;
                if (!PoolDictionary.ContainsKey(p.Tag)) _records[p.Tag] = p;
                AddToPool(p.Tag, p.Template, p.Size);
            }
        }

        public void AddToPool(string poolTag, GameObject template, int count)
        {
            if (PoolDictionary.ContainsKey(poolTag))
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" Tag has already exists! Skipped.");
                return;
            }
            var queue = new Queue<ParticleSystem>(Math.Max(count, 0));
            for (int i = 0; i < count; i++)
            {
                var clone = Prefab.Instantiate(template, Transform);
                clone.SetActive(false);
                var ps = clone.GetComponentInChildren<ParticleSystem>(true);
                if (ps is not null) queue.Enqueue(ps);
            }
            PoolDictionary[poolTag] = queue;
        }

        public ParticleSystem? SpawnFromPool(string poolTag)
        {
            if (!PoolDictionary.TryGetValue(poolTag, out var queue))
            {
                Log.Info($"\"{poolTag}\" tag doesn't exist!");
                return null;
            }
            if (queue.Count == 0) return null;
            var ps = queue.Dequeue();
            ps.GameObject.SetActive(true);
            ps.Play();
            queue.Enqueue(ps);
            if (_records.TryGetValue(poolTag, out var rec) && rec.AutoDeactivate && !ps.Loop)
                StartCoroutine(Deactivate(ps));
            return ps;
        }

        public IEnumerator Deactivate(ParticleSystem particle)
        {
            float wait = 0.5f;
            while (particle.IsPlaying)
            {
                yield return BetterWaitForSeconds.WaitRealtime(wait);
                if (particle.IsStopped) particle.GameObject.SetActive(false);
                wait = MathF.Pow(2f, wait);
            }
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.At(p.Transform, position);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Quaternion rotation)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.At(p.Transform, position, rotation);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(p.Transform, parent);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(p.Transform, position, parent);
            return p;
        }

        public ParticleSystem? Spawn(string poolTag, Vector3 position, Quaternion rotation, Transform parent)
        {
            var p = SpawnFromPool(poolTag);
            if (p is not null) PoolPlacement.Under(p.Transform, position, rotation, parent);
            return p;
        }
    }
}
