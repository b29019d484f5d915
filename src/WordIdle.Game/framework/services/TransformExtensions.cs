using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Editing of world coordinates, clones, children and layers.</summary>
    public static class TransformExtensions
    {
        public static Vector3 ChangeX(this Transform trans, float x) { var p = trans.Position with { X = x }; trans.Position = p; return p; }
        public static Vector3 ChangeY(this Transform trans, float y) { var p = trans.Position with { Y = y }; trans.Position = p; return p; }
        public static Vector3 ChangeZ(this Transform trans, float z) { var p = trans.Position with { Z = z }; trans.Position = p; return p; }

        /// <summary>A clone under the same parent at <paramref name="newPosition"/> (world origin when none).</summary>
        public static Transform CloneTransform(this Transform transform, Vector3? newPosition = null, string? name = null) =>
            CloneTransform(transform, transform.Parent, newPosition, name);

        /// <summary>
        /// A clone under <paramref name="newParent"/>. Objects made from a template are rebuilt by the template's
        /// builder; any other object can only be copied as a bare object with the same name and local pose.
        /// </summary>
        public static Transform CloneTransform(this Transform transform, Transform? newParent, Vector3? newPosition = null, string? name = null)
        {
            var source = transform.GameObject;
            GameObject clone;
            if (source.GetComponent<PrefabSource>() is not null) clone = Prefab.Instantiate(source, newParent);
            else
            {
                Log.Warning($"CloneTransform: '{source.Name}' was not made from a template; its components are not copied");
                clone = new GameObject(source.Name, transform is RectTransform, newParent);
                clone.Transform.LocalRotation = transform.LocalRotation;
                clone.Transform.LocalScale = transform.LocalScale;
                clone.Layer = source.Layer;
                clone.Tag = source.Tag;
            }
            clone.Name = name ?? source.Name;
            clone.Transform.Position = newPosition ?? Vector3.Zero;
            return clone.Transform;
        }

        public static void DestroyChildren(this Transform parent)
        {
            for (int i = 0; i < parent.ChildCount; i++) EngineObject.Destroy(parent.GetChild(i).GameObject);
        }

        /// <summary>Destroys every direct child except those whose name is in <paramref name="ignoreArr"/>.</summary>
        public static void DestroyChildren(this Transform parent, string[] ignoreArr)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (Array.IndexOf(ignoreArr, child.Name) < 0) EngineObject.Destroy(child.GameObject);
            }
        }

        public static void SetAllChildrenLayer(this Transform parent, int layer)
        {
            parent.GameObject.Layer = layer;
            for (int i = 0; i < parent.ChildCount; i++) SetAllChildrenLayer(parent.GetChild(i), layer);
        }

        public static void ResetTransformation(this Transform trans)
        {
            trans.Position = Vector3.Zero;
            trans.LocalRotation = Quaternion.Identity;
            trans.LocalScale = Vector3.One;
        }
    }

    /// <summary>Run-time wiring of event-trigger entries: always the first entry of a type.</summary>
    public static class EventTriggerExtensions
    {
        public static void AddListener(this EventTrigger trigger, EventTriggerType triggerType, Action<PointerEventData> action)
        {
            var entry = trigger.Find(triggerType);
            if (entry is null)
            {
                entry = new EventTrigger.Entry(triggerType);
                trigger.Triggers.Add(entry);
            }
            entry.Callback.AddListener(action);
        }

        public static void RemoveListener(this EventTrigger trigger, EventTriggerType triggerType, Action<PointerEventData> action) =>
            trigger.Find(triggerType)?.Callback.RemoveListener(action);

        public static void RemoveAllListeners(this EventTrigger trigger, EventTriggerType triggerType) =>
            trigger.Find(triggerType)?.Callback.RemoveAllListeners();
    }
}
