using System.Globalization;
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>
/// The menu's level select: one button per level passed so far and one for the next (<see cref="LevelUnlocks"/>),
/// made from a template that carries a <see cref="LoadLevelOnClick"/> and a caption.
/// </summary>
/// <remarks>Buttons fill rows of <c>_columns</c> from the top-left of the grid element, <c>_cell</c> apart.</remarks>
public sealed class LevelSelectGrid : Behaviour
{
    [Configured] private Template? _buttonTemplate = null;
    [Configured] private int _columns = 5;
    [Configured] private Vector2 _cell = new(180f, 180f);

    private readonly List<LoadLevelOnClick> _buttons = new();

    /// <summary>The buttons made, in level order.</summary>
    public IReadOnlyList<LoadLevelOnClick> Buttons => _buttons;

    protected internal override void OnFirstFrame()
    {
        if (_buttonTemplate is null) throw new InvalidOperationException($"LevelSelectGrid '{Name}' has no button template.");
        int count = LevelUnlocks.UnlockedCount;
        int columns = Math.Max(1, _columns);
        for (int i = 0; i < count; i++)
        {
            var button = Engine.Instantiate(_buttonTemplate, parent: Transform);
            button.Name = $"Level {i + 1}";
            var rect = button.GetComponent<RectTransform>()
                ?? throw new InvalidOperationException($"The level button template '{_buttonTemplate.Name}' has no RectTransform.");
            rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f)); // cells count from the grid's top-left corner
            rect.AnchoredPosition = new Vector2((i % columns + 0.5f) * _cell.X, -(i / columns + 0.5f) * _cell.Y);
            var load = button.GetComponent<LoadLevelOnClick>()
                ?? throw new InvalidOperationException($"The level button template '{_buttonTemplate.Name}' has no LoadLevelOnClick.");
            load.levelNumber = i + 1;
            var caption = button.GetComponentInChildren<Text>();
            if (caption is not null) caption.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            _buttons.Add(load);
        }
    }
}
