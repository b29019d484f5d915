/*
 * Builds a queue of inactive clones for each tag when the pooler awakes, then lends them out
 * without any return step. SpawnFromPool takes the head of a tag's queue, activates it and puts it
 * straight back at the tail, so with three clones the fourth spawn hands out the first one again,
 * even if it is still in use. The Spawn overloads add only placement to that step, and they give
 * null when the tag is unknown or no live clone is left.
 */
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

        /// <summary>
        /// Read only by InitPool; a record added after Awake has no queue until InitPool or
        /// AddToPool runs again.
        /// </summary>
        public List<Pool> Pools = new();
        public Dictionary<string, Queue<GameObject>> PoolDictionary = new();

        protected override void Awake() => InitPool();

        /// <summary>
        /// A repeated call adds only new tags, since AddToPool warns about and skips those already
        /// registered.
        /// </summary>
        public void InitPool()
        {
            foreach (var p in Pools) AddToPool(p.Tag, p.Template, p.Size);
        }

        /// <summary>
        /// Registers <paramref name="poolTag"/> with <paramref name="count"/> clones. A missing template registers
        /// the tag empty and says so, so a later record of that tag is still refused as a duplicate.
        /// </summary>
        public void AddToPool(string poolTag, GameObject? template, int count)
        {
            if (PoolDictionary.ContainsKey(poolTag))
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" Tag has already exists! Skipped.");
                return;
            }
            // The clamp matters because a negative capacity makes the Queue constructor throw; a
            // negative count then gives an empty pool.
            var queue = new Queue<GameObject>(Math.Max(count, 0));
            PoolDictionary[poolTag] = queue;
            if (template is null)
            {
                Log.Warning($"{GameObject.Name}: \"{poolTag}\" has no template; its pool is empty.");
                return;
            }
            for (int i = 0; i < count; i++)
            {
                var clone = Prefab.Instantiate(template, Transform);
                clone.SetActive(false);
                queue.Enqueue(clone);
            }
        }

        public GameObject? SpawnFromPool(string poolTag)
        {
            if (!PoolDictionary.TryGetValue(poolTag, out var queue)) return null;
            // Each pass removes one entry and a destroyed one is not put back, so the loop ends
            // and the pool shrinks for good.
            while (queue.Count > 0)
            {
                var obj = queue.Dequeue();
                // An object destroyed together with a parent a caller gave it cannot be handed out again.
                if (!EngineObject.IsAlive(obj))
                {
                    Log.Warning($"{GameObject.Name}: an object of \"{poolTag}\" was destroyed outside the pool; {queue.Count} left.");
                    continue;
                }
                obj.SetActive(true);
                queue.Enqueue(obj);
                return obj;
            }
            return null;
        }

        /// <summary>
        /// Sets the world position only; rotation and parent stay as the clone's previous use left
        /// them.
        /// </summary>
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

        /// <summary>
        /// The position is in world space, and the clone also turns to the parent's forward
        /// direction before it is attached.
        /// </summary>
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
