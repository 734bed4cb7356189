/*
 * Checks the cached component lookups of a script through ProbeScript, which makes them callable
 * from a test. A lookup stores its result per kind and component type, absent results included,
 * and returns it later without searching. CanBeNull and NoAlloc are flags set on the script and
 * used up by the next lookup that succeeds, so the order of calls within a test matters.
 * CoreMarker and OtherMarker are the components being searched for.
 */
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Core;

public sealed class ScriptLookupTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    private ProbeScript Probe(string name = "probe") => _scene.Add<ProbeScript>(name);

    [Fact]
    public void Missing_component_fails_unless_tolerated_and_the_tolerated_absence_is_cached()
    {
        var probe = Probe();

        var error = Assert.Throws<InvalidOperationException>(() => probe.Get<CoreMarker>());
        Assert.Equal("Component was not found!", error.Message);

        // This works after the failure above because a lookup that throws stores nothing, while a
        // tolerated absence is stored.
        Assert.Null(probe.Get<CoreMarker>(true));
        // The absent result was cached: a plain lookup now returns it without failing, even once a CoreMarker exists.
        probe.Entity.AddComponent<CoreMarker>();
        Assert.Null(probe.Get<CoreMarker>());
    }

    [Fact]
    public void CanBeNull_tolerates_one_lookup_only()
    {
        var probe = Probe();
        Assert.Null(probe.CanBeNull().Find<CoreMarker>());
        Assert.Null(probe.CanBeNull().Get<CoreMarker>());
        // ChildrenGet has no stored result yet, so it really searches and fails. Repeating Get
        // would return the null cached above and prove nothing about the flag.
        Assert.Throws<InvalidOperationException>(() => probe.ChildrenGet<CoreMarker>());
    }

    [Fact]
    public void Cached_results_are_kept_even_after_destruction_until_NoAlloc_searches_afresh()
    {
        var probe = Probe();
        var first = _scene.Add<CoreMarker>("first");
        Assert.Same(first, probe.Find<CoreMarker>());

        Engine.Destroy(first.Entity);
        // Destruction is carried out by the step, so the second marker is added after the first is
        // really gone.
        _scene.Step();
        var second = _scene.Add<CoreMarker>("second");

        Assert.Same(first, probe.Find<CoreMarker>());
        // The cache still hands out the same object, now destroyed. A caller has to test it with
        // IsAbsent, as the lookup does not.
        Assert.True(first.IsAbsent());
        Assert.Same(second, probe.NoAlloc().Find<CoreMarker>());
        // NoAlloc neither used nor refreshed the cache, and the next lookup uses it again.
        Assert.Same(first, probe.Find<CoreMarker>());
    }

    [Fact]
    public void NoAlloc_left_set_by_a_failed_lookup_applies_to_the_next_one()
    {
        var probe = Probe();
        Assert.Throws<InvalidOperationException>(() => probe.NoAlloc().Get<CoreMarker>());

        // This call uses up the flag left by the failure and so does not store its null. That is
        // why the next Get finds the new marker.
        Assert.Null(probe.Get<CoreMarker>(true)); // still uncached: the failure kept NoAlloc set
        var marker = probe.Entity.AddComponent<CoreMarker>();
        Assert.Same(marker, probe.Get<CoreMarker>());
    }

    [Fact]
    public void Each_kind_of_lookup_keeps_its_own_cache()
    {
        var probe = Probe();
        var elsewhere = _scene.Add<CoreMarker>("elsewhere");
        Assert.Same(elsewhere, probe.Find<CoreMarker>());
        Assert.Null(probe.Get<CoreMarker>(true));

        var own = probe.Entity.AddComponent<CoreMarker>();
        Assert.Same(elsewhere, probe.Find<CoreMarker>());
        // Get still returns its cached null although the entity now has a marker, while Find keeps
        // the one from elsewhere.
        Assert.Null(probe.Get<CoreMarker>());
        // The search in children begins at the script's own entity, so it finds the marker there.
        Assert.Same(own, probe.ChildrenGet<CoreMarker>());
    }

    [Fact]
    public void Array_lookups_never_fail_and_cache_empty_arrays()
    {
        var probe = Probe();
        Assert.Empty(probe.Finds<CoreMarker>());
        Assert.Empty(probe.Gets<CoreMarker>());
        _scene.Add<CoreMarker>();
        // The empty array was cached, so the marker added since is not seen until NoAlloc forces a
        // search.
        Assert.Empty(probe.Finds<CoreMarker>());
        Assert.Single(probe.NoAlloc().Finds<CoreMarker>());
    }

    [Fact]
    public void Hierarchy_lookups_search_the_right_entities()
    {
        var root = _scene.Add<CoreMarker>("root");
        var probe = _scene.Add<ProbeScript>("probe", root.Transform);
        var child = _scene.Add<CoreMarker>("child", probe.Transform);
        var grandchild = _scene.Add<OtherMarker>("grandchild", child.Transform);
        var hidden = _scene.Add<OtherMarker>("hidden", probe.Transform);
        hidden.Entity.SetActive(false);

        Assert.Same(child, probe.ChildrenGet<CoreMarker>());
        // Children are searched to any depth, but the inactive entity is left out, so the hidden
        // marker is missing.
        Assert.Equal(new[] { grandchild }, probe.ChildrenGets<OtherMarker>());
        Assert.Same(root, probe.ParentGet<CoreMarker>());
        Assert.Equal(new[] { root }, probe.ParentGets<CoreMarker>());
        Assert.Null(probe.ParentGet<OtherMarker>(true));
        Assert.Equal(new[] { probe }, probe.Gets<ProbeScript>());
        // The whole scene holds two CoreMarkers, on root and child.
        Assert.Equal(2, probe.Finds<CoreMarker>().Length);
    }

    [Fact]
    public void Lookups_through_a_destroyed_script_raise_the_engine_error()
    {
        var probe = Probe();
        Engine.Destroy(probe.Entity);
        _scene.Step();
        // Tolerating a missing component does not cover a destroyed script: the call throws
        // instead of returning null.
        Assert.Throws<DestroyedObjectException>(() => probe.Get<CoreMarker>(true));
    }
}
