using YamlDotNet.Core;

namespace Plinth.Platform;

internal enum ContentNodeKind : byte
{
    Scalar,
    Sequence,
    Mapping,

    /// <summary>The end of a collection: the cursor's own, readers never see it.</summary>
    End,

    /// <summary>An alias not yet replaced by its anchor's events: the cursor's own, readers never see it.</summary>
    Alias,
}

/// <summary>
/// The start of one node of a content file as <see cref="ContentCursor"/> reads it: a whole scalar, or the opening of
/// a list or mapping whose items the cursor reads next.
/// </summary>
/// <remarks>
/// A plain value, so reading a file builds no tree. A node reached through an alias is the anchored node again,
/// position and <see cref="Index"/> included.
/// </remarks>
internal readonly struct ContentNode
{
    public ContentNodeKind Kind { get; init; }
    public int Line { get; init; }
    public int Column { get; init; }

    /// <summary>Where the scalar ends (the parser's end mark), for telling where its text lies in the file.</summary>
    public int EndLine { get; init; }
    public int EndColumn { get; init; }

    /// <summary>The offset of the node's first character in the file: the same node, reached again through an alias, has the same.</summary>
    public long Index { get; init; }

    /// <summary>The scalar's text ("" for collections).</summary>
    public string Text { get; init; }

    public ScalarStyle Style { get; init; }

    /// <summary>A plain (unquoted, untagged-as-text) scalar: only these can mean null, numbers or booleans by their form.</summary>
    public bool IsPlain { get; init; }

    // A collection's level in the cursor's nesting (1 for the document's root), or an alias's anchored node: one field, as
    // nodes are copied on every step of a read.
    private readonly int _slot;

    /// <summary>For a collection, its level in the cursor's nesting (1 for the document's root); the cursor checks it is read in step.</summary>
    internal int Depth { get => _slot; init => _slot = value; }

    /// <summary>For an alias, the anchored node it repeats.</summary>
    internal int Target { get => _slot; init => _slot = value; }

    public bool IsScalar => Kind == ContentNodeKind.Scalar;
    public bool IsCollection => Kind is ContentNodeKind.Sequence or ContentNodeKind.Mapping;
    public bool IsNull => Kind == ContentNodeKind.Scalar && IsPlain && Text is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>A short description for messages: the scalar in quotes, or the kind of collection.</summary>
    public string Describe() => Kind switch
    {
        ContentNodeKind.Scalar when IsNull => "nothing",
        ContentNodeKind.Scalar => $"'{(Text.Length > 60 ? Text[..57] + "..." : Text)}'",
        ContentNodeKind.Sequence => "a list",
        _ => "a mapping",
    };
}
