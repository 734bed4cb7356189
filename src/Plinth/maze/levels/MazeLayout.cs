using System.Numerics;
using Plinth.Animations;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// A level's maze written as an ASCII block (legend in content/levels/README.md), built from templates when the
/// scene loads: floor chunks as the maze's children, walls, gates, platforms, buttons, a finish, the travel points
/// with their connections and gates, and the player at the start.
/// </summary>
/// <remarks>
/// The block is checked while its file loads, so a broken block refuses the scene before anything is built. The
/// builder applies the editing rules of the maze: the travel points sit on the half-unit grid, and their
/// connections are made mutual when the <see cref="Maze"/> on this entity auto-connects.
/// </remarks>
[CheckedComponent(typeof(MazeLayoutTemplatesCheck))]
public sealed class MazeLayout : Script
{
    [CheckedText(typeof(MazeLayoutCheck))]
    public string layout = "";

    /// <summary>The block is written at run time by a generator on the entity (the endless mode), not by the file.</summary>
    public bool generated;

    public Template? chunk;
    public Template? wall;
    public Template? button;
    public Template? gate;
    public Template? platform;
    public Template? finish;
    public Template? coin;
    public Template? travelPoint;
    public Template? player;

    /// <summary>Where a platform waits, from its place in the maze, until its button moves it in.</summary>
    /// <remarks>Shallow enough that it shows through its gap as a sunken tile: deeper, the gap shows only the sky.</remarks>
    public Vector3 platformOffset = new(0f, -0.35f, 0f);

    private readonly Dictionary<GridPoint, MazeChunk> _chunks = new();
    private readonly Dictionary<char, MazeButton> _buttons = new();
    private readonly List<Entity> _coins = new();
    private readonly Dictionary<GridPoint, Entity> _gates = new();
    private readonly List<(char Button, Entity Bar, Vector3 Closed, TweenAnimation? Opening)> _gateStates = new();
    private readonly List<(char Button, MovingPlatform Platform, Vector3 Waiting)> _platforms = new();
    private TravelPoint[] _points = Array.Empty<TravelPoint>();

    /// <summary>The imported maze; null until the layout has been built.</summary>
    public MazeModel? Model { get; private set; }

    public IReadOnlyList<TravelPoint> Points => _points;

    public MazeChunk? ChunkAt(GridPoint cell) => _chunks.GetValueOrDefault(cell);

    public MazeButton? ButtonOf(char letter) => _buttons.GetValueOrDefault(letter);

    /// <summary>The coins the importer placed, in block order (left to right, top to bottom).</summary>
    public IReadOnlyList<Entity> Coins => _coins;

    /// <summary>The gate bar standing on a cell, or null.</summary>
    public Entity? GateAt(GridPoint cell) => _gates.GetValueOrDefault(cell);

    /// <summary>The model index of a travel point of this maze, or −1.</summary>
    public int IndexOf(TravelPoint? point) => point is null ? -1 : Array.IndexOf(_points, point);

    /// <summary>The cells painted so far.</summary>
    public List<GridPoint> PaintedCells()
    {
        var cells = new List<GridPoint>();
        foreach (var (cell, c) in _chunks)
            if (c.IsPresent() && c.WasPainted) cells.Add(cell);
        return cells;
    }

    /// <summary>Words of a set of cells over the block, one bit per cell by <see cref="MazeGrid.IndexOf"/>.</summary>
    public int CellWords => Model is { } m ? (m.Grid.Width * m.Grid.Height + 63) >> 6 : 0;

    /// <summary>Writes the cells painted so far into a set of <see cref="CellWords"/> words, allocating nothing.</summary>
    public void PaintedCells(Span<ulong> cells)
    {
        var grid = Model!.Grid;
        cells[..CellWords].Clear();
        foreach (var (cell, c) in _chunks)
        {
            if (!c.IsPresent() || !c.WasPainted) continue;
            int i = grid.IndexOf(cell);
            cells[i >> 6] |= 1UL << (i & 63);
        }
    }

