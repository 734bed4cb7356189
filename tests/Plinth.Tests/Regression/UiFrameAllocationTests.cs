using System.Numerics;
using Plinth.Tests.UI;
using Plinth.UI;

namespace Plinth.Tests.Regression;

/// <summary>A screen with a focused button cost an allocation every frame (the keyboard's submit closure was made whether or not anything was submitted).</summary>
public sealed class UiFrameAllocationTests
{
    [Fact]
    public void Frames_with_a_focused_button_allocate_nothing()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Box(canvas.Entity, "Button", Vector2.Zero, new Vector2(200f, 100f)).Entity.AddComponent<PButton>();
        ui.Ui.SetFocus(button);
        ui.Step(120); // warm-up
        Assert.Same(button, ui.Ui.Focused);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
