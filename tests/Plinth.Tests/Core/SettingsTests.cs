/*
 * Checks the settings objects in three ways: how the singletons load them, which defaults their
 * classes have, and whether the shipped YAML files fit those classes. The loading tests put a
 * TestSettings source into a scene and count the requests it receives by asset name. The asset
 * tests find the content folder on disk and compare its keys with the fields by reflection.
 */
using System.Numerics;
using System.Reflection;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Tests.Support;
using Plinth.Tools;
using Plinth.UI;
using Plinth.Utilities;
using YamlDotNet.RepresentationModel;

namespace Plinth.Tests.Core;

public sealed class SettingsTests
{
    [Fact]
    public void Instance_loads_the_asset_named_like_its_class_once()
    {
        var settings = TestSettings.Defaults();
        using var scene = new TestScene(settings).Start();

        // The asset name is the class name, and the base class, the derived class and the facade
        // all share one cached object.
        var first = SingletonData<CoreSettings>.Instance;
        Assert.Same(settings.Get<CoreSettings>(), first);
        Assert.Same(first, CoreSettings.Instance);
        Assert.Same(first, SettingsFacade._coreData);
        Assert.Same(settings.Get<GameplaySettings>(), SettingsFacade._gameData);
        // Three reads of the core settings made one load, so the first result was kept.
        Assert.Equal(1, settings.Loads["CoreSettings"]);
        Assert.Equal(1, settings.Loads["GameplaySettings"]);
    }

    [Fact]
    public void A_missing_asset_is_absent_and_looked_for_again_on_the_next_read()
    {
        var settings = new TestSettings();
        using var scene = new TestScene(settings).Start();

        Assert.Null(UISettings.Instance);
        Assert.Null(UISettings.Instance);
        // Two reads made two requests: an absent asset is not cached, unlike one that was found.
        // This lets the asset put in below be picked up.
        Assert.Equal(2, settings.Loads["UISettings"]);

        var ui = new UISettings { winWindowOpenDelay = 2 };
        settings.Put(ui);
        Assert.Same(ui, UISettings.Instance);
    }

    [Fact]
    public void Construction_defaults()
    {
        var core = new CoreSettings();
        Assert.Equal("MainMenu", core.mainMenuSceneName);
        // The prefix and the number are simply joined, so the prefix has to end in the underscore
        // of the scene names.
        Assert.Equal("Level_7", core.levelScenePrefix + 7);
        Assert.True(core.scenesLooped);
        Assert.Equal(new Vector2(1, 3), core.loopRangeLevel);
        Assert.True(core.lazyRuntimeCreationEnabled);
        Assert.False(core.raycastDebugPauseEnabled);
        Assert.True(core.tools.isKeeperOn);
        Assert.Equal(new string('-', 20), core.tools.separatorName);
        Assert.False(core.tools.hideInternalButtons);

        var gameplay = new GameplaySettings();
        Assert.Equal(0, gameplay.groundLayer);
        Assert.Equal(-100f, gameplay.safeAreaOffsetY);
        Assert.Equal(new Vector2(3, 5), gameplay.flyingBillsOnCoinPick);
        Assert.Equal(0f, gameplay.loadNextSceneDelayForClaimButton);

        var ui = new UISettings();
        Assert.Equal(1f, ui.winWindowOpenDelay);
        Assert.Equal(1f, ui.loseWindowOpenDelay);
        Assert.Equal("Assets/Resources", CoreSettings.PathToResourcesFolder);
    }

    /// <summary>
    /// Pairs each asset file name, without its extension, with the class it is bound to. A new
    /// settings asset is checked once it has a row here.
    /// </summary>
    public static TheoryData<string, Type> ShippedAssets => new()
    {
        { "CoreSettings", typeof(CoreSettings) },
        { "GameplaySettings", typeof(GameplaySettings) },
        { "UISettings", typeof(UISettings) },
        { "AssetsPalette", typeof(AssetsPalette) },
    };

    // The loader binds by field name; a misspelt key in a shipped asset would leave a default silently in place.
    [Theory]
    [MemberData(nameof(ShippedAssets))]
    public void Shipped_asset_names_only_fields_of_its_class(string name, Type type)
    {
        var path = Path.Combine(ContentFolder(), "settings", name + ".yaml");
        var yaml = new YamlStream();
        using (var reader = File.OpenText(path)) yaml.Load(reader);
        // The top of the file must be a mapping, as its keys are what gets compared.
        var root = Assert.IsType<YamlMappingNode>(yaml.Documents[0].RootNode);
        AssertKeysAreFields(root, type, name);
    }

    [Fact]
    public void Shipped_gameplay_settings_put_the_ground_on_layer_8()
    {
        var path = Path.Combine(ContentFolder(), "settings", "GameplaySettings.yaml");
        var yaml = new YamlStream();
        using (var reader = File.OpenText(path)) yaml.Load(reader);
        var root = (YamlMappingNode)yaml.Documents[0].RootNode;
        // YAML scalars are text, so the number is parsed here, with the invariant culture to keep
        // the result independent of the machine. A missing groundLayer key makes the indexer throw
        // and the test fail.
        var mask = int.Parse(((YamlScalarNode)root[new YamlScalarNode("groundLayer")]).Value!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(8, GameplaySugar.ToLayer(mask));
    }

    /// <summary>
    /// Walks the keys of a mapping and goes down into nested ones with the type of the field. The
    /// path in where grows with it, for instance to CoreSettings.tools, so a failure tells where
    /// the key stands.
    /// </summary>
    private static void AssertKeysAreFields(YamlMappingNode node, Type type, string where)
    {
        foreach (var (key, value) in node.Children)
        {
            var fieldName = ((YamlScalarNode)key).Value!;
            // The search respects case and includes non-public instance fields. Private fields
            // declared in a base class are not found this way.
            var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            Assert.True(field is not null, $"{where}: '{fieldName}' is not a field of {type.Name}.");
            // Lists and plain values end the walk; their contents are not checked against the
            // type.
            if (value is YamlMappingNode nested) AssertKeysAreFields(nested, field!.FieldType, $"{where}.{fieldName}");
        }
    }

    /// <summary>
    /// Tests run from a build output folder, so the content is searched for upwards from there to
    /// the root of the drive.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The settings subfolder is part of the test, so that another folder named content on
            // the way up is passed over.
            if (Directory.Exists(Path.Combine(candidate, "settings"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/settings folder above " + AppContext.BaseDirectory);
    }
}
