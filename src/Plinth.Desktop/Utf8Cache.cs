using System.Text;

namespace Plinth.Desktop;

/// <summary>
/// The UTF-8 form of each owner's text (a label's), kept between frames so drawing text allocates nothing: a text
/// is encoded again only when it changes.
/// </summary>
/// <remarks>
/// The bytes end in a zero, as the native text calls want them. An owner's buffer is reused when the new text
/// fits. Entries of owners that are gone are dropped by <see cref="Prune"/>, which the renderer calls after each
/// scene load, and kept with their buffers for the next scene's owners. A buffer holds 64 bytes at least, so the
/// short texts a replay draws at random (a praise, a count) never outgrow it; a new owner takes the smallest kept
/// buffer its text fits, and a text that outgrows its buffer trades it for a kept one that fits, so a scene loaded
/// again encodes its long texts into the buffers its last play grew, in whatever order it shows them.
/// </remarks>
internal sealed class Utf8Cache<TOwner> where TOwner : class
{
    private sealed class Entry
    {
        public string Text = "";
        public int Version;
        public byte[] Bytes = new byte[MinBytes];
        public int Length = 1;
    }

    private const int MinBytes = 64;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly Dictionary<TOwner, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _free = new();

    /// <summary>Times a text was encoded (a new owner or a changed text).</summary>
    public int Encodings { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The text's UTF-8 bytes followed by a zero, valid until the next call for the same owner.</summary>
    public ReadOnlySpan<byte> Get(TOwner owner, string text) => Get(owner, text, 0, text);

    /// <summary>
    /// The UTF-8 bytes of <paramref name="chars"/>, encoded again only when <paramref name="key"/> (by reference)
    /// or <paramref name="version"/> changed: an owner that shows characters from a buffer keeps one key and
    /// moves the version on each change.
    /// </summary>
    public ReadOnlySpan<byte> Get(TOwner owner, string key, int version, ReadOnlySpan<char> chars)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            entry = TakeFree(Utf8.GetByteCount(chars) + 1) ?? new Entry();
            _entries.Add(owner, entry);
            Encode(entry, key, version, chars);
        }
        else if (!ReferenceEquals(entry.Text, key) || entry.Version != version)
        {
            // A label given an equal text in a new string (a counter formatted each frame) keeps its bytes.
            if (entry.Version == version && string.Equals(entry.Text, key, StringComparison.Ordinal)) entry.Text = key;
            else Encode(entry, key, version, chars);
        }
        return entry.Bytes.AsSpan(0, entry.Length);
    }

    /// <summary>Drops the entries of owners for which <paramref name="isGone"/> says so.</summary>
    public void Prune(Func<TOwner, bool> isGone)
    {
        foreach (var owner in _entries.Keys)
            if (isGone(owner) && _entries.Remove(owner, out var entry)) _free.Add(entry);
    }

    /// <summary>The kept entry with the smallest buffer of at least <paramref name="size"/> bytes, else the smallest; null when none is kept.</summary>
    private Entry? TakeFree(int size)
    {
        int best = FitFree(size);
        if (best < 0) return null;
        var entry = _free[best];
        _free[best] = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return entry;
    }

    /// <summary>The index of that entry; -1 when none is kept.</summary>
    private int FitFree(int size)
    {
        int best = -1, smallest = -1;
        for (int i = 0; i < _free.Count; i++)
        {
            int length = _free[i].Bytes.Length;
            if (length >= size && (best < 0 || length < _free[best].Bytes.Length)) best = i;
            if (smallest < 0 || length < _free[smallest].Bytes.Length) smallest = i;
        }
        return best >= 0 ? best : smallest;
    }

    private void Encode(Entry entry, string key, int version, ReadOnlySpan<char> text)
    {
        int count = Utf8.GetByteCount(text);
        if (entry.Bytes.Length < count + 1) Grow(entry, count + 1);
        Utf8.GetBytes(text, entry.Bytes);
        // A zero inside the text would end it early for the native side; show the rest as the text means it.
        var written = entry.Bytes.AsSpan(0, count);
        written.Replace((byte)0, (byte)' ');
        entry.Bytes[count] = 0;
        entry.Length = count + 1;
        entry.Text = key;
        entry.Version = version;
        Encodings++;
    }

    private void Grow(Entry entry, int size)
    {
        int kept = FitFree(size);
        if (kept >= 0 && _free[kept].Bytes.Length >= size)
        {
            var other = _free[kept];
            (entry.Bytes, other.Bytes) = (other.Bytes, entry.Bytes);
            return;
        }
        entry.Bytes = new byte[Math.Max(size, entry.Bytes.Length * 2)];
    }
}
