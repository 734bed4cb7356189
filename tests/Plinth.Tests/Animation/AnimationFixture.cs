using Plinth.Animations;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Animation;

/// <summary>A started test scene stepping 1/8 s per frame (exact in binary), with the tween settings' defaults.</summary>
public abstract class AnimationFixture : IDisposable
{
    public const float Frame = 0.125f;

    protected AnimationFixture()
    {
        Settings = TestSettings.Defaults().Put(new TweenSettings());
        Scene = new TestScene(Settings, frameDelta: Frame).Start();
        Scene.Runtime.RethrowHookErrors = true;
    }

    protected TestScene Scene { get; }
    protected TestSettings Settings { get; }

    protected void Seconds(float seconds) => Scene.Step((int)MathF.Round(seconds / Frame));

    /// <summary>A component configured as scene data would be, before any of its hooks run.</summary>
    protected static T Make<T>(string name, params (string Field, object? Value)[] config) where T : Component, new()
    {
        var e = Engine.CreateEntity(name);
        return Attach<T>(e, config);
    }

    /// <summary>Adds a configured component to an existing entity: hooks run once it is configured.</summary>
    protected static T Attach<T>(Entity e, params (string Field, object? Value)[] config) where T : Component, new()
    {
        bool active = e.ActiveSelf;
        e.SetActive(false);
        var c = e.AddComponent<T>();
        foreach (var (field, value) in config) TestScene.Configure(c, field, value);
        if (c is IConfiguredComponent configured) configured.OnConfigured();
        e.SetActive(active);
        return c;
    }

    public void Dispose()
    {
        Scene.Dispose();
        GC.SuppressFinalize(this);
    }
}
