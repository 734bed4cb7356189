using System.Numerics;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Gameplay;

/// <summary>
/// Shows a refused move plainly: the body bumps a little towards the blocked way and back, and the gate or the
/// platform's gap that blocks it flashes once. A plain wall gets the bump alone.
/// </summary>
/// <remarks>
/// The bump moves the body folder (the visible body), never the player's transform, so the travel points and the
/// painting probe see nothing. A second refusal during a bump or a flash starts it again from rest.
/// </remarks>
internal sealed class RefusedMoveFeedback
{
    public const float BumpDistance = 0.16f;
    public const float BumpDuration = 0.18f;
    public const float FlashDuration = 0.4f;
    public static readonly Color FlashColour = new(0.85f, 0.85f, 0.85f);

    private Transform? _body;
    private Vector3 _rest;
    private Vector3 _bumpOffset;
    private float _bump;
    private Tween _bumpTween;

    /// <summary>The renderer of each blocking piece found so far (the path lookup would make a string array each time).</summary>
    private readonly Dictionary<GridPoint, MeshRenderer?> _pieces = new();

    private Material? _flashed;
    private float _flash;
    private Tween _flashTween;

    /// <summary>The piece that flashed last (a gate bar or a platform tile), for tests and tools.</summary>
    public MeshRenderer? LastFlashed { get; private set; }

    public void Refused(Transform? body, TravelPoint from, Vector2 direction)
    {
        if (body is not null) Bump(body, direction);
        if (Blocker(from, direction) is { } piece) Flash(piece);
    }

    private void Bump(Transform body, Vector2 direction)
    {
        if (_bumpTween.IsActive) _bumpTween.Kill();
        if (!ReferenceEquals(_body, body))
        {
            _body = body;
            _rest = body.LocalPosition;
        }
        body.LocalPosition = _rest;
        var world = new Vector3(direction.X, 0f, direction.Y);
        if (world.LengthSquared() > 0f) world = Vector3.Normalize(world);
        var parent = body.Parent;
        _bumpOffset = (parent is null ? world : parent.InverseTransformDirection(world)) * BumpDistance;
        _bump = 0f;
        _bumpTween = Tweens.Float(this, static o => ((RefusedMoveFeedback)o)._bump, static (o, v) => ((RefusedMoveFeedback)o).SetBump(v), 1f, BumpDuration)
            .SetEase(Ease.Linear);
    }

    private void SetBump(float t)
    {
        _bump = t;
        if (_body is null || _body.IsAbsent()) return;
        // Out and back in one arc: at rest at both ends.
        _body.LocalPosition = _rest + _bumpOffset * MathF.Sin(MathF.PI * t);
    }

    private void Flash(MeshRenderer piece)
    {
        if (_flashTween.IsActive) _flashTween.Kill();
        if (_flashed is not null) _flashed.emission = Color.Black;
        LastFlashed = piece;
        _flashed = piece.Material;
        _flash = 1f;
        SetFlash(1f);
        _flashTween = Tweens.Float(this, static o => ((RefusedMoveFeedback)o)._flash, static (o, v) => ((RefusedMoveFeedback)o).SetFlash(v), 0f, FlashDuration)
            .SetEase(Ease.OutQuad);
    }

    private void SetFlash(float amount)
    {
        _flash = amount;
        if (_flashed is not null) _flashed.emission = (FlashColour * amount) with { A = 1f };
    }

    /// <summary>The gate bar or platform tile that stops the slide from <paramref name="from"/> that way, if one does.</summary>
    private MeshRenderer? Blocker(TravelPoint from, Vector2 direction)
    {
        var maze = Engine.FindFirst<MazeLayout>();
        var model = maze?.Model;
        int index = maze?.IndexOf(from) ?? -1;
        if (model is null || index < 0) return null;
        // The way the travel point judged the move: its gates name the horizontal part first.
        var gateWay = TravelPoint.GateDirectionOf(direction);
        MazeSlide? slide = null;
        foreach (var move in MazeMoves.All)
            if (move.GateDirection() == gateWay) slide = model.Points[index].SlideFor(move);
        if (slide is null) return null;
        var grid = model.Grid;
        var path = slide.Path;
        for (int i = 0; i < path.Count; i++)
        {
            var cell = path[i];
            var feature = grid.FeatureAt(cell);
            if (feature is not (MazeFeature.Gate or MazeFeature.Platform)) continue;
            if (maze!.ButtonOf(grid.ButtonLetterAt(cell)) is { IsPressed: true }) continue;
            if (!_pieces.TryGetValue(cell, out var renderer))
            {
                var piece = feature == MazeFeature.Gate ? maze.GateAt(cell)?.Transform.Find("Bar")?.Entity : maze.ChunkAt(cell)?.Entity;
                _pieces[cell] = renderer = piece?.GetComponent<MeshRenderer>();
            }
            return renderer;
        }
        return null;
    }
}
