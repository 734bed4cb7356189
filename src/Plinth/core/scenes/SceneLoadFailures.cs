using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>
/// A scene that fails to load (a broken level file) sends the game back to the menu, with the error kept for the
/// menu to show. The save is not touched: the broken level never started, so it never became the last level.
/// </summary>
public static class SceneLoadFailures
{
    /// <summary>The message of the latest failed load in this run, or null.</summary>
    public static string? LastError { get; private set; }

    /// <summary>The scene whose load failed last, or null.</summary>
    public static string? LastFailedScene { get; private set; }

    public static void Install()
    {
        LastError = null;
        LastFailedScene = null;
        Engine.Scenes.LoadFailed += OnLoadFailed;
    }

    private static void OnLoadFailed(string scene, Exception error)
    {
        LastError = error.Message;
        LastFailedScene = scene;
        var menu = (SettingsFacade._coreData ?? new CoreSettings()).mainMenuSceneName;
        // The refused scene left the running one in place, already past its postgame; a fresh menu replaces it.
        if (scene != menu && Engine.Scenes.Contains(menu)) Engine.Scenes.Load(menu);
    }

    /// <summary>Forgets the latest failure (the menu calls it once it has shown it).</summary>
    public static void Clear()
    {
        LastError = null;
        LastFailedScene = null;
    }
}

/// <summary>Shows the latest failed load's error in the text label of its entity; hidden while there is none.</summary>
/// <remarks>The error is broken into lines of at most <see cref="wrapAt"/> characters so it fits a phone-wide screen.</remarks>
public sealed class SceneLoadErrorLabel : Component
{
    public string prefix = "Could not load ";
    public int wrapAt = 44;

    protected internal override void OnCreate()
    {
        var label = Entity.GetComponent<TextLabel>();
        if (label is null) return;
        var error = SceneLoadFailures.LastError;
        label.Enabled = error is not null;
        if (error is not null) label.text = prefix + SceneLoadFailures.LastFailedScene + ":\n" + Wrap(error, wrapAt);
    }

    /// <summary>Breaks text at spaces into lines of at most <paramref name="width"/> characters (longer words stay whole).</summary>
    public static string Wrap(string text, int width)
    {
        if (width <= 0 || text.Length <= width) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int lineStart = 0;
        foreach (var word in text.Split(' '))
        {
            if (sb.Length > lineStart && sb.Length - lineStart + 1 + word.Length > width)
            {
                sb.Append('\n');
                lineStart = sb.Length;
            }
            else if (sb.Length > lineStart) sb.Append(' ');
            sb.Append(word);
        }
        return sb.ToString();
    }
}
