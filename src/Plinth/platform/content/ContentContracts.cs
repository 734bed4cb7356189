namespace Plinth.Platform;

/// <summary>Marks a private or protected field that scene and template data may configure.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfiguredAttribute : Attribute
{
}

/// <summary>Marks a public field that scene data must not configure.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfiguredAttribute : Attribute
{
}

/// <summary>
/// The range a configured number must lie in (both ends included), checked while its file is read: a field set
/// past its property's checks must not hold what the property would refuse. On a vector it applies to each
/// component, on a list or array to each item.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>Checks the text of a string field beyond its type while its file loads (an ASCII maze block).</summary>
public interface ITextContentCheck
{
    /// <summary>Throws a <see cref="ContentException"/> naming the file's line and column of whatever breaks the text's rules.</summary>
    /// <param name="line">The file line of the text's first line; a block's further lines follow one a line.</param>
    /// <param name="column">The file column of the text's first character; a block's lines share its indentation.</param>
    void Check(string text, string file, int line, int column);
}

/// <summary>Marks a configured string field whose text the named <see cref="ITextContentCheck"/> checks when content sets it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CheckedTextAttribute : Attribute
{
    public CheckedTextAttribute(Type checker) => Checker = checker;

    public Type Checker { get; }
}

/// <summary>Checks a component's configured fields together while its file loads (a maze's block and its templates).</summary>
public interface IComponentContentCheck
{
    /// <summary>Throws a <see cref="ContentException"/> (through <see cref="ComponentContent.Error"/>) for fields that don't fit together.</summary>
    void Check(ComponentContent component);
}

/// <summary>
/// A component told once content has set its configured fields, while its scene loads (its entity active or not),
/// to make what those fields size then rather than when it is first shown in play.
/// </summary>
public interface IConfiguredComponent
{
    void OnConfigured();
}

/// <summary>Marks a component type whose configured fields the named <see cref="IComponentContentCheck"/> checks when content sets them.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CheckedComponentAttribute : Attribute
{
    public CheckedComponentAttribute(Type checker) => Checker = checker;

    public Type Checker { get; }
}

/// <summary>A component as its file configures it, for an <see cref="IComponentContentCheck"/>.</summary>
public sealed class ComponentContent
{
    private readonly Dictionary<string, (object? Value, bool Constant, int Line, int Column)> _fields;

    internal ComponentContent(string file, int line, int column, Type type, Dictionary<string, (object? Value, bool Constant, int Line, int Column)> fields)
    {
        File = file;
        Line = line;
        Column = column;
        Type = type;
        _fields = fields;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public Type Type { get; }

    /// <summary>The file sets the field (to anything, null included).</summary>
    public bool Has(string field) => _fields.ContainsKey(field);

    /// <summary>The value the file sets, when it is a plain value (text, a number, a template); null otherwise.</summary>
    public object? ValueOf(string field) => _fields.TryGetValue(field, out var f) && f.Constant ? f.Value : null;

    /// <summary>An error at the field's value, or at the component when the file doesn't set it.</summary>
    public ContentException Error(string? field, string problem) =>
        field is not null && _fields.TryGetValue(field, out var f) ? new(File, f.Line, f.Column, problem) : new(File, Line, Column, problem);
}

/// <summary>Base of settings assets: shared tuning data loaded by class name.</summary>
public abstract class SettingsAsset
{
}

/// <summary>Builds a scene's entities. Loading is split so a broken file is refused before the running scene is touched.</summary>
public interface ISceneSource
{
    /// <summary>The build's scenes, in order.</summary>
    IReadOnlyList<string> BuildScenes { get; }

    /// <summary>Whether a scene may be loaded by name: the build's scenes, and any the source adds that are not levels.</summary>
    bool HasScene(string sceneName)
    {
        foreach (var s in BuildScenes) if (s == sceneName) return true;
        return false;
    }

    /// <summary>Reads and checks a scene; throws <see cref="ContentException"/> for broken data.</summary>
    ISceneBlueprint Load(string sceneName);
}

/// <summary>A checked scene, ready to instantiate.</summary>
public interface ISceneBlueprint
{
    /// <summary>Creates the scene's entities; the runtime calls it inside a batch, so hooks run after all exist.</summary>
    void Instantiate(EngineRuntime runtime);
}

/// <summary>Loads settings assets by name.</summary>
public interface ISettingsSource
{
    /// <summary>The asset of that name as an instance of <paramref name="type"/>, or null when there is none.</summary>
    SettingsAsset? Load(Type type, string name);
}

/// <summary>A stored entity with components that can be instantiated into the scene.</summary>
public abstract class Template
{
    public abstract string Name { get; }

    /// <summary>Whether the template's root entity carries a component of that type; true when it can't be told yet.</summary>
    public virtual bool Declares(Type componentType) => true;

    /// <summary>Creates the copy (inside the runtime's batch) and returns its root entity.</summary>
    protected internal abstract Entity Build(EngineRuntime runtime, Transform? parent);
}

/// <summary>Broken content: the message names the file, line and column (a line of 0: the file as a whole).</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, int column, string problem, Exception? inner = null)
        : base(line > 0 ? $"{file}({line},{column}): {problem}" : $"{file}: {problem}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }
}
