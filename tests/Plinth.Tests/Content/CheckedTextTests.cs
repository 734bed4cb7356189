/*
 * Checks that a text check attached to a field runs while a scene loads, and that its refusal
 * points at the offending character in the YAML file. Noted carries NoExCheck on its note field,
 * and each test writes scene S through ContentFixture and loads it. The check adds its own offsets
 * to the start position it receives, and the tests compare the sum with the position expected.
 */
using Plinth.Platform;

namespace Plinth.Tests.Content;

/// <summary>Refuses any 'x' in the text, naming where it sits in the file.</summary>
public sealed class NoExCheck : ITextContentCheck
{
    public void Check(string text, string file, int line, int column)
    {
        var rows = text.Split('\n');
        for (int r = 0; r < rows.Length; r++)
        {
            int c = rows[r].IndexOf('x');
            if (c >= 0) throw new ContentException(file, line + r, column + c, "no x here");
        }
    }
}

public sealed class Noted : Behaviour
{
    [CheckedText(typeof(NoExCheck))] public string note = "";
}

public sealed class CheckedTextTests
{
    [Theory]
    [InlineData("      - type: Noted\n        note: |\n          ab\n          cxd\n", 7, 12)]
    [InlineData("      - type: Noted\n        note: |\n\n            ab\n            cdx\n", 8, 15)]
    [InlineData("      - type: Noted\n        note: \"abx\"\n", 5, 18)]
    [InlineData("      - type: Noted\n        note: abcx\n", 5, 18)]
    [InlineData("      - type: Noted\r        note: |\r          ab\r          cxd\r", 7, 12)] // CR-only line ends
    [InlineData("      - type: Noted\n        note: |2\n            ab\n            cxd\n", 7, 14)] // the indicator sets the indentation
    [InlineData("      - type: Noted\n        note: 'it''s x'\n", 5, 15)] // an escape: the text's columns are not the file's
    [InlineData("      - type: Noted\n        note: \"ab\\ncxd\"\n", 5, 15)]
    [InlineData("      - type: Noted\n        note: >\n          ab\n          cxd\n", 5, 15)] // folded: its lines are not the file's
    public void A_checked_text_field_refuses_the_scene_with_the_files_own_line_and_column(string component, int line, int column)
    {
        using var content = new ContentFixture("S").Scene("S", "entities:\n  - name: N\n    components:\n" + component);
        var e = Assert.Throws<ContentException>(() => content.Library().Load("S"));
        Assert.Equal(("scenes/S.yaml", line, column), (e.File, e.Line, e.Column));
        Assert.Contains("no x here", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_that_passes_its_check_loads_as_written()
    {
        using var content = new ContentFixture("S").Scene("S", "entities:\n  - name: N\n    components:\n      - type: Noted\n        note: |\n          ab\n          cd\n");
        using var host = content.Start("S", out _);
        Assert.Equal("ab\ncd\n", Engine.FindFirst<Noted>()!.note);
    }
}
