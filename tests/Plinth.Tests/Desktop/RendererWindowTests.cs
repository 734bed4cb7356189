using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>
/// Draws a small scene through the real desktop renderer in a window on a virtual screen and reads the screenshot:
/// the left-handed engine must come out the right way round after the conversion to the graphics library.
/// The camera also asks for a depth texture, so that extra pass runs without changing the picture.
/// </summary>
public sealed class RendererWindowTests(ITestOutputHelper output)
{
    private const string Scene = """
        entities:
          - name: Main Camera
            components:
              - { type: Camera, _clearColor: "#ffffff", _depthTextureMode: Depth }
          - name: Sun
            rotation: [60, 20, 0]
            components:
              - { type: DirectionalLight, _shadows: false }
          - name: Right
            position: [2.5, 0, 10]
            components:
              - { type: MeshRenderer, _mesh: { kind: Box }, _material: Red }
          - name: Up
            position: [0, 3.5, 10]
            components:
              - { type: MeshRenderer, _mesh: { kind: Sphere }, _material: Blue }
          - name: Facing
            position: [-2.5, 0, 10]
            rotation: [-90, 0, 0]
            components:
              - { type: MeshRenderer, _mesh: { kind: Plane, size: [2, 0, 2] }, _material: Green }
          - name: Turned Away
            position: [-2.5, -3.5, 10]
            rotation: [90, 0, 0]
            components:
              - { type: MeshRenderer, _mesh: { kind: Plane, size: [2, 0, 2] }, _material: Green }
        """;

