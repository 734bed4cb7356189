using System.Numerics;
using Plinth.Animations;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Content;
using Plinth.Tests.Maze;
using Plinth.Tests.Physics;
using Plinth.Tests.UI;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth.Tests.Regression;

/// <summary>
/// What a level played again allocated in play: each case here made something the first time it happened in a
/// scene (a list, a routine, a pooled object past the pool's size), so every replay paid again.
/// </summary>
public sealed class ReplayAllocationTests
{
    // A win window's buttons are new in each play, and the focus asks each whether it can take the focus.
    [Fact]
    public void A_window_of_new_buttons_showing_beside_the_focused_one_allocates_nothing()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var first = ui.Box(canvas.Entity, "First", Vector2.Zero, new Vector2(200f, 100f)).Entity.AddComponent<PButton>();
        ui.Ui.SetFocus(first);
        ui.Step(3); // every path run once
        var window = ui.Element(canvas.Entity, "Window", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero).Entity;
        window.SetActive(false);
        var claim = ui.Box(window, "Claim", new Vector2(0f, -300f), new Vector2(200f, 100f)).Entity.AddComponent<PButton>();
        ui.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        window.SetActive(true);
        ui.Step(2);
        ui.Ui.SetFocus(claim);
        ui.Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(claim, ui.Ui.Focused);
    }

    // The pointer's hover chain is gathered into one of two lists that swap every frame: a chain longer than any
    // before grew whichever list that frame had, so a claim clicked a frame later than in the last play grew the other.
    [Fact]
    public void Hovering_a_deep_element_a_frame_later_than_before_allocates_nothing()
    {
        using var ui = new UiFixture();
        var parent = ui.Canvas().Entity;
        for (int depth = 0; depth < 10; depth++)
            parent = ui.Element(parent, $"E{depth}", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero).Entity;
        parent.AddComponent<Image>();
        Vector2 over = new(270f, 480f), off = new(-50f, -50f);
        foreach (var at in new[] { over, off, off }) // over it on one frame, then off
        {
            ui.Input.MovePointer(at);
            ui.Step();
        }
        ui.Input.MovePointer(over);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(parent.GetComponent<RectTransform>(), ui.Ui.Hovered);
    }

    private const string Dancers = """
        entities:
          - name: Warm
            components:
              - type: RotateAnimation
                _playMode: PlayByScript
                _axis: Y
                to: 360
                duration: 0.3
                _loops: -1
          - name: Dance
            components:
              - type: RotateAnimation
                _playMode: PlayByScript
                _axis: Y
                to: 360
                duration: 0.3
                _loops: -1
        """;

    // The player's win dances: looped animations each started a routine and its body on every play. A play
    // while the loop still ran stopped its routine, which stayed listed until the next step, so it took a new one.
    [Fact]
    public void A_looped_animation_from_a_scene_plays_loops_and_restarts_while_looping_without_allocating()
    {
        using var content = new ContentFixture("Dancers").Scene("Dancers", Dancers);
        using var host = content.Start("Dancers", out _);
        host.Run(2);
        var warm = host.Runtime.At("Warm");
        warm.GetComponent<RotateAnimation>()!.Play(); // every path run once
        host.Run(60);
        Engine.Destroy(warm); // its tween goes back to the pool
        host.Run(2);
        var dance = host.Runtime.At("Dance").GetComponent<RotateAnimation>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        dance.Play();
        host.Run(90); // several cycles
        for (int restart = 0; restart < 3; restart++)
        {
            dance.Play(); // mid-cycle, the loop still running
            host.Run(restart + 1); // the next restart comes while the stopped run may still be listed
        }
        host.Run(5); // inside the restarted cycle's first half

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(dance.IsPlaying);
    }

    // A picked coin is destroyed when its shrinking animation ends: the kill made a closure for a delayed damage on
    // every call, though an entity without a health is only destroyed.
    [Fact]
    public void Killing_an_entity_without_a_health_allocates_nothing()
    {
        using var ui = new UiFixture();
        var warm = ui.Scene.Entity("Warm");
        var coin = ui.Scene.Entity("Coin");
        ui.Step();
        HealthSugar.KillSelf(warm, 0.1f, false); // every path run once

        long before = GC.GetAllocatedBytesForCurrentThread();
        HealthSugar.KillSelf(coin, 0.1f, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(coin.IsDestroyed);
        ui.Step(30);
        Assert.True(coin.IsDestroyed && warm.IsDestroyed);
    }

    // The detector pushed a state made at the win.
    [Fact]
    public void The_frames_of_a_win_by_painting_allocate_nothing()
    {
        var paint = new Material("Paint", new Color(1f, 0.4f, 0.6f, 1f));
        for (int round = 0; round < 2; round++) // the first round runs every path once
        {
            using var level = new MazeRig(frameDelta: 0.01f);
            var chunk = PaintingTests.Chunk(level, 0);
            level.Scene.Add<GameWinDetector>();
            level.Scene.Step(3);
            chunk.Paint(paint);

            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Scene.Step(15);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(level.Machine.Was<WinState>());
            if (round == 1) Assert.Equal(0, allocated);
        }
    }

    // A picked coin shrinks away over a quarter of a second: its trigger was rebuilt, body and shape, every frame.
    [Fact]
    public void A_collider_scaled_every_frame_allocates_nothing_and_rays_meet_it_at_its_new_size()
    {
        using var scene = new PhysicsScene();
        var coin = scene.Sphere("Coin", Vector3.Zero, 0.5f, trigger: true);
        var origin = new Vector3(0f, 2f, 0f);
        scene.Run(2);
        coin.Transform.LocalScale = new Vector3(0.9f); // every path run once
        Platform.Physics.Raycast(origin, -Vector3.UnitY, out _, 5f, triggers: QueryTriggerInteraction.Collide);
        scene.Run(1);

        var distances = new float[15];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < distances.Length; f++)
        {
            coin.Transform.LocalScale = new Vector3(0.8f - f * 0.05f);
            Platform.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 5f, triggers: QueryTriggerInteraction.Collide);
            distances[f] = hit.Distance;
            scene.Run(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int f = 0; f < distances.Length; f++) Assert.Equal(2f - 0.5f * (0.8f - f * 0.05f), distances[f], 4);
    }

    // A picked coin removes itself when it has shrunk away; the removal made lists and boxed enumerators.
    [Fact]
    public void Destroying_an_entity_with_children_or_a_component_allocates_nothing()
    {
        using var ui = new UiFixture();
        Entity Tree(string name)
        {
            var root = ui.Scene.Entity(name);
            for (int i = 0; i < 3; i++) ui.Scene.Entity($"{name} {i}").Transform.SetParent(root.Transform, false);
            root.AddComponent<Image>();
            return root;
        }
        var first = Tree("First");
        var second = Tree("Second");
        var images = new[] { ui.Scene.Entity("Third").AddComponent<Image>(), ui.Scene.Entity("Fourth").AddComponent<Image>() };
        var image = images[1];
        ui.Step();
        Engine.Destroy(first); // every path run once
        Engine.Destroy(images[0]);
        ui.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Destroy(second);
        Engine.Destroy(image);
        ui.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(second.IsDestroyed && image.IsDestroyed);
    }
}
