using Plinth.Platform;

namespace Plinth.Menus;

/// <summary>Shows one row of the settings screen ("Music 60%", "Up W") in its entity's <see cref="Text"/>, kept up to date as the settings change.</summary>
public sealed class SettingsRow : Behaviour
{
    [Configured] private string _row = "";

    private Text? _text;
    private SettingsMenu? _menu;
    private Action? _refresh;

    protected internal override void OnEnabled()
    {
        _text = GetComponent<Text>();
        _menu = GetComponentInParent<SettingsMenu>(includeInactive: true);
        _refresh ??= Refresh;
        if (_menu is not null) _menu.Changed += _refresh;
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        if (_menu is not null && _refresh is not null) _menu.Changed -= _refresh;
    }

    private void Refresh()
    {
        if (_text is null) return;
        // The row waiting for its new key says so.
        if (_row == "Status") _text.text = _menu?.Status ?? "";
        else if (_menu?.Rebinding is { } waiting && waiting.ToString() == _row) _text.text = $"{_row} …";
        else _text.text = SettingsMenu.Describe(_row);
    }
}
