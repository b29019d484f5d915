namespace WordIdle.Engine;

/// <summary>
/// A skinned mesh's blend-shape weights (0–100 by convention). The 2D host draws no meshes; the weights are
/// kept so that animation code and tweens can drive them and a drawing host could read them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<float> _weights = new();

    public int BlendShapeCount => _weights.Count;

    /// <summary>The weight of shape <paramref name="index"/>; 0 for a shape the mesh does not have.</summary>
    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Count ? _weights[index] : 0f;

    /// <summary>Sets a weight; a negative index is ignored, a new index adds shapes up to it.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        if (index < 0) return;
        while (_weights.Count <= index) _weights.Add(0f);
        _weights[index] = value;
    }
}
