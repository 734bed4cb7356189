namespace Plinth.Platform;

/// <summary>A list of live renderers of one kind that adds and removes in constant time (order is not kept).</summary>
public sealed class RenderList<T> where T : Renderer
{
    private T[] _items = new T[64];
    private int _count;

    public int Count => _count;

    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Add(T item)
    {
        if (item.WorldSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.WorldSlot = _count;
        _items[_count++] = item;
    }

    internal void Remove(T item)
    {
        int slot = item.WorldSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--_count];
        _items[slot] = last;
        last.WorldSlot = slot;
        _items[_count] = null!;
        item.WorldSlot = -1;
    }
}

/// <summary>
/// Everything a host draws, gathered per engine: the live renderers by kind, the cameras and the virtual camera rigs.
/// </summary>
/// <remarks>Components register themselves while enabled and active, so walking these lists never meets a dead one.</remarks>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _rigs = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<TextLabel> _labels = new();
    private uint _emitterSeeds = 0x2545F491u;
    private long _activations;

    internal RenderWorld() { }

    public RenderList<MeshRenderer> MeshRenderers { get; } = new();
    public RenderList<SkinnedMeshRenderer> SkinnedMeshRenderers { get; } = new();
    public RenderList<SpriteRenderer> SpriteRenderers { get; } = new();
    public RenderList<LineRenderer> LineRenderers { get; } = new();
    public RenderList<ParticleEmitter> ParticleEmitters { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera marked main, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].IsMain) return _cameras[i];
            return null;
        }
    }

    /// <summary>The UI's canvases, raycast, pointer events and focus.</summary>
    public UiSystem Ui { get; internal set; } = null!;

    /// <summary>Enabled virtual camera rigs.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => _rigs;

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: MeshRenderers.Add(m); break;
            case SkinnedMeshRenderer s: SkinnedMeshRenderers.Add(s); break;
            case SpriteRenderer s: SpriteRenderers.Add(s); break;
            case LineRenderer l: LineRenderers.Add(l); break;
            case ParticleEmitter p: ParticleEmitters.Add(p); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: MeshRenderers.Remove(m); break;
            case SkinnedMeshRenderer s: SkinnedMeshRenderers.Remove(s); break;
            case SpriteRenderer s: SpriteRenderers.Remove(s); break;
            case LineRenderer l: LineRenderers.Remove(l); break;
            case ParticleEmitter p: ParticleEmitters.Remove(p); break;
        }
    }

    /// <summary>Enabled text labels, in the order they were enabled (a scene's own order after a load).</summary>
    public IReadOnlyList<TextLabel> Labels => _labels;

    internal void AddLabel(TextLabel label)
    {
        if (!_labels.Contains(label)) _labels.Add(label);
    }

    internal void RemoveLabel(TextLabel label) => _labels.Remove(label);

    /// <summary>The light of the scene: the first enabled directional light, else the fallback.</summary>
    public LightSettings Light => _lights.Count > 0 ? _lights[0].Settings : DirectionalLight.Fallback;

    internal void AddLight(DirectionalLight light)
    {
        if (!_lights.Contains(light)) _lights.Add(light);
    }

    internal void RemoveLight(DirectionalLight light) => _lights.Remove(light);

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddRig(VirtualCamera rig)
    {
        rig.ActivationOrder = ++_activations;
        if (!_rigs.Contains(rig)) _rigs.Add(rig);
    }

    internal void RemoveRig(VirtualCamera rig) => _rigs.Remove(rig);

    internal uint NextEmitterSeed()
    {
        _emitterSeeds = _emitterSeeds * 747796405u + 2891336453u;
        return _emitterSeeds == 0 ? 1u : _emitterSeeds;
    }
}
