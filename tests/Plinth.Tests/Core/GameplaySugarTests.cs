/*
 * Exercises the gameplay helpers: turning a layer mask into a layer number, setting layers down a
 * hierarchy, and looking up components from an entity, a component or a contact report. Each test
 * has its own started scene, disposed afterwards. The lookups are checked both with the component
 * absent and with it present, as absence must give null, false, an empty result or no callback,
 * but no exception.
 */
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Core;

public sealed class GameplaySugarTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Mask 6 has bits 1 and 2 set, so the answer is 2; 256 | 1 gives 8. Negative masks give -1, as
    /// an empty one does, even -1 itself with all its lower bits set.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 2)]
    [InlineData(256, 8)]
    [InlineData(256 | 1, 8)]
    [InlineData(1 << 30, 30)]
    [InlineData(int.MinValue, -1)]
    [InlineData(-1, -1)]
    public void ToLayer_gives_the_highest_selected_layer(int mask, int layer)
        => Assert.Equal(layer, GameplaySugar.ToLayer(mask));

    [Fact]
    public void SetLayerRecursively_reaches_every_descendant_including_inactive_ones()
    {
        var root = _scene.Entity("root");
        var a = _scene.Entity("a");
        var b = _scene.Entity("b");
        var c = _scene.Entity("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        // The inactive entity sits in the middle of the chain, so b and c are reached only if the
        // walk passes through it.
        a.SetActive(false);
        var sibling = _scene.Entity("sibling");

        root.SetLayerRecursively(8);

        Assert.All(new[] { root, a, b, c }, e => Assert.Equal(8, e.Layer));
        Assert.Equal(0, sibling.Layer);
        ((Entity?)null).SetLayerRecursively(3); // absent: nothing happens
    }

    [Fact]
    public void Lookups_from_a_contact_report_start_at_the_other_party()
    {
        var self = _scene.Add<CoreMarker>("self");
        var other = _scene.Add<OtherMarker>("other");
        // The report carries only the other party, so CoreMarker, which sits on self, must not be
        // found through it.
        var contact = new ContactReport { Other = other };

        Assert.True(contact.Is<OtherMarker>());
        Assert.False(contact.Is<CoreMarker>());
        Assert.Same(other, contact.Get<OtherMarker>());
        Assert.Null(contact.Get<CoreMarker>());

        OtherMarker? seen = null;
        contact.IfCanGet<OtherMarker>(m => seen = m);
        // The callback throws so that a call made for an absent component fails the test.
        contact.IfCanGet<CoreMarker>(_ => throw new InvalidOperationException("must not be called"));
        Assert.Same(other, seen);
        Assert.True(self.Is<CoreMarker>());
    }

    [Fact]
    public void IfCanFind_and_IfCanGet_call_only_when_present()
    {
        var self = _scene.Add<CoreMarker>("self");
        int calls = 0;
        self.IfCanFind<OtherMarker>(_ => calls++);
        self.IfCanGet<OtherMarker>(_ => calls++);
        Assert.Equal(0, calls);

        var other = self.Entity.AddComponent<OtherMarker>();
        self.IfCanFind<OtherMarker>(m => { Assert.Same(other, m); calls++; });
        self.IfCanGet<OtherMarker>(m => { Assert.Same(other, m); calls++; });
        // OtherMarker is present here, so only the null check keeps this call from failing; the
        // count stays at 2.
        self.IfCanGet<OtherMarker>(null);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Uncached_lookups_see_changes_at_once()
    {
        var self = _scene.Add<CoreMarker>("self");
        Assert.Null(self.Get<OtherMarker>());
        Assert.Empty(self.Finds<OtherMarker>());
        // No frame is stepped after the add, and the earlier miss must not be remembered: the next
        // lookups find the component straight away.
        var other = self.Entity.AddComponent<OtherMarker>();
        Assert.Same(other, self.Entity.Get<OtherMarker>());
        Assert.Same(other, self.Find<OtherMarker>());
        Assert.Single(self.Entity.Gets<OtherMarker>());
    }
}
