using Plinth.Platform;

namespace Plinth.UI;

/// <summary>
/// Tells the player, on screen, when progress is not reaching the disk (a full disk, a read-only or unusable save
/// file), and hides itself again once saving works. The console carries the details; this line says what it means.
/// </summary>
public sealed class SaveStatusLabel : Behaviour
{
    public const string FailingText = "Progress could not be saved. The game will try again.";
    public const string ReadOnlyText = "This save is read-only: progress lasts only for this run.";
    public const string InMemoryText = "No save file could be used: progress lasts only for this run.";

    [Configured] private Text? _label = null;

    private SaveState? _shown;

    protected internal override void OnFirstFrame()
    {
        if (_label is null) Entity.Runtime.Console.Error($"SaveStatusLabel on '{Name}' has no text label to write to (_label).");
        Show();
    }

    protected internal override void OnFrame() => Show();

    private void Show()
    {
        if (_label.IsAbsent()) return;
        var state = Engine.Saves.Status.State;
        if (state == _shown) return;
        _shown = state;
        _label.text = state switch
        {
            SaveState.Failing => FailingText,
            SaveState.ReadOnly => ReadOnlyText,
            SaveState.InMemory => InMemoryText,
            _ => "",
        };
        _label.Enabled = state != SaveState.Saved;
    }
}
