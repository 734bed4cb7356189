using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.UI;

/// <summary>A headless scene with a screen of a given size and helpers to build canvases and elements in code.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Scene = new TestScene();
        Scene.Start();
        Screen(width, height);
    }

    public TestScene Scene { get; }
    public EngineRuntime Runtime => Scene.Runtime;
    public UiSystem Ui => Runtime.Rendering.Ui;
    public ScriptedInput Input => Scene.Input;

    /// <summary>Reports a new screen size and runs a frame so it is seen.</summary>
    public void Screen(int width, int height)
    {
        Input.SetScreen(width, height);
        Scene.Step();
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, ScreenMatchMode mode = ScreenMatchMode.Expand)
    {
        var c = Scene.Entity(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ScreenMatchMode = mode;
        return c;
    }

    /// <summary>An element under <paramref name="parent"/> (a canvas's or an element's entity).</summary>
    public RectTransform Element(Entity parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var e = Scene.Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        var rt = e.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred element of the given size at a position, with an image that takes the pointer.</summary>
    public Image Box(Entity parent, string name, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name, new(0.5f), new(0.5f), new(0.5f), position, size);
        return rt.Entity.AddComponent<Image>();
    }

    public void Step(int frames = 1) => Scene.Step(frames);

    /// <summary>A click (press and release in one frame) at a screen point, then a frame to handle it.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.ClickPointer(screenPoint);
        Step();
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>Writes the pointer events it receives into a shared log.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string>? Log;

    private void Add(string what) => Log?.Add($"{Name}:{what}");
    public void OnPointerEnter(PointerEventData data) => Add("enter");
    public void OnPointerExit(PointerEventData data) => Add("exit");
    public void OnPointerDown(PointerEventData data) => Add("down");
    public void OnPointerUp(PointerEventData data) => Add("up");
    public void OnPointerClick(PointerEventData data) => Add("click");
}
