/*
 * Checks that a name or a symbolic link can't make ContentLibrary read outside its root. The
 * constructor writes a valid scene in the content folder and a template in a second temp folder,
 * which the link tests then try to reach. Both folders are deleted after each test. A refusal is
 * expected as a ContentException whose message names the value or the path.
 */
using Plinth.Platform;

namespace Plinth.Tests.Content;

/// <summary>Names in content and in code can't reach files outside the content folder.</summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly ContentFixture _content = new("Main");
    private readonly string _outside = Directory.CreateTempSubdirectory("plinth-outside-").FullName;

    public ContentPathTests()
    {
        _content.Scene("Main", "entities: []\n");
        File.WriteAllText(Path.Combine(_outside, "Secret.yaml"), "entity: { name: Secret }\n");
    }

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    [InlineData("../Main")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("scenes/Main")]
    [InlineData("a\\b")]
    [InlineData(".hidden")]
    [InlineData("C:Main")]
    [InlineData("")]
    public void Names_that_are_not_plain_are_refused_naming_the_value(string name)
    {
        // One library takes the same name through its three entry points, scene, template and
        // settings, so a name rule missing from one of them fails here.
        var library = _content.Library();
        foreach (var load in new Action[] { () => library.Load(name), () => library.GetTemplate(name), () => library.Load(typeof(TuningSettings), name) })
        {
            var e = Assert.Throws<ContentException>(load);
            Assert.Contains($"'{name}' is not a plain name", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_linked_file_that_leads_outside_is_refused()
    {
        if (!TryLink(Path.Combine(_content.Root, "templates", "Secret.yaml"), Path.Combine(_outside, "Secret.yaml"), directory: false)) return;
        _content.Scene("Main", "entities:\n  - template: Secret\n");
        var e = Assert.Throws<ContentException>(() => _content.Library().Load("Main"));
        Assert.Equal(("scenes/Main.yaml", 2, 15), (e.File, e.Line, e.Column));
        Assert.Contains("'templates/Secret.yaml' leads to", e.Message, StringComparison.Ordinal);
        Assert.Contains("outside the content folder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_linked_folder_that_leads_outside_is_refused_but_links_inside_are_fine()
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "shared"));
        _content.Write("shared/Inside.yaml", "entity: { name: Inside }\n");
        if (!TryLink(Path.Combine(_content.Root, "templates"), _outside, directory: true)) return;
        var library = _content.Library();
        Assert.Contains("outside the content folder", Assert.Throws<ContentException>(() => library.GetTemplate("Secret")).Message, StringComparison.Ordinal);

        // Without the recursive flag this removes the link itself and leaves its target's files
        // alone. The path is then free for a link to a folder inside the root, which a new library
        // must follow.
        Directory.Delete(Path.Combine(_content.Root, "templates"));
        Assert.True(TryLink(Path.Combine(_content.Root, "templates"), Path.Combine(_content.Root, "shared"), directory: true));
        Assert.Equal("Inside", _content.Library().GetTemplate("Inside").Name);
    }

    /// <summary>
    /// Returns false just on Windows, where a test then ends early without checking anything or,
    /// for the second link, fails. The &amp;&amp; applies to both exception types, so on other
    /// systems a failure to link is thrown and fails the test.
    /// </summary>
    private static bool TryLink(string link, string target, bool directory)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        try
        {
            if (directory) Directory.CreateSymbolicLink(link, target);
            else File.CreateSymbolicLink(link, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && OperatingSystem.IsWindows())
        {
            return false; // creating links needs a privilege there
        }
    }

    [Fact]
    public void The_default_root_is_the_content_folder_beside_the_application()
    {
        var root = ContentLibrary.FindDefaultRoot();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), root);
    }
}
