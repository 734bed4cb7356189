using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

/// <summary>A float for tweens to drive, with static accessors so tests use the allocation-free form.</summary>
public sealed class Box
{
    public float V;

    public static readonly Func<object, float> Get = static o => ((Box)o).V;
    public static readonly Action<object, float> Set = static (o, v) => ((Box)o).V = v;

    public Tween To(float to, float duration) => Tweens.Float(this, Get, Set, to, duration);
}

/// <summary>A headless engine stepping 1/8 s per frame (exact in binary), with hook errors thrown to the test.</summary>
public abstract class TweenFixture : IDisposable
{
    public const float Frame = 0.125f;

    protected TweenFixture()
    {
        Host = new HeadlessHost(Frame);
        Host.Runtime.RethrowHookErrors = true;
        Host.Start();
    }

    protected HeadlessHost Host { get; }

    protected static TweenSystem System => TweenSystem.Current;

    /// <summary>Runs frames covering <paramref name="seconds"/> (a multiple of <see cref="Frame"/>).</summary>
    protected void Seconds(float seconds) => Host.Run((int)MathF.Round(seconds / Frame));

    protected static Entity NewEntity(string name = "e") => Engine.CreateEntity(name);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
