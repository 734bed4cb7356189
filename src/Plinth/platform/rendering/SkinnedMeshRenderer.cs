namespace Plinth.Platform;

/// <summary>
/// Draws a procedural mesh whose blend shapes are mixed by weights, such as the soft body's squash and wobble.
/// </summary>
/// <remarks>
/// Weights are in percent: 0 leaves the mesh as built, 100 gives the full shape; other values (negative ones too)
/// extrapolate. The default mesh is the <see cref="MeshKind.SoftCube"/> with its two shapes (<see cref="SoftCubeShapes"/>).
/// Hosts blend again only when <see cref="WeightsVersion"/> moves.
/// </remarks>
public sealed class SkinnedMeshRenderer : SurfaceRenderer
{
    [Configured] private float[]? _blendShapeWeights;

    public int BlendShapeCount => MeshData.BlendShapes.Length;

    /// <summary>Bumped whenever a weight changes value.</summary>
    public int WeightsVersion { get; private set; }

    /// <summary>The current weights, one per blend shape.</summary>
    public ReadOnlySpan<float> BlendShapeWeights => Weights();

    public string GetBlendShapeName(int index)
    {
        CheckIndex(index);
        return MeshData.BlendShapes[index].Name;
    }

    public float GetBlendShapeWeight(int index)
    {
        CheckIndex(index);
        return Weights()[index];
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckIndex(index);
        if (!float.IsFinite(weight))
            throw new ArgumentOutOfRangeException(nameof(weight), weight, $"The weight of blend shape {index} on '{DisplayName}' must be a finite number.");
        var w = Weights();
        if (w[index] == weight) return;
        w[index] = weight;
        WeightsVersion++;
    }

    private protected override MeshShape DefaultShape() => MeshShape.SoftCube();

    private protected override void OnMeshChanged() => WeightsVersion++;

    private float[] Weights()
    {
        int count = MeshData.BlendShapes.Length;
        if (_blendShapeWeights is null || _blendShapeWeights.Length != count)
        {
            var resized = new float[count];
            if (_blendShapeWeights is not null) Array.Copy(_blendShapeWeights, resized, Math.Min(count, _blendShapeWeights.Length));
            _blendShapeWeights = resized;
        }
        return _blendShapeWeights;
    }

    private void CheckIndex(int index)
    {
        int count = BlendShapeCount;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Blend shape {index} does not exist: the mesh of '{DisplayName}' has {count} blend shape(s).");
    }
}