    private static bool Has(ReadOnlySpan<ulong> cells, int i) => (cells[i >> 6] & (1UL << (i & 63))) != 0;

    /// <summary>
    /// Puts the maze back in an earlier state (an undone move): chunks painted since are bare again, buttons pressed
    /// since are released and their caps rise, their gates stand up and their platforms wait again. The player is
    /// the caller's.
    /// </summary>
    /// <param name="painted">The cells painted in that state (as <see cref="PaintedCells(Span{ulong})"/> writes them); buttons count as pressed exactly when painted.</param>
    public void Restore(ReadOnlySpan<ulong> painted)
    {
        var grid = Model!.Grid;
        if (painted.Length < CellWords) throw new ArgumentException($"A painted set of this maze has {CellWords} words, not {painted.Length}.", nameof(painted));
        foreach (var (cell, c) in _chunks)
            if (c.IsPresent() && c.WasPainted && !Has(painted, grid.IndexOf(cell))) c.Unpaint();
        foreach (var (letter, b) in _buttons)
        {
            if (Has(painted, grid.IndexOf(grid.Buttons[letter])) || !b.IsPresent() || !b.IsPressed) continue;
            b.Release();
            foreach (var g in _gateStates)
            {
                if (g.Button != letter || g.Bar.IsAbsent()) continue;
                g.Opening?.Kill();
                g.Bar.Transform.Position = g.Closed;
            }
            foreach (var p in _platforms)
                if (p.Button == letter && p.Platform.IsPresent()) p.Platform.Return(p.Waiting);
        }
    }

