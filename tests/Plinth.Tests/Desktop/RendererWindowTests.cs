using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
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

    [Fact]
    public void Plus_x_is_right_plus_y_is_up_and_only_faces_turned_to_the_camera_are_drawn()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null or "" or "false", "xvfb-run is not on PATH under CI.");
            output.WriteLine("xvfb-run is not on PATH: the renderer is not checked in a window on this machine.");
            return;
        }

        var folder = Directory.CreateTempSubdirectory("plinth-render-").FullName;
        try
        {
            // A copy of the built host with a content folder of its own.
            var host = Path.Combine(folder, "host");
            CopyTree(Path.GetDirectoryName(HostDll.Value)!, host, skip: "content");
            var content = Path.Combine(host, "content");
            Write(content, "build.yaml", "scenes: [Probe]\n");
            Write(content, "scenes/Probe.yaml", Scene);
            Write(content, "settings/Red.yaml", "color: \"#e00000\"\n");
            Write(content, "settings/Blue.yaml", "color: \"#0000e0\"\n");
            Write(content, "settings/Green.yaml", "color: \"#00c000\"\n");

            var shot = Path.Combine(folder, "probe.png");
            var run = Run(xvfbRun, ["-a", "-s", "-screen 0 540x960x24", DotnetHost(), Path.Combine(host, "Plinth.Desktop.dll"),
                "--frames", "3", "--save", Path.Combine(folder, "save.db"), "--screenshot", shot]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

            var (width, height, pixels) = ReadPng(shot);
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

    /// <summary>Decodes an 8-bit RGB or RGBA PNG (as the screenshot writer makes them) into RGB rows, top row first.</summary>
    private static (int Width, int Height, byte[] Rgb) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at '{path}'");
        var bytes = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                line[i] = (byte)(line[i] + add);
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = line[x * channels + k];
            (prev, line) = (line, prev);
        }
        return (width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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

    private sealed record ProcessRun(int ExitCode, string Stdout, string Stderr);

    private static ProcessRun Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{program}' did not end within two minutes");
        }
        process.WaitForExit();
        return new ProcessRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static readonly Lazy<string> HostDll = new(() =>
    {
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = outputDir.Parent!;
        var repo = configDir.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(repo.FullName, "src", "Plinth.Desktop", "bin", configDir.Name, outputDir.Name, "Plinth.Desktop.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Plinth.Desktop is not built at '{dll}'", dll);
    });
}
