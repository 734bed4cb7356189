using System.Text;
using Plinth.Platform;
using Plinth.Tests.Content;

namespace Plinth.Tests.Regression;

/// <summary>Counts the checks it runs, so a test can see how often a text is checked.</summary>
public sealed class CountingCheck : ITextContentCheck
{
    public static int Runs;

    public void Check(string text, string file, int line, int column) => Interlocked.Increment(ref Runs);
}

public sealed class CountedNote : Behaviour
{
    [CheckedText(typeof(CountingCheck))] public string note = "";
}

public sealed class AliasedTextCheckTests
{
    [Fact]
    public void A_checked_block_aliased_thousands_of_times_is_checked_once_and_every_alias_gets_its_text()
    {
        // A maze-sized block anchored once and aliased 2,000 times: each alias used to run the block's whole check again.
        var block = new StringBuilder();
        for (int r = 0; r < 100; r++) block.Append("          ").Append('#', 100).Append('\n');
        var scene = new StringBuilder("entities:\n  - name: First\n    components:\n      - type: CountedNote\n        note: &block |\n");
        scene.Append(block);
        for (int i = 0; i < 2_000; i++) scene.Append("  - name: Copy").Append(i).Append("\n    components:\n      - type: CountedNote\n        note: *block\n");

        CountingCheck.Runs = 0;
        using var content = new ContentFixture("S").Scene("S", scene.ToString());
        using var host = content.Start("S", out _);

        Assert.Equal(1, CountingCheck.Runs);
        var notes = Engine.FindAll<CountedNote>();
        Assert.Equal(2_001, notes.Length);
        Assert.All(notes, n => Assert.Equal(100 * 101, n.note.Length));
    }
}
