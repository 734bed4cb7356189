#if DEBUG
using Plinth.Platform;
using Plinth.Tests.Tweening;

namespace Plinth.Tests.Runtime;

/// <summary>The debug build's bookkeeping checks notice corrupted state instead of ticking the wrong object.</summary>
public sealed class InvariantCheckTests
{
    private sealed class Ticker : Behaviour
    {
        protected internal override void OnFrame() { }
    }

    [Fact]
    public void A_tick_slot_that_does_not_point_back_is_caught()
    {
        using var host = new HeadlessHost();
        host.Start();
        var a = Engine.CreateEntity("a").AddComponent<Ticker>();
        var b = Engine.CreateEntity("b").AddComponent<Ticker>();
        a.FrameSlot = b.FrameSlot;
        Assert.Throws<InvariantBrokenException>(() => a.Enabled = false);
    }

    [Fact]
    public void Lifecycle_flags_that_disagree_are_caught()
    {
        using var host = new HeadlessHost();
        host.Start();
        var c = Engine.CreateEntity("c").AddComponent<Ticker>();
        c.FrameSlot = -1; // live, overrides the frame hook, yet in no frame list
        var e = Assert.Throws<InvariantBrokenException>(() => host.Runtime.Lifecycle.Refresh(c));
        Assert.Contains("frame tick slot", e.Message);
    }

    [Fact]
    public void A_tween_whose_slot_index_is_wrong_is_caught_when_killed()
    {
        using var host = new HeadlessHost();
        host.Start();
        var first = new Box().To(1f, 1f);
        var second = new Box().To(1f, 1f);
        second.Core!.SlotIndex = first.Core!.SlotIndex;
        Assert.Throws<InvariantBrokenException>(() => second.Kill());
    }
}
#endif
