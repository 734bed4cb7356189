/*
 * Feeds scripted pointer input into a 540 by 960 UI and checks what is hit, which events reach
 * which element, and whether the game sees the press. Input calls queue a move, press or release
 * for a frame, and Step then processes it, so a test must step as many frames as it scheduled.
 * LoggedBox gives an element a PointerLog that writes "name:event" entries into the shared _log,
 * where their order can be compared as one sequence. Tests clear that list between phases, but the
 * pointer's position carries over.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new(540, 960);
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;

    public PointerEventTests() => _canvas = _ui.Canvas();

    public void Dispose() => _ui.Dispose();

    // Canvas units are 2 screen pixels here; a box at canvas position p is centred at screen (270, 480) + p / 2.
    private Image LoggedBox(Entity parent, string name, Vector2 position, Vector2 size)
    {
        var image = _ui.Box(parent, name, position, size);
        image.Entity.AddComponent<PointerLog>().Log = _log;
        return image;
    }

    [Fact]
    public void The_raycast_finds_the_top_most_target_across_canvases_and_skips_non_targets()
    {
        var under = _ui.Box(_canvas.Entity, "Under", Vector2.Zero, new(400f, 400f));
        var over = _ui.Box(_canvas.Entity, "Over", Vector2.Zero, new(200f, 200f));
        var label = _ui.Element(_canvas.Entity, "Label", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f, 100f)).Entity.AddComponent<Text>();
        var centre = new Vector2(270f, 480f);
        Assert.Same(over.RectTransform, _ui.Ui.Raycast(centre)); // the text on top is not a raycast target
        // 80 px is 160 units from the centre: outside Over, which reaches 100 units, and inside
        // Under, which reaches 200.
        Assert.Same(under.RectTransform, _ui.Ui.Raycast(centre + new Vector2(80f, 0f)));

        var window = _ui.Canvas("Window", sortOrder: 5);
        var backdrop = _ui.Box(window.Entity, "Backdrop", Vector2.Zero, new(300f, 300f));
        Assert.Same(backdrop.RectTransform, _ui.Ui.Raycast(centre));
        // The canvas order outranks the order within a canvas: at 5 the backdrop covers
        // everything, and at -1 it lies below the first canvas.
        window.SortOrder = -1;
        Assert.Same(over.RectTransform, _ui.Ui.Raycast(centre));

        // Swaps the roles: the image stops being a target and the text above it becomes one, so
        // being a target depends on the flag and not on the component type.
        over.RaycastTarget = false;
        label.RaycastTarget = true;
        Assert.Same(label.RectTransform, _ui.Ui.Raycast(centre));
        Assert.Null(_ui.Ui.Raycast(new Vector2(5f, 5f)));
        Assert.False(PInput.IsMouseOverEntity); // the pointer rests at the corner
        _ui.Input.MovePointer(centre);
        _ui.Step();
        Assert.True(PInput.IsMouseOverEntity);
        // Over stays visible at the centre but is no longer a target. The property is read again
        // without a Step, so it reflects the current elements and not last frame's hit.
        label.Entity.SetActive(false);
        under.Entity.SetActive(false);
        backdrop.Entity.SetActive(false);
        Assert.False(PInput.IsMouseOverEntity); // only targets count: the rest at the centre take no pointer
    }

    [Fact]
    public void A_click_goes_enter_down_up_click_and_a_press_dragged_off_gets_no_click()
    {
        var button = LoggedBox(_canvas.Entity, "Button", Vector2.Zero, new(200f, 100f));
        var on = new Vector2(270f, 480f);
        var off = new Vector2(270f, 700f);

        _ui.Input.PressPointer(on);
        // Scheduled one frame after the press, hence the two steps that follow.
        _ui.Input.ReleasePointer(on, framesFromNow: 1);
        _ui.Step(2);
        Assert.Equal(new[] { "Button:enter", "Button:down", "Button:up", "Button:click" }, _log);

        _log.Clear();
        _ui.Input.PressPointer(on);
        _ui.Input.MovePointer(off, framesFromNow: 1);
        _ui.Input.ReleasePointer(off, framesFromNow: 2);
        _ui.Step(3);
        // There is no new enter, because the pointer was still on the button after the first
        // click. The up goes to the element that was pressed even though the release happened
        // elsewhere, and the click is withheld.
        Assert.Equal(new[] { "Button:down", "Button:exit", "Button:up" }, _log);

        _log.Clear();
        _ui.Click(new Vector2(10f, 10f));
        Assert.Empty(_log); // outside every element: nothing
        Assert.NotNull(button);
    }

    [Fact]
    public void Enter_and_exit_follow_the_parent_chain_and_events_reach_the_nearest_handler()
    {
        var panel = LoggedBox(_canvas.Entity, "Panel", Vector2.Zero, new(600f, 600f));
        var icon = _ui.Box(panel.Entity, "Icon", new(100f, 0f), new(100f, 100f)); // no handler of its own
        _ui.Input.MovePointer(new Vector2(270f + 50f, 480f));
        _ui.Step();
        Assert.Equal(new[] { "Panel:enter" }, _log);
        // The icon covers x from 295 to 345, so this move leaves it for bare panel. The panel is
        // the icon's parent and counted as entered all along, so it gets neither an exit nor a
        // second enter.
        _ui.Input.MovePointer(new Vector2(270f - 50f, 480f)); // still on the panel, off the icon
        _ui.Step();
        Assert.Equal(new[] { "Panel:enter" }, _log);
        // Lands on the icon, which has no handler, so down, up and click go up to the panel.
        _ui.Click(new Vector2(270f + 50f, 480f));
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:click" }, _log);
        _ui.Input.MovePointer(new Vector2(5f, 5f));
        _ui.Step();
        Assert.Equal("Panel:exit", _log[^1]);
        Assert.NotNull(icon);
    }

    [Fact]
    public void A_press_that_starts_on_the_ui_never_reaches_the_game()
    {
        _ui.Box(_canvas.Entity, "Button", Vector2.Zero, new(200f, 100f));
        _ui.Input.PressPointer(new Vector2(270f, 480f));
        _ui.Input.ReleasePointer(new Vector2(270f, 900f), framesFromNow: 1);
        // Both flags are gathered over the two frames, since the press and the release fall on
        // different ones and a check after the last step would miss the press.
        bool pressed = false, released = false;
        for (int i = 0; i < 2; i++)
        {
            _ui.Step();
            pressed |= PInput.IsMousePressed;
            released |= PInput.IsMouseReleased;
        }
        Assert.False(pressed || released);

        // The same drag begun beside the button is the game's.
        _ui.Input.PressPointer(new Vector2(20f, 480f));
        // Ends on top of the button and still belongs to the game: ownership is decided where the
        // press starts and holds until the release.
        _ui.Input.ReleasePointer(new Vector2(270f, 480f), framesFromNow: 1);
        _ui.Step();
        Assert.True(PInput.IsMousePressed);
        _ui.Step();
        Assert.True(PInput.IsMouseReleased);
    }

    [Fact]
    public void A_hidden_or_disabled_element_is_not_hit()
    {
        // Two separate ways of taking an element out are tried in turn, an inactive entity and a
        // disabled image on an active one; the shared empty log covers both clicks.
        var box = LoggedBox(_canvas.Entity, "Box", Vector2.Zero, new(200f, 200f));
        box.Entity.SetActive(false);
        _ui.Click(new Vector2(270f, 480f));
        box.Entity.SetActive(true);
        box.Enabled = false;
        _ui.Click(new Vector2(270f, 480f));
        Assert.Empty(_log);
    }
}
