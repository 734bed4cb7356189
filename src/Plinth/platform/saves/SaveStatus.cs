namespace Plinth.Platform;

/// <summary>Whether the game's progress is reaching the disk.</summary>
public enum SaveState
{
    /// <summary>Every save so far is on disk.</summary>
    Saved,

    /// <summary>Saves failed (a full disk, a lost folder): they are kept for this run and retried at the next save.</summary>
    Failing,

    /// <summary>The save file is sound but read-only: its progress is shown, and changes last only for this run.</summary>
    ReadOnly,

    /// <summary>No save file could be used: progress lasts only for this run.</summary>
    InMemory,
}

/// <summary>What a store can say about its saves, for a line on screen: the state and, unless saved, why.</summary>
public readonly record struct SaveStatus(SaveState State, string? Problem)
{
    public static SaveStatus Saved => default;

    public bool IsSaving => State == SaveState.Saved;
}
