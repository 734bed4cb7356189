/*
 * Checks that DoActionOnStart fires once, at a time within its delay range.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class DoActionOnStartTests
{
    [Fact]
    public void The_action_fires_once_after_a_delay_drawn_from_the_range()
    {
        using var scene = new TestScene(frameDelta: 0.1f).Start();
        var doer = scene.Add<DoActionOnStart>();
        doer.delay = new Vector2(0.5f, 1f);
        var times = new List<float>();
        doer.Action.AddListener(() => times.Add(Plinth.Platform.Engine.Time.Time));
        scene.Step(4);
        Assert.Empty(times);
        // Four frames of 0.1 s stay under the 0.5 s minimum; thirty more run well past the
        // maximum, so a second firing would show.
        scene.Step(30);
        var at = Assert.Single(times);
        Assert.InRange(at, 0.5f, 1.1f + 1e-4f);
    }
}
