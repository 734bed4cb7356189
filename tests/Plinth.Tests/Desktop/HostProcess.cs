using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Plinth.Tests.Desktop;

/// <summary>Runs the built desktop host as a separate process, under a virtual screen when asked, and reads its screenshots.</summary>
internal static class HostProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit code {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>The host with <paramref name="args"/>, without a window system (for command lines refused before any window).</summary>
    public static Result Run(params string[] args) => Start(Dotnet(), [HostDll.Value, .. args]);

    /// <summary>As <see cref="Run(string[])"/>, with environment variables set for the host.</summary>
    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(Dotnet(), [HostDll.Value, .. args], environment);

    /// <summary>The host with <paramref name="args"/> on a virtual screen of the given size.</summary>
    public static Result RunOnScreen(string xvfbRun, int width, int height, params string[] args) =>
        RunHostOnScreen(xvfbRun, width, height, HostDll.Value, args);

    /// <summary>A host build at <paramref name="hostDll"/> (for example a copy with content of its own) on a virtual screen.</summary>
    public static Result RunHostOnScreen(string xvfbRun, int width, int height, string hostDll, params string[] args) =>
        Start(xvfbRun, ["-a", "-s", $"-screen 0 {width}x{height}x24", Dotnet(), hostDll, .. args]);

    /// <summary>As <see cref="RunHostOnScreen(string, int, int, string, string[])"/>, with extra environment variables for the host.</summary>
    public static Result RunHostOnScreen(string xvfbRun, int width, int height, string hostDll, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(xvfbRun, ["-a", "-s", $"-screen 0 {width}x{height}x24", Dotnet(), hostDll, .. args], environment);

    /// <summary>
    /// xvfb-run. Where there is none the test is reported as skipped, with the reason; under CI its absence fails
    /// the test instead, since <c>.ci/run</c> installs it. Tests that call this are <c>[SkippableFact]</c> or
    /// <c>[SkippableTheory]</c>.
    /// </summary>
    public static string XvfbRun(Xunit.Abstractions.ITestOutputHelper output)
    {
        var found = FindOnPath("xvfb-run");
        if (found is not null) return found;
        Assert.True(Environment.GetEnvironmentVariable("CI") is null or "" or "false", "xvfb-run is not on PATH under CI: the desktop host cannot be run.");
        const string reason = "xvfb-run is not on PATH: the window run is not checked on this machine (apt-get install xvfb).";
        output.WriteLine(reason);
        throw new SkipException(reason);
    }

    /// <summary>
    /// The host on a virtual screen, killed outright (no clean shutdown) <paramref name="after"/> the first line of
    /// standard output that <paramref name="killAt"/> accepts; fails if no such line comes before it ends.
    /// </summary>
    public static Result RunOnScreenAndKill(string xvfbRun, Func<string, bool> killAt, TimeSpan after, params string[] args)
    {
        var info = StartInfo(xvfbRun, ["-a", "-s", "-screen 0 540x960x24", Dotnet(), HostDll.Value, .. args]);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {xvfbRun}");
        process.StandardInput.Close();
        var seen = new System.Text.StringBuilder();
        var matched = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (seen) seen.AppendLine(e.Data);
            if (killAt(e.Data)) matched.Set();
        };
        process.BeginOutputReadLine();
        var stderr = process.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (!matched.Wait(50))
        {
            if (!process.HasExited && deadline.Elapsed < Timeout) continue;
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the host ended without the line to kill it at:\n{seen}\n{stderr.Result}");
        }
        Thread.Sleep(after);
        Assert.False(process.HasExited, $"the host ended by itself before it could be killed:\n{seen}");
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (seen) return new Result(process.ExitCode, seen.ToString(), stderr.Result);
    }

    private static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["NO_COLOR"] = "1";
        return info;
    }

    private static Result Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = StartInfo(program, args);
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{program} {string.Join(' ', args)}' did not end within {Timeout}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An 8-bit RGB or RGBA PNG (as the screenshot writer makes them) as RGB rows, top row first.</summary>
    public static Image ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at '{path}'");
        var bytes = File.ReadAllBytes(path);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(bytes.Length > 24 && bytes.AsSpan(0, 8).SequenceEqual(signature), $"'{path}' is not a PNG file");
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
        return new Image(width, height, rgb);
    }

    public sealed record Image(int Width, int Height, byte[] Rgb);

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static string Dotnet() =>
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

    // Test output is .../tests/Plinth.Tests/bin/<Configuration>/<tfm>/; the host's is the same under src/Plinth.Desktop.
    public static readonly Lazy<string> HostDll = new(() =>
    {
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = outputDir.Parent!;
        var repo = configDir.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(repo.FullName, "src", "Plinth.Desktop", "bin", configDir.Name, outputDir.Name, "Plinth.Desktop.dll");
        return File.Exists(dll)
            ? dll
            : throw new FileNotFoundException($"Plinth.Desktop is not built at '{dll}' (the test project references it, so building the tests builds it)", dll);
    });

    /// <summary>A temporary folder for one run's save and screenshots, deleted on dispose.</summary>
    public sealed class Scratch : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("plinth-desktop-").FullName;

        public string File(string name) => Path.Combine(Root, name);

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }
}
