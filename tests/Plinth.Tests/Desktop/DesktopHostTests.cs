using System.Buffers.Binary;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>Runs the built desktop host as a player would: a real window on a virtual screen.</summary>
public sealed class DesktopHostTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void Runs_frames_in_a_window_then_quits_with_its_save_file_and_screenshot()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            // .ci/run installs it, so on CI a missing virtual screen is a broken set-up, not a reason to pass.
            Assert.True(Environment.GetEnvironmentVariable("CI") is null or "" or "false",
                "xvfb-run is not on PATH under CI: the desktop host cannot be run.");
            output.WriteLine("xvfb-run is not on PATH: the window run is not checked on this machine (apt-get install xvfb).");
            return;
        }

        var folder = Directory.CreateTempSubdirectory("plinth-desktop-").FullName;
        try
        {
            var save = Path.Combine(folder, "progress.db");
            var shot = Path.Combine(folder, "shots", "last.png");
            var run = Run(xvfbRun, ["-a", DotnetHost(), HostDll.Value, "--frames", "30", "--save", save, "--screenshot", shot]);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
            Assert.True(run.Stderr.Trim().Length == 0, $"the menu ran with error lines:\n{run.Stderr}");
            Assert.True(File.Exists(save), "the save store was not opened at the --save path");
            var (width, height) = PngSize(shot);
            Assert.Equal((540, 960), (width, height));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--frames", "abc")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--frames")]
    [InlineData(2, "--screenshot", "shot.jpg")]
    public void Command_line_is_checked_before_any_window_opens(int expectedExit, params string[] args)
    {
        var run = Run(DotnetHost(), [HostDll.Value, .. args]);

        Assert.True(run.ExitCode == expectedExit, $"exit code {run.ExitCode} for '{string.Join(' ', args)}'\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        // Help goes to standard output; a refused command line explains itself and shows the usage on standard error.
        var usageStream = expectedExit == 0 ? run.Stdout : run.Stderr;
        Assert.Contains("--frames N", usageStream);
        Assert.Contains("--save FILE", usageStream);
    }

    private sealed record ProcessRun(int ExitCode, string Stdout, string Stderr);

    private static ProcessRun Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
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
        return new ProcessRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Width and height from a PNG's header, after checking its signature.</summary>
    private static (int Width, int Height) PngSize(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at '{path}'");
        var bytes = File.ReadAllBytes(path);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(bytes.Length > 24 && bytes.AsSpan(0, 8).SequenceEqual(signature), $"'{path}' is not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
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

    // Test output is .../tests/Plinth.Tests/bin/<Configuration>/<tfm>/; the host's is the same under src/Plinth.Desktop.
    private static readonly Lazy<string> HostDll = new(() =>
    {
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = outputDir.Parent!;
        var repo = configDir.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(repo.FullName, "src", "Plinth.Desktop", "bin", configDir.Name, outputDir.Name, "Plinth.Desktop.dll");
        return File.Exists(dll)
            ? dll
            : throw new FileNotFoundException($"Plinth.Desktop is not built at '{dll}' (the test project references it, so building the tests builds it)", dll);
    });
}
