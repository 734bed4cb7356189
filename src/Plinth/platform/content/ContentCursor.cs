using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Plinth.Platform;

/// <summary>
/// Reads one content file's YAML document as a stream of nodes straight from the parser's events, so a reader turns
/// them into its own values without a tree in between.
/// </summary>
/// <remarks>
/// <para>Two levels. The parse level takes every event in file order and checks what holds for the file as a whole:
/// tags and directives, nesting, duplicate and non-scalar keys, aliases naming an anchor before them, and the size the
/// document expands to. It records the events of anchored nodes, so an alias replays its anchor's nodes (same
/// positions, same <see cref="ContentNode.Index"/>) rather than sharing a built node. The node level hands the reader
/// nodes in order: <see cref="ReadDocument"/> for the root, <see cref="Next"/> for a list's items and a mapping's
/// keys, <see cref="Read"/> for a key's value, <see cref="Skip"/> past what it doesn't need, and
/// <see cref="LookAhead"/> for a key a mapping needs first (a component's <c>type</c>). Misuse of that order is a
/// fault of the reader and throws <see cref="InvalidOperationException"/>.</para>
/// <para>A reader that stops at an error of its own calls <see cref="Drain"/>: a problem of the file's YAML anywhere
/// in it is reported in preference, as when the whole document was parsed first.</para>
/// </remarks>
internal sealed class ContentCursor : IDisposable
{
    /// <summary>Collections nested deeper than this are refused, so the recursive readers can't exhaust the stack.</summary>
    public const int MaxDepth = 200;

    /// <summary>Nodes beyond this many (aliases included) are refused, so a small file can't expand without bound.</summary>
    public const long MaxExpandedSize = 5_000_000;

    private const int IndexedKeys = 8;
    private const string CoreTagPrefix = "tag:yaml.org,2002:";

    private string? _text;
    private byte[]? _bytes;
    private readonly int _length;
    private readonly bool _pooled;
    private readonly Parser _parser;
    private int[]? _lineStarts;
    private ParsingEvent? _last; // where a parser failure without a position is reported: the end of the last event read
    private bool _started, _rootParsed, _finished, _failed;

