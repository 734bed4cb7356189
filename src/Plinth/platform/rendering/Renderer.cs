using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// Base of everything the renderer draws: world bounds, the shadow flag and visibility to the scene's cameras.
/// </summary>
/// <remarks>
/// A renderer is drawn while it is enabled and its entity is active. When its bounds enter the view of an enabled
/// camera after being outside every camera's view (or on its first visible frame), the engine raises
/// <see cref="Component.OnBecameVisible"/> on every live component of its entity, after the virtual cameras have moved
/// and before drawing. The headless host computes it the same way from the screen size in <see cref="InputState"/>.
/// </remarks>
public abstract class Renderer : Behaviour
{
    internal int WorldSlot = -1;
    private int _matrixVersion = -1;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;

    [Configured] private bool _castShadows = true;

    /// <summary>Whether the renderer throws a shadow in the lit pass.</summary>
    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    /// <summary>Inside some enabled camera's view on the last checked frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Bumped when what the host must prepare changes (mesh, material); hosts key their caches on it.</summary>
    public int StateVersion { get; protected set; }

    private int _hostCacheVersion = -1;

    /// <summary>
    /// A slot the drawing host owns on each renderer, to keep what it prepared for it (a batch entry, an uploaded
    /// mesh) without a lookup per frame. The engine never reads it. It may hold something made for an older
    /// <see cref="StateVersion"/>: see <see cref="IsHostCacheCurrent"/>; the host releases what it replaces.
    /// </summary>
    public object? HostCache { get; private set; }

    /// <summary>Whether <see cref="HostCache"/> was set since the renderer last changed what the host must prepare.</summary>
    public bool IsHostCacheCurrent => _hostCacheVersion == StateVersion;

    /// <summary>Stores the host's data for this renderer, made for its current <see cref="StateVersion"/>.</summary>
    public void SetHostCache(object? value)
    {
        HostCache = value;
        _hostCacheVersion = StateVersion;
    }

    /// <summary>Local to world, cached until the transform (or an ancestor) changes.</summary>
    public ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            var t = EntityUnchecked.TransformUnchecked;
            if (t.Version != _matrixVersion)
            {
                _worldMatrix = t.LocalToWorldMatrix;
                _matrixVersion = t.Version;
            }
            return ref _worldMatrix;
        }
    }

    private protected RenderWorld World => EntityUnchecked.Runtime.Rendering;

    protected internal override void OnEnabled() => World.Add(this);

    protected internal override void OnDisabled()
    {
        World.Remove(this);
        IsVisible = false;
    }
}

/// <summary>A renderer of a lit procedural mesh with a material: the shared part of the mesh renderers.</summary>
public abstract class SurfaceRenderer : Renderer
{
    [Configured] private MeshShape? _mesh;
    [Configured] private Material? _material;
    private bool _ownsMaterial;
    private MeshData? _meshData;

    /// <summary>The procedural mesh shown; assign a new shape to change it.</summary>
    public MeshShape Mesh
    {
        get => _mesh ??= DefaultShape();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Built (and checked) before anything changes, so a bad shape leaves the renderer as it was.
            var data = MeshLibrary.Get(value);
            _mesh = value.Clone();
            _meshData = data;
            OnMeshChanged();
            StateVersion++;
            // A renderer whose scene-data shape failed when it was enabled starts drawing once given a good one.
            if (IsActiveAndEnabled && WorldSlot < 0) World.Add(this);
        }
    }

    /// <summary>The built mesh of <see cref="Mesh"/>.</summary>
    public MeshData MeshData => _meshData ??= MeshLibrary.Get(Mesh);

    /// <summary>The shared material (the library's default when none is set). Setting it is visible on the next drawn frame.</summary>
    public Material SharedMaterial
    {
        get => _material ?? MaterialLibrary.Default;
        set
        {
            if (ReferenceEquals(_material, value) && !_ownsMaterial) return;
            _material = value;
            _ownsMaterial = false;
            StateVersion++;
        }
    }

    /// <summary>
    /// This renderer's own material: reading it the first time copies the shared one, so changing it changes only
    /// this renderer (and draws it apart from its former batch). Setting it is the same as setting <see cref="SharedMaterial"/>.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = SharedMaterial.Clone();
                _ownsMaterial = true;
                StateVersion++;
            }
            return _material!;
        }
        set => SharedMaterial = value;
    }

    private int _boundsVersion = -1, _boundsState = -1;
    private Bounds _bounds;

    /// <summary>The mesh's box moved into the world, cached until the transform or the mesh changes.</summary>
    public override Bounds Bounds
    {
        get
        {
            int version = EntityUnchecked.TransformUnchecked.Version;
            if (version != _boundsVersion || StateVersion != _boundsState)
            {
                _bounds = MeshData.LocalBounds.Transformed(WorldMatrix);
                _boundsVersion = version;
                _boundsState = StateVersion;
            }
            return _bounds;
        }
    }

    protected internal override void OnEnabled()
    {
        // A shape from scene data that cannot be built fails here, once, naming the entity, and the renderer stays out of the world.
        _ = MeshData;
        base.OnEnabled();
    }

    private protected virtual MeshShape DefaultShape() => MeshShape.Box(Vector3.One);

    private protected virtual void OnMeshChanged() { }
}

/// <summary>Draws a procedural mesh with a material, lit; equal meshes with the same shared material are drawn instanced.</summary>
public sealed class MeshRenderer : SurfaceRenderer
{
}
