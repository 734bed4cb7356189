using System.Numerics;
using Plinth.Animations;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth;

/// <summary>Marks the UI element flying images head for: the money counter's icon. The first one found is used.</summary>
public sealed class FlyingUITarget : Behaviour
{
}

/// <summary>
/// Spawns UI images (coins, bills) at the screen point of a world position and flies each to the
/// <see cref="FlyingUITarget"/>; each arrival punches the target and, unless <see cref="needDBMoneyChange"/> is off,
/// adds one unit of money.
/// </summary>
/// <remarks>
/// <para><c>_flyAnimation</c> configures every flight (its duration range, drawn per image, and its ease); the
/// spawner builds one tween per image itself so each arrival is told apart. The image scales from
/// <c>_startScale</c> to <c>_endScale</c> over the same time and ease.</para>
/// <para>Images are kept: an arrived image is switched off and reused by the next burst, so bursts after the first
/// one of a scene create nothing. An image still in flight when the scene ends pays nothing; its units were never
/// owed (only arrivals count).</para>
/// <para>Arrivals are told by the spawner itself, in the frame after the flight's tween ends, rather than by a
/// completion callback on each tween: a pooled tween given a callback for the first time allocates, and a burst
/// must not. A flight whose tween was killed before its time (a scene load) is dropped unpaid.</para>
/// </remarks>
public sealed class FlyingUISpawner : Behaviour
{
    [Configured] private Vector2 _count = Vector2.Zero;
    [Configured] private float _amplitude = 0f;
    [Configured] private Vector3 _swift = Vector3.Zero;
    [Configured] private float _startScale = 1f;
    [Configured] private float _endScale = 1f;
    [Configured] private Template? _flyingUITemplate = null;
    [Configured] private MovementAnimation? _flyAnimation = null;

    /// <summary>Whether each arriving image adds 1 to money.</summary>
    [NotConfigured] public bool needDBMoneyChange = true;

    private GameProgressionDatabase? _db;
    private Transform? _flyingTarget;
    private Transform? _canvas;
    private Camera? _camera;
    private Tween _punch;
    private readonly Stack<FlyingImage> _idle = new(32);
    private readonly List<FlyingImage> _flying = new(32);
    private FlyingImagePool? _pool;
    private int _inFlight;

    /// <summary>Images on their way now.</summary>
    public int InFlight => _inFlight;

    /// <summary>Images that have arrived since the scene started.</summary>
    public int Arrived { get; private set; }

    /// <summary>Units of money the arrivals added (those that landed while <see cref="needDBMoneyChange"/> was on).</summary>
    public int UnitsPaid { get; private set; }

    /// <summary>Calls <paramref name="call"/> with <paramref name="state"/> once, at the next arrival (a static lambda allocates nothing).</summary>
    public void WhenNextLands(Action<object> call, object state)
    {
        _nextLanding = call;
        _nextLandingState = state;
    }

    private Action<object>? _nextLanding;
    private object? _nextLandingState;

    /// <summary>A burst of <c>_count</c> images from <paramref name="worldPosition"/>.</summary>
    public void Spawn(Vector3 worldPosition) => Burst(worldPosition, Vector2.Zero, onScreen: false);

    /// <summary>A burst of <c>_count</c> images from a point already on the screen (pixels, y up): a UI element's world position.</summary>
    public void SpawnOnScreen(Vector3 screenPosition) => Burst(screenPosition, Vector2.Zero, onScreen: true);

    /// <summary>Exactly <paramref name="count"/> images from a point on the screen, scattered as a burst's are.</summary>
    public void SpawnOnScreen(Vector3 screenPosition, int count)
    {
        for (int k = 0; k < count; k++) Make(screenPosition + _swift + PMath.RandomPointInsideBox(_amplitude, includeNegative: true), onScreen: true);
    }

    /// <summary>A burst of the gameplay settings' <c>flyingBillsOnCoinPick</c> images (3 to 5 by default).</summary>
    public void SpawnOnCoinPick(Vector3 worldPosition) =>
        Burst(worldPosition, (SettingsFacade._gameData ?? DefaultGameplay).flyingBillsOnCoinPick, onScreen: false);

    private static readonly GameplaySettings DefaultGameplay = new();

    private void Burst(Vector3 position, Vector2 range, bool onScreen)
    {
        // The draw from _count happens every time, so a range passed in does not shift the random sequence.
        float count = PMath.RandomFloat(_count);
        if (range.LengthSquared() >= 1e-10f) count = PMath.RandomInt(range);
        for (int k = 0; k < count; k++)
            Make(position + _swift + PMath.RandomPointInsideBox(_amplitude, includeNegative: true), onScreen);
    }

