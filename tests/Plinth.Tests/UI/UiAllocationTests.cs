using System.Numerics;
using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Tests.UI;

/// <summary>The UI's steady state allocates nothing: a full layout each frame, the raycast, hover and presses.</summary>
public sealed class UiAllocationTests
{
    [Fact]
    public void Layout_raycast_and_pointer_events_allocate_nothing_after_warm_up()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var buttons = new List<PButton>();
        for (int i = 0; i < 60; i++)
        {
            var box = ui.Box(canvas.Entity, $"B{i}", new((i % 6 - 2.5f) * 170f, (i / 6 - 4.5f) * 170f), new(150f, 150f));
            if (i % 3 == 0) buttons.Add(box.Entity.AddComponent<PButton>());
            var label = ui.Element(box.Entity, "Label", new(0f), new(1f), new(0.5f), Vector2.Zero, Vector2.Zero).Entity.AddComponent<Text>();
            label.text = $"Label {i}";
        }
        var mover = canvas.Elements[0];
        int clicks = 0;
        foreach (var b in buttons) b.Clicked.AddListener(() => clicks++);

        // Straight into the input state each poll (one handler for the whole run): the pointer sweeps across the
        // buttons and clicks now and then.
        ui.Input.Polling += static (state, frame) =>
        {
            state.SetPointerPosition(new Vector2(40f + frame * 13 % 460, 60f + frame * 29 % 840));
            if (frame % 7 == 0) state.ClickMouseButton(0);
        };

        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                mover.AnchoredPosition += new Vector2((f & 1) == 0 ? 1f : -1f, 0f);
                ui.Step();
            }
        }

        Frames(400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(clicks > 0);
        Assert.True(canvas.LayoutCount >= 600);
        Assert.Equal(0, allocated);
    }
}
