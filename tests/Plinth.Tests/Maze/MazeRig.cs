/*
 * Builds the smallest scene in which PlayerMovement can run, so tests can place points and steer
 * without a level file. The constructor starts the scene, puts the game in its running state and
 * wires up an inactive player. Tests then add points with Point, link them with Connect and call
 * Go, which must come last because the player picks its nearest point on its first frame.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

/// <summary>A player, its movement and a few travel points built in code, on a headless engine.</summary>
internal sealed class MazeRig : IDisposable
{
    public const int GroundLayer = 8;

    public MazeRig(float frameDelta = 0.01f, float durationPerUnit = 0.1f, float stopOffset = 0f)
    {
        var settings = TestSettings.Defaults();
        // The setting is a bit mask, not a layer number: layer 8 becomes 1 << 8 = 256.
        settings.Get<GameplaySettings>().groundLayer = 1 << GroundLayer;
        Scene = new TestScene(settings, frameDelta: frameDelta).Start();
        Machine = Scene.Add<GameStateMachine>();
        Machine.Push(new RunningState());

        var e = Scene.Entity("Player");
        e.SetActive(false);
        Player = e.AddComponent<Player>();
        Shake = e.AddComponent<TweenAnimation>();
        Shake.kind = TweenAnimationKind.ShakePosition;
        Shake.autoPlay = false;
        TestScene.Configure(Player, "_shake", Shake);
        Travel = e.AddComponent<MovementAnimation>();
        TestScene.Configure(Travel, "_playMode", AnimationPlayMode.PlayByScript);
        // Linear easing keeps the speed even, so tests can work out how far a slide has come from
        // the frames run.
        TestScene.Configure(Travel, "_ease", Ease.Linear);
        Movement = e.AddComponent<PlayerMovement>();
        var body = Scene.Entity("Body");
        body.Transform.SetParent(e.Transform, false);
        var act = Scene.Entity("Act");
        act.Transform.SetParent(e.Transform, false);
        Action = act.AddComponent<ScaleAnimation>();
        TestScene.Configure(Action, "_playMode", AnimationPlayMode.PlayByScript);
        TestScene.Configure(Action, "duration", 0.2f);
        TestScene.Configure(Movement, "_durationPerUnit", durationPerUnit);
        TestScene.Configure(Movement, "_stopAnimationOffset", stopOffset);
        TestScene.Configure(Movement, "_travelAnimation", Travel);
        TestScene.Configure(Movement, "_bodyFolder", body.Transform);
        TestScene.Configure(Movement, "_actionAnimations", new PAnimation[] { Action });
        Body = body.Transform;
    }

    public TestScene Scene { get; }
    public GameStateMachine Machine { get; }
    public Player Player { get; }
    public TweenAnimation Shake { get; }
    public MovementAnimation Travel { get; }
    public PlayerMovement Movement { get; }
    public ScaleAnimation Action { get; }
    public Transform Body { get; }
    public Vector3 Position => Movement.Transform.Position;

    public TravelPoint Point(string name, float x, float z)
    {
        var p = Scene.Add<TravelPoint>(name);
        p.Transform.Position = new Vector3(x, 0f, z);
        return p;
    }

    /// <summary>
    /// Links one way; a slide back needs a second call with the points swapped.
    /// </summary>
    public static void Connect(TravelPoint from, params TravelPoint[] to) => from.connections.AddRange(to);

    /// <summary>Starts the player (its first frame picks the nearest point).</summary>
    public MazeRig Go()
    {
        Movement.Entity.SetActive(true);
        Scene.Step();
        return this;
    }

    /// <summary>
    /// Returns false when the frames run out instead of throwing, so callers should assert the
    /// result. After a key tap, step one frame first: the player still counts as idle until it has
    /// read the key.
    /// </summary>
    public bool WaitIdle(int maxFrames = 2000) => Scene.Host.RunUntil(() => Movement.IsIdle, maxFrames);

    public void Dispose() => Scene.Dispose();
}
