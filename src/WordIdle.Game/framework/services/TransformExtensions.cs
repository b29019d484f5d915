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

        /// <summary>A clone under the same parent at <paramref name="newPosition"/> (world origin when none); none when refused.</summary>
        public static Transform? CloneTransform(this Transform transform, Vector3? newPosition = null, string? name = null) =>
            CloneTransform(transform, transform.Parent, newPosition, name);

        /// <summary>
        /// A clone under <paramref name="newParent"/>. Objects made from a template are rebuilt by the template's
        /// builder; other objects are copied only when they and their children carry nothing but transforms
        /// (then the copy is complete). Any other object is refused with an error and none is returned: a copy
        /// without its components would look like a clone and behave like nothing.
        /// </summary>
        public static Transform? CloneTransform(this Transform transform, Transform? newParent, Vector3? newPosition = null, string? name = null)
        {
            var source = transform.GameObject;
            GameObject clone;
            if (source.GetComponent<PrefabSource>() is not null) clone = Prefab.Instantiate(source, newParent);
            else if (FirstComponent(transform) is { } c)
            {
                Log.Error($"CloneTransform: '{source.Name}' was not made from a template and carries {c.GetType().Name} on '{c.GameObject.Name}'; not cloned");
                return null;
            }
            else clone = CopyBare(transform, newParent);
            clone.Name = name ?? source.Name;
            clone.Transform.Position = newPosition ?? Vector3.Zero;
            return clone.Transform;
        }

        private static Component? FirstComponent(Transform t)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (EngineObject.IsAlive(components[i])) return components[i];
            for (int i = 0; i < t.ChildCount; i++)
                if (FirstComponent(t.GetChild(i)) is { } c) return c;
            return null;
        }

        private static GameObject CopyBare(Transform t, Transform? parent)
        {
            var source = t.GameObject;
            var copy = new GameObject(source.Name, t is RectTransform, parent);
            copy.Transform.LocalPosition = t.LocalPosition;
            copy.Transform.LocalRotation = t.LocalRotation;
            copy.Transform.LocalScale = t.LocalScale;
            if (t is RectTransform from && copy.Transform is RectTransform to)
            {
                to.AnchorMin = from.AnchorMin;
                to.AnchorMax = from.AnchorMax;
                to.Pivot = from.Pivot;
                to.SizeDelta = from.SizeDelta;
                to.AnchoredPosition = from.AnchoredPosition;
            }
            copy.Layer = source.Layer;
            copy.Tag = source.Tag;
            for (int i = 0; i < t.ChildCount; i++) CopyBare(t.GetChild(i), copy.Transform);
            copy.SetActive(source.ActiveSelf);
            return copy;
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
