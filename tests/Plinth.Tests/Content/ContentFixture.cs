using Plinth.Platform;

namespace Plinth.Tests.Content;

/// <summary>A content folder in temp, filled with small YAML files by the test and deleted on dispose.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params string[] buildScenes)
    {
        Root = Directory.CreateTempSubdirectory("plinth-content-").FullName;
        Write("build.yaml", $"scenes: [{string.Join(", ", buildScenes)}]\n");
    }

    public string Root { get; }

    public ContentFixture Write(string relativePath, string yaml)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, yaml.Replace("\r\n", "\n"));
        return this;
    }

    public ContentFixture Scene(string name, string yaml) => Write($"scenes/{name}.yaml", yaml);
    public ContentFixture Template(string name, string yaml) => Write($"templates/{name}.yaml", yaml);
    public ContentFixture Settings(string name, string yaml) => Write($"settings/{name}.yaml", yaml);

    public ContentLibrary Library() => new(Root);

    /// <summary>A headless engine over this folder that has loaded <paramref name="scene"/>.</summary>
    public HeadlessHost Start(string scene, out ContentLibrary library)
    {
        library = Library();
        var host = new HeadlessHost(1f / 50f, library, library);
        if (!host.Start(scene)) throw new InvalidOperationException("Loading failed: " + string.Join("\n", host.Console.Errors));
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class SceneQueries
{
    /// <summary>The entity at a '/'-separated path of names from the runtime's roots (inactive ones included).</summary>
    public static Entity At(this EngineRuntime runtime, string path)
    {
        var parts = path.Split('/');
        foreach (var root in runtime.Roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var found = root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (found is not null) return found.Entity;
        }
        throw new Xunit.Sdk.XunitException($"No entity at '{path}'.");
    }
}
