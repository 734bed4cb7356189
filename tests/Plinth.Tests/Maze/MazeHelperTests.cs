/*
 * Checks two small scene helpers: SoapPatch, which drops a bubble trail that has no sponge beside
 * it, and TravelPointHelper, which snaps its position to a half-unit grid.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class MazeHelperTests
{
    [Theory]
    [InlineData(new[] { "BubbleTrail", "Sponge" }, new[] { "BubbleTrail", "Sponge" })]
    [InlineData(new[] { "BubbleTrail" }, new string[0])]
    [InlineData(new[] { "Foam" }, new[] { "Foam" })]
    public void A_soap_patch_keeps_its_bubble_trail_only_with_a_sponge(string[] children, string[] kept)
    {
        using var scene = new TestScene().Start();
        var patch = scene.Entity("Patch");
        // The children are attached while the patch is inactive, so it finds them in place when it
        // is switched on.
        patch.SetActive(false);
        patch.AddComponent<SoapPatch>();
        foreach (var name in children) scene.Entity(name).Transform.SetParent(patch.Transform, false);
        patch.SetActive(true);
        scene.Step(2);
        Assert.Equal(kept, patch.Transform.Children.Select(c => c.Entity.Name));
    }

    /// <summary>
    /// Each coordinate is doubled, rounded and halved: 0.26 becomes 0.52, then 1, then 0.5, and
    /// -1.3 becomes -2.6, then -3, then -1.5.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 0f)]
    [InlineData(0.26f, 0.5f)]
    [InlineData(0.25f, 0f)] // 0.5 rounds to even: 0
    [InlineData(0.75f, 1f)] // 1.5 rounds to even: 2
    [InlineData(-1.3f, -1.5f)]
    public void Travel_point_helpers_snap_to_the_half_unit_grid_ties_to_even(float c, float snapped)
    {
        using var scene = new TestScene().Start();
        var helper = scene.Add<TravelPointHelper>();
        helper.Transform.Position = new Vector3(c, c, c);
        scene.Step();
        Assert.Equal(new Vector3(snapped), helper.Transform.Position);
    }
}
