using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Fixed-size pools of ready-made objects by tag, handed out in strict rotation.</summary>
    public class ObjectPooler : Singleton<ObjectPooler>
    {
        public class Pool
        {
            public string Tag = "";
            public GameObject? Template;
            public int Size;
        }

        public List<Pool> Pools = new();
        public Dictionary<string, Queue<GameObject>> PoolDictionary = new();

        protected override void Awake() => InitPool();

        public void InitPool()
        {
            foreach (var p in Pools)
                if (p.Template is not null) AddToPool(p.Tag, p.Template, p.Size);
        }

        public void AddToPool(string poolTag, GameObject template, int count)
        {
            if (PoolDictionary.ContainsKey(poolTag))
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" Tag has already exists! Skipped.");
                return;
            }
            var queue = new Queue<GameObject>(Math.Max(count, 0));
            for (int i = 0; i < count; i++)
            {
                var clone = Prefab.Instantiate(template, Transform);
                clone.SetActive(false);
                queue.Enqueue(clone);
            }
            PoolDictionary[poolTag] = queue;
        }

        public GameObject? SpawnFromPool(string poolTag)
        {
            if (!PoolDictionary.TryGetValue(poolTag, out var queue) || queue.Count == 0) return null;
            var obj = queue.Dequeue();
            obj.SetActive(true);
            queue.Enqueue(obj);
            return obj;
        }

        public GameObject? Spawn(string poolTag, Vector3 position)
        {
            var o = SpawnFromPool(poolTag);
            if (o is not null) PoolPlacement.At(o.Transform, position);
            return o;
        }

        public GameObject? Spawn(string poolTag, Vector3 position, Quaternion rotation)
        {
            var o = SpawnFromPool(poolTag);
            if (o is not null) PoolPlacement.At(o.Transform, position, rotation);
            return o;
        }

        public GameObject? Spawn(string poolTag, Transform parent)
        {
            var o = SpawnFromPool(poolTag);
            if (o is not null) PoolPlacement.Under(o.Transform, parent);
            return o;
        }

        public GameObject? Spawn(string poolTag, Vector3 position, Transform parent)
        {
            var o = SpawnFromPool(poolTag);
            if (o is not null) PoolPlacement.Under(o.Transform, position, parent);
            return o;
        }

        public GameObject? Spawn(string poolTag, Vector3 position, Quaternion rotation, Transform parent)
        {
            var o = SpawnFromPool(poolTag);
            if (o is not null) PoolPlacement.Under(o.Transform, position, rotation, parent);
            return o;
        }
    }
}
