using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Tests.Support;

/// <summary>A settings source that hands out instances built in the test, and counts the loads it answers.</summary>
public sealed class TestSettings : ISettingsSource
{
    private readonly Dictionary<string, SettingsAsset> _assets = new(StringComparer.Ordinal);

    /// <summary>Loads asked for, by asset name, whether or not one was found.</summary>
    public Dictionary<string, int> Loads { get; } = new(StringComparer.Ordinal);

    /// <summary>The framework's settings with their construction defaults.</summary>
    public static TestSettings Defaults() => new TestSettings().Put(new CoreSettings()).Put(new GameplaySettings()).Put(new UISettings());

    /// <summary>Serves <paramref name="asset"/> under its class name (or <paramref name="name"/>).</summary>
    public TestSettings Put(SettingsAsset asset, string? name = null)
    {
        _assets[name ?? asset.GetType().Name] = asset;
        return this;
    }

    public T Get<T>() where T : SettingsAsset => (T)_assets[typeof(T).Name];

    public SettingsAsset? Load(Type type, string name)
    {
        Loads[name] = Loads.GetValueOrDefault(name) + 1;
        return _assets.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
    }
}
