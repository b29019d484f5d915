namespace WordIdle.Engine;

/// <summary>
/// Prefabs are builder functions. A template object remembers the builder that made it, so
/// "cloning" a template calls that builder, which wires the new hierarchy's internal references.
/// </summary>
public sealed class PrefabSource : Component
{
    public Func<Transform?, GameObject> Builder = static _ => new GameObject();
}

public static class Prefab
{
    private static GameObject TemplatesRoot(World w)
    {
        // The holder is an inactive root of the active scene: look there first (a few roots), since a search by
        // name walks every object of the world and found nothing here anyway (it sees active objects only).
        var root = FindInactiveRoot(w) ?? w.Find("__templates");
        if (root is not null) return root;
        var go = new GameObject("__templates");
        go.SetActive(false);
        return go;
    }

    private static GameObject? FindInactiveRoot(World w)
    {
        var s = w.ActiveScene;
        for (int i = 0; i < s.RootCount; i++)
            if (s.GetRoot(i).Name == "__templates") return s.GetRoot(i);
        return null;
    }

    /// <summary>Builds one inactive template instance (kept under a hidden root of the active scene) that <see cref="Instantiate"/> can clone.</summary>
    public static GameObject CreateTemplate(string name, Func<Transform?, GameObject> builder)
    {
        var holder = TemplatesRoot(World.Current);
        var go = builder(holder.Transform);
        go.Name = name;
        if (go.Transform.Parent != holder.Transform) go.Transform.SetParent(holder.Transform, false);
        go.AddComponent<PrefabSource>().Builder = builder;
        return go;
    }

    /// <summary>Makes a new copy of <paramref name="template"/> under <paramref name="parent"/> (world root when null).</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var source = template.GetComponent<PrefabSource>()
            ?? throw new InvalidOperationException($"'{template.Name}' is not a template");
        var go = source.Builder(parent);
        go.Name = template.Name;
        if (go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        go.AddComponent<PrefabSource>().Builder = source.Builder;
        return go;
    }
}
