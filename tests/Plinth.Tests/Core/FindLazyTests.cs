/*
 * Covers two kinds of component lookup: FindLazy, which returns a present component or creates one
 * when settings allow it, and the cached lookups, which remember a component once found. Each test
 * starts its own TestScene and disposes it at the end. LazyProbe records its hooks, and the
 * scene's Errors list shows what was reported.
 */
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Core;

/// <summary>A lazily reachable component that records its hooks.</summary>
public sealed class LazyProbe : Behaviour, ILazy
{
    /// <summary>
    /// Each hook appends its name, so the list shows both which hooks ran and in what order.
    /// </summary>
    public readonly List<string> Journal = new();
    protected internal override void OnCreate() => Journal.Add("create");
    protected internal override void OnEnabled() => Journal.Add("enabled");
}

public sealed class FindLazyTests
{
    [Fact]
    public void Missing_component_is_created_on_its_own_entity_with_its_hooks_run()
    {
        using var scene = new TestScene().Start();
        var created = EntitySugar.FindLazy<LazyProbe>();

        Assert.NotNull(created);
        Assert.Equal("LazyProbe [created at runtime]", created.Entity.Name);
        // No frame is stepped before this check, so both hooks must already have run when FindLazy
        // returns.
        Assert.Equal(new[] { "create", "enabled" }, created.Journal);
        Assert.Same(created, EntitySugar.FindLazy<LazyProbe>());
        Assert.Single(scene.Runtime.FindAll<LazyProbe>());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Duplicates_are_reported_on_every_call_and_the_first_is_returned()
    {
        using var scene = new TestScene().Start();
        var first = scene.Add<LazyProbe>("one");
        scene.Add<LazyProbe>("two");

        Assert.Same(first, EntitySugar.FindLazy<LazyProbe>());
        // The form called on a component searches the whole scene too: it returns the same first
        // probe and adds the second of the two error lines expected below.
        Assert.Same(first, first.FindLazy<LazyProbe>());
        const string line = "There are more than 1 LazyCreating objects! Please, find the duplicates and remove them.";
        Assert.Equal(new[] { line, line }, scene.Errors);
    }

    [Fact]
    public void With_runtime_creation_off_nothing_is_created()
    {
        // The switch stops only creation. A probe added by hand is still found at the end of the
        // test.
        var settings = new TestSettings().Put(new CoreSettings { lazyRuntimeCreationEnabled = false });
        using var scene = new TestScene(settings).Start();

        Assert.Null(EntitySugar.FindLazy<LazyProbe>());
        Assert.Empty(scene.Runtime.FindAll<LazyProbe>());
        var present = scene.Add<LazyProbe>();
        Assert.Same(present, EntitySugar.FindLazy<LazyProbe>());
    }

    [Fact]
    public void Without_a_core_settings_asset_creation_stays_on()
    {
        // These settings hold no CoreSettings at all, so the lookup has to work without the asset
        // and treat creation as allowed.
        using var scene = new TestScene(new TestSettings()).Start();
        Assert.NotNull(EntitySugar.FindLazy<LazyProbe>());
    }

    [Fact]
    public void Inactive_and_destroyed_components_do_not_count()
    {
        using var scene = new TestScene().Start();
        var inactive = scene.Add<LazyProbe>("inactive");
        inactive.Entity.SetActive(false);
        var destroyed = scene.Add<LazyProbe>("destroyed");
        Engine.Destroy(destroyed.Entity);
        // A frame passes so that the destruction is carried out before the lookup.
        scene.Step();

        var found = EntitySugar.FindLazy<LazyProbe>();
        // With one probe inactive and the other destroyed, neither may be returned and the two
        // must not be reported as duplicates, so FindLazy has to create a third.
        Assert.NotSame(inactive, found);
        Assert.True(found.IsPresent());
        Assert.Empty(scene.Errors);
    }
}

public sealed class ComponentExtensionsTests
{
    [Fact]
    public void Cached_lookup_keeps_what_it_found_and_retries_where_it_found_nothing()
    {
        using var scene = new TestScene().Start();
        var entity = scene.Entity("cached");

        // This miss must not be cached, or the lookup after AddComponent would still give null.
        Assert.Null(entity.GetComponentCached<CoreMarker>());
        var first = entity.AddComponent<CoreMarker>();
        Assert.Same(first, entity.GetComponentCached<CoreMarker>());
        Assert.True(first.TryGetComponentCached<CoreMarker>(out var viaComponent));
        Assert.Same(first, viaComponent);

        // The component goes at once while the cache still points to it. A live CoreMarker is then
        // added to show that a stale entry is not replaced even when a valid component is there to
        // be found.
        Engine.Current.DestroyImmediate(first);
        entity.AddComponent<CoreMarker>();
        // The stale entry is returned (it tests absent) and the try form reports it as absent.
        Assert.Same(first, entity.GetComponentCached<CoreMarker>());
        Assert.False(entity.TryGetComponentCached<CoreMarker>(out var stale));
        Assert.Same(first, stale);
    }
}
