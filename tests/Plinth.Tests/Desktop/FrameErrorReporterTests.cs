using Plinth.Desktop;

namespace Plinth.Tests.Desktop;

public sealed class FrameErrorReporterTests
{
    [Fact]
    public void A_lasting_fault_is_written_once_a_second_with_a_count_and_a_new_fault_at_once()
    {
        var lines = new List<string>();
        var errors = new FrameErrorReporter(lines.Add);
        var broken = new InvalidOperationException("no mesh");

        // 2.5 s of failing frames at 60 fps: the first at once, then one line a second.
        for (int frame = 1; frame <= 150; frame++) errors.Failed(frame, broken, frame / 60.0);
        Assert.Equal([
            "Frame 1 failed: InvalidOperationException: no mesh",
            "Frame 61 failed: InvalidOperationException: no mesh (the same in 60 more frames, 2 to 61)",
            "Frame 121 failed: InvalidOperationException: no mesh (the same in 60 more frames, 62 to 121)",
        ], lines);

        // Another fault flushes the count owed, then shows at once; a good frame flushes too.
        errors.Failed(151, new ArgumentException("bad"), 151 / 60.0);
        errors.Failed(152, new ArgumentException("bad"), 152 / 60.0);
        errors.Succeeded();
        errors.Failed(153, new ArgumentException("bad"), 153 / 60.0);
        errors.Flush();
        Assert.Equal([
            "Frame 150 failed: InvalidOperationException: no mesh (the same in 29 more frames, 122 to 150)",
            "Frame 151 failed: ArgumentException: bad",
            "Frame 152 failed: ArgumentException: bad (the same in 1 more frame)",
            "Frame 153 failed: ArgumentException: bad",
        ], lines[3..]);
    }
}
