/*
 * Slides a body ten units across a button's trigger and watches every frame for stomps, which must
 * begin only where the slide ends.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Maze;
using Plinth.Tests.Support;

namespace Plinth.Tests.Regression;

/// <summary>A long slide over a maze button once stomped mid-slide and again on arrival, and took input during the second.</summary>
public sealed class LongSlideOverButtonTests
{
    [Fact]
    public void A_ten_unit_slide_over_a_button_two_units_in_stomps_once_on_arrival_and_waits_for_it()
    {
        using var rig = new MazeRig(frameDelta: 0.02f, durationPerUnit: 0.1f);
        var start = rig.Point("Start", 0, 0);
        var end = rig.Point("End", 10, 0);
        var back = rig.Point("Back", -3, 0);
        MazeRig.Connect(start, end, back);
        MazeRig.Connect(end, start);
        var e = rig.Scene.Entity("Button");
        // Kept inactive while it is built, so that the button first goes live with its position,
        // collider size and null press effect already set.
        e.SetActive(false);
        e.Transform.Position = new Vector3(2f, 0f, 0f);
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        var button = e.AddComponent<MazeButton>();
        TestScene.Configure(button, "_pressEffect", (Entity?)null);
        e.SetActive(true);
        var body = rig.Movement.Entity;
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        rig.Go();

        rig.Scene.Input.Tap(Key.A);
        int stomps = 0;
        bool wasPlaying = false;
        var stompStartedAt = new List<Vector3>();
        // The slide takes 10 × 0.1 = 1 s, or 50 frames of 0.02 s, so 150 frames leave two seconds
        // for the stomp and for a wrong second one to appear.
        for (int frame = 0; frame < 150; frame++)
        {
            rig.Scene.Step();
            bool playing = rig.Action.IsPlaying;
            // Counts only the change from not playing to playing, so a stomp lasting many frames
            // counts once, and the position kept is the one where it began.
            if (playing && !wasPlaying)
            {
                stomps++;
                stompStartedAt.Add(rig.Position);
            }
            wasPlaying = playing;
            // Input is refused for as long as a stomp plays.
            if (playing) Assert.False(rig.Movement.IsIdle, $"idle during the stomp at frame {frame}");
        }

        Assert.Equal(1, stomps);
        Assert.Equal(end.Transform.Position, stompStartedAt[0]);
        Assert.True(button.IsPressed);
        // Idle again at the end, so the refusal of input ends with the stomp.
        Assert.True(rig.Movement.IsIdle);
    }
}
