/*
 * Turns the entity paths and event calls collected while a content file was read into build
 * indices. ResolvePending runs after the read, because a path may name an entity that stands later
 * in the file. It walks each path with Locate, finds the component by type and writes the results
 * into plans the value readers have already handed out. Indices count depth first, a parent before
 * its children, so an entity's index follows from the NodeCount and ComponentCount of the siblings
 * before it. Name tables made on the way are kept, so the tree must not change once resolving has
 * begun.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

// References and event calls: resolved against the file's own entities once the whole file is read.
internal sealed partial class ContentReader
{
    /// <summary>A reference read, by its path and place: a scene holds thousands, so it keeps no more of the node.</summary>
    /// <remarks>The path's text waits in <see cref="_paths"/>: a string kept per reference until the file is read whole would slow the load's collections.</remarks>
    private readonly record struct PendingReference(ReferencePlan Plan, int PathStart, int PathLength, int Line, int Column, Type Type, string What);

    /// <summary>
    /// ReadReference only appends here, so the stored places stay valid until resolving. "Player"
    /// followed by "Player/Body" is held as "PlayerPlayer/Body", with the places (0, 6) and (6,
    /// 11).
    /// </summary>
    private readonly System.Text.StringBuilder _paths = new(0);

    /// <summary>
    /// Keeps whole nodes, unlike a reference: an error points at the part of the call that is
    /// wrong, and the argument can't be converted before the method's parameter type is known.
    /// </summary>
    private readonly record struct PendingCall(CallPlan Plan, ContentNode Target, ContentNode Component, ContentNode Method, ContentNode? Argument, Type? EventArgument, string What);

    /// <summary>An entity of the file's expanded tree with the build indices of itself and its first component.</summary>
    private readonly record struct Located(EntityPlan Node, int Index, int ComponentIndex);

    /// <summary>
    /// Fills in the plans in place. The first path, component or method that can't be resolved
    /// throws, so the plans are complete only when this returns.
    /// </summary>
    private void ResolvePending()
    {
        foreach (var r in _references)
        {
            var path = _paths.ToString(r.PathStart, r.PathLength);
            var at = Locate(r.Line, r.Column, path, r.What);
            r.Plan.EntityIndex = at.Index;
            // Entity and Transform references need no more than the entity's index.
            if (r.Plan.Kind != ReferenceKind.Component) continue;
            var components = at.Node.Body.Components;
            int i = IndexOf(components, r.Type);
            if (i < 0) throw new ContentException(_file, r.Line, r.Column, $"{r.What}: '{path}' has no {r.Type.Name} component ({Has(components)})");
            // Counted over the whole build: if the entity's first component is number 7 and the
            // match is its third (i = 2), the index is 9.
            r.Plan.ComponentIndex = at.ComponentIndex + i;
        }

        foreach (var c in _calls)
        {
            var at = Locate(c.Target.Line, c.Target.Column, c.Target.Text, c.What);
            var named = ContentTypes.FindComponent(c.Component.Text, forInstantiation: false, out var problem) ?? throw Error(c.Component, problem);
            var components = at.Node.Body.Components;
            int i = IndexOf(components, named);
            if (i < 0) throw Error(c.Component, $"a call of {c.What}: '{c.Target.Text}' has no {named.Name} component ({Has(components)})");
            var argumentNode = c.Argument.GetValueOrDefault();
            // Resolve gets a converter instead of a value, since the type to read the argument as
            // comes from the method it considers. Null tells it that the call has no argument.
            EventMethods.ArgumentConverter? convert = c.Argument is null
                ? null
                : (Type p, out object? v) => TryScalar(argumentNode, p, out v);
            // Looks the method up on the component's actual type, which may derive from the named
            // one. The opening words of the problem decide whether the error points at the
            // argument or at the method's name, so rewording those messages in EventMethods moves
            // the error.
            var method = EventMethods.Resolve(components[i].Type, c.Method.Text, convert, c.EventArgument, out var argument, out problem)
                ?? throw Error(problem.StartsWith("the argument", StringComparison.Ordinal) && c.Argument is not null ? argumentNode : c.Method, $"a call of {c.What}: {problem}");
            c.Plan.Method = method;
            c.Plan.Argument = argument;
            c.Plan.ComponentIndex = at.ComponentIndex + i;
        }
    }

    /// <summary>The first component of <paramref name="type"/> (or one deriving from it).</summary>
    private static int IndexOf(ArraySegment<ComponentPlan> components, Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsAssignableFrom(components[i].Type)) return i;
        return -1;
    }

    private static string Has(ArraySegment<ComponentPlan> components) =>
        components.Count == 0 ? "it has no components" : "it has: " + string.Join(", ", components.Select(c => c.Type.Name));

    /// <summary>
    /// Walks a path down from the scene's roots or the template's root. For "Player/Body" in a
    /// scene, "Player" is looked up among the roots, start moves to 7, and "Body" is looked up
    /// among Player's children and returned, as no slash follows.
    /// </summary>
    private Located Locate(int line, int column, string path, string what)
    {
        string rest = path;
        Located current = default;
        bool atScene = true; // walking from the scene's list of roots rather than from one entity
        if (_kind == ContentKind.Template)
        {
            // The template's root is built first, so it and its first component both have index 0.
            current = new Located(_roots[0], 0, 0);
            atScene = false;
            if (rest == ".") return current;
            if (rest.StartsWith("./", StringComparison.Ordinal)) rest = rest[2..];
            else if (rest.StartsWith('/')) throw new ContentException(_file, line, column, $"{what}: template paths start at the template root ('.', 'Child/Grandchild'), not '/'");
        }
        else
        {
            if (rest == "." || rest.StartsWith("./", StringComparison.Ordinal))
                throw new ContentException(_file, line, column, $"{what}: '.' is a template's root; scene paths start at a root entity ('Player/Body')");
            // In a scene "/Player" and "Player" mean the same.
            if (rest.StartsWith('/')) rest = rest[1..];
        }

        // Walked part by part; the text walked so far is only made for a message.
        int start = 0;
        while (true)
        {
            int slash = rest.IndexOf('/', start);
            int end = slash < 0 ? rest.Length : slash;
            var part = rest[start..end];
            // An empty part comes from an empty path, a doubled slash or a slash at the end. With
            // ".." refused too, a path can only lead downwards.
            if (part.Length == 0 || part == "." || part == "..")
                throw new ContentException(_file, line, column, $"{what}: the path '{path}' is not a path of entity names ('Parent/Child')");
            var (found, matches) = Named(atScene, current, part);
            if (found is null || matches > 1)
            {
                // Leaves out the slash before the failing part: when "A/B/C" fails at "C", start
                // is 4 and the text shown is "A/B".
                string where = atScene ? "the scene" : start == 0 ? "the template root" : $"'{rest[..(start - 1)]}'";
                if (matches > 1)
                    throw new ContentException(_file, line, column, $"{what}: the path '{path}' is ambiguous: {where} has {matches} {(atScene ? "root entities" : "children")} named '{part}'");
                var names = (atScene ? Roots() : Children(current)).Select(c => c.Node.EffectiveName).Distinct().ToList();
                var list = names.Count == 0 ? "it has none" : string.Join(", ", names);
                throw new ContentException(_file, line, column, $"{what}: the path '{path}' leads nowhere: {where} has no {(atScene ? "root entity" : "child")} named '{part}' ({(atScene ? "roots" : "children")}: {list})");
            }
            current = found.Value;
            atScene = false;
            if (slash < 0) return current;
            start = slash + 1;
        }
    }

    /// <summary>Siblings lists at least this long get a name index, so many references into one list stay linear.</summary>
    private const int IndexedSiblings = 8;

    private Dictionary<string, (Located First, int Count)>? _rootNames;
    /// <summary>
    /// The parent's index is part of the key because the entries hold build indices, which depend
    /// on where the parent stands and not on its body alone.
    /// </summary>
    private readonly Dictionary<(EntityPlan Body, int Index), Dictionary<string, (Located First, int Count)>> _childNames = new();

    /// <summary>The first entity of that name among the scene's roots or <paramref name="parent"/>'s children, and how many share it.</summary>
    private (Located? First, int Count) Named(bool atScene, Located parent, string name)
    {
        // Short lists are scanned without building a table. Both ways must agree: exact
        // comparison, the first match, and a count by which Locate detects ambiguity.
        int siblings = atScene ? _roots.Count : parent.Node.Body.Children.Length;
        if (siblings < IndexedSiblings)
        {
            Located? found = null;
            int matches = 0;
            foreach (var child in atScene ? Roots() : Children(parent))
            {
                if (child.Node.EffectiveName != name) continue;
                matches++;
                found ??= child;
            }
            return (found, matches);
        }

        Dictionary<string, (Located First, int Count)>? index;
        if (atScene) index = _rootNames ??= IndexNames(Roots());
        else if (!_childNames.TryGetValue((parent.Node.Body, parent.Index), out index))
            _childNames.Add((parent.Node.Body, parent.Index), index = IndexNames(Children(parent)));
        return index.TryGetValue(name, out var entry) ? (entry.First, entry.Count) : (null, 0);
    }

    private static Dictionary<string, (Located First, int Count)> IndexNames(IEnumerable<Located> siblings)
    {
        var index = new Dictionary<string, (Located First, int Count)>(StringComparer.Ordinal);
        foreach (var s in siblings)
        {
            var name = s.Node.EffectiveName;
            // Keeps the first entity and raises the count: the names A, B, A give A its first
            // entity with 2, and B with 1.
            index[name] = index.TryGetValue(name, out var known) ? (known.First, known.Count + 1) : (s, 1);
        }
        return index;
    }

    private IEnumerable<Located> Roots()
    {
        int index = 0, component = 0;
        foreach (var r in _roots)
        {
            // The counts cover the whole subtree: after a first root with 3 entities and 5
            // components, the second starts at entity 3 and component 5.
            yield return new Located(r, index, component);
            index += r.NodeCount;
            component += r.ComponentCount;
        }
    }

    private static IEnumerable<Located> Children(Located parent)
    {
        var body = parent.Node.Body;
        // A parent's own components come before its children's. A parent at entity 4 and component
        // 6 with 2 components has its first child at 5 and 8.
        int index = parent.Index + 1, component = parent.ComponentIndex + body.Components.Count;
        foreach (var c in body.Children)
        {
            yield return new Located(c, index, component);
            index += c.NodeCount;
            component += c.ComponentCount;
        }
    }
}
