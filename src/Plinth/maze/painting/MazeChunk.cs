using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>A floor chunk of the maze: painted once, when the player's probe passes over it.</summary>
/// <remarks>
/// A chunk that rides a platform can only be painted once the platform has moved into place. With the player's
/// colour-blind-safe paint on, a painted chunk also shows its pattern, so painted and unpainted floor differ in
/// shape as well as hue. Patterns are made only while that setting is on (as the level starts, or when it is
/// switched on), never by a paint.
/// </remarks>
public sealed class MazeChunk : Script
{
    private static readonly List<MazeChunk> Scratch = new();

    [Configured] private Template? _patternTemplate = null;
    private Entity? _pattern;
    private Material? _bare;

    public bool WasPainted { get; private set; }

    /// <summary>Whether the painted pattern shows now.</summary>
    public bool ShowsPattern => _pattern.IsPresent() && _pattern.ActiveSelf;

    public void Paint(Material? material)
    {
        if (WasPainted) return;
        // Plain lookups: the cached ones would make a cache per chunk on its first paint, mid-move.
        var platform = Entity.GetComponent<MovingPlatform>();
        if (platform is not null && !platform.WasMoved) return;
        WasPainted = true;
        var renderer = Entity.GetComponent<MeshRenderer>();
        if (PlayerSettings.Current.ColorBlindPaint) SetPattern(true);
        if (renderer is null || material is null) return;
        _bare ??= renderer.SharedMaterial;
        renderer.SharedMaterial = material;
    }

    /// <summary>Takes the paint back (an undone move): the chunk shows its own material again and can be painted anew.</summary>
    public void Unpaint()
    {
        if (!WasPainted) return;
        WasPainted = false;
        SetPattern(false);
        var renderer = Entity.GetComponent<MeshRenderer>();
        if (renderer is not null && _bare is not null) renderer.SharedMaterial = _bare;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayerSettings.Current.ColorBlindPaint) MakePattern();
    }

    private void MakePattern()
    {
        if (_pattern.IsPresent() || _patternTemplate is null) return;
        _pattern = Engine.Instantiate(_patternTemplate, parent: Transform);
    }

    private void SetPattern(bool on)
    {
        if (on) MakePattern();
        if (_pattern.IsPresent() && _pattern.ActiveSelf != on) _pattern.SetActive(on);
    }

    internal static void FollowTheSetting()
    {
        var settings = PlayerSettings.Current;
        settings.Changed += key =>
        {
            if (key != PlayerSettings.ColorBlindPaintKey || !Engine.IsRunning) return;
            Engine.Current.FindAll(Scratch);
            foreach (var chunk in Scratch)
            {
                if (settings.ColorBlindPaint) chunk.MakePattern();
                chunk.SetPattern(chunk.WasPainted && settings.ColorBlindPaint);
            }
            Scratch.Clear();
        };
    }
}
