/*
 * Drives buttons through simulated pointer and key input on a 540 by 960 canvas and checks their
 * events, their look and the keyboard focus. The Button helper places a button and writes its
 * events into a shared log, so that a test can compare their exact order. Input is queued first
 * and takes effect when the fixture steps a frame, so assertions on it come after a step. Focus is
 * read from the fixture's UI after each key.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.UI;

namespace Plinth.Tests.UI;

/// <summary>
/// Counts calls of OnClick, so a listener that was subscribed twice would show two clicks for one
/// press.
/// </summary>
public sealed class CountingListener : ButtonListener
{
    public int Clicks;
    protected override void OnClick() => Clicks++;
}

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// The middle of the 540 by 960 canvas, where a box at offset zero lies under the pointer.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);
    private readonly UiFixture _ui = new(540, 960);
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;

    public ButtonTests() => _canvas = _ui.Canvas();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a 200 by 100 button, in the middle unless a position is given, and logs each event as
    /// "name:event". The name prefix keeps several buttons apart in the one log.
    /// </summary>
    private T Button<T>(string name = "Button", Vector2? position = null) where T : PButton, new()
    {
        var image = _ui.Box(_canvas.Entity, name, position ?? Vector2.Zero, new(200f, 100f));
        var button = image.Entity.AddComponent<T>();
        button.PointerDown.AddListener(() => _log.Add($"{name}:down"));
        button.PointerUp.AddListener(() => _log.Add($"{name}:up"));
        button.MouseEnter.AddListener(() => _log.Add($"{name}:enter"));
        button.MouseExit.AddListener(() => _log.Add($"{name}:exit"));
        button.Clicked.AddListener(() => _log.Add($"{name}:clicked"));
        return button;
    }

    [Fact]
    public void Click_on_pointer_down_fires_once_on_the_press_and_not_again_on_release()
    {
        var button = Button<PButton>();
        button.SetPointerDownAsClick();
        _ui.Input.PressPointer(Centre);
        // The release is queued a frame after the press, so the two steps below see them
        // separately and the click can be tied to the press.
        _ui.Input.ReleasePointer(Centre, framesFromNow: 1);
        _ui.Step(2);
        Assert.Equal(new[] { "Button:enter", "Button:down", "Button:clicked", "Button:up" }, _log);
    }

    [Fact]
    public void Interactivity_sets_every_graphics_alpha_at_once_and_a_non_interactive_button_raises_nothing()
    {
        var button = Button<PButton>();
        var caption = _ui.Element(button.Entity, "Caption", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f, 50f)).Entity.AddComponent<Text>();
        caption.Color = new Color(0f, 0f, 0f, 0.5f);
        var face = button.GetComponent<Image>()!;

        button.IsInteractive = true; // unchanged: the authored alphas stay
        Assert.Equal(0.5f, caption.Alpha);
        button.IsInteractive = false;
        // Both graphics are set to 0.7 outright, not scaled: the caption had 0.5 before.
        Assert.Equal(0.7f, face.Alpha);
        Assert.Equal(0.7f, caption.Alpha);
        // A value the button would not set itself, so that a rewrite by the repeated assignment
        // below would be noticed.
        face.Alpha = 0.2f;
        button.IsInteractive = false; // unchanged again
        Assert.Equal(0.2f, face.Alpha);

        _ui.Click(Centre);
        // Moving away after the click would raise an exit event if the button had taken notice of
        // the pointer.
        _ui.Input.MovePointer(new Vector2(5f, 5f));
        _ui.Step();
        Assert.Empty(_log);

        button.IsInteractive = true;
        Assert.Equal(1f, face.Alpha);
        // Turning interactive sets 1 everywhere; the caption's authored 0.5 is not brought back.
        Assert.Equal(1f, caption.Alpha);
    }

    [Fact]
    public void A_listener_enabled_again_is_subscribed_exactly_once()
    {
        var button = Button<PButton>();
        var listener = button.Entity.AddComponent<CountingListener>();
        listener.Enabled = false;
        _ui.Click(Centre);
        Assert.Equal(0, listener.Clicks);
        // Two enables with a disable between them: if disabling did not unsubscribe, the click
        // below would count twice.
        listener.Enabled = true;
        listener.Enabled = false;
        listener.Enabled = true;
        _ui.Click(Centre);
        Assert.Equal(1, listener.Clicks);
    }

    [Fact]
    public void A_sprite_button_sinks_its_face_and_caption_onto_the_background_while_held()
    {
        var image = _ui.Box(_canvas.Entity, "Sprite", Vector2.Zero, new(200f, 100f));
        var background = _ui.Element(image.Entity, "Back", new(0.5f), new(0.5f), new(0.5f), new(0f, -12f), new(200f, 100f));
        var face = _ui.Element(image.Entity, "Face", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200f, 100f));
        var caption = _ui.Element(image.Entity, "Caption", new(0.5f), new(0.5f), new(0.5f), new(0f, 3f), new(200f, 100f));
        var captionText = caption.Entity.AddComponent<Text>();
        // The entity is switched off while the button gets its references, so that it becomes
        // active with all of them in place.
        image.Entity.SetActive(false);
        var button = image.Entity.AddComponent<SpriteButton>();
        TestScene.Configure(button, "foreground", face);
        TestScene.Configure(button, "background", background);
        TestScene.Configure(button, "text", captionText);
        image.Entity.SetActive(true);
        _ui.Step();

        _ui.Input.PressPointer(Centre);
        _ui.Step();
        Assert.Equal(new Vector2(0f, -12f), face.AnchoredPosition);
        // The caption takes the background's position itself; it is not shifted by the face's 12,
        // which would leave it at -9.
        Assert.Equal(new Vector2(0f, -12f), caption.AnchoredPosition);
        Assert.False(background.Entity.ActiveSelf);
        _ui.Input.ReleasePointer(Centre);
        _ui.Step();
        Assert.Equal(Vector2.Zero, face.AnchoredPosition);
        Assert.Equal(Vector2.Zero, caption.AnchoredPosition); // the face's rest, not the caption's own
        Assert.True(background.Entity.ActiveSelf);

        button.IsInteractive = false;
        _ui.Input.PressPointer(Centre);
        _ui.Step();
        // While held, an interactive button hides its background, so an active one shows that the
        // press was ignored.
        Assert.True(background.Entity.ActiveSelf);
    }

    [Fact]
    public void Tab_and_arrows_move_a_focus_that_shows_hover_and_Enter_or_Space_clicks_it()
    {
        var left = Button<PButton>("Left", new(-300f, 0f));
        var right = Button<PButton>("Right", new(300f, 0f));
        var below = Button<PButton>("Below", new(0f, -400f));
        right.IsInteractive = false;
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        Assert.Same(left, _ui.Ui.Focused);
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        Assert.Same(below, _ui.Ui.Focused); // the non-interactive one is skipped
        Assert.Equal(new[] { "Left:enter", "Left:exit", "Below:enter" }, _log);

        right.IsInteractive = true;
        _ui.Input.Tap(Key.Up);
        _ui.Step();
        // Left and right are equally far from below, so either is accepted. Pressing Right then
        // leads to the right button from both: it moves there from the left one and stays if
        // already there.
        Assert.NotSame(below, _ui.Ui.Focused); // up from below lands on one of the pair above
        _ui.Input.Tap(Key.Right);
        _ui.Step();
        Assert.Same(right, _ui.Ui.Focused);

        _log.Clear();
        _ui.Input.Tap(Key.Enter);
        _ui.Step();
        _ui.Input.Tap(Key.Space);
        _ui.Step();
        // A focused button gets the full press, with down and up before the click, and both keys
        // give the same three events.
        Assert.Equal(new[] { "Right:down", "Right:up", "Right:clicked", "Right:down", "Right:up", "Right:clicked" }, _log);

        // In a running level the arrows and Space are the game's; Tab and Enter still work.
        _log.Clear();
        _ui.Ui.GameplayKeysActive = true;
        // Either key would show if it were still handled: Left would move the focus, and Space
        // would log a click.
        _ui.Input.Tap(Key.Left);
        _ui.Input.Tap(Key.Space);
        _ui.Step();
        Assert.Same(right, _ui.Ui.Focused);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_window_above_takes_the_focus_scope_and_a_hidden_focused_button_lets_go()
    {
        var hud = Button<PButton>("Hud");
        var window = _ui.Canvas("Window", sortOrder: 10);
        var ok = _ui.Box(window.Entity, "Ok", new(0f, 500f), new(200f, 100f)).Entity.AddComponent<PButton>();
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        // The HUD button was made first, yet Tab goes to the window, whose canvas has the higher
        // sort order.
        Assert.Same(ok, _ui.Ui.Focused);
        window.Entity.SetActive(false);
        _ui.Step();
        // Hiding the window clears the focus and does not pass it on; the HUD button gets it only
        // with the next Tab.
        Assert.Null(_ui.Ui.Focused);
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        Assert.Same(hud, _ui.Ui.Focused);
    }

    [Fact]
    public void A_focused_button_faded_to_nothing_lets_go_and_Tab_skips_it_until_it_shows_again()
    {
        var faded = Button<PButton>("Faded");
        var other = Button<PButton>("Other", new(0f, -400f));
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        Assert.Same(faded, _ui.Ui.Focused);

        var image = faded.Entity.GetComponent<Graphic>()!;
        image.Alpha = 0f; // as a claimed reward's buttons fade out
        _ui.Step();
        Assert.Null(_ui.Ui.Focused);
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        Assert.Same(other, _ui.Ui.Focused);
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        // With the faded button skipped, the other one is the only stop, so Tab comes round to it
        // again.
        Assert.Same(other, _ui.Ui.Focused);

        image.Alpha = 1f;
        _ui.Input.Tap(Key.Tab);
        _ui.Step();
        // The button becomes reachable again through its alpha alone; nothing has to register it
        // anew.
        Assert.Same(faded, _ui.Ui.Focused);
    }
}
