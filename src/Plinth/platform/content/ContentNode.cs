using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Plinth.Platform;

internal enum ContentNodeKind { Scalar, Sequence, Mapping }

/// <summary>One node of a content file, with the line and column where it starts.</summary>
/// <remarks>
/// Built from the YAML parser's events rather than its representation model: mappings keep their key order and
/// report duplicate keys with both positions, and nothing is hashed that the loader reads only once.
/// Nodes reached through an alias are shared, not copied.
/// </remarks>
internal sealed class ContentNode
{
    private static readonly List<ContentNode> NoItems = new();
    private static readonly List<KeyValuePair<ContentNode, ContentNode>> NoPairs = new();

    private ContentNode(ContentNodeKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public ContentNodeKind Kind { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>Where a scalar's text itself starts: a block scalar's first content line and its indentation, inside a quoted scalar's quote.</summary>
    public int TextLine { get; private init; }
    public int TextColumn { get; private init; }

    /// <summary>True when text line k, column c lies at file line TextLine + k, column TextColumn + c.</summary>
    public bool TextMapsToFile { get; private init; }

    /// <summary>The scalar's text ("" for collections).</summary>
    public string Value { get; private init; } = "";

    /// <summary>A plain (unquoted, untagged-as-text) scalar: only these can mean null, numbers or booleans by their form.</summary>
    public bool IsPlain { get; private init; }

    public List<ContentNode> Items { get; private init; } = NoItems;
    public List<KeyValuePair<ContentNode, ContentNode>> Pairs { get; private init; } = NoPairs;

    /// <summary>Nodes in this subtree counting every alias occurrence in full (what a reader would walk).</summary>
    public long ExpandedSize { get; private set; } = 1;

    public bool IsScalar => Kind == ContentNodeKind.Scalar;
    public bool IsNull => Kind == ContentNodeKind.Scalar && IsPlain && Value is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>A short description for messages: the scalar in quotes, or the kind of collection.</summary>
    public string Describe() => Kind switch
    {
        ContentNodeKind.Scalar when IsNull => "nothing",
        ContentNodeKind.Scalar => $"'{(Value.Length > 60 ? Value[..57] + "..." : Value)}'",
        ContentNodeKind.Sequence => "a list",
        _ => "a mapping",
    };

    public ContentNode? Get(string key)
    {
        foreach (var p in Pairs)
            if (p.Key.Value == key) return p.Value;
        return null;
    }

    /// <summary>Collections nested deeper than this are refused, so the recursive readers can't exhaust the stack.</summary>
    public const int MaxDepth = 200;

    /// <summary>Nodes beyond this many (aliases included) are refused, so a small file can't expand without bound.</summary>
    public const long MaxExpandedSize = 5_000_000;

    /// <summary>Reads one document from its whole text, so block scalars know where their text starts in the file.</summary>
    public static ContentNode? Read(string text, string file)
    {
        var lines = SourceLines(text);
        try
        {
            return Read(new StringReader(text), file, lines);
        }
        // The parser reports a problem at the end of the file one line past it when the last line has no break.
        catch (ContentException e) when (e.File == file && e.Line > 0 && Clamped(e, lines) is { } moved)
        {
            throw moved;
        }
    }

    /// <summary>The same problem at the nearest position inside the file, or null when it is inside already.</summary>
    internal static ContentException? Clamped(ContentException e, string[] lines)
    {
        var (line, column) = Clamp(lines, e.Line, e.Column);
        return (line, column) == (e.Line, e.Column) ? null : new ContentException(e.File, line, column, e.Problem, e.InnerException);
    }

    /// <summary>The text's lines, split at every line break YAML knows (CR LF, CR, LF, NEL, LS, PS).</summary>
    internal static string[] SourceLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is not ('\n' or '\r' or '\u0085' or '\u2028' or '\u2029')) continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        lines.Add(text[start..]);
        return lines.ToArray();
    }

    private static (int Line, int Column) Clamp(string[] lines, int line, int column)
    {
        if (line > lines.Length) return (lines.Length, lines[^1].Length + 1);
        return (line, Math.Clamp(column, 1, lines[line - 1].Length + 1));
    }

