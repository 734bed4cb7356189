/*
 * Checks that rendering components written as YAML content arrive in a running scene with the
 * values given, and that impossible mesh shapes are refused. Each test writes settings, templates
 * and scenes into the content fixture, then loads or starts the level by name and reads the
 * components back by entity path. The files have to be written before the load that uses them.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Content;

namespace Plinth.Tests.Rendering;

public sealed class RenderingContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each test writes into its own
    /// fixture and Dispose releases it afterwards.
    /// </summary>
    private readonly ContentFixture _content = new("Level");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Scene_data_sets_meshes_shared_materials_lights_and_camera_rigs()
    {
        _content.Settings("Floor", "color: \"#ff8000\"\nsmoothness: 0.5\n");
        _content.Template("Chunk", """
            entity:
              name: Chunk
              components:
                - type: MeshRenderer
                  _mesh: { kind: RoundedBox, size: [1, 0.2, 1], radius: 0.05 }
                  _material: Floor
            """);
        _content.Scene("Level", """
            entities:
              - name: Maze
                children:
                  - { template: Chunk, name: A, position: [0, 0, 0] }
                  - { template: Chunk, name: B, position: [1, 0, 0] }
              - name: Player
                position: [0, 0.5, 0]
                components:
                  - type: SkinnedMeshRenderer
                    _blendShapeWeights: [20, 0]
              - name: Sun
                rotation: [50, 30, 0]
                components:
                  - { type: DirectionalLight, _intensity: 0.7 }
              - name: Main Camera
                components:
                  - { type: Camera, _fieldOfView: 45 }
                  - type: CameraOperator
              - name: Level Camera
                components:
                  - type: VirtualCamera
                    _priority: 20
                    _follow: Player
                    _lookAt: Player
                    _followOffset: [4, 9, -4]
                    _followDamping: [0.5, 0, 0.5]
                  - type: CameraNoise
                    _amplitudeGain: 0
                    _profile:
                      position: [{ amplitude: [0.1, 0.1, 0], frequency: [2, 2, 1] }]
            """);
        using var host = _content.Start("Level", out _);
        var world = host.Runtime.Rendering;

        // A and B are two instances of one template, addressed by their path under Maze. Both name
        // the Floor settings, which is why their materials can be compared by reference.
        var a = host.Runtime.At("Maze/A").GetComponent<MeshRenderer>()!;
        var b = host.Runtime.At("Maze/B").GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshKind.RoundedBox, a.Mesh.kind);
        Assert.Same(a.SharedMaterial, b.SharedMaterial); // one asset, one batch
        Assert.Equal(Color.ParseHex("#ff8000"), a.SharedMaterial.color);
        Assert.Equal(20f, host.Runtime.At("Player").GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));
        Assert.Equal(0.7f, world.Light.Intensity);

        // One frame has to run before the checks below, since they read what the frame produces:
        // the live rig, the moved camera and the visibility of the chunks.
        host.Step();
        var rig = host.Runtime.At("Level Camera").GetComponent<VirtualCamera>()!;
        Assert.Same(rig, host.Runtime.At("Main Camera").GetComponent<CameraOperator>()!.LiveRig);
        Assert.NotNull(rig.Noise);
        Assert.Single(rig.Noise!.Profile.position);
        // The player at (0, 0.5, 0) plus the follow offset (4, 9, -4) gives (4, 9.5, -4). The
        // comparison can be exact because the noise has an amplitude gain of 0, although its
        // profile is loaded.
        Assert.Equal(new Vector3(4, 9.5f, -4), Camera.Main!.Transform.Position);
        Assert.True(a.IsVisible && b.IsVisible);
        Assert.Equal(60f, Camera.Main.FieldOfView); // the live rig's lens replaces the camera's own 45
    }

    [Fact]
    public void A_shape_that_cannot_be_built_is_refused_at_load_and_when_set_in_code()
    {
        _content.Scene("Level", """
            entities:
              - name: Broken Wall
                components:
                  - type: MeshRenderer
                    _mesh: { kind: Box, size: [-1, 1, 1] }
              - name: Main Camera
                components: [{ type: Camera }]
            """);
        var e = Assert.Throws<ContentException>(() => _content.Library().Load("Level"));
        Assert.Equal(("scenes/Level.yaml", 5), (e.File, e.Line));
        Assert.Contains("must be from 0 to", e.Problem, StringComparison.Ordinal);

        // This scene takes the same name, Level, but gives no mesh, so it loads and leaves a
        // renderer to set from code.
        _content.Scene("Level", "entities:\n  - name: Wall\n    components: [{ type: MeshRenderer }]\n");
        using var host = _content.Start("Level", out _);
        var wall = host.Runtime.At("Wall").GetComponent<MeshRenderer>()!;
        // The same kind of mistake made in code surfaces as an ArgumentException, as there is no
        // file or line to report.
        Assert.Throws<ArgumentException>(() => wall.Mesh = MeshShape.Sphere(-2));
    }
}
