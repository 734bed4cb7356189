/*
 * Covers the four movement keys a player can rebind: changing them, storing them by name under
 * "KeyBinding." keys, and turning key presses into a direction. Building a second KeyBindings on
 * the same MemorySaveStore stands for the next start of the game, which is how the tests prove
 * that a change was written and not merely held in memory.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.Input;

public sealed class KeyBindingsTests
{
    [Fact]
    public void A_rebound_key_is_saved_swaps_with_a_move_that_had_it_and_is_read_back_by_the_next_game()
    {
        var saves = new MemorySaveStore();
        var keys = new KeyBindings(saves);
        int changes = 0;
        keys.Changed += () => changes++;
        Assert.Equal([Key.W, Key.A, Key.S, Key.D], Moves.Select(keys.Primary));

        keys.Rebind(MoveAction.Up, Key.I);
        keys.Rebind(MoveAction.Left, Key.D); // D was Right's: Right takes Left's old A
        Assert.Equal([Key.I, Key.D, Key.S, Key.A], Moves.Select(keys.Primary));
        Assert.Equal("I", saves.LoadString("KeyBinding.Up"));
        // The second rebind changed two moves but raised the event once.
        Assert.Equal(2, changes);

        var next = new KeyBindings(saves);
        Assert.Equal([Key.I, Key.D, Key.S, Key.A], Moves.Select(next.Primary));
        next.ResetToDefaults();
        // A third instance sees the defaults, so the reset reached the save as well.
        Assert.Equal([Key.W, Key.A, Key.S, Key.D], Moves.Select(new KeyBindings(saves).Primary));
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Keypad8)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.None)]
    public void Keys_that_already_mean_something_cannot_be_bound(Key key)
    {
        var saves = new MemorySaveStore();
        var keys = new KeyBindings(saves);
        // The refusal comes before any change: the old key stays bound and nothing is saved.
        var error = Assert.Throws<ArgumentException>(() => keys.Rebind(MoveAction.Down, key));
        Assert.Contains(key.ToString(), error.Message);
        Assert.Equal(Key.S, keys.Primary(MoveAction.Down));
        Assert.False(saves.HasKey("KeyBinding.Down"));
    }

    /// <summary>
    /// Only the exact name of a bindable key is accepted. Enum.Parse alone would also take "5" as a
    /// number and "A, B" as a combination, while "Space" and "Keypad8" are real keys that may not
    /// be bound. "Digit5" is the valid case that shows saved keys are read at all.
    /// </summary>
    [Theory]
    [InlineData("Space", "W")]
    [InlineData("Keypad8", "W")]
    [InlineData("5", "W")]
    [InlineData("A, B", "W")]
    [InlineData("i", "W")]
    [InlineData("NoSuchKey", "W")]
    [InlineData("Digit5", "Digit5")]
    public void A_damaged_saved_key_reads_as_the_default(string saved, string expected)
    {
        var saves = new MemorySaveStore();
        saves.SaveString("KeyBinding.Up", saved);
        Assert.Equal(Enum.Parse<Key>(expected), new KeyBindings(saves).Primary(MoveAction.Up));
    }

    [Fact]
    public void A_save_with_one_key_on_two_moves_falls_back_to_the_defaults()
    {
        var saves = new MemorySaveStore();
        // A is also Left's default, so the two moves clash and all four return to their defaults.
        saves.SaveString("KeyBinding.Up", "A");
        Assert.Equal([Key.W, Key.A, Key.S, Key.D], Moves.Select(new KeyBindings(saves).Primary));
    }

    [Fact]
    public void Primary_and_alternate_keys_ask_for_the_same_direction_and_a_replaced_key_no_longer_does()
    {
        var keys = new KeyBindings(new MemorySaveStore());
        keys.Rebind(MoveAction.Right, Key.L);
        var input = new InputState();
        Vector2 Asked(Key key)
        {
            // Starts a new frame so that only the key pressed next is fresh. Earlier keys are
            // never released, yet D gives zero below, so the direction follows new presses and not
            // held keys.
            input.BeginFrame();
            input.PressKey(key);
            return keys.DirectionAskedFor(input);
        }
        // Moving right is negative X in the game's coordinates.
        Assert.Equal(new Vector2(-1, 0), Asked(Key.L));
        Assert.Equal(new Vector2(-1, 0), Asked(Key.Right));
        Assert.Equal(new Vector2(-1, 0), Asked(Key.Keypad6));
        Assert.Equal(Vector2.Zero, Asked(Key.D));
        Assert.Equal(KeyBindings.Direction(MoveAction.Up), Asked(Key.Keypad8));
    }

    [Theory]
    [InlineData(Key.W, "W")]
    [InlineData(Key.Digit5, "5")]
    [InlineData(Key.Up, "Up arrow")]
    [InlineData(Key.Keypad8, "Keypad 8")]
    [InlineData(Key.LeftBracket, "[")]
    public void Keys_have_names_a_player_reads(Key key, string name) => Assert.Equal(name, KeyBindings.DisplayName(key));

    /// <summary>
    /// Fixes the order in which the tests list keys: the defaults read W, A, S, D.
    /// </summary>
    private static readonly MoveAction[] Moves = [MoveAction.Up, MoveAction.Left, MoveAction.Down, MoveAction.Right];
}
