/*
 * Pins down when TrackableValue and DataContainer raise Changed, and when DataContainer touches
 * the save store. The first class needs only values in memory; the second gives each test a
 * TestScene and goes to its store directly, to plant values and to see what a container wrote. The
 * autosave flag divides the container's behaviour: when on, as it is by default, reads and writes
 * go through to the store; when off, a copy is loaded on first read and written back by Save.
 */
using Plinth.Common;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Core;

public sealed class TrackableValueTests
{
    [Fact]
    public void Only_a_change_raises_Changed_once_per_subscription()
    {
        var value = new TrackableValue<float>(1f);
        var seen = new List<string>();
        Action<float> a = v => seen.Add($"a{v}");
        value.Changed += a;
        value.Changed += a;
        value.Changed += v => seen.Add($"b{v}");

        value.Value = 1f;
        Assert.Empty(seen);
        value.Value = 2f;
        Assert.Equal(new[] { "a2", "a2", "b2" }, seen);

        seen.Clear();
        // Removes one of the two subscriptions of the same delegate, so the next change gives a3
        // once and then b3.
        value.Changed -= a;
        value.Value = 3f;
        Assert.Equal(new[] { "a3", "b3" }, seen);
    }

    /// <summary>
    /// The rows tell Equals from other comparisons: with == NaN would differ from itself and raise,
    /// and a comparison with a tolerance would miss float.Epsilon, the smallest step above zero.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(0f, -0f, false)]
    [InlineData(0f, float.Epsilon, true)]
    public void Float_equality_counts_NaN_as_NaN_and_zero_as_minus_zero(float start, float next, bool raises)
    {
        var value = new TrackableValue<float>(start);
        int raised = 0;
        value.Changed += _ => raised++;
        value.Value = next;
        Assert.Equal(raises ? 1 : 0, raised);
    }

    [Fact]
    public void A_throwing_subscriber_stops_the_later_ones_but_the_value_is_set()
    {
        var value = new TrackableValue<int>(0);
        int later = 0;
        value.Changed += _ => throw new InvalidOperationException("boom");
        value.Changed += _ => later++;
        // The exception reaches whoever assigns the value. The 5 is in place before the
        // subscribers run, so it stays although the second one is never called.
        Assert.Throws<InvalidOperationException>(() => value.Value = 5);
        Assert.Equal(0, later);
        Assert.Equal(5, value.Value);
    }
}

public sealed class DataContainerTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    private ISaveStore Store => _scene.Saves;

    [Fact]
    public void Without_autosave_the_value_is_loaded_on_first_read_and_stored_only_by_Save()
    {
        Store.SaveFloat("MoneyContainer", 150f);
        var money = new DataContainer<float>("MoneyContainer", 0f, autosave: false);
        var changes = new List<float>();
        money.Changed += changes.Add;

        Assert.Equal(150f, money.Value);
        money.Value = 200f;
        // Only 200 is listed: loading the stored 150 on first read raised nothing.
        Assert.Equal(new[] { 200f }, changes);
        Assert.Equal(150f, Store.LoadFloat("MoneyContainer"));

        money.Save();
        Assert.Equal(200f, Store.LoadFloat("MoneyContainer"));
        Assert.Equal(200f, new DataContainer<float>("MoneyContainer", 0f, autosave: false).Value);
    }

    [Fact]
    public void Change_detection_starts_from_the_default_not_the_stored_value()
    {
        Store.SaveInt("coins", 150);
        var coins = new DataContainer<int>("coins", 0, autosave: false);
        int raised = 0;
        coins.Changed += _ => raised++;

        // Assigned before any read, so the 0 is compared with the default 0, not with the stored
        // 150, and counts as no change.
        coins.Value = 0;
        Assert.Equal(0, raised);
        Assert.Equal(0, coins.Value); // the assignment counts as loaded: the stored 150 does not come back

        coins.Value = 150;
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Saving_a_container_never_read_nor_assigned_keeps_the_stored_value()
    {
        Store.SaveFloat("MoneyContainer", 150f);
        // Nothing has been loaded or assigned, so Save must not write the default 0 over the
        // stored 150.
        new DataContainer<float>("MoneyContainer", 0f, autosave: false).Save();
        Assert.Equal(150f, Store.LoadFloat("MoneyContainer"));
    }

    [Fact]
    public void Autosave_reads_and_writes_the_store_every_time()
    {
        var passed = new DataContainer<int>("PassedLevels", 0);
        Assert.Equal(0, passed.Value);
        passed.Value = 1;
        Assert.Equal(1, Store.LoadInt("PassedLevels"));

        // Changes the store behind the container's back; reading 7 afterwards shows that an
        // autosaving container does not answer from an old copy.
        Store.SaveInt("PassedLevels", 7);
        Assert.Equal(7, passed.Value);
    }

    [Fact]
    public void A_subscriber_reading_the_value_sees_the_previous_one()
    {
        var passed = new DataContainer<int>("PassedLevels", 0);
        passed.Value = 3;
        int seenInside = -1, argument = -1;
        passed.Changed += v => { seenInside = passed.Value; argument = v; };
        passed.Value = 4;
        // Changed is raised before the new value is written, so reading the container inside a
        // handler gives 3 while the argument is already 4. Handlers must use the argument.
        Assert.Equal((3, 4), (seenInside, argument));
    }

    [Fact]
    public void A_throwing_subscriber_leaves_the_store_and_the_copy_untouched()
    {
        var passed = new DataContainer<int>("PassedLevels", 0);
        passed.Changed += _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => passed.Value = 9);
        // The same order at work: the handler throws before the write, so the key is never
        // created. TrackableValue differs, as it keeps the new value.
        Assert.False(Store.HasKey("PassedLevels"));
    }

    [Fact]
    public void IsEmpty_is_true_when_a_value_is_stored_and_Clear_deletes_it()
    {
        var autosaved = new DataContainer<int>("level", 5);
        var cached = new DataContainer<int>("level", 5, autosave: false);
        Assert.False(autosaved.IsEmpty);

        autosaved.Value = 8;
        // Goes against its name: true once 8 is stored, false while the key was missing. Callers
        // have to read it that way round.
        Assert.True(autosaved.IsEmpty);
        Assert.Equal(8, cached.Value);

        autosaved.Clear();
        Assert.False(Store.HasKey("level"));
        Assert.Equal(5, autosaved.Value);
        // Clear on one container does not reach the copy held by another with the same key. Only
        // Load drops the 8, and with the key gone it falls back to the default 5.
        Assert.Equal(8, cached.Value);
        cached.Load();
        Assert.Equal(5, cached.Value);
    }

    [Fact]
    public void Strings_are_stored_and_other_types_refused_at_construction()
    {
        var name = new DataContainer<string>("name", "nobody");
        Assert.Equal("nobody", name.Value);
        name.Value = "Ada";
        Assert.Equal("Ada", Store.LoadString("name"));
        Assert.Throws<ArgumentNullException>(() => name.Value = null!);
        Assert.Equal("Ada", Store.LoadString("name"));

        // The type is refused by the constructor, before any read or write, and the message names
        // both key and type.
        var error = Assert.Throws<NotSupportedException>(() => new DataContainer<double>("ratio", 0.5));
        Assert.Contains("'ratio'", error.Message);
        Assert.Contains("Double", error.Message);
    }
}
