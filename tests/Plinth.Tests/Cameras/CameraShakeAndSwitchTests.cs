/*
 * Checks camera shakes, priority switches and the small camera helpers by stepping a scene at 0.02
 * s a frame. The shake tests build a rig with Rig, ask for a shake and read the gains of its noise
 * component as the frames pass. The switching test reads which rig the CameraOperator has live
 * after a delay and after a win. Step counts are chosen to land just before or just after a moment
 * of interest, so they depend on the frame length.
 */
using System.Numerics;
using Plinth.Cameras;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Cameras;

public sealed class CameraShakeAndSwitchTests
{
    private static ShakeProfile Profile(float intensity, float time, float delay, float frequency = 3f) =>
        new() { intensity = intensity, time = time, delay = delay, frequency = frequency };

    /// <summary>
    /// The entity stays inactive until the profile is set, so the hooks run on a configured shake.
    /// A null profile is allowed and stands for a shake that was never set up.
    /// </summary>
    private static (MainCameraShake Shake, CameraNoise Noise) Rig(TestScene scene, ShakeProfile? button)
    {
        var e = scene.Entity("Rig");
        e.SetActive(false);
        e.AddComponent<VirtualCamera>();
        var noise = e.AddComponent<CameraNoise>();
        var shake = e.AddComponent<MainCameraShake>();
        TestScene.Configure(shake, "_button", button);
        e.SetActive(true);
        return (shake, noise);
    }

    [Fact]
    public void A_shake_waits_its_delay_then_falls_linearly_to_zero_and_keeps_its_frequency()
    {
        using var scene = new TestScene(frameDelta: 0.02f).Start();
        var (shake, noise) = Rig(scene, Profile(intensity: 2f, time: 1f, delay: 0.5f));
        noise.AmplitudeGain = 0f;
        shake.ShakeButton();
        // 24 frames are 0.48 s, just short of the 0.5 s delay. Two more reach 0.52 s, where the
        // amplitude has barely dropped from 2.
        scene.Step(24);
        Assert.Equal(0f, noise.AmplitudeGain);
        scene.Step(2);
        Assert.InRange(noise.AmplitudeGain, 1.9f, 2f);
        // At 1.02 s about 0.52 s of the 1 s fall is over, which leaves 2 x 0.48 = 0.96. The next
        // 30 frames go past the end at 1.5 s.
        scene.Step(25);
        Assert.InRange(noise.AmplitudeGain, 0.95f, 1.05f);
        scene.Step(30);
        Assert.Equal(0f, noise.AmplitudeGain);
        Assert.Equal(3f, noise.FrequencyGain);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void Overlapping_requests_both_start_with_the_latest_profile()
    {
        using var scene = new TestScene(frameDelta: 0.02f).Start();
        var (shake, noise) = Rig(scene, Profile(intensity: 1f, time: 1f, delay: 0.5f, frequency: 1f));
        shake.ShakeButton();
        scene.Step(10);
        // Swapped while the first request is still waiting. That request then starts with
        // intensity 4 and frequency 7, so the profile is read when the shake starts, not when it
        // is asked for.
        TestScene.Configure(shake, "_button", Profile(intensity: 4f, time: 1f, delay: 0.5f, frequency: 7f));
        shake.ShakeButton();
        scene.Step(16); // the first start, at 0.5 s
        Assert.Equal(7f, noise.FrequencyGain);
        Assert.InRange(noise.AmplitudeGain, 3.8f, 4f);
        // At 0.72 s a fall running since 0.5 s would be down to about 4 x 0.78 = 3.1, so a value
        // above 3.8 proves the restart.
        scene.Step(10); // the second restarts the timer at 0.7 s
        Assert.InRange(noise.AmplitudeGain, 3.8f, 4f);
    }

    [Fact]
    public void The_win_shake_follows_the_win_and_a_missing_profile_does_nothing()
    {
        using var scene = new TestScene(frameDelta: 0.02f).Start();
        var machine = scene.Add<GameStateMachine>();
        var (shake, noise) = Rig(scene, button: null);
        TestScene.Configure(shake, "_winShake", Profile(intensity: 1.5f, time: 1f, delay: 0f));
        noise.AmplitudeGain = 0f;
        shake.ShakeButton();
        scene.Step(3);
        Assert.Equal(0f, noise.AmplitudeGain);
        machine.Push(new RunningState());
        machine.Push(new WinState());
        // Two frames into a 1 s fall leave at least 1.5 x 0.96 = 1.44, inside the range.
        scene.Step(2);
        Assert.InRange(noise.AmplitudeGain, 1.4f, 1.5f);
    }

    [Fact]
    public void Priority_switches_take_over_after_their_delay_and_on_a_win()
    {
        using var scene = new TestScene(frameDelta: 0.02f).Start();
        var machine = scene.Add<GameStateMachine>();
        var cam = scene.Entity("Main Camera");
        cam.AddComponent<Camera>();
        var op = cam.AddComponent<CameraOperator>();

        var rival = scene.Add<VirtualCamera>("Rival");
        rival.Priority = 10;
        var later = scene.Entity("Later");
        later.SetActive(false);
        var laterRig = later.AddComponent<VirtualCamera>();
        laterRig.Priority = 5;
        // Configure hands back the component, so the two fields can be set in one nested call. The
        // entity is inactive meanwhile, and the delay of 2 s counts from its activation below.
        TestScene.Configure(TestScene.Configure(later.AddComponent<SetCameraPriorityAfter>(), "_after", 2f), "_priority", 20);
        later.SetActive(true);
        var win = scene.Entity("Win");
        var winRig = win.AddComponent<VirtualCamera>();
        winRig.Priority = 1;
        TestScene.Configure(win.AddComponent<SetCameraPriorityOnGameWin>(), "_priority", 30);

        // At 1.8 s the rival still leads with 10 against 5. By 2.1 s the delayed switch has raised
        // the other rig to 20.
        scene.Step(90);
        Assert.Same(rival, op.LiveRig);
        scene.Step(15);
        Assert.Same(laterRig, op.LiveRig);
        machine.Push(new RunningState());
        machine.Push(new WinState());
        scene.Step();
        // The win lifts this rig from 1 to 30, above the 20 set earlier, and the operator follows
        // in the same frame.
        Assert.Equal(30, winRig.Priority);
        Assert.Same(winRig, op.LiveRig);
    }

    [Fact]
    public void Camera_helpers_attach_to_the_camera_and_smooth_onto_the_player()
    {
        using var scene = new TestScene(frameDelta: 0.02f).Start();
        var cam = scene.Entity("Main Camera");
        cam.Transform.Position = new Vector3(3f, 4f, 5f);
        cam.AddComponent<Camera>();
        var attached = scene.Add<AttachSelfToCameraOnStart>("Attached");
        var follower = scene.Add<MainCamera>("Rig");
        var still = scene.Add<MainCamera>("Still");
        var target = scene.Entity("Player");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        TestScene.Configure(follower, "player", target.Transform);
        scene.Step();
        Assert.Same(cam.Transform, attached.Transform.Parent);
        Assert.Equal(cam.Transform.Position, attached.Transform.Position);
        Assert.Equal(2f, follower.Transform.Position.X, 3); // a fifth of the way per 0.02 s step
        scene.Step();
        // A fifth of the remaining 8 is 1.6, added to the 2 already covered. The rig without a
        // player stays at the origin.
        Assert.Equal(3.6f, follower.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
    }
}
