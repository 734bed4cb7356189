/*
 * Checks how settings assets written as YAML become typed instances, both straight from a content
 * library and through the engine. Each test writes its assets into a ContentFixture, asks it for a
 * library, then loads by type and name. xUnit builds a new instance of the class for each test, so
 * no files carry over; the constructor supplies the Main scene that the test with a HeadlessHost
 * starts.
 */
using Plinth.Platform;

namespace Plinth.Tests.Content;

public sealed class SettingsLoadingTests : IDisposable
{
    private readonly ContentFixture _content = new("Main");

    public SettingsLoadingTests() => _content.Scene("Main", "entities: []\n");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_settings_file_fills_a_new_instance_and_omitted_fields_keep_their_defaults()
    {
        _content.Template("Chunk", "entity: { name: Chunk }\n");
        // Only range.max is given, so range.min must keep its default of 1 while max becomes 10: a
        // nested block is filled field by field, not replaced as a whole.
        _content.Settings("Tuning", """
            # Tuning for tests.
            gravity: 1.5
            levels: [1, 2, 3]
            range: { max: 10 }
            chunk: Chunk
            fallback: Backup
            """);
        _content.Settings("Backup", "title: backup\nfallback: Tuning\n");
        var library = _content.Library();

        var tuning = library.LoadSettings<TuningSettings>("Tuning")!;

        Assert.Equal(1.5f, tuning.gravity);
        Assert.Equal("untitled", tuning.title);
        Assert.Equal(new[] { 1, 2, 3 }, tuning.levels);
        Assert.Equal((1f, 10f), (tuning.range.min, tuning.range.max));
        Assert.Same(library.GetTemplate("Chunk"), tuning.chunk);
        Assert.Equal("backup", tuning.fallback!.title);
        Assert.Same(tuning, tuning.fallback.fallback); // two assets may name each other
        // A second load by the same name gives back the same instance, so holders of a settings
        // asset share one object.
        Assert.Same(tuning, library.Load(typeof(TuningSettings), "Tuning"));
    }

    [Fact]
    public void A_missing_asset_is_null_and_an_empty_file_gives_the_defaults()
    {
        // A file with nothing but a comment still counts as an asset, so it yields an instance
        // with gravity 9.8, unlike the absent name below, which yields null.
        _content.Settings("Empty", "# nothing set yet\n");
        var library = _content.Library();
        Assert.Null(library.Load(typeof(TuningSettings), "Nothing"));
        Assert.Equal(9.8f, library.LoadSettings<TuningSettings>("Empty")!.gravity);
    }

    [Fact]
    public void A_broken_asset_throws_for_callers_of_the_library_and_is_one_error_line_through_the_engine()
    {
        _content.Settings("TuningSettings", "gravity: 1\ngravity: 2\n");
        var library = _content.Library();

        var e = Assert.Throws<ContentException>(() => library.Load(typeof(TuningSettings), "TuningSettings"));
        Assert.Equal(("settings/TuningSettings.yaml", 2, 1), (e.File, e.Line, e.Column));

        using var host = new HeadlessHost(1f / 50f, library, library);
        host.Start("Main");
        Assert.Null(Engine.LoadSettings(typeof(TuningSettings), "TuningSettings"));
        Assert.Equal("settings/TuningSettings.yaml(2,1): duplicate key 'gravity' (first at line 1, column 1)", Assert.Single(host.Console.Errors));

        // Nothing of the failed read is kept: once the file is mended, the next read loads it.
        _content.Settings("TuningSettings", "gravity: 2\n");
        Assert.Equal(2f, ((TuningSettings)Engine.LoadSettings(typeof(TuningSettings), "TuningSettings")!).gravity);
    }

    [Fact]
    public void Only_concrete_settings_types_can_be_loaded()
    {
        var library = _content.Library();
        // No asset called X exists, yet the result is an exception and not null: the type is
        // judged before a missing asset can matter.
        Assert.Throws<ArgumentException>(() => library.Load(typeof(AbstractSettings), "X"));
        Assert.Throws<ArgumentException>(() => library.Load(typeof(Mover), "X"));
    }
}
