/*
 * Tests UI components from two sides: a screen loaded from YAML text and run through the content
 * host, and Text components built in code through UiFixture. The YAML test follows one path from
 * loading through layout to a simulated click, which the button hands by name to ClickCounter. The
 * Text tests call the component directly, one for the font size it picks, the other for its
 * switching between a string and a character buffer. Screen changes, clicks and destruction are
 * each followed by a Step before the result is asserted.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Content;
using Plinth.UI;

namespace Plinth.Tests.UI;

/// <summary>
/// The scene text below refers to this class and to Mark by name, so renaming either needs the same
/// change in the YAML, which the compiler doesn't check.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int Count;
    public void Mark() => Count++;
}

public sealed class UiContentTests
{
    [Fact]
    public void A_screen_written_in_yaml_lays_out_and_its_configured_click_event_runs()
    {
        using var content = new ContentFixture("Screen").Scene("Screen", """
            entities:
              - name: Counter
                components:
                  - type: ClickCounter
              - name: Ui
                components:
                  - type: Canvas
                    _sortOrder: 3
                children:
                  - name: Button
                    components:
                      - type: RectTransform
                        _anchorMin: [1, 0]
                        _anchorMax: [1, 0]
                        _pivot: [1, 0]
                        _anchoredPosition: [-20, 20]
                        _sizeDelta: [200, 100]
                      - type: RoundedImage
                        _color: "#5cb874"
                        _cornerRadii: [10, 20, 30, 40]
                        _fillMethod: Radial360
                      - type: PButton
                        Clicked:
                          - target: Counter
                            component: ClickCounter
                            method: Mark
                    children:
                      - name: Caption
                        components:
                          - type: RectTransform
                            _anchorMin: [0, 0]
                            _anchorMax: [1, 1]
                            _sizeDelta: [0, 0]
                          - type: Text
                            text: "Spiel → weiter"
                            _alignment: TopRight
                            _autoFit: true
            """);
        using var host = content.Start("Screen", out _);
        host.Input.SetScreen(540, 960);
        host.Step();

        var button = host.Runtime.FindEntity("Button")!.GetComponent<RectTransform>()!;
        // On the 540 by 960 screen the canvas draws at half scale: the size 200 by 100 becomes 100
        // by 50 and the offset 20 becomes 10. Anchor and pivot sit at x = 1, so the right edge
        // lies 10 in from 540 and the left edge at 540 - 10 - 100 = 430.
        Assert.Equal(new ScreenRect(540f - 10f - 100f, 10f, 100f, 50f), button.ScreenRect);
        var image = button.Entity.GetComponent<RoundedImage>()!;
        Assert.Equal(new Vector4(10f, 20f, 30f, 40f), image.Shape.CornerRadii);
        Assert.Equal(FillMethod.Radial360, image.FillMethod);
        var caption = host.Runtime.FindEntity("Caption")!.GetComponent<Text>()!;
        Assert.Equal(TextAlignment.TopRight, caption.Alignment);
        Assert.Equal("Spiel → weiter", caption.text);

        // The click aims at the laid-out rectangle, so it depends on the Step above. A count of
        // exactly 1 also rules out a listener that runs twice.
        host.Input.ClickPointer(button.ScreenRect.Center);
        host.Step();
        Assert.Equal(1, host.Runtime.FindEntity("Counter")!.GetComponent<ClickCounter>()!.Count);
        Assert.Empty(host.Console.Errors);
    }

    [Fact]
    public void Auto_fit_shrinks_a_long_text_to_its_rectangle_but_not_below_its_minimum()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var text = ui.Element(canvas.Entity, "Label", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(300f, 100f)).Entity.AddComponent<Text>();
        text.FontSize = 80f;
        text.text = "Hi";
        var measurer = EstimatedTextMeasurer.Instance;
        // AutoFit isn't set yet, so DrawSize gives back FontSize.
        Assert.Equal(80f, text.DrawSize(measurer, new Vector2(300f, 100f)));
        text.AutoFit = true;
        text.text = "A rather long caption";
        float fitted = text.DrawSize(measurer, new Vector2(300f, 100f));
        // The fitted text must nearly fill the width of 300: the lower bound catches a size shrunk
        // too far, and the extra 0.01 leaves room for float rounding.
        Assert.InRange(measurer.Measure(text.text, fitted).X, 290f, 300.01f);
        text.MinFontSize = 30f;
        text.text = "An even longer caption that cannot fit";
        Assert.Equal(30f, text.DrawSize(measurer, new Vector2(300f, 100f)));
    }

    [Fact]
    public void A_text_set_as_characters_shows_them_until_a_string_is_assigned_again()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var text = ui.Element(canvas.Entity, "Label", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(300f, 100f)).Entity.AddComponent<Text>();
        text.text = "Claim";
        // The prefix goes before the minus sign and the suffix after the last digit, hence
        // +-1234567$.
        text.SetNumber(-1234567, "+", "$");
        Assert.True(text.ShowsChars);
        Assert.Equal("+-1234567$", text.Shown);
        int version = text.Version;
        text.SetText("+-1234567$"); // the same characters: nothing to draw again
        Assert.Equal(version, text.Version);
        text.SetNumber(long.MaxValue);
        Assert.Equal("9223372036854775807", new string(text.Chars));
        Assert.NotEqual(version, text.Version);
        text.SetText(new string('7', 200)); // longer than any number: the buffer grows
        Assert.Equal(200, text.Chars.Length);

        // This is the same string as before SetNumber, yet assigning it must still take over from
        // the buffer.
        text.text = "Claim";
        Assert.False(text.ShowsChars);
        Assert.Equal("Claim", text.Shown);
        Assert.Equal("Claim", new string(text.Chars));

        text.SetNumber(42);
        Engine.Destroy(text.Entity);
        ui.Step();
        Assert.Equal("42", text.text); // kept readable after its buffer went back to the pool
    }
}
