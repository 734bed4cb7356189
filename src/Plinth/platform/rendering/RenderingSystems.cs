namespace Plinth.Platform;

/// <summary>Installs the engine's own rendering-side systems: particles, virtual cameras, visibility and the UI.</summary>
internal static class RenderingSystems
{
    public static void Install(EngineRuntime runtime)
    {
        runtime.AddSystem(new ParticleSimulation());
        runtime.AddSystem(new VirtualCameraSystem());
        runtime.AddSystem(new VisibilitySystem());
        runtime.Input.UiRaycaster = runtime.Rendering.Ui = runtime.AddSystem(new UiSystem());
    }
}

/// <summary>Steps every playing particle emitter with the frame's game time, so headless runs see the same particles.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    protected internal override void Frame()
    {
        var emitters = Runtime.Rendering.ParticleEmitters;
        float dt = Runtime.Time.DeltaTime;
        for (int i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt);
    }
}

/// <summary>
/// Tracks which renderers some enabled camera sees and raises <see cref="Component.OnBecameVisible"/> when one comes
/// into view. Runs in the draw phase before any host draws, after the virtual cameras have placed the cameras.
/// </summary>
public sealed class VisibilitySystem : EngineSystem
{
    private Frustum[] _frusta = new Frustum[4];
    private int _frustumCount;
    private readonly List<Renderer> _cameIntoView = new();
    private readonly List<Component> _scratch = new();

    public override int Order => -1000;

    protected internal override void Draw() => Update();

    /// <summary>Checks every renderer now (the frame loop does this each frame).</summary>
    public void Update()
    {
        var world = Runtime.Rendering;
        var cameras = world.Cameras;
        _frustumCount = 0;
        if (Runtime.Input.ScreenWidth > 0 && Runtime.Input.ScreenHeight > 0)
        {
            if (_frusta.Length < cameras.Count) _frusta = new Frustum[cameras.Count * 2];
            for (int i = 0; i < cameras.Count; i++) _frusta[_frustumCount++] = cameras[i].Frustum;
        }

        Check(world.MeshRenderers);
        Check(world.SkinnedMeshRenderers);
        Check(world.SpriteRenderers);
        Check(world.LineRenderers);
        Check(world.ParticleEmitters);

        // Hooks run after the walk: they may enable, disable or destroy renderers.
        for (int i = 0; i < _cameIntoView.Count; i++) Raise(_cameIntoView[i]);
        _cameIntoView.Clear();
    }

    private void Check<T>(RenderList<T> list) where T : Renderer
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            bool visible = false;
            if (_frustumCount > 0)
            {
                var b = r.Bounds;
                for (int f = 0; f < _frustumCount; f++)
                    if (_frusta[f].Intersects(b)) { visible = true; break; }
            }
            if (visible && !r.IsVisible) _cameIntoView.Add(r);
            r.IsVisible = visible;
        }
    }

    private void Raise(Renderer r)
    {
        if (!r.IsActiveAndEnabled || !r.IsVisible) return;
        var entity = r.EntityUnchecked;
        _scratch.Clear();
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++) _scratch.Add(components[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnBecameVisible(); }
            catch (Exception e) { Runtime.ReportHookError(c, e); }
        }
        _scratch.Clear();
    }
}
