using System.Numerics;
using System.Runtime.CompilerServices;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>The four moves a key can ask for, named by where they go on screen.</summary>
public enum MoveAction
{
    Up = 0,
    Left = 1,
    Down = 2,
    Right = 3,
}

/// <summary>
/// Which keys ask for which move: one rebindable primary key per move (W, A, S, D unless the player chose others)
/// and two fixed alternates, the arrow keys and the keypad's 8, 4, 2, 6.
/// </summary>
/// <remarks>
/// <para>The primary keys live in the save store under <c>KeyBinding.Up</c>, <c>KeyBinding.Left</c>,
/// <c>KeyBinding.Down</c> and <c>KeyBinding.Right</c>, each as the key's name ("W"); a key that is absent, unknown or
/// not bindable reads as its default, so a damaged save never leaves a move without a key.</para>
/// <para>One instance per running engine (<see cref="Current"/>): a settings screen that rebinds a key changes what
/// the player movement reads in the next frame.</para>
/// </remarks>
public sealed class KeyBindings
{
    public const string SaveKeyPrefix = "KeyBinding.";

    private static readonly Key[] Defaults = [Key.W, Key.A, Key.S, Key.D];
    private static readonly Key[] Arrows = [Key.Up, Key.Left, Key.Down, Key.Right];
    private static readonly Key[] Keypad = [Key.Keypad8, Key.Keypad4, Key.Keypad2, Key.Keypad6];
    private static readonly string[] SaveKeys = [SaveKeyPrefix + "Up", SaveKeyPrefix + "Left", SaveKeyPrefix + "Down", SaveKeyPrefix + "Right"];

    /// <summary>The ground-plane direction of each move, as the level camera shows it (W: (0, −1), A: (1, 0), ...).</summary>
    private static readonly Vector2[] Directions = [new(0f, -1f), new(1f, 0f), new(0f, 1f), new(-1f, 0f)];

    private static readonly ConditionalWeakTable<EngineRuntime, KeyBindings> PerRuntime = new();

    private readonly ISaveStore _saves;
    private readonly Key[] _primary = new Key[4];

    public KeyBindings(ISaveStore saves)
    {
        _saves = saves ?? throw new ArgumentNullException(nameof(saves));
        for (int i = 0; i < _primary.Length; i++) _primary[i] = Read(saves, i);
        // A damaged save could put one key on two moves, leaving a move without a key of its own.
        for (int i = 1; i < _primary.Length; i++)
            if (Array.IndexOf(_primary, _primary[i], 0, i) >= 0)
            {
                Defaults.CopyTo(_primary, 0);
                break;
            }
    }

    /// <summary>The bindings of the running engine, read from its save store the first time they are asked for.</summary>
    public static KeyBindings Current => PerRuntime.GetValue(Engine.Current, static runtime => new KeyBindings(runtime.Saves));

    /// <summary>Raised after a rebind or a reset, so a settings screen can show the keys again.</summary>
    public event Action? Changed;

    /// <summary>The key the player chose for <paramref name="action"/> (W, A, S or D by default).</summary>
    public Key Primary(MoveAction action) => _primary[Index(action)];

    public static Key DefaultKey(MoveAction action) => Defaults[Index(action)];

    /// <summary>The arrow key and the keypad key that also ask for <paramref name="action"/>; they cannot be rebound.</summary>
    public static (Key Arrow, Key Keypad) Alternates(MoveAction action) => (Arrows[Index(action)], Keypad[Index(action)]);

    /// <summary>The ground-plane direction that <paramref name="action"/> asks the travel points for.</summary>
    public static Vector2 Direction(MoveAction action) => Directions[Index(action)];

    /// <summary>Whether <paramref name="key"/> may be a primary key: letters, digits and punctuation.</summary>
    /// <remarks>
    /// The fixed alternates, Space, Enter, Escape, Tab, the modifiers and the function keys are held back: they
    /// already mean something (start, back, pause, focus, fullscreen) and a move on them would take that away.
    /// </remarks>
    public static bool IsBindable(Key key) =>
        key is >= Key.A and <= Key.Z
            or >= Key.Digit0 and <= Key.Digit9
            or >= Key.Minus and <= Key.Grave;

    /// <summary>
    /// Makes <paramref name="key"/> the primary key of <paramref name="action"/> and saves it. A key already bound
    /// to another move swaps with it, so every move keeps a key.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not <see cref="IsBindable"/>.</exception>
    public void Rebind(MoveAction action, Key key)
    {
        if (!IsBindable(key))
            throw new ArgumentException($"{key} cannot be bound to a move: only letters, digits and punctuation keys can.", nameof(key));
        int target = Index(action);
        int holder = Array.IndexOf(_primary, key);
        if (holder == target) return;
        if (holder >= 0) Set(holder, _primary[target]);
        Set(target, key);
        Changed?.Invoke();
    }

    /// <summary>Puts W, A, S, D back on the four moves and saves them.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _primary.Length; i++) Set(i, Defaults[i]);
        Changed?.Invoke();
    }

    /// <summary>A key's name as a player reads it on a settings screen ("W", "5", "Up arrow", "Keypad 8", "[").</summary>
    public static string DisplayName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (char)('0' + (key - Key.Keypad0)),
        Key.Up or Key.Down or Key.Left or Key.Right => key + " arrow",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>Whether a key of <paramref name="action"/> (the primary or an alternate) went down in this frame.</summary>
    public bool WentDown(InputState input, MoveAction action)
    {
        int i = Index(action);
        return input.KeyWentDown(_primary[i]) || input.KeyWentDown(Arrows[i]) || input.KeyWentDown(Keypad[i]);
    }

    /// <summary>
    /// The moves asked for by keys that went down in this frame, combined component by component in the order up,
    /// down, left, right (a later one overrides the component an earlier one set), as W, S, A, D always combined.
    /// </summary>
    public Vector2 DirectionAskedFor(InputState input)
    {
        var direction = Vector2.Zero;
        if (WentDown(input, MoveAction.Up)) direction.Y = -1f;
        if (WentDown(input, MoveAction.Down)) direction.Y = 1f;
        if (WentDown(input, MoveAction.Left)) direction.X = 1f;
        if (WentDown(input, MoveAction.Right)) direction.X = -1f;
        return direction;
    }

    private void Set(int index, Key key)
    {
        _primary[index] = key;
        _saves.SaveString(SaveKeys[index], key.ToString());
    }

    private static Key Read(ISaveStore saves, int index)
    {
        var name = saves.LoadString(SaveKeys[index], "");
        // Names, not numbers: "5" would parse as whatever key the enumeration has at 5, and "A, B" as their sum.
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: false, out var key)
            && IsBindable(key) && key.ToString() == name)
            return key;
        return Defaults[index];
    }

    private static int Index(MoveAction action) =>
        (uint)action < 4u ? (int)action : throw new ArgumentOutOfRangeException(nameof(action), action, "not one of the four moves");
}
