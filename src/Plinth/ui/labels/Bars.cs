using Plinth.Common;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>Shows one phrase drawn at random from a list, on the UI text and the world-space label of its entity.</summary>
public sealed class RandomPhraseLabel : Behaviour
{
    public const string NoTextError = "text wanted to have default font";

    [Configured] private string[] _phrases = [];

    protected internal override void OnFirstFrame()
    {
        var ui = GetComponent<Text>();
        var world = GetComponent<TextLabel>();
        if (ui is null && world is null) throw new InvalidOperationException(NoTextError);
        if (ui is not null) ui.text = _phrases.GetRandomElement();
        if (world is not null) world.text = _phrases.GetRandomElement();
    }
}

/// <summary>An image whose fill amount is recomputed every frame.</summary>
public abstract class FillBarBase : Behaviour
{
    [Configured] protected Image? _image;

    protected abstract float Calculate();

    protected internal override void OnFrame()
    {
        if (_image is not null) _image.FillAmount = Calculate();
    }
}

/// <summary>The player's way along z from where it started to the finish, 0 to 1.</summary>
/// <remarks>The start is the player's z on the bar's first frame; a player already at the finish shows a full bar.</remarks>
public sealed class PlayerToFinishFillBar : FillBarBase
{
    private Player? _player;
    private Finish? _finish;
    private float _startZ;

    protected internal override void OnFirstFrame()
    {
        _player = Engine.FindFirst<Player>();
        _finish = Engine.FindFirst<Finish>();
        if (_player is not null) _startZ = _player.Transform.Position.Z;
    }

    protected override float Calculate()
    {
        if (_player.IsAbsent() || _finish.IsAbsent()) return 0f;
        float total = _finish!.Transform.Position.Z - _startZ;
        if (MathF.Abs(total) < 1e-4f) return 1f;
        return Math.Clamp((_player!.Transform.Position.Z - _startZ) / total, 0f, 1f);
    }
}

/// <summary>The share of the maze's floor chunks painted so far, 0 to 1: the level's progress.</summary>
/// <remarks>The chunks are found again while there are none (a maze built after the bar's first frame).</remarks>
public sealed class PaintProgressFillBar : FillBarBase
{
    private MazeChunk[] _chunks = [];

    protected override float Calculate()
    {
        if (_chunks.Length == 0) _chunks = Engine.FindAll<MazeChunk>();
        if (_chunks.Length == 0) return 0f;
        int painted = 0;
        for (int i = 0; i < _chunks.Length; i++)
            if (_chunks[i].WasPainted) painted++;
        return painted / (float)_chunks.Length;
    }
}

/// <summary>One dot of a <see cref="DotView"/>: one body shown when lit, another when not.</summary>
public sealed class Dot : Behaviour
{
    [Configured] private Entity? _onBody = null;
    [Configured] private Entity? _offBody = null;
    private float _timeSinceStart;

    public bool IsFilled
    {
        set
        {
            _onBody?.SetActive(value);
            _offBody?.SetActive(!value);
            if (Engine.Time.Time - _timeSinceStart < 0.1f) return;
            var shown = value ? _onBody : _offBody;
            if (shown is not null && shown.IsPresent()) TweenSugar.PunchUI(shown.Transform);
        }
    }

    protected internal override void OnFirstFrame() => _timeSinceStart = Engine.Time.Time;
}

/// <summary>A row of dots of which the first N are lit, N being a tracked integer the concrete view supplies.</summary>
/// <remarks>A count beyond the number of dots lights them all.</remarks>
public abstract class DotView : Behaviour
{
    private Dot[] _dots = [];
    private Action<int>? _redraw;
    private TrackableValue<int>? _bound;

    public abstract TrackableValue<int>? Trackable { get; }

    protected internal override void OnEnabled()
    {
        _dots = GetComponentsInChildren<Dot>();
        _bound = Trackable;
        if (_bound is null)
        {
            Entity.Runtime.Console.Error($"{GetType().Name} on '{Name}' found no value to show; its dots stay as they are.");
            return;
        }
        _redraw ??= Redraw;
        _bound.Changed += _redraw;
        Redraw(_bound.Value);
    }

    protected internal override void OnDisabled()
    {
        if (_bound is not null && _redraw is not null) _bound.Changed -= _redraw;
    }

    private void Redraw(int count)
    {
        for (int i = 0; i < _dots.Length; i++) _dots[i].IsFilled = false;
        for (int i = 0; i < _dots.Length && i < count; i++) _dots[i].IsFilled = true;
    }
}
