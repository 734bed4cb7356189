namespace Plinth.Levels;

/// <summary>
/// The search's states in discovery order, each with the state it was reached from and the move, behind an
/// open-addressing hash index: a set that also replays the way to any of its states.
/// </summary>
/// <remarks>
/// Keys live in pages (of about 128 KB), so growing never copies them; only the index is rebuilt, at three quarters
/// full. A state costs its key words × 8 bytes, 4 bytes of link and, on average, about 7 bytes of index.
/// </remarks>
internal sealed class MazeStateTable
{
    private readonly int _pageBits;
    private readonly int _pageMask;
    private readonly int _words;
    private readonly List<ulong[]> _keys = new();
    private readonly List<int[]> _links = new();
    private int[] _index;
    private int _shift;

    public MazeStateTable(int words, int expected = 1024)
    {
        _words = words;
        // Pages of at most about 128 KB of keys whatever the key's length (a long key still gets a page of 64 states),
        // and no bigger than the states expected: a small search (a check after a move, a generator's draft) then
        // takes little, and never a page big enough for the large-object heap.
        int most = Math.Clamp(31 - int.LeadingZeroCount(16_384 / Math.Max(1, words)), 6, 14);
        _pageBits = Math.Clamp(32 - int.LeadingZeroCount(Math.Max(1, expected - 1)), 6, most);
        _pageMask = (1 << _pageBits) - 1;
        int bits = Math.Max(10, 64 - (int)ulong.LeadingZeroCount((ulong)Math.Max(1, expected) * 4 / 3));
        _index = NewIndex(bits);
        _shift = 64 - bits;
    }

    public int Count { get; private set; }

    public int Words => _words;

    /// <summary>Forgets every state but keeps the pages and index, so a table reused search after search allocates nothing.</summary>
    public void Clear()
    {
        Array.Fill(_index, -1);
        Count = 0;
    }

    /// <summary>Bytes held by the keys, links and index.</summary>
    public long BytesUsed => (long)_keys.Count * (1 << _pageBits) * (_words * 8 + 4) + (long)_index.Length * 4;

    public ReadOnlySpan<ulong> Key(int id) => _keys[id >> _pageBits].AsSpan((id & _pageMask) * _words, _words);

    public int ParentOf(int id)
    {
        int link = _links[id >> _pageBits][id & _pageMask];
        return link < 0 ? -1 : link >> 2;
    }

    public MazeMove MoveOf(int id) => (MazeMove)(_links[id >> _pageBits][id & _pageMask] & 3);

    /// <summary>
    /// Mixes every bit of every word into the hash (the slot comes from its high bits): a mix that lets some bits
    /// reach only the high half crowds large searches into a few slots.
    /// </summary>
    internal static ulong Hash(ReadOnlySpan<ulong> key)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        foreach (var w in key)
        {
            h = (h ^ w) * 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return h;
    }

    /// <summary>The id of a known state, or −1.</summary>
    public int IdOf(ReadOnlySpan<ulong> key) => Find(key, out _);

    /// <summary>Adds the state unless it is known; returns its id, or −1 when it was known.</summary>
    /// <param name="parent">The state it was reached from, or −1 for a start.</param>
    public int Add(ReadOnlySpan<ulong> key, int parent, MazeMove move) => AddOrFind(key, parent, move, out bool added) is var id && added ? id : -1;

    /// <summary>The state's id, added (<paramref name="added"/>) unless it was known: one lookup for both.</summary>
    public int AddOrFind(ReadOnlySpan<ulong> key, int parent, MazeMove move, out bool added)
    {
        int known = Find(key, out int slot);
        added = known < 0;
        if (!added) return known;
        int id = Count;
        if ((id & _pageMask) == 0 && (id >> _pageBits) == _keys.Count)
        {
            _keys.Add(new ulong[(_pageMask + 1) * _words]);
            _links.Add(new int[_pageMask + 1]);
        }
        key.CopyTo(_keys[id >> _pageBits].AsSpan((id & _pageMask) * _words, _words));
        _links[id >> _pageBits][id & _pageMask] = parent < 0 ? -1 : (parent << 2) | (int)move;
        _index[slot] = id;
        Count = id + 1;
        if ((long)Count * 4 > (long)_index.Length * 3) Grow();
        return id;
    }

    /// <summary>The id of the key, or −1 with the free slot it would take.</summary>
    private int Find(ReadOnlySpan<ulong> key, out int slot)
    {
        int mask = _index.Length - 1;
        slot = (int)(Hash(key) >> _shift);
        while (true)
        {
            int id = _index[slot];
            if (id < 0) return -1;
            if (Key(id).SequenceEqual(key)) return id;
            slot = (slot + 1) & mask;
        }
    }

    private void Grow()
    {
        int bits = 64 - _shift + 1;
        _index = NewIndex(bits);
        _shift = 64 - bits;
        int mask = _index.Length - 1;
        for (int id = 0; id < Count; id++)
        {
            int slot = (int)(Hash(Key(id)) >> _shift);
            while (_index[slot] >= 0) slot = (slot + 1) & mask;
            _index[slot] = id;
        }
    }

    private static int[] NewIndex(int bits)
    {
        if (bits > 30) throw new InvalidOperationException("The search's state table is full (over 800 million states).");
        var index = new int[1 << bits];
        Array.Fill(index, -1);
        return index;
    }

    public List<MazeMove> PathTo(int id)
    {
        var moves = new List<MazeMove>();
        for (int i = id; ParentOf(i) >= 0; i = ParentOf(i)) moves.Add(MoveOf(i));
        moves.Reverse();
        return moves;
    }
}
