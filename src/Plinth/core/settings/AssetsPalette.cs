using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tools;

/// <summary>An editor favourites palette of project assets, by asset name; nothing reads it at run time.</summary>
public sealed class AssetsPalette : SingletonData<AssetsPalette>
{
    [Configured] private string? _settings = null;
    [Configured] private string? _level = null;
    [Configured] private string[] _favourites = Array.Empty<string>();

    public string? Settings => _settings;
    public string? Level => _level;
    public IReadOnlyList<string> Favourites => _favourites;
}
