using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Benchmarks;

/// <summary>
/// The UI's layout on a headless engine: a HUD of 20 elements when nothing changed (the dirty check), the same HUD
/// laid out again after a change, and the raycast at a point that misses a 200-element canvas (a click on the maze).
/// </summary>
/// <remarks>
/// The baseline is the floor of a dirty check: the flag and the window's two numbers, read as the canvas reads them. Run:
/// <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*UiLayout*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(UiLayoutBenchmarkConfig))]
public class UiLayoutBenchmarks
{
    private HeadlessHost _host = null!;
    private Canvas _hud = null!, _screen = null!;
    private RectTransform _moved = null!;
    private UiSystem _ui = null!;
    private InputState _input = null!;
    private int _width = 540, _height = 960;
    // The floor's own dirty flag: nothing marks it, as nothing changes the HUD between these frames.
    private bool _dirty = false;
    private float _nudge = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _ui = _host.Runtime.Rendering.Ui;
        _input = _host.Runtime.Input;
        _hud = Canvas("Hud", 20);
        _screen = Canvas("Screen", 200);
        _screen.SortOrder = 1;
        _moved = _hud.Elements[3];
        _host.Run(2);
    }

    private Canvas Canvas(string name, int elements)
    {
        var root = _host.Runtime.CreateEntity(name);
        var canvas = root.AddComponent<Canvas>();
        for (int i = 0; i < elements; i++)
        {
            var e = _host.Runtime.CreateEntity($"E{i}");
            // Nested in pairs, as a button and its caption are.
            e.Transform.SetParent(i % 2 == 1 ? canvas.Elements[^1].Transform : root.Transform, false);
            var rt = e.AddComponent<RectTransform>();
            rt.SetAnchors(new Vector2(i % 3 * 0.5f, 1f), new Vector2(i % 3 * 0.5f, 1f));
            rt.AnchoredPosition = new Vector2(40f, -40f - i * 8f);
            rt.SizeDelta = new Vector2(120f, 60f);
            if (i % 2 == 1) e.AddComponent<Text>().text = "Level 3";
            else
            {
                e.AddComponent<RoundedImage>().RaycastTarget = name == "Hud";
                if (i % 4 == 0) e.AddComponent<PButton>();
            }
            canvas.EnsureLayout();
        }
        return canvas;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "floor: flag and the window's size")]
    public bool Floor() => !_dirty && _input.ScreenWidth == _width && _input.ScreenHeight == _height;

    [Benchmark(Description = "HUD, nothing changed")]
    public int HudUnchanged()
    {
        _hud.EnsureLayout();
        return _hud.LayoutCount;
    }

    [Benchmark(Description = "HUD, one element moved")]
    public int HudMoved()
    {
        _nudge = -_nudge;
        _moved.AnchoredPosition += new Vector2(_nudge, 0f);
        _hud.EnsureLayout();
        return _hud.LayoutCount;
    }

    [Benchmark(Description = "raycast missing 220 elements")]
    public RectTransform? RaycastMiss() => _ui.Raycast(new Vector2(5f, 5f));
}

public sealed class UiLayoutBenchmarkConfig : ManualConfig
{
    public UiLayoutBenchmarkConfig()
    {
        AddJob(Job.ShortRun);
    }
}
