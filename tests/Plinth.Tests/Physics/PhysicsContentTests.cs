/*
 * Checks that physics components written as scene data end up with the right settings and also
 * work in a running engine. The single test writes a scene, starts a host on it and finds the
 * entities by name. It first compares the loaded fields, then casts rays at the colliders, and at
 * last runs the simulation until the sprung weight hangs still. The fields must be read before
 * that run, because the run moves the weight.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Content;

namespace Plinth.Tests.Physics;

public sealed class PhysicsContentTests : IDisposable
{
    private readonly ContentFixture _content = new("Main");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Scene_data_configures_colliders_bodies_and_springs_by_their_field_names()
    {
        // The keys are the components' field names in camel case. Names and enum values are given
        // as plain text: connectedBody names the entity that carries the body, and constraints
        // names a flag.
        _content.Scene("Main", """
            entities:
              - name: Floor
                layer: 6
                position: [0, -0.5, 0]
                components:
                  - type: BoxCollider
                    size: [10, 1, 10]
              - name: Button
                components:
                  - type: SphereCollider
                    center: [0, 0.5, 0]
                    radius: 0.25
                    isTrigger: true
              - name: Wedge
                position: [5, 0, 0]
                components:
                  - type: MeshCollider
                    points: [[-1, 0, -1], [1, 0, -1], [-1, 0, 1], [1, 0, 1], [0, 2, 0]]
              - name: Post
                position: [0, 3, 0]
                components:
                  - type: Rigidbody
                    isKinematic: true
                    useGravity: false
              - name: Weight
                position: [1, 3, 0]
                components:
                  - type: Rigidbody
                    mass: 2
                    drag: 0.5
                    constraints: FreezeRotation
                  - type: SpringJoint
                    connectedBody: Post
                    spring: 40
                    damper: 3
            """);
        using var host = _content.Start("Main", out _);
        var rt = host.Runtime;

        Assert.Equal(new Vector3(10, 1, 10), rt.At("Floor").GetComponent<BoxCollider>()!.Size);
        var button = rt.At("Button").GetComponent<SphereCollider>()!;
        Assert.True(button.IsTrigger);
        Assert.Equal((new Vector3(0, 0.5f, 0), 0.25f), (button.Center, button.Radius));
        Assert.Equal(5, rt.At("Wedge").GetComponent<MeshCollider>()!.Points.Count);
        var weight = rt.At("Weight").GetComponent<Rigidbody>()!;
        Assert.Equal((2f, 0.5f, RigidbodyConstraints.FreezeRotation), (weight.Mass, weight.Drag, weight.Constraints));
        Assert.True(rt.At("Post").GetComponent<Rigidbody>()!.IsKinematic);
        var joint = rt.At("Weight").GetComponent<SpringJoint>()!;
        Assert.Same(rt.At("Post").GetComponent<Rigidbody>(), joint.ConnectedBody);
        // The anchor is not in the data. It comes from the starting poses: the weight at (1, 3, 0)
        // seen from the post at (0, 3, 0) gives (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 0), joint.ConnectedAnchor, new Vec3Comparer(1e-5f)); // configured where the weight hangs
        Assert.Equal((40f, 3f), (joint.Spring, joint.Damper));

        // The mask 1 << 6 selects the floor's layer, which shows that the layer was loaded too.
        Assert.True(Platform.Physics.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 6));
        Assert.Equal("Floor", hit.Collider.Name);
        // At x = 5 the ray comes down on the wedge's tip at y = 2, above the level of the floor.
        Assert.True(Platform.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit, 10f, Platform.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wedge", hit.Collider.Name);
        // Gives the damper time to calm the swing. The sag is about 0.49, so the weight should end
        // near y = 2.51, within 0.03.
        host.Run(250);
        // Hangs below where it was placed by its weight over the spring's strength: 2 × 9.81 / 40.
        Assert.Equal(new Vector3(1, 3 - 2 * 9.81f / 40, 0), weight.Transform.Position, new Vec3Comparer(0.03f));
    }
}
