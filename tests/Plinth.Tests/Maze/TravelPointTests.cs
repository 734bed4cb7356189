/*
 * Checks how a TravelPoint picks the next point for a direction vector. GetNext searches the
 * ordered connections list, but neighbours set for a keyboard direction can override that search,
 * and a gate can refuse a direction until its button is pressed. The tests build small layouts
 * through a MazeRig, link the points with Connect and then compare the returned point by identity.
 * List order is part of the behaviour under test, so the order of arguments to Connect matters.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class TravelPointTests
{
    [Fact]
    public void The_first_connection_on_the_requested_side_wins_comparing_one_coordinate_only()
    {
        using var rig = new MazeRig();
        var p = rig.Point("P", 0, 0);
        var near = rig.Point("Near", 2, 0);
        var far = rig.Point("Far", 5, 0);
        var ahead = rig.Point("Ahead", 0, 3);
        var diagonal = rig.Point("Diagonal", -1, 4);
        // Order decides here: near and far both lie at a larger x, and near wins because it comes
        // first, not because it is closer.
        MazeRig.Connect(p, near, far, ahead, diagonal);
        Assert.Same(near, p.GetNext(new Vector2(1, 0)));
        Assert.Same(diagonal, p.GetNext(new Vector2(-1, 0))); // only x is compared
        Assert.Same(ahead, p.GetNext(new Vector2(0, 1)));
        Assert.Null(p.GetNext(new Vector2(0, -1)));
        // Reversed, the list reads diagonal, ahead, far, near. So far is now the first with a
        // larger x, and diagonal (y = 4) comes before ahead (y = 3) for upward moves.
        p.connections.Reverse();
        Assert.Same(far, p.GetNext(new Vector2(1, 0)));
        Assert.Same(diagonal, p.GetNext(new Vector2(0, 1)));

        // Both points have x = 0, and an equal coordinate counts as neither the larger nor the
        // smaller side, so both horizontal searches return null.
        var same = rig.Point("SameX", 0, 0);
        MazeRig.Connect(same, ahead);
        Assert.Null(same.GetNext(new Vector2(1, 0)));
        Assert.Null(same.GetNext(new Vector2(-1, 0)));
    }

    [Fact]
    public void Explicit_neighbours_take_over_only_for_directions_with_an_x()
    {
        using var rig = new MazeRig();
        var p = rig.Point("P", 0, 0);
        var behind = rig.Point("Behind", -4, 0);
        var left = rig.Point("Left", -2, 0);
        var up = rig.Point("Up", 0, 2);
        var w = rig.Point("ExplicitW", 9, 9);
        MazeRig.Connect(p, left, up);
        p.SetNeighbour(KeyboardDirection.A, behind);
        p.SetNeighbour(KeyboardDirection.W, w);
        Assert.Same(behind, p.GetNext(new Vector2(1, 0)));   // _A even though it lies at a smaller x
        Assert.Same(behind, p.GetNext(new Vector2(0.5f, 0)));
        Assert.Same(up, p.GetNext(new Vector2(0, 1)));       // the search decides for (0, 1)
        Assert.Same(left, p.GetNext(new Vector2(-1, 0)));
        Assert.Same(w, p.GetNext(new Vector2(-1, 1)));        // a diagonal without _D falls to _W

        var q = rig.Point("Q", 0, 0);
        MazeRig.Connect(q, left, rig.Point("Right", 3, 0));
        Assert.Same(left, q.GetNext(new Vector2(0.5f, 0))); // without _A only exactly 1 picks the larger side
    }

    [Theory]
    [InlineData(0f, 1f, KeyboardDirection.W)]
    [InlineData(0f, -1f, KeyboardDirection.S)]
    [InlineData(1f, 0f, KeyboardDirection.A)]
    [InlineData(-1f, 0f, KeyboardDirection.D)]
    [InlineData(1f, -1f, KeyboardDirection.A)]
    public void A_gate_refuses_its_direction_with_a_shake_until_its_button_is_pressed(float x, float y, KeyboardDirection gated)
    {
        using var rig = new MazeRig();
        var p = rig.Point("P", 0, 0);
        // The target sits at twice the direction, so the plain search would find it and a null can
        // come only from the gate. For (1, -1) the target is (2, -2), and the x part picks gate A
        // over S.
        var target = rig.Point("T", x * 2, y * 2);
        MazeRig.Connect(p, target);
        var button = rig.Scene.Add<MazeButton>("Button");
        p.SetGates(new[] { new Chunk { button = button, direction = gated } });
        rig.Go();
        var direction = new Vector2(x, y);
        Assert.Equal(gated, TravelPoint.GateDirectionOf(direction));

        Assert.Null(p.GetNext(direction));
        Assert.True(rig.Shake.IsPlaying);
        // Lets the first shake advance, so that a restarted tween shows a smaller elapsed time
        // than the one recorded here.
        rig.Scene.Step(20);
        float elapsed = rig.Shake.Tween.Elapsed();
        Assert.Null(p.GetNext(direction));
        Assert.True(rig.Shake.Tween.Elapsed() < elapsed, "a second refusal shakes again from the start");

        button.Press();
        Assert.True(button.IsPressed);
        Assert.Same(target, p.GetNext(direction));
    }

    [Fact]
    public void Connecting_mutually_appends_back_links_after_the_points_own_connections()
    {
        using var rig = new MazeRig();
        var a = rig.Point("A", 0, 0);
        var b = rig.Point("B", 2, 0);
        var c = rig.Point("C", -2, 0);
        MazeRig.Connect(b, c);
        MazeRig.Connect(a, b);
        // A null entry among the connections must be passed over by ConnectMutually, and the
        // second call must not add a second back link.
        a.connections.Add(null!);
        a.ConnectMutually();
        a.ConnectMutually();
        Assert.Equal(new[] { c, a }, b.connections);
        // Both c (x = -2) and a (x = 0) lie left of b (x = 2). The own connection c wins because
        // the back link was appended after it.
        Assert.Same(c, b.GetNext(new Vector2(-1, 0)));
    }
}
