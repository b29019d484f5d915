using WordIdle.Engine;

/// <summary>
/// Lists heavy objects of the loaded scenes, inactive ones included, in the engine's order. The engine's
/// materials are the shape styles: a shape renderer or UI image has one; a line renderer's points are its vertices.
/// </summary>
public class SceneAnalyzerObject : Component
{
    public List<GameObject> FindMaterialMoreThan(int materialLimit)
    {
        var result = new List<GameObject>();
        foreach (var c in AllComponents())
            if (MaterialsOf(c) is { } materials && materials.Length > materialLimit) result.Add(c.GameObject);
        return result;
    }

    public List<GameObject> FindVertexMoreThan(int vertexLimit)
    {
        var result = new List<GameObject>();
        foreach (var c in AllComponents())
            if (c is LineRenderer line && line.PositionCount > vertexLimit) result.Add(c.GameObject);
        return result;
    }

    public List<GameObject> FindObjectsWithMaterial(ShapeStyle m)
    {
        var result = new List<GameObject>();
        foreach (var c in AllComponents())
        {
            if (MaterialsOf(c) is not { } materials || Array.IndexOf(materials, m) < 0) continue;
            if (!result.Contains(c.GameObject)) result.Add(c.GameObject);
        }
        return result;
    }

    private static ShapeStyle[]? MaterialsOf(Component c) => c switch
    {
        ShapeRenderer s => new[] { s.Style },
        Image i => new[] { i.Style },
        Renderer => Array.Empty<ShapeStyle>(),
        _ => null,
    };

    /// <summary>Every component of every object in the open scenes, depth first in hierarchy order.</summary>
    private IEnumerable<Component> AllComponents()
    {
        var scenes = World.Scenes;
        for (int s = 0; s < scenes.OpenCount; s++)
        {
            var scene = scenes.GetOpen(s);
            for (int r = 0; r < scene.RootCount; r++)
                foreach (var c in Walk(scene.GetRoot(r).Transform)) yield return c;
        }
    }

    private static IEnumerable<Component> Walk(Transform t)
    {
        foreach (var c in t.GameObject.Components) yield return c;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in Walk(t.GetChild(i))) yield return c;
    }
}
