using System.Numerics;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>The framework's project-wide settings: scene names, level looping, runtime creation, debugging aids.</summary>
public sealed class CoreSettings : SingletonData<CoreSettings>
{
    // Scenes
    public string mainMenuSceneName = "MainMenu";

    /// <summary>A level's scene is this prefix followed by the level number in decimal.</summary>
    public string levelScenePrefix = "Level_";

    /// <summary>After the last level, go on with a random level of <see cref="loopRangeLevel"/>.</summary>
    public bool scenesLooped = true;

    /// <summary>Lowest (x) and highest (y) level number drawn from after the last level.</summary>
    public Vector2 loopRangeLevel = new(1, 3);

    // Code

    /// <summary>Whether FindLazy creates a scene component that is missing.</summary>
    public bool lazyRuntimeCreationEnabled = true;

    /// <summary>Whether each ray probe asks the editor to pause after drawing its debug ray.</summary>
    public bool raycastDebugPauseEnabled = false;

    public ToolsSettings tools = new();
}

/// <summary>Editor tool options; no run-time code reads them.</summary>
public sealed class ToolsSettings
{
    // Hierarchy keeper
    public bool isKeeperOn = true;
    public string separatorName = "--------------------";
    public bool hideInternalButtons = false;
    public ToolsIcons icons;
}

/// <summary>Textures of the editor's tool buttons, by asset name.</summary>
public struct ToolsIcons
{
    public string? dice;
    public string? advanced;
    public string? endPoint;
    public string? relative;
    public string? kill;
    public string? pong;
    public string? call;
    public string? effects;
    public string? data;
}