    [SkippableFact]
    public void Plus_x_is_right_plus_y_is_up_and_only_faces_turned_to_the_camera_are_drawn()
    {
        var xvfbRun = HostProcess.XvfbRun(output);

        var folder = Directory.CreateTempSubdirectory("plinth-render-").FullName;
        try
        {
            var host = HostWithScene(folder, Scene);
            var shot = Path.Combine(folder, "probe.png");
            var run = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host,
                "--frames", "3", "--save", Path.Combine(folder, "save.db"), "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.ToString());

            var (width, height, pixels) = HostProcess.ReadPng(shot);
            var red = Centre(pixels, width, height, static (r, g, b) => r > 120 && g < 60 && b < 60);
            var blue = Centre(pixels, width, height, static (r, g, b) => b > 120 && r < 60 && g < 60);
            var green = Centre(pixels, width, height, static (r, g, b) => g > 100 && r < 60 && b < 60);
            Assert.True(red.Count > 200 && blue.Count > 200 && green.Count > 200, $"shapes missing: red {red.Count}, blue {blue.Count}, green {green.Count}");
            Assert.True(red.X > width * 0.6f && MathF.Abs(red.Y - height / 2f) < height * 0.05f, $"the box at +x is at {red}");
            Assert.True(blue.Y < height * 0.4f && MathF.Abs(blue.X - width / 2f) < width * 0.05f, $"the sphere at +y is at {blue} (image rows count down)");
            Assert.True(green.X < width * 0.4f, $"the plane facing the camera is at {green}");
            // The plane turned away sits below it; culled, it leaves no green down there.
            Assert.True(green.MaxY < height * 0.62f, $"a back face was drawn: green reaches row {green.MaxY}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // Still walls and floor, and after a second and a half (the still things settled and merged) a block without a
    // shadow and a blended body that slide a little and stay: with the caches on, the walls' shadows come from the kept
    // map and the body's is drawn into a copy of it, and those frames redraw only where things moved, so a trace left
    // where they were would show. A burst of particles flies over the maze while the picture is kept and is gone by
    // the last frame: had they been drawn into the kept picture, they would be left there. A sprite stays in view over
    // it all, so a last frame shown without the blended things differs too; another stands behind a wall, hidden only
    // by the kept picture's depth.
    private const string ShadowScene = """
        entities:
          - name: Main Camera
            position: [0, 7, -7]
            rotation: [45, 0, 0]
            components:
              - { type: Camera, _clearColor: "#ffffff" }
          - name: Sun
            rotation: [50, 160, 0]
            components:
              - { type: DirectionalLight, _shadowStrength: 0.8 }
          - name: Floor
            position: [0, -0.5, 0]
            components:
              - { type: MeshRenderer, _mesh: { kind: Box, size: [8, 1, 8] }, _material: Green }
          - name: Wall A
            position: [-2, 0.5, 1]
            components:
              - { type: MeshRenderer, _mesh: { kind: RoundedBox, size: [1, 1, 3], radius: 0.1, segments: 2 }, _material: Blue }
          - name: Wall B
            position: [2, 0.5, -1]
            components:
              - { type: MeshRenderer, _mesh: { kind: RoundedBox, size: [2, 1, 1], radius: 0.1, segments: 2 }, _material: Blue }
          - name: Slider
            position: [-1, 0.4, -2]
            components:
              - { type: TweenAnimation, kind: Move, endValue: [2.5, 0, 0], isRelative: true, duration: 0.25, delay: 1.5, autoPlay: true }
              - { type: MeshRenderer, _mesh: { kind: Box, size: [0.8, 0.8, 0.8] }, _material: Blue, _castShadows: false }
          - name: Sparks
            position: [1, 0.6, 0]
            components:
              - { type: ParticleEmitter, _burst: 60, _duration: 0.1, _lifetime: [2.0, 2.2], _speed: [1, 3], _size: [0.15, 0.25], _spreadAngle: 60, _gravityScale: 0.2, _color: "#ff00ff", _seed: 7 }
          - name: Marker
            position: [0.5, 1.5, -1.5]
            components:
              - { type: SpriteRenderer, _color: "#ff00ff", _size: [0.6, 0.6], _faceCamera: true }
          - name: Hidden
            position: [-2, 0.2, 3.2]
            components:
              - { type: SpriteRenderer, _color: "#ffff00", _size: [0.3, 0.3], _faceCamera: true }
          - name: Body
            position: [0.3, 0.4, 0.5]
            components:
              - { type: TweenAnimation, kind: Move, endValue: [0, 0, -1.5], isRelative: true, duration: 0.05, delay: 1.5, autoPlay: true }
              - { type: SkinnedMeshRenderer, _mesh: { kind: SoftCube, size: [0.8, 0.8, 0.8], radius: 0.28, segments: 4 }, _material: Red }
        """;

    // The same maze with a wide shadow-casting slab gliding to and fro over it until the last frame: its rectangle of
    // the shadow map is too large to be put aside, so the still shadows under it are drawn again each frame, and a
    // shadow of the slab left where it was would show.
    private static readonly string WideMoverScene = ShadowScene + "\n" + """
          - name: Slab
            position: [-1, 2.2, 0]
            components:
              - { type: TweenAnimation, kind: Move, endValue: [2, 0, 0], isRelative: true, duration: 0.4, delay: 1.5, loops: -1, loopType: Yoyo, ease: Linear, autoPlay: true }
              - { type: MeshRenderer, _mesh: { kind: Box, size: [4, 0.2, 2] }, _material: Red }
        """;

    // The maze seen from afar for a second (nothing lit in view, so no shadows are drawn), while one of its walls moves
    // to a new place and settles there; then the camera comes back to the same view, so the shadows' fit is the one of
    // before. The camera jumps, so no view in between moves the fit. The kept map must not still hold the wall where it
    // stood.
    private const string LookAwayScene = """
        entities:
          - name: Main Camera
            position: [0, 7, -7]
            rotation: [45, 0, 0]
            components:
              - { type: Camera, _clearColor: "#ffffff" }
              - { type: TweenAnimation, kind: Move, endValue: [60, 7, -7], duration: 0, delay: 1.0, autoPlay: true }
              - { type: TweenAnimation, kind: Move, endValue: [0, 7, -7], duration: 0, delay: 2.4, autoPlay: true }
          - name: Sun
            rotation: [50, 160, 0]
            components:
              - { type: DirectionalLight, _shadowStrength: 0.8 }
          - name: Floor
            position: [0, -0.5, 0]
            components:
              - { type: MeshRenderer, _mesh: { kind: Box, size: [8, 1, 8] }, _material: Green }
          - name: Wall A
            position: [-2, 0.5, 1]
            components:
              - { type: MeshRenderer, _mesh: { kind: RoundedBox, size: [1, 1, 3], radius: 0.1, segments: 2 }, _material: Blue }
          - name: Wall B
            position: [2, 0.5, -1]
            components:
              - { type: MeshRenderer, _mesh: { kind: RoundedBox, size: [2, 1, 1], radius: 0.1, segments: 2 }, _material: Blue }
              - { type: TweenAnimation, kind: Move, endValue: [1.5, 0.5, 2.5], duration: 0.05, delay: 1.5, autoPlay: true }
        """;

    [SkippableTheory]
    [InlineData("still maze", false)]
    [InlineData("wide mover", true)]
    [InlineData("look away", false)]
    // A window that refuses the picture's depth (another depth format) gets the blended things over a copy instead.
    [InlineData("still maze, window without the depth", false)]
    // A window that swaps whole frames (a graphics card's) draws into a kept picture of its own and copies it over;
    // the software renderer here otherwise keeps its back buffer and draws only what changed there.
    [InlineData("wide mover, shown whole", true)]
    public void Kept_shadow_map_and_moving_tiles_give_the_picture_of_drawing_every_shadow_each_frame(string scene, bool replayTiming)
    {
        var xvfbRun = HostProcess.XvfbRun(output);

        var folder = Directory.CreateTempSubdirectory("plinth-shadows-").FullName;
        try
        {
            var host = HostWithScene(folder, scene.StartsWith("wide mover", StringComparison.Ordinal) ? WideMoverScene : scene == "look away" ? LookAwayScene : ShadowScene);
            // Enough frames for the still casters to settle into the kept map and the merged geometry (and, looking
            // away, for the camera to come back and the moved wall to settle).
            var frames = scene == "look away" ? "240" : "150";
            // A thing still moving at the last frame stands where the frames' times put it: both pictures replay the
            // frame times of one recorded run.
            var timing = Path.Combine(folder, "timing.replay");
            if (replayTiming)
            {
                var recorded = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host, new Dictionary<string, string>(),
                    "--frames", frames, "--save", Path.Combine(folder, "recorded.db"), "--record", timing);
                Assert.True(recorded.ExitCode == 0, recorded.ToString());
            }
            HostProcess.Image Shot(string name, string cache)
            {
                var path = Path.Combine(folder, name);
                string[] replay = replayTiming ? ["--replay", timing] : [];
                var environment = new Dictionary<string, string> { ["PLINTH_RENDER_CACHE"] = cache };
                if (scene.EndsWith("without the depth", StringComparison.Ordinal)) environment["PLINTH_WINDOW_DEPTH"] = "0";
                if (scene.EndsWith("shown whole", StringComparison.Ordinal)) environment["PLINTH_PARTIAL_PRESENT"] = "0";
                var run = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host, environment,
                    ["--frames", frames, "--save", Path.Combine(folder, name + ".db"), "--screenshot", path, .. replay]);
                Assert.True(run.ExitCode == 0, run.ToString());
                return HostProcess.ReadPng(path);
            }
            var kept = Shot("kept.png", "1");
            var redrawn = Shot("redrawn.png", "0");

            Assert.Equal((redrawn.Width, redrawn.Height), (kept.Width, kept.Height));
            int differing = 0, worst = 0;
            for (int i = 0; i < kept.Rgb.Length; i++)
            {
                int d = Math.Abs(kept.Rgb[i] - redrawn.Rgb[i]);
                worst = Math.Max(worst, d);
                if (d > 2) differing++;
            }
            Assert.True(worst <= 8 && differing <= kept.Rgb.Length / 1000, $"the pictures differ: {differing} channels by more than 2, the most by {worst}");
            // The picture has shadows to compare: the floor beside the walls is darker in places than in the open.
            var floor = Centre(redrawn.Rgb, redrawn.Width, redrawn.Height, static (r, g, b) => g > 60 && r < 60 && b < 60);
            var shaded = Centre(redrawn.Rgb, redrawn.Width, redrawn.Height, static (r, g, b) => g > 20 && g < 120 && r < 40 && b < 40);
            Assert.True(floor.Count > 1000 && shaded.Count > 200, $"floor {floor.Count} px, of which in shadow {shaded.Count} px");
            if (scene == "look away") return;
            var marker = Centre(kept.Rgb, kept.Width, kept.Height, static (r, g, b) => r > 200 && g < 80 && b > 200);
            Assert.True(marker.Count > 500, $"the sprite covers {marker.Count} px of the kept picture");
            var hidden = Centre(kept.Rgb, kept.Width, kept.Height, static (r, g, b) => r > 200 && g > 200 && b < 80);
            Assert.True(hidden.Count == 0, $"the sprite behind the wall shows through it: {hidden.Count} px");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // A box behind the camera that slides into view: the first frames have nothing 3D to show.
    private const string ArrivingScene = """
        entities:
          - name: Main Camera
            components:
              - { type: Camera, _clearColor: "#3366cc" }
          - name: Sun
            rotation: [60, 20, 0]
            components:
              - { type: DirectionalLight, _shadows: true }
          - name: Arriving
            position: [0, 0, -10]
            components:
              - { type: TweenAnimation, kind: Move, endValue: [0, 0, 20], isRelative: true, duration: 0.05, delay: 0.4, autoPlay: true }
              - { type: MeshRenderer, _mesh: { kind: Box, size: [3, 3, 3] }, _material: Red }
        """;

    [SkippableFact]
    public void A_camera_with_nothing_in_view_shows_its_clear_colour_and_what_arrives_later_is_drawn_whole()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        var folder = Directory.CreateTempSubdirectory("plinth-arrive-").FullName;
        try
        {
            var host = HostWithScene(folder, ArrivingScene);
            HostProcess.Image Shot(string name, int frames)
            {
                var path = Path.Combine(folder, name);
                var run = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--save", Path.Combine(folder, name + ".db"), "--screenshot", path);
                Assert.True(run.ExitCode == 0, run.ToString());
                return HostProcess.ReadPng(path);
            }
            static bool Clear(byte[] rgb, int i) => Math.Abs(rgb[i] - 0x33) <= 2 && Math.Abs(rgb[i + 1] - 0x66) <= 2 && Math.Abs(rgb[i + 2] - 0xcc) <= 2;

            var empty = Shot("empty.png", 3);
            int notClear = 0;
            for (int i = 0; i < empty.Rgb.Length; i += 3)
                if (!Clear(empty.Rgb, i)) notClear++;
            Assert.Equal(0, notClear);

            var arrived = Shot("arrived.png", 120);
            var box = Centre(arrived.Rgb, arrived.Width, arrived.Height, static (r, g, b) => r > 100 && g < 60 && b < 60);
            Assert.True(box.Count > 2000, $"the box covers {box.Count} px");
            Assert.True(Clear(arrived.Rgb, 0) && Clear(arrived.Rgb, arrived.Rgb.Length - 3), "the corners show the clear colour");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A copy of the built host with a content folder of its own holding one scene; returns the copy's host program.</summary>
    [SkippableFact]
    public void A_scene_with_nothing_to_draw_says_so_instead_of_showing_a_blank_window()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        var folder = Directory.CreateTempSubdirectory("plinth-render-").FullName;
        try
        {
            var host = HostWithScene(folder, "entities:\n  - name: Lonely\n    components:\n      - { type: MeshRenderer, _mesh: { kind: Sphere }, _material: Red }\n");
            var run = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host, "--frames", "3", "--save", Path.Combine(folder, "save.db"));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("Scene 'Probe' has nothing to draw: no camera, canvas or text label is active in it.", run.Stderr);

            var seen = HostWithScene(Path.Combine(folder, "seen"), Scene);
            var fine = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, seen, "--frames", "3", "--save", Path.Combine(folder, "save2.db"));
            Assert.DoesNotContain("nothing to draw", fine.Stderr);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    internal static string HostWithScene(string folder, string scene)
    {
        var host = Path.Combine(folder, "host");
        CopyTree(Path.GetDirectoryName(HostProcess.HostDll.Value)!, host, skip: "content");
        var content = Path.Combine(host, "content");
        Write(content, "build.yaml", "scenes: [Probe]\n");
        Write(content, "scenes/Probe.yaml", scene);
        Write(content, "settings/Red.yaml", "color: \"#e00000\"\n");
        Write(content, "settings/Blue.yaml", "color: \"#0000e0\"\n");
        Write(content, "settings/Green.yaml", "color: \"#00c000\"\n");
        return Path.Combine(host, "Plinth.Desktop.dll");
    }

    private readonly record struct Blob(int Count, float X, float Y, int MaxY);

    private static Blob Centre(byte[] rgb, int width, int height, Func<byte, byte, byte, bool> match)
    {
        long sx = 0, sy = 0;
        int n = 0, maxY = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                if (!match(rgb[i], rgb[i + 1], rgb[i + 2])) continue;
                sx += x; sy += y; n++; maxY = Math.Max(maxY, y);
            }
        return n == 0 ? new Blob(0, float.NaN, float.NaN, 0) : new Blob(n, sx / (float)n, sy / (float)n, maxY);
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
    }

    private static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            if (Path.GetFileName(dir) != skip) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip);
    }
}
