using System.Text;

namespace Plinth.Desktop;

/// <summary>The window's title: the game's name and the scene being played, "Plinth — Level 3" or "Plinth — Main Menu".</summary>
internal sealed class WindowTitle
{
    public const string GameName = "Plinth";

    private string? _scene;
    private string _title = GameName;

    /// <summary>The title for <paramref name="scene"/>, built again only when the scene changes.</summary>
    public string For(string scene)
    {
        if (ReferenceEquals(scene, _scene)) return _title;
        _scene = scene;
        _title = Format(scene);
        return _title;
    }

    /// <summary>The scene's name as words: underscores become spaces and a capital after a small letter starts a word.</summary>
    public static string Format(string scene)
    {
        if (string.IsNullOrWhiteSpace(scene)) return GameName;
        var words = new StringBuilder(scene.Length + 4);
        for (int i = 0; i < scene.Length; i++)
        {
            char c = scene[i];
            if (c == '_') c = ' ';
            else if (char.IsUpper(c) && i > 0 && char.IsLower(scene[i - 1])) words.Append(' ');
            if (c == ' ' && (words.Length == 0 || words[^1] == ' ')) continue;
            words.Append(c);
        }
        var name = words.ToString().Trim();
        return name.Length == 0 ? GameName : $"{GameName} — {name}";
    }
}
