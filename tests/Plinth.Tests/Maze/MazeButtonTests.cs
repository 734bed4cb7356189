/*
 * Checks when and how often a MazeButton fires as the player slides over it. The rig lays out a
 * line of three points with button A between start and right and button B between start and left.
 * Touching a trigger starts the player's stomp, and the press with its effect and haptic tick
 * comes when that stomp ends.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class MazeButtonTests
{
    private static MazeButton Button(MazeRig rig, string name, float x, Entity? effect)
    {
        var e = rig.Scene.Entity(name);
        // Kept inactive while the collider, the button and its effect are set up, so that the
        // button becomes active fully configured.
        e.SetActive(false);
        e.Transform.Position = new Vector3(x, 0f, 0f);
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        var button = e.AddComponent<MazeButton>();
        TestScene.Configure(button, "_pressEffect", effect);
        e.SetActive(true);
        return button;
    }

    [Fact]
    public void A_button_passed_mid_slide_is_pressed_when_the_stomp_ends_once_and_a_later_stomp_leaves_it_alone()
    {
        using var rig = new MazeRig(frameDelta: 0.02f, durationPerUnit: 0.1f);
        var start = rig.Point("Start", 0, 0);
        var right = rig.Point("Right", 4, 0);
        var left = rig.Point("Left", -4, 0);
        MazeRig.Connect(start, right, left);
        MazeRig.Connect(right, start);
        MazeRig.Connect(left, start);
        var effect = rig.Scene.Entity("Effect");
        effect.SetActive(false);
        var a = Button(rig, "A", 2f, effect);
        var b = Button(rig, "B", -2f, null);
        int aPresses = 0, bPresses = 0;
        a.OnPress.AddListener(() => aPresses++);
        b.OnPress.AddListener(() => bPresses++);
        var body = rig.Movement.Entity;
        // The buttons are triggers, so the player needs a collider and a body of its own to touch
        // them; kinematic leaves its motion to the slide.
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        rig.Go();
        // The haptics counter belongs to the engine, so the test compares against its value at the
        // start.
        int light = Engine.Haptics.LightImpacts;

        // Key A slides towards +x and D towards -x, so this slide crosses button A at x = 2,
        // halfway to the right point.
        rig.Scene.Input.Tap(Key.A);
        Assert.True(rig.Scene.Host.RunUntil(() => rig.Movement.IsActing, 100), "the stomp starts when the button is touched");
        Assert.False(a.IsPressed);
        Assert.True(rig.WaitIdle());
        Assert.True(a.IsPressed);
        Assert.Equal(1, aPresses);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(1, Engine.Haptics.LightImpacts - light);

        rig.Scene.Input.Tap(Key.D); // back over A: it fires only once
        rig.Scene.Step();
        Assert.True(rig.WaitIdle());
        rig.Scene.Input.Tap(Key.D); // over B: its stomp must not press A again
        rig.Scene.Step();
        Assert.True(rig.WaitIdle());
        Assert.Same(left, rig.Movement.CurrentPoint);
        Assert.Equal((1, 1), (aPresses, bPresses));
        Assert.True(b.IsPressed);
        Assert.Equal(2, Engine.Haptics.LightImpacts - light);
    }
}