    /// <summary>Reads one document; an empty file gives null. Throws <see cref="ContentException"/> for broken YAML.</summary>
    public static ContentNode? Read(TextReader text, string file, string[]? sourceLines = null)
    {
        var parser = new PeekingParser(new Parser(text));
        var anchors = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
        try
        {
            Expect<StreamStart>(parser, file);
            if (!parser.MoveNext()) return null;
            if (parser.Current is StreamEnd) return null;
            Expect<DocumentStart>(parser, file, moveFirst: false);
            CheckDirectives((DocumentStart)parser.Current!, file);
            var root = ReadNode(parser, file, anchors, sourceLines);
            parser.MoveNext();
            Expect<DocumentEnd>(parser, file, moveFirst: false);
            parser.MoveNext();
            if (parser.Current is DocumentStart extra)
                throw new ContentException(file, (int)extra.Start.Line, (int)extra.Start.Column, "a content file holds one YAML document; remove the second '---'");
            return root;
        }
        catch (YamlException e)
        {
            throw new ContentException(file, (int)e.Start.Line, (int)e.Start.Column, $"YAML syntax error: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The scanner fails this way on some broken input (an unclosed flow collection before a block entry).
            var at = parser.LastEnd;
            throw new ContentException(file, (int)at.Line, (int)at.Column, "YAML syntax error after this point: the parser could not go on (an unclosed bracket, brace or quote?)", e);
        }
    }

    private static void Expect<T>(IParser parser, string file, bool moveFirst = true) where T : ParsingEvent
    {
        if (moveFirst) parser.MoveNext();
        if (parser.Current is T) return;
        var at = parser.Current;
        throw new ContentException(file, (int)(at?.Start.Line ?? 1), (int)(at?.Start.Column ?? 1), $"unexpected YAML structure ({at?.GetType().Name ?? "end of file"})");
    }

    // The parser's current event is the node's first event on entry and its last on exit.
    private static ContentNode ReadNode(IParser parser, string file, Dictionary<string, ContentNode> anchors, string[]? lines)
    {
        if (!parser.MoveNext()) throw new ContentException(file, 1, 1, "unexpected end of the YAML document");
        var ev = parser.Current!;
        int line = (int)ev.Start.Line, column = (int)ev.Start.Column;
        ContentNode node;
        switch (ev)
        {
            case AnchorAlias alias:
                if (!anchors.TryGetValue(alias.Value.Value, out var target))
                    throw new ContentException(file, line, column, $"the alias '*{alias.Value.Value}' names no anchor defined before it");
                return target;
            case Scalar s:
                CheckTag(s, file);
                var (textLine, textColumn, faithful) = TextStart(s, line, column, lines);
                node = new ContentNode(ContentNodeKind.Scalar, line, column)
                {
                    TextLine = textLine,
                    TextColumn = textColumn,
                    TextMapsToFile = faithful,
                    Value = s.Value,
                    IsPlain = s.Style == ScalarStyle.Plain && (s.Tag.IsEmpty || s.Tag.IsNonSpecific || s.Tag.Value != "tag:yaml.org,2002:str"),
                };
                break;
            case SequenceStart seq:
                CheckTag(seq, file);
                Enter(parser, ev, file);
                var items = new List<ContentNode>();
                node = new ContentNode(ContentNodeKind.Sequence, line, column) { Items = items };
                long size = 1;
                while (true)
                {
                    if (PeekEnd<SequenceEnd>(parser)) break;
                    var item = ReadNode(parser, file, anchors, lines);
                    items.Add(item);
                    size += item.ExpandedSize;
                    CheckSize(size, parser.Current!, file);
                }
                node.ExpandedSize = size;
                // Registered once complete, so a node can't contain an alias of itself.
                Register(seq, node, anchors);
                Leave(parser);
                return node;
            case MappingStart map:
                CheckTag(map, file);
                Enter(parser, ev, file);
                var pairs = new List<KeyValuePair<ContentNode, ContentNode>>();
                node = new ContentNode(ContentNodeKind.Mapping, line, column) { Pairs = pairs };
                long total = 1;
                Dictionary<string, ContentNode>? seen = null; // past a few keys, so a huge mapping stays linear
                while (true)
                {
                    if (PeekEnd<MappingEnd>(parser)) break;
                    var key = ReadNode(parser, file, anchors, lines);
                    if (key.Kind != ContentNodeKind.Scalar)
                        throw new ContentException(file, key.Line, key.Column, "a mapping key must be a plain name, not " + key.Describe());
                    var first = FindKey(pairs, ref seen, key);
                    if (first is not null)
                        throw new ContentException(file, key.Line, key.Column, $"duplicate key '{key.Value}' (first at line {first.Line}, column {first.Column})");
                    var value = ReadNode(parser, file, anchors, lines);
                    pairs.Add(new(key, value));
                    total += 1 + value.ExpandedSize;
                    CheckSize(total, parser.Current!, file);
                }
                node.ExpandedSize = total;
                Register(map, node, anchors);
                Leave(parser);
                return node;
            default:
                throw new ContentException(file, line, column, $"unexpected YAML structure ({ev.GetType().Name})");
        }
        Register((NodeEvent)ev, node, anchors);
        return node;
    }

    private const int IndexedKeys = 8;

    /// <summary>The earlier key equal to <paramref name="key"/>, or null after adding it to the index.</summary>
    private static ContentNode? FindKey(List<KeyValuePair<ContentNode, ContentNode>> pairs, ref Dictionary<string, ContentNode>? seen, ContentNode key)
    {
        if (seen is null)
        {
            foreach (var p in pairs)
                if (p.Key.Value == key.Value) return p.Key;
            if (pairs.Count < IndexedKeys) return null;
            seen = new Dictionary<string, ContentNode>(pairs.Count * 2, StringComparer.Ordinal);
            foreach (var p in pairs) seen[p.Key.Value] = p.Key;
        }
        return seen.TryAdd(key.Value, key) ? null : seen[key.Value];
    }

    /// <summary>
    /// Where a scalar's text starts in the file, and whether every text line sits one file line further at that
    /// column (a literal block; a one-line scalar without escapes). A block's text starts on the line after its
    /// header, at the indentation its indicator gives (<c>|2</c>: two past the header line's) or else at that of
    /// its first non-blank line.
    /// </summary>
    private static (int Line, int Column, bool Faithful) TextStart(Scalar s, int line, int column, string[]? lines)
    {
        bool oneLine = s.End.Line == s.Start.Line;
        string? source = lines is not null && line >= 1 && line <= lines.Length ? lines[line - 1] : null;
        switch (s.Style)
        {
            case ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted:
            {
                // An escape ('' or \n) makes the text shorter than its source: columns would drift.
                bool plainText = oneLine && source is not null && (int)s.End.Column - 2 <= source.Length && column <= source.Length
                    && source.AsSpan(column, Math.Max(0, (int)s.End.Column - 2 - column)).IndexOfAny(s.Style == ScalarStyle.SingleQuoted ? "''" : "\\") < 0;
                return (line, column + 1, plainText);
            }
            case ScalarStyle.Literal or ScalarStyle.Folded when lines is not null && source is not null:
            {
                bool literal = s.Style == ScalarStyle.Literal;
                if (ExplicitIndent(source, column) is int extra)
                {
                    int headerIndent = 0;
                    while (headerIndent < source.Length && source[headerIndent] == ' ') headerIndent++;
                    return (line + 1, headerIndent + extra + 1, literal);
                }
                for (int i = line; i < lines.Length; i++)
                {
                    var raw = lines[i];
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
    private static int? ExplicitIndent(string header, int column)
    {
        for (int i = column; i < header.Length && i < column + 3; i++)
        {
            char c = header[i];
            if (c is >= '1' and <= '9') return c - '0';
            if (c is not ('-' or '+')) break;
        }
        return null;
    }

    private static bool PeekEnd<TEnd>(IParser parser) where TEnd : ParsingEvent
    {
        // Peeking is not offered by the parser, so collections read their end event here and nodes read their own first event.
        if (parser is not PeekingParser peeking) throw new InvalidOperationException("The content reader needs a peeking parser.");
        if (peeking.Peek() is TEnd) { peeking.MoveNext(); return true; }
        return false;
    }

    // Nesting is counted on the parser (a failed read is abandoned whole, so only completed collections leave).
    private static void Enter(IParser parser, ParsingEvent at, string file)
    {
        if (++((PeekingParser)parser).Depth > MaxDepth)
            throw new ContentException(file, (int)at.Start.Line, (int)at.Start.Column, $"the document nests deeper than {MaxDepth} levels");
    }

    private static void Leave(IParser parser) => ((PeekingParser)parser).Depth--;

    private static void Register(NodeEvent ev, ContentNode node, Dictionary<string, ContentNode> anchors)
    {
        if (!ev.Anchor.IsEmpty) anchors[ev.Anchor.Value] = node;
    }

    private const string CoreTagPrefix = "tag:yaml.org,2002:";

    // Only the core schema's own tags: anything else (a '!!' tag naming a .NET type, a local tag) could be taken
    // for a request to build that type, and content names types with 'type:' keys only.
    private static void CheckTag(NodeEvent ev, string file)
    {
        var tag = ev.Tag;
        if (tag.IsEmpty || tag.IsNonSpecific) return;
        var value = tag.Value;
        if (value.StartsWith(CoreTagPrefix, StringComparison.Ordinal)
            && value.AsSpan(CoreTagPrefix.Length) is "str" or "int" or "float" or "bool" or "null" or "seq" or "map")
            return;
        var shown = value.StartsWith(CoreTagPrefix, StringComparison.Ordinal) ? "!!" + value[CoreTagPrefix.Length..] : value;
        throw new ContentException(file, (int)ev.Start.Line, (int)ev.Start.Column,
            $"the YAML tag '{shown}' is not supported: content names types with 'type:' keys only (allowed tags: !!str, !!int, !!float, !!bool, !!null, !!seq, !!map)");
    }

    private static void CheckDirectives(DocumentStart start, string file)
    {
        if (start.Tags is { Count: > 0 } tags)
        {
            foreach (var directive in tags)
            {
                // The parser lists its two built-in handles too; only a directive written in the file counts.
                if (directive.Handle == "!" && directive.Prefix == "!") continue;
                if (directive.Handle == "!!" && directive.Prefix == CoreTagPrefix) continue;
                throw new ContentException(file, (int)start.Start.Line, (int)start.Start.Column,
                    $"the %TAG directive '{directive.Handle} {directive.Prefix}' is not supported: content files use no tag directives");
            }
        }
    }

    // At the last event read: the alias that made the document too big, or the end of the collection that did.
    private static void CheckSize(long size, ParsingEvent at, string file)
    {
        if (size > MaxExpandedSize)
            throw new ContentException(file, (int)at.Start.Line, (int)at.Start.Column, $"the document expands to more than {MaxExpandedSize} nodes (aliases repeated too often)");
    }

    /// <summary>A parser with one event of look-ahead.</summary>
    internal sealed class PeekingParser(IParser inner) : IParser
    {
        private ParsingEvent? _peeked;
        private bool _hasPeeked;

        /// <summary>Collections open around the reader's position.</summary>
        public int Depth { get; set; }

        /// <summary>Where the last event read so far ends: the place to report a parser failure without a position.</summary>
        public Mark LastEnd { get; private set; } = new(0, 1, 1);

        public ParsingEvent? Current { get; private set; }

        public bool MoveNext()
        {
            if (_hasPeeked)
            {
                _hasPeeked = false;
                Current = _peeked;
                return _peeked is not null;
            }
            bool ok = inner.MoveNext();
            Current = ok ? inner.Current : null;
            if (Current is not null) LastEnd = Current.End;
            return ok;
        }

        public ParsingEvent? Peek()
        {
            if (!_hasPeeked)
            {
                _peeked = inner.MoveNext() ? inner.Current : null;
                _hasPeeked = true;
                if (_peeked is not null) LastEnd = _peeked.End;
            }
            return _peeked;
        }
    }
}