    private void Make(Vector3 start, bool onScreen)
    {
        if (_flyingTarget.IsAbsent()) CacheScene();
        if (_flyingUITemplate is null) throw new InvalidOperationException($"FlyingUISpawner '{Name}' has no flying image template.");
        if (_flyAnimation.IsAbsent()) throw new InvalidOperationException($"FlyingUISpawner '{Name}' has no fly animation.");
        if (_flyingTarget.IsAbsent()) throw new InvalidOperationException($"FlyingUISpawner '{Name}' found no FlyingUITarget in the scene.");

        var flight = TakeFlight();
        var image = flight.Image;
        image.Position = onScreen ? start : ScreenPoint(start);
        image.LocalScale = new Vector3(_startScale);

        float duration = _flyAnimation.CalculatedDuration;
        _flyAnimation.CalculatedDuration = -1f; // drawn afresh for the next image
        var ease = _flyAnimation.Ease;
        flight.Move = Tweens.Move(image, _flyingTarget.Position, duration).SetEase(ease);
        flight.ArrivesAt = Engine.Time.Time + duration;
        Tweens.Scale(image, _endScale, duration).SetEase(ease);
        _flying.Add(flight);
        _inFlight++;
    }

    protected internal override void OnFrame()
    {
        if (_flying.Count == 0) return;
        float now = Engine.Time.Time;
        // In launch order, so arrivals of one frame punch and pay in the order the images left.
        int kept = 0;
        for (int i = 0; i < _flying.Count; i++)
        {
            var flight = _flying[i];
            if (flight.Move.IsActive) { _flying[kept++] = flight; continue; }
            if (now >= flight.ArrivesAt - ArrivalSlack) Landed(flight);
            else Dropped(flight);
        }
        _flying.RemoveRange(kept, _flying.Count - kept);
    }

    // The tween and the clock add the same frame times in different orders.
    private const float ArrivalSlack = 1e-3f;

    private FlyingImage TakeFlight()
    {
        while (_idle.TryPop(out var kept))
        {
            if (kept.Image.IsAbsent()) continue; // destroyed by something else meanwhile
            kept.Image.Entity.SetActive(true);
            return kept;
        }
        if (_pool.IsPresent() && _pool.TryTake(_flyingUITemplate!, out var pooled)) return pooled;
        var entity = Engine.Instantiate(_flyingUITemplate!, parent: _canvas);
        return new FlyingImage(entity.Transform);
    }

    private void CacheScene()
    {
        _db = EntitySugar.FindLazy<GameProgressionDatabase>();
        _flyingTarget = Engine.FindFirst<FlyingUITarget>()?.Transform;
        _canvas = Engine.FindFirst<MainCanvasMark>()?.Transform;
        _pool = _canvas?.Entity.GetComponent<FlyingImagePool>();
        _camera = Engine.FindFirst<Camera>();
    }

    private Vector3 ScreenPoint(Vector3 world)
    {
        if (_camera.IsAbsent()) return world;
        var screen = _camera.WorldToScreenPoint(world);
        return new Vector3(screen.X, screen.Y, 0f);
    }

    private void Landed(FlyingImage flight)
    {
        _inFlight--;
        Arrived++;
        if (_nextLanding is { } call)
        {
            var state = _nextLandingState!;
            _nextLanding = null;
            _nextLandingState = null;
            call(state);
        }
        if (_flyingTarget.IsPresent())
        {
            _flyingTarget.LocalScale = new Vector3(_endScale);
            _punch.Kill();
            _punch = TweenSugar.PunchUI(_flyingTarget);
        }
        if (needDBMoneyChange)
        {
            if (_db.IsAbsent()) _db = EntitySugar.FindLazy<GameProgressionDatabase>();
            if (_db is not null)
            {
                _db.Money.Value += 1f;
                UnitsPaid++;
            }
        }
        Park(flight);
    }

    private void Dropped(FlyingImage flight)
    {
        _inFlight--;
        Park(flight);
    }

    private void Park(FlyingImage flight)
    {
        if (flight.Image.IsAbsent()) return;
        flight.Image.Entity.SetActive(false);
        _idle.Push(flight);
    }
}

/// <summary>One flying image and its flight, kept for reuse so a burst allocates nothing.</summary>
internal sealed class FlyingImage(Transform image)
{
    public Transform Image { get; } = image;

    /// <summary>The flight's move tween; its end is the arrival.</summary>
    public Tween Move;

    /// <summary>Game time the image is due at the target.</summary>
    public float ArrivesAt;
}

/// <summary>
/// Flying images made while the scene loads, on the main canvas, for every spawner of the scene to take: a burst
/// then creates nothing, even the first one of a scene (the claim's, when the win window opens).
/// </summary>
public sealed class FlyingImagePool : Behaviour
{
    [Configured] private Template? _template = null;
    [Configured] private int _prewarm = 0;

    private readonly Stack<FlyingImage> _images = new(32);

    /// <summary>Images ready to be taken.</summary>
    public int Count => _images.Count;

    protected internal override void OnFirstFrame()
    {
        if (_template is null) return;
        for (int i = 0; i < _prewarm; i++)
        {
            var entity = Engine.Instantiate(_template, parent: Transform);
            entity.SetActive(false);
            _images.Push(new FlyingImage(entity.Transform));
        }
    }

    internal bool TryTake(Template template, out FlyingImage image)
    {
        image = null!;
        if (_template is null || template.Name != _template.Name) return false;
        while (_images.TryPop(out var kept))
        {
            if (kept.Image.IsAbsent()) continue;
            kept.Image.Entity.SetActive(true);
            image = kept;
            return true;
        }
        return false;
    }
}
