/*
 * Tests the components that put copies into a scene: a pool that recycles a fixed set, spawners
 * that clone a child or a template, and timers that set off spawns, along with helpers that vary
 * scale, pick a child or find a folder. Every test starts its own scene and disposes of it at the
 * end. Where start-up depends on children or settings, the entity is built inactive, configured
 * and then activated, so that the next step is its first frame.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Kit;

public sealed class SpawningTests
{
    /// <summary>
    /// Builds a crate, takes a snapshot and removes the crate at once, so that later counts by the
    /// name "Crate" see spawned copies alone. Gravity is off so that a step gives a resting copy no
    /// speed of its own.
    /// </summary>
    private static Template Crate(TestScene scene, bool physical = true)
    {
        var original = scene.Entity("Crate");
        if (physical) original.AddComponent<Rigidbody>().useGravity = false;
        var template = EntitySnapshot.Of(original);
        scene.Runtime.DestroyImmediate(original);
        return template;
    }

    [Fact]
    public void A_pool_hands_out_its_copies_in_a_fixed_round_active_and_at_rest_and_allocates_nothing_per_spawn()
    {
        using var scene = new TestScene().Start();
        var pool = scene.Add<ObjectPool>("Pool");
        pool.Init(Crate(scene), 3);
        Assert.All(pool.Transform.Children, c => Assert.False(c.Entity.ActiveSelf));

        var first = Enumerable.Range(0, 3).Select(_ => pool.Spawn()).ToList();
        Assert.Equal(3, first.Distinct().Count());
        // The first copy is set moving to show that its next turn clears the speed. Copies go out
        // in the order 0, 1, 2, so the fourth call returns copy 0 again although it is still
        // active.
        first[0].GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        scene.Step();
        Assert.Same(first[0], pool.Spawn());
        Assert.Same(first[1], pool.Spawn());
        Assert.True(first[0].ActiveSelf);
        Assert.Equal(Vector3.Zero, first[0].GetComponent<Rigidbody>()!.Velocity);

        for (int i = 0; i < 10; i++) pool.Spawn(); // warm-up
        // Allocation is counted for this thread alone; 300 spawns, a hundred rounds of three
        // copies, must add zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) pool.Spawn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Filling_a_pool_again_destroys_the_first_copies_and_a_destroyed_copy_is_replaced_in_its_turn()
    {
        using var scene = new TestScene().Start();
        var pool = scene.Add<ObjectPool>("Pool");
        var crate = Crate(scene, physical: false);
        pool.Init(crate, 2);
        var old = pool.Transform.Children.Select(c => c.Entity).ToList();
        // The second Init must not leave the old pair beside the new one; the count is read after
        // a step because destruction is not immediate.
        pool.Init(crate, 2);
        scene.Step();
        Assert.All(old, e => Assert.True(e.IsDestroyed));
        Assert.Equal(2, pool.Transform.Children.Count);

        // With two copies the turns go doomed, other, doomed, so the third call lands on the
        // destroyed slot and must return a fresh, active copy.
        var doomed = pool.Spawn();
        pool.Spawn();
        scene.Runtime.Destroy(doomed);
        scene.Step();
        var replacement = pool.Spawn();
        Assert.False(replacement.IsDestroyed);
        Assert.True(replacement.ActiveSelf);
    }

    [Fact]
    public void A_pool_refuses_to_spawn_before_it_is_filled_and_to_be_filled_with_no_copies()
    {
        using var scene = new TestScene().Start();
        var pool = scene.Add<ObjectPool>("Pool");
        Assert.Equal(ObjectPool.NotInitializedMessage, Assert.Throws<InvalidOperationException>(() => pool.Spawn()).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Init(Crate(scene), 0));
    }

    [Fact]
    public void Spawners_without_anything_to_spawn_report_it_on_their_first_frame()
    {
        using var scene = new TestScene().Start();
        scene.Add<CloneSpawner>("Clones");
        scene.Add<RandomChildrenSwitcher>("Switcher");
        scene.Step();
        // The report has to name the entity as well as the problem, or a scene with many spawners
        // would be hard to search.
        Assert.Contains(scene.Errors, e => e.Contains(CloneSpawner.NoChildrenMessage) && e.Contains("'Clones'"));
        Assert.Contains(scene.Errors, e => e.Contains(EnumerableSugar.EmptyListMessage) && e.Contains("'Switcher'"));
    }

    [Fact]
    public void A_clone_spawner_copies_one_of_its_children_at_its_place_unturned()
    {
        using var scene = new TestScene().Start();
        var spawner = scene.Entity("Spawner");
        // Kept inactive until its child is attached, because a spawner that starts without
        // children reports an error.
        spawner.SetActive(false);
        spawner.Transform.Position = new Vector3(4, 0, 2);
        spawner.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        var clones = spawner.AddComponent<CloneSpawner>();
        scene.Entity("Child").Transform.SetParent(spawner.Transform, false);
        spawner.SetActive(true);
        scene.Step();
        var copy = clones.Spawn();
        Assert.Equal("Child", copy.Name);
        Assert.Same(spawner.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 2), copy.Transform.Position);
        // The spawner is turned by one radian, yet the copy under it is not: it takes its parent's
        // position without the rotation.
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
    }

    [Fact]
    public void A_children_switcher_leaves_exactly_one_of_four_children_on()
    {
        // A fixed seed makes the draw repeatable; the check accepts whichever child was chosen, as
        // long as ActiveEntity names the same one.
        using var scene = new TestScene(seed: 9).Start();
        var switcher = scene.Entity("Switcher");
        switcher.SetActive(false);
        var component = switcher.AddComponent<RandomChildrenSwitcher>();
        for (int i = 0; i < 4; i++) scene.Entity("Child" + i).Transform.SetParent(switcher.Transform, false);
        switcher.SetActive(true);
        scene.Step();
        var on = Assert.Single(switcher.Transform.Children, c => c.Entity.ActiveSelf);
        Assert.Same(on.Entity, component.ActiveEntity);
    }

    /// <summary>
    /// Relative multiplies the present scale, (2, 1, 1) × 1.5 = (3, 1.5, 1.5); otherwise the old
    /// scale is ignored and all axes become 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 1.5f)]
    [InlineData(false, 1.5f, 1.5f)]
    public void A_scale_applier_scales_once_from_the_current_scale_or_from_one(bool relative, float x, float yz)
    {
        using var scene = new TestScene().Start();
        var e = scene.Entity("Scaled");
        e.SetActive(false);
        e.Transform.LocalScale = new Vector3(2, 1, 1);
        var applier = e.AddComponent<RandomScaleApplier>();
        TestScene.Configure(applier, "_scaleRange", new Vector2(1.5f, 1.5f));
        TestScene.Configure(applier, "_isRelative", relative);
        e.SetActive(true);
        // Three frames expose repeated scaling: in the relative case X would grow to 2 × 1.5 × 1.5
        // × 1.5 = 6.75 instead of staying at 3.
        scene.Step(3);
        Assert.Equal(new Vector3(x, yz, yz), e.Transform.LocalScale);
    }

    [Fact]
    public void A_timed_trigger_spawns_exactly_once_two_seconds_after_its_first_frame()
    {
        using var scene = new TestScene(frameDelta: 0.1f).Start();
        var e = scene.Entity("Trigger");
        e.SetActive(false);
        var pool = e.AddComponent<ObjectPool>();
        pool.Init(Crate(scene, physical: false), 1);
        var trigger = e.AddComponent<TimeSpawnTrigger>();
        TestScene.Configure(trigger, "_delayBetweenSpawns", 2f);
        e.SetActive(true);
        // The pool holds one copy, so its active flag tells whether a spawn has happened.
        var copy = e.Transform.Children[0].Entity;
        scene.Step(); // the first frame
        float start = scene.Runtime.Time.Time;
        scene.Host.RunUntil(() => copy.ActiveSelf, 100);
        // Time moves in steps of 0.1 s, so the spawn may come a frame late; 0.11 allows that frame
        // plus rounding.
        Assert.Equal(start + 2f, scene.Runtime.Time.Time, 0.11f);
        // The next hundred frames are 10 s, five more delays; a trigger that repeated would switch
        // the copy on again.
        copy.SetActive(false);
        scene.Step(100);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void A_time_spawner_spawns_on_its_first_frame_then_once_per_drawn_delay_without_a_parent()
    {
        using var scene = new TestScene(frameDelta: 0.1f).Start();
        var e = scene.Entity("Spawner");
        e.SetActive(false);
        var spawner = e.AddComponent<TimeSpawner>();
        spawner.template = Crate(scene, physical: false);
        TestScene.Configure(spawner, "_delayBetweenSpawns", new Vector2(1f, 1f));
        e.SetActive(true);
        scene.Step();
        Assert.Single(scene.Runtime.Roots, r => r.Name == "Crate" && !r.IsDestroyed);
        scene.Step(35); // each spawn waits a second and then the frame that passes it: 0.1, 1.2, 2.3, 3.4 s
        // After 36 frames the clock is near 3.6 s, short of a fifth spawn at 4.5 s. Counting scene
        // roots also shows that the copies have no parent.
        Assert.Equal(4, scene.Runtime.Roots.Count(r => r.Name == "Crate" && !r.IsDestroyed));
    }

    [Fact]
    public void A_missing_folder_is_made_once_and_an_existing_one_is_found()
    {
        using var scene = new TestScene().Start();
        // The created folder carries a suffix in its name, yet a later request by the plain name
        // returns it rather than making a second one.
        var made = TransformFolders.Projectiles;
        Assert.Same(made, TransformFolders.Get("Projectiles"));
        Assert.Equal("Projectiles" + TransformFolders.CreatedSuffix, made.Entity.Name);
        var own = scene.Entity("Effects");
        Assert.Same(own.Transform, TransformFolders.Get("Effects"));
    }
}
