namespace Plinth.Platform;

/// <summary>
/// The game's content folder: the build's scene list (<c>build.yaml</c>), scenes (<c>scenes/</c> or <c>levels/</c>),
/// templates (<c>templates/</c>) and settings assets (<c>settings/</c>), all YAML.
/// </summary>
/// <remarks>
/// <para>Loading checks everything first: a scene, template or settings asset that loads has valid types, fields,
/// values, references and event calls, so instantiating it can't fail half-way. Every problem is a
/// <see cref="ContentException"/> naming the file, line and column.</para>
/// <para>Templates are read once and cached; templates that only fields name are read at the end of the load that
/// named them, so a template may name itself in a field (a spawner of its own kind) while a template that
/// contains itself through <c>template:</c> nodes is refused. Settings assets are cached per type and name: every
/// reader of an asset shares one instance. Scenes are read afresh on every load. A load that fails leaves
/// nothing of itself in the caches. Main thread only.</para>
/// </remarks>
public sealed class ContentLibrary : ISceneSource, ISettingsSource
{
    public const string BuildFile = "build.yaml";

    private readonly string _realRoot;
    private readonly List<string> _buildScenes = new();
    private readonly List<string> _extraScenes = new();
    private readonly Dictionary<string, ContentNode> _buildEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BlueprintTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), SettingsAsset> _settings = new();

    // The load in progress: templates being read (outermost first), template loads put off to its end, and
    // what it added to the caches (removed again if it fails).
    private readonly List<string> _templateStack = new();
    private readonly List<(BlueprintTemplate Template, string FromFile, ContentNode At)> _deferred = new();
    private readonly List<string> _sessionTemplates = new();
    private readonly List<(Type, string)> _sessionSettings = new();
    private int _sessionDepth;

    /// <param name="root">The content folder; a missing <c>build.yaml</c> means an empty scene list.</param>
    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"The content folder '{Root}' doesn't exist.");
        _realRoot = ContentPaths.RealPath(Root);
        ReadBuildList();
    }

    public string Root { get; }

    public IReadOnlyList<string> BuildScenes => _buildScenes;

    /// <summary>Scenes loadable by name that are neither the menu nor levels (build.yaml's <c>extraScenes</c>), so they don't count as levels.</summary>
    public IReadOnlyList<string> ExtraScenes => _extraScenes;

    public bool HasScene(string sceneName) => _buildEntries.ContainsKey(sceneName);

    /// <summary>
    /// The content folder of this application: <c>content/</c> beside it, else the nearest folder holding
    /// <c>content/build.yaml</c> above the current folder or the application's folder (so tests and
    /// <c>dotnet run</c> find the repository's content); null when there is none.
    /// </summary>
    public static string? FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, BuildFile))) return Path.GetFullPath(beside);
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, BuildFile))) return candidate;
            }
        }
        return null;
    }

    /// <summary>The library of <see cref="FindDefaultRoot"/>; throws when there is no content folder.</summary>
    public static ContentLibrary OpenDefault() => new(FindDefaultRoot()
        ?? throw new DirectoryNotFoundException($"No content folder found: looked for content/{BuildFile} beside the application and above the current and application folders."));

    // ---- Scenes ----

    /// <summary>Reads and checks <c>scenes/&lt;name&gt;.yaml</c> (or <c>levels/&lt;name&gt;.yaml</c>) with the templates it uses.</summary>
    public ISceneBlueprint Load(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!ContentPaths.IsPlainName(sceneName))
            throw new ContentException($"scenes/{sceneName}.yaml", 0, 0, $"the scene name '{sceneName}' is not {ContentPaths.NameRule}");
        return Session(() =>
        {
            var inScenes = FindFile("scenes", sceneName, null, null);
            var inLevels = FindFile("levels", sceneName, null, null);
            if (inScenes is not null && inLevels is not null)
                throw new ContentException($"scenes/{sceneName}.yaml", 0, 0, $"the scene '{sceneName}' is both in scenes/ and in levels/; keep one");
            var relative = inLevels is not null ? $"levels/{sceneName}.yaml" : $"scenes/{sceneName}.yaml";
            var full = inScenes ?? inLevels;
            if (full is null)
            {
                var problem = $"the scene '{sceneName}' has no file: neither scenes/{sceneName}.yaml nor levels/{sceneName}.yaml exists";
                if (_buildEntries.TryGetValue(sceneName, out var entry)) throw new ContentException(BuildFile, entry.Line, entry.Column, problem);
                throw new ContentException(relative, 0, 0, problem);
            }
            var roots = ReadChecked(full, relative, cursor => new ContentReader(this, cursor, ContentKind.Scene).ReadScene());
            return new SceneBlueprint(sceneName, relative, roots);
        });
    }

    // ---- Templates ----

    /// <summary>The template <c>templates/&lt;name&gt;.yaml</c>, read and checked on first use.</summary>
    public Template GetTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!ContentPaths.IsPlainName(name))
            throw new ContentException($"templates/{name}.yaml", 0, 0, $"the template name '{name}' is not {ContentPaths.NameRule}");
        return Session(() => TemplateCore(name, null, null, forInstance: true));
    }

    /// <summary>A template named in a file: instanced by a <c>template:</c> node, or held by a field.</summary>
    internal BlueprintTemplate TemplateFor(in ContentNode nameNode, string fromFile, bool forInstance)
    {
        var name = nameNode.Text;
        if (!nameNode.IsScalar || nameNode.IsNull)
            throw new ContentException(fromFile, nameNode.Line, nameNode.Column, $"expected a template name, got {nameNode.Describe()}");
        if (!ContentPaths.IsPlainName(name))
            throw new ContentException(fromFile, nameNode.Line, nameNode.Column, $"the template name '{name}' is not {ContentPaths.NameRule}");
        return TemplateCore(name, fromFile, nameNode, forInstance);
    }

    private BlueprintTemplate TemplateCore(string name, string? fromFile, ContentNode? at, bool forInstance)
    {
        if (_templates.TryGetValue(name, out var known))
        {
            if (known.IsComplete || !forInstance) return known;
            int i = _templateStack.IndexOf(name);
            if (i >= 0)
            {
                var chain = string.Join(" -> ", _templateStack.Skip(i).Append(name));
                throw Problem(fromFile, at, known.File, $"the template '{name}' contains itself: {chain}");
            }
            Fill(known, fromFile, at);
            return known;
        }
        var template = new BlueprintTemplate(name, $"templates/{name}.yaml");
        _templates[name] = template;
        _sessionTemplates.Add(name);
        if (forInstance || at is null || fromFile is null) Fill(template, fromFile, at);
        else _deferred.Add((template, fromFile, at.GetValueOrDefault()));
        return template;
    }

    private void Fill(BlueprintTemplate template, string? fromFile, ContentNode? at)
    {
        var full = FindFile("templates", template.Name, fromFile, at)
            ?? throw Problem(fromFile, at, template.File, $"there is no template '{template.Name}' ({template.File} doesn't exist)");
        if (_templateStack.Count >= MaxTemplateNesting)
            throw Problem(fromFile, at, template.File,
                $"templates nest deeper than {MaxTemplateNesting} levels ({_templateStack[0]} -> {_templateStack[1]} -> ... -> {_templateStack[^1]} -> {template.Name})");
        _templateStack.Add(template.Name);
        try
        {
            var root = ReadChecked(full, template.File, cursor => new ContentReader(this, cursor, ContentKind.Template).ReadTemplate());
            template.Complete(root);
        }
        finally { _templateStack.RemoveAt(_templateStack.Count - 1); }
    }

    // ---- Settings ----

    /// <summary>
    /// The settings asset <c>settings/&lt;name&gt;.yaml</c> as an instance of <paramref name="type"/> (fields the file
    /// omits keep their construction defaults), shared by every reader; null when there is no such file.
    /// </summary>
    /// <exception cref="ContentException">The file is broken (nothing is cached, so the next call reads it again).</exception>
    public SettingsAsset? Load(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        CheckSettingsType(type);
        if (!ContentPaths.IsPlainName(name))
            throw new ContentException($"settings/{name}.yaml", 0, 0, $"the settings name '{name}' is not {ContentPaths.NameRule}");
        return Session(() => SettingsCore(type, name, null, null));
    }

    /// <summary>
    /// Reads and checks every settings file named like a settings class (<c>settings/CoreSettings.yaml</c> and the
    /// like), which the game otherwise reads only when play first asks for it: a broken one then refuses the start
    /// instead of failing later in the middle of a level. Assets that fields name are checked with the scenes that
    /// name them.
    /// </summary>
    /// <returns>How many were read.</returns>
    public int LoadClassSettings()
    {
        var folder = Path.Combine(Root, "settings");
        if (!Directory.Exists(folder)) return 0;
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (ContentPaths.IsPlainName(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        int read = 0;
        foreach (var name in names)
        {
            if (ContentTypes.FindSettingsClass(name) is not { } type) continue;
            Load(type, name);
            read++;
        }
        return read;
    }

    /// <summary>The settings assets read so far, by type and name: the class singletons and the named assets fields refer to.</summary>
    public IEnumerable<(Type Type, string Name)> LoadedSettings => _settings.Keys;

    /// <summary>The settings asset of type <typeparamref name="T"/>, by default the one named like the class.</summary>
    public T? LoadSettings<T>(string? name = null) where T : SettingsAsset => (T?)Load(typeof(T), name ?? typeof(T).Name);

    private static void CheckSettingsType(Type type)
    {
        if (!typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete settings asset type.", nameof(type));
        if (!ContentTypes.IsPlinthType(type))
            throw new ArgumentException($"'{type.FullName}' is not a type of the Plinth assemblies; content only fills those.", nameof(type));
    }

    /// <summary>A settings asset named by a field of a file; it must exist.</summary>
    internal SettingsAsset SettingsFor(Type type, in ContentNode nameNode, string fromFile, string what)
    {
        var name = nameNode.Text;
        if (type.IsAbstract || !ContentTypes.IsPlinthType(type))
            throw new ContentException(fromFile, nameNode.Line, nameNode.Column, $"{what} has the type {type.Name}, which is not a concrete settings type of the Plinth assemblies");
        if (!ContentPaths.IsPlainName(name))
            throw new ContentException(fromFile, nameNode.Line, nameNode.Column, $"the settings name '{name}' is not {ContentPaths.NameRule}");
        return SettingsCore(type, name, fromFile, nameNode)
            ?? throw new ContentException(fromFile, nameNode.Line, nameNode.Column, $"there is no settings asset '{name}' for {what} (settings/{name}.yaml doesn't exist)");
    }

    private SettingsAsset? SettingsCore(Type type, string name, string? fromFile, ContentNode? at)
    {
        // An asset being read is already registered, so two assets may name each other.
        if (_settings.TryGetValue((type, name), out var known)) return known;
        var relative = $"settings/{name}.yaml";
        var full = FindFile("settings", name, fromFile, at);
        if (full is null) return null;
        var asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
        _settings[(type, name)] = asset;
        _sessionSettings.Add((type, name));
        var fields = ReadChecked(full, relative, cursor => new ContentReader(this, cursor, ContentKind.Settings).ReadSettings(type));
        foreach (var f in fields) f.Apply(asset, BuildScope.Empty);
        return asset;
    }

    // ---- Loads, files ----

    /// <summary>Runs one load; the outermost one finishes the templates put off and, if anything fails, forgets what it cached.</summary>
    private readonly List<Action> _lateChecks = new();

    /// <summary>Runs a check once every template of the outermost read is complete.</summary>
    internal void CheckWhenRead(Action check) => _lateChecks.Add(check);

    private T Session<T>(Func<T> read)
    {
        bool outermost = _sessionDepth++ == 0;
        try
        {
            var result = read();
            if (outermost)
            {
                while (_deferred.Count > 0)
                {
                    var (template, fromFile, at) = _deferred[^1];
                    _deferred.RemoveAt(_deferred.Count - 1);
                    if (!template.IsComplete) Fill(template, fromFile, at);
                }
                // Component checks look into the templates their fields name, so they wait until all are read.
                for (int i = 0; i < _lateChecks.Count; i++) _lateChecks[i]();
                _lateChecks.Clear();
            }
            return result;
        }
        catch
        {
            if (outermost)
            {
                foreach (var name in _sessionTemplates) _templates.Remove(name);
                foreach (var key in _sessionSettings) _settings.Remove(key);
                _deferred.Clear();
                _lateChecks.Clear();
                _templateStack.Clear();
            }
            throw;
        }
        finally
        {
            if (--_sessionDepth == 0)
            {
                _sessionTemplates.Clear();
                _sessionSettings.Clear();
            }
        }
    }

    /// <summary>The file <c>&lt;folder&gt;/&lt;name&gt;.yaml</c> if it exists; refused if a link takes it outside the content folder.</summary>
    private string? FindFile(string folder, string name, string? fromFile, ContentNode? at)
    {
        var relative = folder.Length == 0 ? $"{name}.yaml" : $"{folder}/{name}.yaml";
        var full = Path.Combine(Root, folder, name + ".yaml");
        switch (RegularFile.KindOf(full))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            case FileKind.Directory: throw Problem(fromFile, at, relative, $"'{relative}' is a folder, not a YAML file");
            case FileKind.LinkLoop: throw Problem(fromFile, at, relative, $"'{relative}' is a loop of symbolic links");
            default: throw Problem(fromFile, at, relative, $"'{relative}' is not a regular file (a FIFO, socket or device); content files must be plain files");
        }
        string real;
        try { real = ContentPaths.RealPath(full); }
        catch (IOException e) { throw Problem(fromFile, at, relative, $"'{relative}' can't be resolved: {e.Message}"); }
        if (!ContentPaths.IsInside(_realRoot, real))
            throw Problem(fromFile, at, relative, $"'{relative}' leads to '{real}', outside the content folder");
        return full;
    }

    private static ContentException Problem(string? fromFile, ContentNode? at, string file, string problem) =>
        fromFile is not null && at is { } node
            ? new ContentException(fromFile, node.Line, node.Column, problem)
            : new ContentException(file, 0, 0, problem);

    /// <summary>The largest content file read; far above any scene a designer writes, far below what would stall a load.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Templates instanced inside templates deeper than this are refused, so a chain of them can't exhaust the stack.</summary>
    public const int MaxTemplateNesting = 32;

    private static ContentCursor Open(string full, string relative)
    {
        try
        {
            var bytes = RegularFile.ReadBytes(full, MaxFileBytes, out int length);
            return new ContentCursor(bytes, length, relative, pooled: true);
        }
        catch (IOException e) { throw new ContentException(relative, 0, 0, $"the file can't be read: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new ContentException(relative, 0, 0, $"the file can't be read: {e.Message}", e); }
    }

    /// <summary>
    /// Reads a file through a cursor. A problem of its YAML anywhere in the file is told before the reader's own;
    /// a position past the end of a line or of the file (a checker's guess at the start of an empty text) is moved
    /// to the nearest place that exists.
    /// </summary>
    private static T ReadChecked<T>(string full, string relative, Func<ContentCursor, T> read)
    {
        using var cursor = Open(full, relative);
        return cursor.ReadChecked(read);
    }

    private void ReadBuildList()
    {
        var full = FindFile("", "build", null, null);
        if (full is null) return;
        ReadChecked(full, BuildFile, ReadBuildEntries);
    }

    private bool ReadBuildEntries(ContentCursor cursor)
    {
        if (cursor.ReadDocument() is not { } document || document.IsNull)
        {
            cursor.EndDocument();
            return false;
        }
        if (document.Kind != ContentNodeKind.Mapping)
            throw new ContentException(BuildFile, document.Line, document.Column, "build.yaml is a mapping with a 'scenes:' list, not " + document.Describe());
        while (cursor.Next(document, out var key))
        {
            if (key.Text is not ("scenes" or "extraScenes")) throw new ContentException(BuildFile, key.Line, key.Column, $"unknown key '{key.Text}' in build.yaml (it has: scenes, extraScenes)");
            var value = cursor.Read();
            if (value.IsNull) continue;
            if (value.Kind != ContentNodeKind.Sequence)
                throw new ContentException(BuildFile, value.Line, value.Column, $"expected a list of scene names for 'scenes', got {value.Describe()}");
            while (cursor.Next(value, out var item))
            {
                if (!item.IsScalar || !ContentPaths.IsPlainName(item.Text))
                    throw new ContentException(BuildFile, item.Line, item.Column, $"expected a scene name ({ContentPaths.NameRule}), got {item.Describe()}");
                if (!_buildEntries.TryAdd(item.Text, item))
                    throw new ContentException(BuildFile, item.Line, item.Column, $"the scene '{item.Text}' is listed twice");
                (key.Text == "scenes" ? _buildScenes : _extraScenes).Add(item.Text);
            }
        }
        cursor.EndDocument();
        return true;
    }
}
