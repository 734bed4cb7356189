using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Menus;

/// <summary>
/// Writes the player's move keys into its entity's <see cref="Text"/> ("W A S D or the arrows to move · Esc
/// pauses"), following a rebinding at once; shown while the hints setting is on, and in a level only until the
/// player's first move.
/// </summary>
public sealed class MoveKeysHint : Behaviour
{
    [Configured] private string _format = "{0} {1} {2} {3} or the arrows to move · Esc pauses";

    private Text? _label;
    private readonly Key[] _shown = new Key[4];
    private PlayerMovement? _movement;
    private TravelPoint? _start;
    private bool _moved;
    private bool _searched;

    /// <summary>The text for the current bindings.</summary>
    public static string Describe(string format, KeyBindings keys) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
            KeyBindings.DisplayName(keys.Primary(MoveAction.Up)), KeyBindings.DisplayName(keys.Primary(MoveAction.Left)),
            KeyBindings.DisplayName(keys.Primary(MoveAction.Down)), KeyBindings.DisplayName(keys.Primary(MoveAction.Right)));

    public string Text => _label?.text ?? "";

    protected internal override void OnEnabled()
    {
        _label = GetComponent<Text>();
        _searched = false;
        Array.Clear(_shown);
        Refresh();
    }

    // A level's player may be created after this label (the HUD comes first in a level's file): look again once the
    // whole scene has had its creation hooks.
    protected internal override void OnFirstFrame()
    {
        if (_movement is null) _searched = false;
        Refresh();
    }

    protected internal override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (_label is null) return;
        // Looked for once per enable: a menu has no player, and a level's is there from its start.
        if (!_searched)
        {
            _searched = true;
            _movement = Engine.FindFirst<PlayerMovement>();
            _start = _movement?.CurrentPoint;
        }
        if (_movement is not null && !_moved && _start is not null && !ReferenceEquals(_movement.CurrentPoint, _start)) _moved = true;
        if (_movement is not null && _start is null) _start = _movement.CurrentPoint;
        bool show = PlayerSettings.Current.Hints && !_moved;
        if (_label.Enabled != show) _label.Enabled = show;
        if (!show) return;
        var keys = KeyBindings.Current;
        bool same = true;
        for (int i = 0; i < 4; i++) same &= _shown[i] == keys.Primary((MoveAction)i);
        if (same) return;
        for (int i = 0; i < 4; i++) _shown[i] = keys.Primary((MoveAction)i);
        _label.text = Describe(_format, keys);
    }
}