    // Parse level: open collections, anchors and the events recorded for them, the document's expanded size.
    private ParseFrame[] _parse = new ParseFrame[8];
    private int _parseDepth;
    private long _size;
    private readonly List<ContentNode> _recorded = new();
    private readonly List<(int Start, int End, long Size)> _records = new();
    private readonly Dictionary<string, int> _anchors = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Start, int Depth, long SizeBefore)> _open = new();

    // Events handed out again before the parser's next: an alias's anchor, or what a look-ahead read.
    private Replay[] _replays = new Replay[4];
    private int _replayCount;
    private readonly Stack<List<ContentNode>> _spareBuffers = new();

    // Node level: the collections the reader is inside.
    private NodeFrame[] _frames = new NodeFrame[16];
    private int _depth;

    private struct ParseFrame
    {
        public bool Mapping, ExpectKey;
        public List<(string Key, int Line, int Column)>? Keys;
        public Dictionary<string, (int Line, int Column)>? Index;
    }

    private struct Replay
    {
        public List<ContentNode> Events;
        public int Position, End;
        public bool Buffer;
    }

    private struct NodeFrame
    {
        public bool Mapping, ExpectValue;
    }

    public ContentCursor(string text, string file)
    {
        _text = text;
        File = file;
        _parser = new Parser(new StringReader(text));
    }

    /// <summary>A cursor on a file's bytes, decoded as they are read; the text as a whole is made only if a position needs it.</summary>
    /// <param name="pooled">The bytes are rented from <see cref="System.Buffers.ArrayPool{T}.Shared"/>: <see cref="Dispose"/> gives them back.</param>
    public ContentCursor(byte[] bytes, int length, string file, bool pooled)
    {
        _bytes = bytes;
        _length = length;
        _pooled = pooled;
        File = file;
        _parser = new Parser(RegularFile.OpenText(bytes, length));
    }

    public string File { get; }

    /// <summary>The file's size: bytes for a cursor on bytes, characters for one on text.</summary>
    public int Length => _text?.Length ?? _length;

    /// <summary>Gives back pooled bytes; the cursor can't be used after.</summary>
    public void Dispose()
    {
        if (_pooled && _bytes is not null) System.Buffers.ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = null;
    }

    private string Text => _text ??= RegularFile.Decode(_bytes ?? throw new ObjectDisposedException(nameof(ContentCursor)), _length);

    private ContentException Fail(int line, int column, string problem, Exception? inner = null)
    {
        _failed = true;
        return new ContentException(File, line, column, problem, inner);
    }

    private ContentException Fail(in ContentNode at, string problem) => Fail(at.Line, at.Column, problem);

    private static InvalidOperationException OutOfStep() => new("The content reader read out of step with the cursor.");

    // ---- The document ----

    /// <summary>Reads up to the document's root node; null for a file without a document (empty, or only comments).</summary>
    public ContentNode? ReadDocument()
    {
        if (_started) throw OutOfStep();
        _started = true;
        var ev = MoveParser();
        if (ev is not StreamStart) throw Unexpected(ev);
        ev = MoveParser();
        if (ev is null or StreamEnd)
        {
            _finished = true;
            return null;
        }
        if (ev is not DocumentStart start) throw Unexpected(ev);
        CheckDirectives(start);
        ref readonly var root = ref PullNode();
        return root.IsCollection ? Enter(root) : root;
    }

    /// <summary>Reads past the end of the document once its root has been read whole; a second document is refused.</summary>
    public void EndDocument()
    {
        if (_finished) return;
        while (_replayCount > 0 && _replays[_replayCount - 1].Position == _replays[_replayCount - 1].End) PopReplay();
        if (_depth != 0 || _replayCount != 0 || !_rootParsed) throw OutOfStep();
        var ev = MoveParser();
        if (ev is not DocumentEnd) throw Unexpected(ev);
        ev = MoveParser();
        if (ev is DocumentStart extra)
            throw Fail((int)extra.Start.Line, (int)extra.Start.Column, "a content file holds one YAML document; remove the second '---'");
        _finished = true;
    }

    /// <summary>
    /// Runs <paramref name="read"/> over the file and then reads whatever it left, so a problem of the file's YAML
    /// anywhere is told, and told before the reader's own error; a position past the end of a line or of the file (a
    /// checker's guess at the start of an empty text) is moved to the nearest place that exists.
    /// </summary>
    public T ReadChecked<T>(Func<ContentCursor, T> read)
    {
        T result;
        try
        {
            result = read(this);
        }
        catch (ContentException e)
        {
            ContentException? yaml = null;
            try { Drain(); }
            catch (ContentException found) { yaml = found; }
            if (yaml is not null) throw Clamped(yaml) ?? yaml;
            if (Clamped(e) is { } moved) throw moved;
            throw;
        }
        try
        {
            Drain(); // a reader that stopped early (it found what it wanted) still gets the file's YAML checked
        }
        catch (ContentException e) when (Clamped(e) is { } moved)
        {
            throw moved;
        }
        return result;
    }

    /// <summary>
    /// After the reader stopped at an error of its own: reads the rest of the file for a problem of its YAML, which
    /// is thrown instead. Does nothing once the file is read whole or the cursor itself has failed.
    /// </summary>
    public void Drain()
    {
        if (!_started || _finished || _failed) return;
        while (!_rootParsed) ParseNext();
        _depth = 0;
        _replayCount = 0;
        EndDocument();
    }

    private ContentException Unexpected(ParsingEvent? at) =>
        Fail((int)(at?.Start.Line ?? 1), (int)(at?.Start.Column ?? 1), $"unexpected YAML structure ({at?.GetType().Name ?? "end of file"})");

    // ---- The node level ----

    /// <summary>The value of the mapping key just read by <see cref="Next"/>.</summary>
    public ContentNode Read()
    {
        if (_depth == 0) throw OutOfStep();
        ref var frame = ref _frames[_depth - 1];
        if (!frame.Mapping || !frame.ExpectValue) throw OutOfStep();
        frame.ExpectValue = false;
        ref readonly var node = ref PullNode();
        if (node.Kind == ContentNodeKind.End) throw OutOfStep();
        return node.IsCollection ? Enter(node) : node;
    }

    /// <summary>
    /// The next item of a list or key of a mapping (then read its value with <see cref="Read"/>); false at the
    /// collection's end, which leaves it.
    /// </summary>
    public bool Next(in ContentNode collection, out ContentNode item)
    {
        if (!collection.IsCollection || collection.Depth != _depth) throw OutOfStep();
        ref var frame = ref _frames[_depth - 1];
        if (frame.ExpectValue) throw OutOfStep();
        ref readonly var node = ref PullNode();
        if (node.Kind == ContentNodeKind.End)
        {
            _depth--;
            item = default;
            return false;
        }
        if (frame.Mapping)
        {
            frame.ExpectValue = true;
            item = node; // a key: the parse level let only scalars through
            return true;
        }
        item = node.IsCollection ? Enter(node) : node;
        return true;
    }

    /// <summary>Reads past the rest of a node whose start was read.</summary>
    public void Skip(in ContentNode node)
    {
        if (!node.IsCollection) return;
        if (node.Depth != _depth || _frames[_depth - 1].ExpectValue) throw OutOfStep();
        int outside = node.Depth - 1;
        while (_depth > outside)
        {
            ref readonly var n = ref PullNode();
            if (n.Kind == ContentNodeKind.End) _depth--;
            else if (n.IsCollection) Enter(n);
        }
    }

    /// <summary>
    /// The value of <paramref name="key"/> in the rest of a mapping, read ahead: only the start of the value is
    /// returned, and it reads no further than that value (or the mapping's end, when the key is absent, giving null).
    /// When the key is the mapping's next and its value a scalar, both are read here and the reader's next key is the
    /// one after them; otherwise nothing is stepped past and the reader reads every key in order as usual.
    /// </summary>
    public ContentNode? LookAhead(in ContentNode mapping, string key)
    {
        if (mapping.Kind != ContentNodeKind.Mapping || mapping.Depth != _depth || _frames[_depth - 1].ExpectValue) throw OutOfStep();
        var first = PullRaw(); // a copy: the next pull reuses the event
        if (first.Kind == ContentNodeKind.Scalar && first.Text == key)
        {
            var value = PullRaw();
            var resolved = Resolved(value);
            // The common case, a component's 'type:' first: nothing to hand out again.
            if (resolved.Kind == ContentNodeKind.Scalar) return resolved;
            return Buffer(first, value, resolved);
        }

        var buffer = RentBuffer();
        buffer.Add(first);
        ContentNode? found = null;
        int level = first.IsCollection ? 1 : 0;
        var firstKey = Resolved(first); // a key given by an alias
        bool atKey = false, matched = firstKey.IsScalar && firstKey.Text == key;
        while (first.Kind != ContentNodeKind.End)
        {
            var n = PullRaw(); // aliases stay unexpanded: a huge aliased value costs one entry
            buffer.Add(n);
            if (level > 0)
            {
                if (n.IsCollection) level++;
                else if (n.Kind == ContentNodeKind.End) level--;
                continue;
            }
            if (n.Kind == ContentNodeKind.End) break;
            if (atKey)
            {
                var k = Resolved(n);
                matched = k.IsScalar && k.Text == key;
            }
            else if (matched)
            {
                found = Resolved(n);
                break;
            }
            atKey = !atKey;
            if (n.IsCollection) level++;
        }
        PushReplay(buffer, 0, buffer.Count, isBuffer: true);
        return found;
    }

    private ContentNode Buffer(in ContentNode key, in ContentNode value, in ContentNode found)
    {
        var buffer = RentBuffer();
        buffer.Add(key);
        buffer.Add(value);
        PushReplay(buffer, 0, buffer.Count, isBuffer: true);
        return found;
    }

    private List<ContentNode> RentBuffer() => _spareBuffers.Count > 0 ? _spareBuffers.Pop() : new List<ContentNode>();

    private ContentNode Resolved(in ContentNode n) => n.Kind == ContentNodeKind.Alias ? _recorded[_records[n.Target].Start] : n;

    /// <summary>A collection's start: the reader is inside it now.</summary>
    private ContentNode Enter(in ContentNode node)
    {
        // The file's own nesting is limited as it is parsed; through aliases the readers' own limits hold (entity depth).
        if (_depth == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[_depth++] = new NodeFrame { Mapping = node.Kind == ContentNodeKind.Mapping };
        return node with { Depth = _depth };
    }

    // The next node, aliases replaced by their anchor's nodes. Events are handed out by reference, as they are copied
    // on every step otherwise; the reference holds until the next pull.
    private ref readonly ContentNode PullNode()
    {
        while (true)
        {
            ref readonly var n = ref PullRaw();
            if (n.Kind != ContentNodeKind.Alias) return ref n;
            var (start, end, _) = _records[n.Target];
            PushReplay(_recorded, start, end, isBuffer: false);
        }
    }

    private ref readonly ContentNode PullRaw()
    {
        while (_replayCount > 0)
        {
            ref var r = ref _replays[_replayCount - 1];
            if (r.Position < r.End) return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.Events)[r.Position++];
            PopReplay();
        }
        return ref ParseNext();
    }

    private void PopReplay()
    {
        ref var r = ref _replays[--_replayCount];
        if (r.Buffer)
        {
            r.Events.Clear();
            _spareBuffers.Push(r.Events);
        }
        r = default;
    }

    private void PushReplay(List<ContentNode> events, int start, int end, bool isBuffer)
    {
        if (_replayCount == _replays.Length) Array.Resize(ref _replays, _replays.Length * 2);
        _replays[_replayCount++] = new Replay { Events = events, Position = start, End = end, Buffer = isBuffer };
    }

    // ---- The parse level ----

    private Mark LastEnd => _last?.End ?? new Mark(0, 1, 1);

    private ParsingEvent? MoveParser()
    {
        try
        {
            if (!_parser.MoveNext()) return null;
            var ev = _parser.Current!;
            _last = ev;
            return ev;
        }
        catch (YamlException e)
        {
            throw Fail((int)e.Start.Line, (int)e.Start.Column, $"YAML syntax error: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The scanner fails this way on some broken input (an unclosed flow collection before a block entry).
            var at = LastEnd;
            throw Fail((int)at.Line, (int)at.Column, "YAML syntax error after this point: the parser could not go on (an unclosed bracket, brace or quote?)", e);
        }
    }

    private ContentNode _event;

    /// <summary>The parser's next event as a node, checked; valid until the next call.</summary>
    private ref readonly ContentNode ParseNext()
    {
        var ev = MoveParser();
        switch (ev)
        {
            case Scalar s:
            {
                if (!s.Tag.IsEmpty) CheckTag(s); // most nodes have none
                var (start, end) = (s.Start, s.End);
                _event = new ContentNode
                {
                    Kind = ContentNodeKind.Scalar,
                    Line = (int)start.Line,
                    Column = (int)start.Column,
                    EndLine = (int)end.Line,
                    EndColumn = (int)end.Column,
                    Index = start.Index,
                    Text = s.Value,
                    Style = s.Style,
                    IsPlain = s.Style == ScalarStyle.Plain && (s.Tag.IsEmpty || s.Tag.IsNonSpecific || s.Tag.Value != "tag:yaml.org,2002:str"),
                };
                Grow(1, _event);
                if (_parseDepth > 0 && _parse[_parseDepth - 1].ExpectKey) BeforeNode(_event); // a key: half the scalars
                bool anchored = !s.Anchor.IsEmpty;
                if (_open.Count > 0 || anchored) _recorded.Add(_event);
                if (anchored) Register(s.Anchor.Value, _recorded.Count - 1, _recorded.Count, 1);
                AfterNode();
                return ref _event;
            }
            case NodeEvent start and (SequenceStart or MappingStart):
            {
                if (!start.Tag.IsEmpty) CheckTag(start);
                var at = start.Start;
                _event = new ContentNode
                {
                    Kind = start is MappingStart ? ContentNodeKind.Mapping : ContentNodeKind.Sequence,
                    Line = (int)at.Line,
                    Column = (int)at.Column,
                    Index = at.Index,
                    Text = "",
                };
                Grow(1, _event);
                BeforeNode(_event);
                if (_parseDepth >= MaxDepth) throw Fail(_event, $"the document nests deeper than {MaxDepth} levels");
                PushParse(_event.Kind == ContentNodeKind.Mapping);
                bool anchored = !start.Anchor.IsEmpty;
                if (anchored) _open.Add((start.Anchor.Value, _recorded.Count, _parseDepth, _size - 1));
                if (_open.Count > 0) _recorded.Add(_event);
                return ref _event;
            }
            case SequenceEnd or MappingEnd:
            {
                // The parser can end a mapping between a key and its value on broken input.
                if (_parseDepth == 0) throw Unexpected(ev);
                ref var frame = ref _parse[_parseDepth - 1];
                if (frame.Mapping != ev is MappingEnd || (frame.Mapping && !frame.ExpectKey)) throw Unexpected(ev);
                var at = ev.Start;
                _event = new ContentNode { Kind = ContentNodeKind.End, Line = (int)at.Line, Column = (int)at.Column, Text = "" };
                if (_open.Count > 0)
                {
                    _recorded.Add(_event);
                    // Registered once complete, so a node can't contain an alias of itself.
                    var (name, first, depth, sizeBefore) = _open[^1];
                    if (depth == _parseDepth)
                    {
                        _open.RemoveAt(_open.Count - 1);
                        Register(name, first, _recorded.Count, _size - sizeBefore);
                    }
                }
                _parseDepth--;
                AfterNode();
                return ref _event;
            }
            case AnchorAlias alias:
            {
                int line = (int)alias.Start.Line, column = (int)alias.Start.Column;
                if (!_anchors.TryGetValue(alias.Value.Value, out int target))
                    throw Fail(line, column, $"the alias '*{alias.Value.Value}' names no anchor defined before it");
                _event = new ContentNode { Kind = ContentNodeKind.Alias, Line = line, Column = column, Index = alias.Start.Index, Target = target, Text = "" };
                Grow(_records[target].Size, _event);
                BeforeNode(_recorded[_records[target].Start]);
                if (_open.Count > 0) _recorded.Add(_event);
                AfterNode();
                return ref _event;
            }
            default:
                throw ev is null
                    ? Fail((int)LastEnd.Line, (int)LastEnd.Column, "unexpected end of the YAML document")
                    : Unexpected(ev);
        }
    }

    private void Register(string name, int start, int end, long size)
    {
        _anchors[name] = _records.Count;
        _records.Add((start, end, size));
    }

    // At the node that made the document too big: the alias, or the node past the limit.
    private void Grow(long nodes, in ContentNode at)
    {
        _size += nodes;
        if (_size > MaxExpandedSize) throw Fail(at, $"the document expands to more than {MaxExpandedSize} nodes (aliases repeated too often)");
    }

    private void PushParse(bool mapping)
    {
        if (_parseDepth == _parse.Length) Array.Resize(ref _parse, _parse.Length * 2);
        ref var frame = ref _parse[_parseDepth++];
        frame.Mapping = mapping;
        frame.ExpectKey = mapping;
        if (!mapping) return;
        // The key lists stay with their level, so a file allocates them once per level, not per mapping.
        if (frame.Keys is null) frame.Keys = new();
        else frame.Keys.Clear();
        frame.Index?.Clear();
    }

    /// <summary>A node starts (for an alias: its anchor's first node); a mapping's key must be a new plain name.</summary>
    private void BeforeNode(in ContentNode node)
    {
        if (_parseDepth == 0) return;
        ref var frame = ref _parse[_parseDepth - 1];
        if (!frame.ExpectKey) return;
        if (node.Kind != ContentNodeKind.Scalar) throw Fail(node, "a mapping key must be a plain name, not " + node.Describe());
        var keys = frame.Keys!;
        if (keys.Count < IndexedKeys)
        {
            foreach (var (key, line, column) in keys)
                if (key == node.Text) throw Duplicate(node, line, column);
            keys.Add((node.Text, node.Line, node.Column));
            return;
        }
        // Past a few keys, an index keeps a huge mapping linear.
        var index = frame.Index ??= new Dictionary<string, (int Line, int Column)>(StringComparer.Ordinal);
        if (index.Count == 0)
            foreach (var (key, line, column) in keys) index[key] = (line, column);
        if (!index.TryAdd(node.Text, (node.Line, node.Column)))
        {
            var (line, column) = index[node.Text];
            throw Duplicate(node, line, column);
        }
    }

    private ContentException Duplicate(in ContentNode key, int line, int column) =>
        Fail(key, $"duplicate key '{key.Text}' (first at line {line}, column {column})");

    /// <summary>A node is complete: in a mapping, a key is followed by its value and a value by the next key.</summary>
    private void AfterNode()
    {
        if (_parseDepth == 0)
        {
            _rootParsed = true;
            return;
        }
        ref var frame = ref _parse[_parseDepth - 1];
        if (frame.Mapping) frame.ExpectKey = !frame.ExpectKey;
    }

    // Only the core schema's own tags: anything else (a '!!' tag naming a .NET type, a local tag) could be taken
    // for a request to build that type, and content names types with 'type:' keys only.
    private void CheckTag(NodeEvent ev)
    {
        var tag = ev.Tag;
        if (tag.IsEmpty || tag.IsNonSpecific) return;
        var value = tag.Value;
        if (value.StartsWith(CoreTagPrefix, StringComparison.Ordinal)
            && value.AsSpan(CoreTagPrefix.Length) is "str" or "int" or "float" or "bool" or "null" or "seq" or "map")
            return;
        var shown = value.StartsWith(CoreTagPrefix, StringComparison.Ordinal) ? "!!" + value[CoreTagPrefix.Length..] : value;
        throw Fail((int)ev.Start.Line, (int)ev.Start.Column,
            $"the YAML tag '{shown}' is not supported: content names types with 'type:' keys only (allowed tags: !!str, !!int, !!float, !!bool, !!null, !!seq, !!map)");
    }

    private void CheckDirectives(DocumentStart start)
    {
        if (start.Tags is not { Count: > 0 } tags) return;
        foreach (var directive in tags)
        {
            // The parser lists its two built-in handles too; only a directive written in the file counts.
            if (directive.Handle == "!" && directive.Prefix == "!") continue;
            if (directive.Handle == "!!" && directive.Prefix == CoreTagPrefix) continue;
            throw Fail((int)start.Start.Line, (int)start.Start.Column,
                $"the %TAG directive '{directive.Handle} {directive.Prefix}' is not supported: content files use no tag directives");
        }
    }

    // ---- Positions in the file ----

    /// <summary>
    /// Where a scalar's text starts in the file, and whether every text line sits one file line further at that
    /// column (a literal block; a one-line scalar without escapes). A block's text starts on the line after its
    /// header, at the indentation its indicator gives (<c>|2</c>: two past the header line's) or else at that of
    /// its first non-blank line.
    /// </summary>
    public (int Line, int Column, bool Faithful) TextStart(in ContentNode s)
    {
        int line = s.Line, column = s.Column;
        bool oneLine = s.EndLine == s.Line;
        bool hasSource = line >= 1 && line <= LineCount;
        var source = hasSource ? LineText(line) : default;
        switch (s.Style)
        {
            case ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted:
            {
                // An escape ('' or \n) makes the text shorter than its source: columns would drift.
                bool plainText = oneLine && hasSource && s.EndColumn - 2 <= source.Length && column <= source.Length
                    && source.Slice(column, Math.Max(0, s.EndColumn - 2 - column)).IndexOfAny(s.Style == ScalarStyle.SingleQuoted ? "''" : "\\") < 0;
                return (line, column + 1, plainText);
            }
            case ScalarStyle.Literal or ScalarStyle.Folded when hasSource:
            {
                bool literal = s.Style == ScalarStyle.Literal;
                if (ExplicitIndent(source, column) is int extra)
                {
                    int headerIndent = 0;
                    while (headerIndent < source.Length && source[headerIndent] == ' ') headerIndent++;
                    return (line + 1, headerIndent + extra + 1, literal);
                }
                for (int i = line + 1; i <= LineCount; i++)
                {
                    var raw = LineText(i);
                    int indent = 0;
                    while (indent < raw.Length && raw[indent] == ' ') indent++;
                    if (indent < raw.Length) return (line + 1, indent + 1, literal);
                }
                // No text at all: the header is the place to point at.
                return (line, column, false);
            }
            case ScalarStyle.Literal or ScalarStyle.Folded:
                return (line + 1, column, false);
            default:
                return (line, column, oneLine);
        }
    }

    /// <summary>The digit of a block header's indentation indicator (<c>|2</c>, <c>|-2</c>, <c>&gt;2+</c>), if it has one.</summary>
    private static int? ExplicitIndent(ReadOnlySpan<char> header, int column)
    {
        for (int i = column; i < header.Length && i < column + 3; i++)
        {
            char c = header[i];
            if (c is >= '1' and <= '9') return c - '0';
            if (c is not ('-' or '+')) break;
        }
        return null;
    }

    /// <summary>The same problem at the nearest position inside this file, or null when it is inside already (or of another file).</summary>
    /// <remarks>The parser reports a problem at the end of the file one line past it when the last line has no break,
    /// and a checker may guess a column past the end of an empty text.</remarks>
    public ContentException? Clamped(ContentException e)
    {
        if (e.File != File || e.Line <= 0) return null;
        int line = e.Line, column = e.Column;
        if (line > LineCount) (line, column) = (LineCount, LineText(LineCount).Length + 1);
        else column = Math.Clamp(column, 1, LineText(line).Length + 1);
        return (line, column) == (e.Line, e.Column) ? null : new ContentException(e.File, line, column, e.Problem, e.InnerException);
    }

    private int LineCount => LineStarts().Length;

    /// <summary>A line of the file without its break (1-based), split at every line break YAML knows (CR LF, CR, LF, NEL, LS, PS).</summary>
    private ReadOnlySpan<char> LineText(int line)
    {
        var starts = LineStarts();
        int start = starts[line - 1];
        int end = line < starts.Length ? starts[line] : Text.Length;
        var text = Text.AsSpan(start, end - start);
        if (text.EndsWith("\r\n")) return text[..^2];
        if (text.Length > 0 && text[^1] is '\n' or '\r' or '\u0085' or '\u2028' or '\u2029') return text[..^1];
        return text;
    }

    // Found on first need: most files have no block text and no errors.
    private int[] LineStarts()
    {
        if (_lineStarts is not null) return _lineStarts;
        var starts = new List<int> { 0 };
        var text = Text.AsSpan();
        for (int i = 0; i < text.Length;)
        {
            int at = text[i..].IndexOfAny("\n\r\u0085\u2028\u2029");
            if (at < 0) break;
            i += at;
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            starts.Add(++i);
        }
        return _lineStarts = starts.ToArray();
    }
}
