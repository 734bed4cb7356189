using System.Globalization;
using System.Runtime.CompilerServices;
using Plinth.Platform;

namespace Plinth.Databases;

/// <summary>
/// The player's money under the save key "MoneyContainer": kept in memory between saves, never below 0, and changed
/// by a purchase only together with what it bought.
/// </summary>
/// <remarks>
/// <para>A stored amount that is not one (negative, NaN, infinite, text, or a key of another type, as a hand edit
/// leaves it) reads as 0 with one error line per save store, and the bad value stays in the store until money
/// really changes: a save of an unchanged amount writes nothing.</para>
/// <para>Money owed for good is written at once with <see cref="Credit"/>; coin units added through
/// <see cref="DataContainer{T}.Value"/> reach the store with the next save (a claim, a scene change, the quit).</para>
/// <para>Unlike other containers, a change is told apart from the amount loaded rather than from the default, so a
/// purchase that spends everything still raises <c>Changed</c>.</para>
/// </remarks>
public sealed class MoneyContainer : DataContainer<float>
{
    public const string SaveKey = "MoneyContainer";

    // Stores whose bad money has been reported, so every scene's fresh container does not say it again.
    private static readonly ConditionalWeakTable<ISaveStore, object> Reported = new();

    private readonly SaveBatch _purchase = new();
    // The amount the store is known to hold since the last load or save (a bad stored value counts as 0).
    private float? _inStore;
    private float _pending;

    public MoneyContainer() : base(SaveKey, 0f, autosave: false)
    {
    }

    /// <summary>A finite amount of at least 0.</summary>
    public static bool IsValidAmount(float amount) => float.IsFinite(amount) && amount >= 0f;

    /// <summary>Money already saved but not yet in <see cref="DataContainer{T}.Value"/>: a claim whose coins are still flying.</summary>
    public float Pending => _pending;

    /// <summary>The money the player has: what is shown plus what is still on its way to the counter.</summary>
    public float Total => Value + _pending;

    /// <summary>Writes <see cref="Total"/>, unless the store holds it already.</summary>
    public override void Save()
    {
        float total = Total;
        if (_inStore is { } stored && stored.Equals(total)) return;
        Engine.Saves.SaveFloat(SaveKey, total);
        _inStore = total;
    }

    /// <summary>Adds <paramref name="amount"/> and saves at once, so the money is kept whatever happens next.</summary>
    public void Credit(float amount)
    {
        CheckCredit(amount);
        Value += amount;
        Save();
    }

    /// <summary>
    /// Saves <paramref name="amount"/> at once but leaves <see cref="DataContainer{T}.Value"/> (what the counter
    /// shows) as it is until <see cref="ShowPending"/>: the money is safe from the click on, and the counter still
    /// counts up when the coins land.
    /// </summary>
    public void CreditShownLater(float amount)
    {
        CheckCredit(amount);
        _ = Value; // loaded before the total is written
        _pending += amount;
        Save();
    }

    /// <summary>Moves the pending money into <see cref="DataContainer{T}.Value"/>; the store holds it already.</summary>
    public void ShowPending()
    {
        if (_pending == 0f) return;
        float pending = _pending;
        _pending = 0f;
        Value += pending;
        Save();
    }

    private static void CheckCredit(float amount)
    {
        if (!IsValidAmount(amount)) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A credit must be a finite amount of at least 0.");
    }

    /// <summary>
    /// Takes <paramref name="cost"/> and applies <paramref name="alongside"/> (what it buys) in one store
    /// transaction. False, changing nothing, when the money does not cover the cost.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The cost is negative or not finite.</exception>
    /// <remarks>If the store refuses the write, its exception propagates and neither the money nor the purchase changed.</remarks>
    public bool TrySpend(float cost, SaveBatch alongside)
    {
        ArgumentNullException.ThrowIfNull(alongside);
        if (!IsValidAmount(cost)) throw new ArgumentOutOfRangeException(nameof(cost), cost, "A price must be a finite amount of at least 0.");
        float now = Value;
        if (now + _pending < cost) return false;
        float after = now + _pending - cost;
        _purchase.Clear();
        foreach (var write in alongside.Writes) _purchase.Add(write);
        _purchase.SaveFloat(SaveKey, after);
        Engine.Saves.SaveAll(_purchase);
        _pending = 0f;
        _inStore = after;
        Value = after;
        return true;
    }

    // Change detection starts from the amount loaded, not from 0, so spending everything still tells the labels.
    protected override float LoadFromStore()
    {
        float amount = ReadStore();
        SetQuietly(amount);
        return amount;
    }

    private float ReadStore()
    {
        var store = Engine.Saves;
        if (!store.HasKey(SaveKey))
        {
            _inStore = 0f;
            return 0f;
        }
        // NaN stands for every unreadable form: a NaN, text, or a key saved as another type.
        float stored = store.LoadFloat(SaveKey, float.NaN);
        if (IsValidAmount(stored))
        {
            _inStore = stored;
            return stored;
        }
        _inStore = 0f;
        if (Reported.TryAdd(store, Reported))
        {
            var what = float.IsNaN(stored) ? "something that is not a number" : stored.ToString(CultureInfo.InvariantCulture);
            Engine.Console.Error($"The saved money ('{SaveKey}') holds {what}; it counts as 0, and the save keeps it until the money changes.");
        }
        return 0f;
    }
}