    /// <summary>
    /// Builds a maze in the running scene from a block, with templates looked up by name (the shipped names unless
    /// given): for tools, stress runs and benchmarks that make a maze without a level file.
    /// </summary>
    public static MazeLayout Create(string name, string block, Func<string, Template> templates, Vector3? position = null)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var e = Engine.CreateEntity(name);
        e.SetActive(false);
        if (position is { } p) e.Transform.Position = p;
        e.AddComponent<Maze>();
        var maze = e.AddComponent<MazeLayout>();
        maze.layout = block;
        maze.chunk = templates("Chunk");
        maze.wall = templates("Wall");
        maze.button = templates("MazeButton");
        maze.gate = templates("Gate");
        maze.platform = templates("Platform");
        maze.finish = templates("Finish");
        maze.coin = templates("Coin");
        maze.travelPoint = templates("TravelPoint");
        maze.player = templates("Player");
        e.SetActive(true);
        return maze;
    }

    protected internal override void OnCreate()
    {
        if (Model is not null) return;
        Build(MazeImporter.Import(layout, new MazeTextOrigin($"maze '{Name}'", 1, 1), Get<Maze>(canBeNull: true)?.AutoConnect ?? true));
    }

    private void Build(MazeModel model)
    {
        Model = model;
        var grid = model.Grid;
        var root = Transform;
        int groundLayer = GameplaySugar.ToLayer(PlayerMovement.GroundMask);
        if (groundLayer >= 0) Entity.Layer = groundLayer;

        var walls = Engine.CreateEntity(Name + " Walls");
        var extras = Engine.CreateEntity(Name + " Pieces");
        var stops = Engine.CreateEntity(Name + " Travel Points");
        foreach (var e in new[] { walls, extras, stops }) e.Transform.SetParent(root.Parent, false);

        Vector3 World(GridPoint cell) => root.TransformPoint(grid.LocalPosition(cell));

        // Buttons first: the gates and platforms built next hang their opening on them.
        foreach (var (letter, cell) in grid.Buttons)
        {
            if (button is null) throw new InvalidOperationException($"The maze '{Name}' has buttons but no 'button' template.");
            var b = Engine.Instantiate(button, World(cell), null, extras.Transform);
            b.Name = $"Button {letter}";
            _buttons[letter] = b.GetComponent<MazeButton>() ?? throw new InvalidOperationException($"The button template '{button.Name}' has no MazeButton.");
        }

        for (int row = 0; row < grid.Height; row++)
        {
            for (int col = 0; col < grid.Width; col++)
            {
                var cell = new GridPoint(col, row);
                switch (grid.KindAt(cell))
                {
                    case MazeCellKind.Wall:
                        if (wall is not null) Engine.Instantiate(wall, World(cell), null, walls.Transform).Name = $"Wall {cell}";
                        break;
                    case MazeCellKind.Floor:
                        BuildFloor(grid, cell, World(cell), groundLayer, extras.Transform);
                        break;
                }
            }
        }

        _points = new TravelPoint[model.Points.Count];
        for (int i = 0; i < _points.Length; i++)
        {
            var cell = model.Points[i].Cell;
            var entity = travelPoint is not null ? Engine.Instantiate(travelPoint, World(cell), null, stops.Transform) : Engine.CreateEntity("Travel Point");
            if (travelPoint is null) { entity.Transform.SetParent(stops.Transform, false); entity.Transform.Position = World(cell); }
            entity.Name = $"Point {i} {cell}";
            entity.Transform.Position = TravelPointHelper.Snap(entity.Transform.Position);
            _points[i] = entity.GetComponent<TravelPoint>() ?? entity.AddComponent<TravelPoint>();
        }
        for (int i = 0; i < _points.Length; i++)
        {
            var source = model.Points[i];
            var point = _points[i];
            point.connections.Clear();
            foreach (var move in MazeMoves.All)
                if (source.SlideFor(move) is { } slide) point.connections.Add(_points[slide.To]);
            var gates = new Chunk[source.Gates.Count];
            for (int g = 0; g < gates.Length; g++)
                gates[g] = new Chunk { button = _buttons[source.Gates[g].Button], direction = source.Gates[g].Direction };
            point.SetGates(gates);
        }
        if (model.AutoConnect)
            foreach (var point in _points) point.ConnectMutually();

        var start = World(grid.Start);
        var existing = Engine.FindFirst<Player>();
        if (existing is not null) existing.Transform.Position = start;
        else if (player is not null) Engine.Instantiate(player, start, Quaternion.Identity, null);
        PairMarks.Apply(this);
    }

    private void BuildFloor(MazeGrid grid, GridPoint cell, Vector3 at, int groundLayer, Transform extras)
    {
        var feature = grid.FeatureAt(cell);
        bool isPlatform = feature == MazeFeature.Platform;
        var template = isPlatform ? platform : chunk;
        if (template is null) throw new InvalidOperationException($"The maze '{Name}' needs a '{(isPlatform ? "platform" : "chunk")}' template.");
        var floor = Engine.Instantiate(template, isPlatform ? at + platformOffset : at, null, Transform);
        floor.Name = $"Chunk {cell}";
        if (groundLayer >= 0) floor.Layer = groundLayer;
        var mazeChunk = floor.GetComponent<MazeChunk>() ?? floor.AddComponent<MazeChunk>();
        _chunks[cell] = mazeChunk;

        char letter = grid.ButtonLetterAt(cell);
        switch (feature)
        {
            case MazeFeature.Platform:
            {
                var moving = floor.GetComponent<MovingPlatform>()
                    ?? throw new InvalidOperationException($"The platform template '{template.Name}' has no MovingPlatform.");
                floor.GetComponent<MovementAnimation>()?.SetEndPoint(at);
                _buttons[letter].OnPress.AddListener(moving.Move);
                _platforms.Add((letter, moving, floor.Transform.Position));
                break;
            }
            case MazeFeature.Gate:
            {
                if (gate is null) throw new InvalidOperationException($"The maze '{Name}' has gates but no 'gate' template.");
                var bar = Engine.Instantiate(gate, at, null, extras);
                bar.Name = $"Gate {char.ToUpperInvariant(letter)} {cell}";
                _gates[cell] = bar;
                var opening = bar.GetComponent<TweenAnimation>();
                if (opening is not null) _buttons[letter].OnPress.AddListener(opening.Play);
                _gateStates.Add((letter, bar, bar.Transform.Position, opening));
                break;
            }
            case MazeFeature.Finish:
                if (finish is not null) Engine.Instantiate(finish, at, null, extras).Name = $"Finish {cell}";
                break;
            case MazeFeature.Coin:
            {
                if (coin is null) throw new InvalidOperationException($"The maze '{Name}' has coins but no 'coin' template.");
                var c = Engine.Instantiate(coin, at, null, extras);
                c.Name = $"Coin {cell}";
                _coins.Add(c);
                break;
            }
        }
    }
}

