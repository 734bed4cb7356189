/*
 * Checks how the floor chunks of a maze get painted, which splashes that leaves and when the level
 * counts as won. Helpers build chunks, a painter and a splash emitter inside a MazeRig scene,
 * keeping each entity switched off until its components are in place. Some tests then move the
 * painter, step the scene and read the chunks and particles; others call Paint on a chunk directly
 * or watch the state machine for WinState. One static Paint material is shared, so Assert.Same can
 * tell whether a renderer took that very instance.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class PaintingTests
{
    private static readonly Material Paint = new("Paint", new Color(1f, 0.4f, 0.6f, 1f));

    /// <summary>
    /// Builds one floor tile at the given x. With onPlatform it also carries a MovingPlatform, and
    /// then it refuses paint until that platform has moved.
    /// </summary>
    internal static MazeChunk Chunk(MazeRig rig, float x, bool onPlatform = false)
    {
        var e = rig.Scene.Entity($"Chunk {x}");
        // The entity stays inactive while it is put together, so its components come alive only
        // when all of them are present.
        e.SetActive(false);
        e.Layer = MazeRig.GroundLayer;
        e.Transform.Position = new Vector3(x, 0f, 0f);
        e.AddComponent<MeshRenderer>();
        // The box is one unit wide, so chunks at neighbouring whole numbers touch and form a row
        // without gaps. Its top lies at y = 0.15, which the splash heights below depend on.
        e.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.3f, 1f);
        if (onPlatform)
        {
            e.AddComponent<MovementAnimation>();
            e.AddComponent<MovingPlatform>();
        }
        var chunk = e.AddComponent<MazeChunk>();
        e.SetActive(true);
        return chunk;
    }

    /// <summary>A bare painter: its probe points down from half a unit up.</summary>
    private static PlayerPainting Painter(MazeRig rig, float x)
    {
        var e = rig.Scene.Entity("Painter");
        e.SetActive(false);
        e.Transform.Position = new Vector3(x, 0f, 0f);
        var ray = rig.Scene.Entity("Ray");
        ray.Transform.SetParent(e.Transform, false);
        ray.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // A turn of 90 degrees about x points the probe's forward axis straight down. From y = 0.5
        // it meets a chunk's top after 0.35 units, well inside the length of 2 set below.
        ray.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var painting = e.AddComponent<PlayerPainting>();
        // Fields are set by name, so these strings have to match the component's field names
        // letter for letter, including _painMaterial, and must follow any rename.
        TestScene.Configure(painting, "_middleRay", ray.Transform);
        TestScene.Configure(painting, "_raycastLength", 2f);
        TestScene.Configure(painting, "_painMaterial", Paint);
        e.SetActive(true);
        return painting;
    }

    [Fact]
    public void A_jump_over_several_chunks_between_two_probes_paints_every_one_but_a_teleport_is_not_swept()
    {
        using var rig = new MazeRig(frameDelta: 0.1f);
        var row = Enumerable.Range(0, 8).Select(i => Chunk(rig, i)).ToArray();
        var far = Chunk(rig, 30);
        var painter = Painter(rig, 0);
        rig.Scene.Step();
        Assert.True(row[0].WasPainted);
        // The painter covers seven units in one frame, so the probe never stands over chunks 1 to
        // 6. They can be painted only by sweeping the stretch between the old and the new
        // position.
        painter.Transform.Position = new Vector3(7f, 0f, 0f);
        rig.Scene.Step();
        Assert.All(row, c => Assert.True(c.WasPainted, c.Name));
        Assert.Same(Paint, row[3].Get<MeshRenderer>()!.SharedMaterial);

        // These chunks lie between 7 and 30. The next move is 23 units long and counts as a
        // teleport, so only the chunk at the destination may be painted; the limit between sweep
        // and teleport lies somewhere from 7 to 23 units.
        var gap = Enumerable.Range(10, 3).Select(i => Chunk(rig, i)).ToArray();
        painter.Transform.Position = new Vector3(30f, 0f, 0f);
        rig.Scene.Step();
        Assert.True(far.WasPainted);
        Assert.All(gap, c => Assert.False(c.WasPainted, c.Name));
    }

    /// <summary>A splash emitter on the painter, whose drops stay where they are born until the test looks.</summary>
    private static ParticleEmitter Splash(MazeRig rig, PlayerPainting painter, params Color[] palette)
    {
        var e = rig.Scene.Entity("Splash");
        e.SetActive(false);
        e.Transform.SetParent(painter.Transform, false);
        var emitter = e.AddComponent<ParticleEmitter>();
        // The emitter must not start by itself, or drops that no painted chunk caused would enter
        // the counts.
        emitter.PlayOnEnable = false;
        // Three drops per burst make the count readable as splashes: 15 drops are five splashes.
        // No speed, no gravity and a life of 100 seconds keep them countable at their birthplace.
        emitter.Burst = 3;
        emitter.Speed = Vector2.Zero;
        emitter.GravityScale = 0f;
        emitter.Lifetime = new Vector2(100f, 100f);
        emitter.Colors.AddRange(palette);
        TestScene.Configure(painter, "_paintEffect", emitter);
        e.SetActive(true);
        return emitter;
    }

    [Fact]
    public void Each_newly_painted_chunk_gets_one_splash_at_its_place_in_the_paint_colour_and_nothing_else_splashes()
    {
        using var rig = new MazeRig(frameDelta: 0.1f);
        var row = Enumerable.Range(0, 5).Select(i => Chunk(rig, i)).ToArray();
        var platform = Chunk(rig, 5, onPlatform: true);
        var painter = Painter(rig, 0);
        var splash = Splash(rig, painter);
        rig.Scene.Step();
        Assert.Equal(3, splash.ParticleCount);
        // The palette is empty here, so the drops take the colour of the paint material.
        Assert.Equal(Paint.color, splash.Particles[0].StartColor);

        // A fast slide over the row: every chunk it crossed splashes once, on its top over its centre.
        painter.Transform.Position = new Vector3(4f, 0f, 0f);
        rig.Scene.Step(3);
        // Chunk 0 gave 3 drops on the first step, and the four newly crossed chunks add 3 each: 3
        // + 12 = 15.
        Assert.Equal(15, splash.ParticleCount);
        var xs = new SortedSet<float>();
        // Rounding to two places removes tiny float differences, so the sorted set keeps one x per
        // splashed chunk.
        foreach (var p in splash.Particles) xs.Add(MathF.Round(p.Position.X, 2));
        Assert.Equal(new float[] { 0, 1, 2, 3, 4 }, xs);
        foreach (var p in splash.Particles) Assert.InRange(p.Position.Y, 0.15f, 0.5f);

        // Back over painted chunks and onto an unmoved platform: no splash.
        painter.Transform.Position = new Vector3(5f, 0f, 0f);
        rig.Scene.Step(2);
        painter.Transform.Position = new Vector3(0f, 0f, 0f);
        rig.Scene.Step(2);
        Assert.Equal(15, splash.ParticleCount);
        // The platform under this chunk was never moved, so the paint was refused, and a refused
        // paint must not splash either.
        Assert.False(platform.WasPainted);
        Assert.All(row, c => Assert.True(c.WasPainted));
    }

    [Fact]
    public void A_splash_with_a_palette_of_its_own_keeps_it_and_a_switched_off_splash_stays_empty()
    {
        using var rig = new MazeRig();
        var first = Chunk(rig, 0);
        var painter = Painter(rig, 0);
        var white = new Color(1f, 1f, 1f, 1f);
        var splash = Splash(rig, painter, white);
        rig.Scene.Step();
        Assert.Equal(3, splash.ParticleCount);
        // With a colour in its own palette the emitter stays white instead of taking the pink of
        // Paint.
        Assert.All(splash.Particles.ToArray(), p => Assert.Equal(white, p.StartColor));

        // A switched-off effect is skipped, not filled with drops that would never move.
        splash.Entity.SetActive(false);
        var second = Chunk(rig, 1);
        painter.Transform.Position = new Vector3(1f, 0f, 0f);
        rig.Scene.Step();
        Assert.True(second.WasPainted);
        // The three drops from the first chunk are gone once the emitter is off, and painting the
        // second chunk adds none, although the paint itself still takes effect.
        Assert.Equal(0, splash.ParticleCount);
        Assert.True(first.WasPainted);
    }

    [Fact]
    public void A_chunk_on_an_unmoved_platform_stays_unpainted_until_the_platform_has_moved_and_paints_once()
    {
        using var rig = new MazeRig();
        var chunk = Chunk(rig, 0, onPlatform: true);
        var renderer = chunk.Get<MeshRenderer>()!;
        var before = renderer.SharedMaterial;
        // Asking several times shows that refusals don't add up to an acceptance.
        for (int i = 0; i < 3; i++) chunk.Paint(Paint);
        Assert.False(chunk.WasPainted);
        Assert.Same(before, renderer.SharedMaterial);

        chunk.Get<MovingPlatform>()!.Move();
        // No step lies between Move and Paint: the chunk accepts paint as soon as the platform has
        // been told to move, not when its animation ends.
        chunk.Paint(Paint);
        Assert.True(chunk.WasPainted);
        Assert.Same(Paint, renderer.SharedMaterial);
        int version = renderer.StateVersion;
        chunk.Paint(new Material("Other", Color.Black));
        Assert.Same(Paint, renderer.SharedMaterial);
        // An unchanged version shows that the second Paint left the renderer alone altogether,
        // which comparing materials can't prove.
        Assert.Equal(version, renderer.StateVersion);
    }

    [Fact]
    public void The_detector_wins_within_a_tenth_of_a_second_of_the_last_paint_and_never_without_chunks()
    {
        // A scene without chunks is a maze that failed to build: it once counted as won, and the pass was saved.
        using (var rig = new MazeRig(frameDelta: 0.01f))
        {
            rig.Scene.Add<GameWinDetector>();
            // Sixty steps of 0.01 s are 0.6 s, several times the detector's tenth of a second, so
            // a check has had time to run on the empty level.
            rig.Scene.Step(60);
            Assert.False(rig.Machine.Was<WinState>());
        }

        using var level = new MazeRig(frameDelta: 0.01f);
        var a = Chunk(level, 0);
        var b = Chunk(level, 5);
        var detector = level.Scene.Add<GameWinDetector>();
        level.Scene.Step(3);
        a.Paint(Paint);
        // After 0.2 s with one of two chunks painted there must still be no win.
        level.Scene.Step(20);
        Assert.False(level.Machine.Was<WinState>());
        b.Paint(Paint);
        // One frame after the last paint the win is not there yet, because the detector looks at
        // intervals and not in every frame. Ten more frames make up the tenth of a second within
        // which it must notice.
        level.Scene.Step();
        Assert.False(level.Machine.Was<WinState>());
        level.Scene.Step(10);
        Assert.True(level.Machine.Was<WinState>());
        // The detector switches itself off on winning, and the win state is entered a single time.
        Assert.False(detector.Enabled);
        Assert.Equal(1, level.Machine.Count<WinState>());
    }

    [Fact]
    public void Reaching_the_finish_wins_with_chunks_left_unpainted_and_shows_its_win_entity()
    {
        using var rig = new MazeRig(frameDelta: 0.02f);
        var start = rig.Point("Start", 0, 0);
        var end = rig.Point("End", 4, 0);
        MazeRig.Connect(start, end);
        // This chunk lies at x = 9, beyond the route's end at 4, so it stays unpainted and the win
        // can't be owed to a fully painted floor.
        Chunk(rig, 9);
        var finish = rig.Scene.Entity("Finish");
        finish.SetActive(false);
        finish.Transform.Position = new Vector3(4f, 0f, 0f);
        finish.AddComponent<BoxCollider>().IsTrigger = true;
        var shown = rig.Scene.Entity("Confetti");
        shown.SetActive(false);
        TestScene.Configure(finish.AddComponent<Finish>(), "_activateOnWin", shown);
        finish.SetActive(true);
        var body = rig.Movement.Entity;
        // The collider and the kinematic body give the moving player something that can enter the
        // finish's trigger.
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        rig.Go();
        // Key A sends the player towards +x, which is where the end point and the finish are.
        rig.Scene.Input.Tap(Key.A);
        Assert.True(rig.Scene.Host.RunUntil(() => rig.Machine.Was<WinState>(), 200));
        Assert.True(shown.ActiveSelf);
    }
}