/// <summary>Checks a maze block while its file loads: the importer's errors name the file's own lines and columns.</summary>
public sealed class MazeLayoutCheck : ITextContentCheck
{
    public void Check(string text, string file, int line, int column) =>
        MazeImporter.Import(text, new MazeTextOrigin(file, line, column));
}

/// <summary>
/// Checks a maze's fields together while its file loads: a block is there, and every piece the block uses has its
/// template, of the right kind; so a broken maze is refused before the running scene is touched, never half built.
/// </summary>
public sealed class MazeLayoutTemplatesCheck : IComponentContentCheck
{
    public void Check(ComponentContent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.ValueOf(nameof(MazeLayout.generated)) is true)
        {
            // A generated block may use every piece the generator makes.
            Need(component, nameof(MazeLayout.chunk), true, null, "floor chunks");
            Need(component, nameof(MazeLayout.player), true, typeof(Player), "the player");
            Need(component, nameof(MazeLayout.button), true, typeof(MazeButton), "buttons");
            Need(component, nameof(MazeLayout.gate), true, null, "gates");
            Need(component, nameof(MazeLayout.platform), true, typeof(MovingPlatform), "platforms");
            Need(component, nameof(MazeLayout.coin), true, null, "coins");
            return;
        }
        if (!component.Has(nameof(MazeLayout.layout)))
            throw component.Error(null, "The MazeLayout has no 'layout': write the maze as a literal block ('layout: |').");
        if (component.ValueOf(nameof(MazeLayout.layout)) is not string text || text.Trim().Length == 0)
            throw component.Error(nameof(MazeLayout.layout), "The maze is empty: write the block after 'layout: |' (without the '|' its rows read as YAML comments).");
        var grid = MazeLayoutParser.Parse(text, new MazeTextOrigin(component.File, 0, 0));
        bool buttons = grid.Buttons.Count > 0, gates = false, platforms = false, finishes = false, coins = grid.CoinCount > 0;
        for (int r = 0; r < grid.Height; r++)
        {
            for (int c = 0; c < grid.Width; c++)
            {
                switch (grid.FeatureAt(new GridPoint(c, r)))
                {
                    case MazeFeature.Gate: gates = true; break;
                    case MazeFeature.Platform: platforms = true; break;
                    case MazeFeature.Finish: finishes = true; break;
                }
            }
        }
        Need(component, nameof(MazeLayout.chunk), true, null, "floor chunks");
        Need(component, nameof(MazeLayout.player), true, typeof(Player), "the player");
        Need(component, nameof(MazeLayout.button), buttons, typeof(MazeButton), "buttons");
        Need(component, nameof(MazeLayout.gate), gates, null, "gates");
        Need(component, nameof(MazeLayout.platform), platforms, typeof(MovingPlatform), "platforms");
        Need(component, nameof(MazeLayout.finish), finishes, typeof(Finish), "a finish");
        Need(component, nameof(MazeLayout.coin), coins, null, "coins");
    }

    private static void Need(ComponentContent component, string field, bool used, Type? kind, string what)
    {
        var template = component.ValueOf(field) as Template;
        if (template is null)
        {
            if (used) throw component.Error(field, $"The maze has {what} but no '{field}' template.");
            return;
        }
        if (kind is not null && !template.Declares(kind))
            throw component.Error(field, $"The '{field}' template '{template.Name}' has no {kind.Name}, so it can't be the maze's {field}.");
    }
}

