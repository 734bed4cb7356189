using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// The start-up reads that run on other threads while the window opens on the main one: the save store, the
/// content and the labels' font.
/// </summary>
/// <remarks>
/// Setting up the window (display, OpenGL) is the slowest step of starting, and it must run on the main thread.
/// The save store and the content are read apart, since either can take about as long as the window: together
/// they would outlast it.
/// </remarks>
internal sealed class StartupReaders
{
    private static readonly TimeSpan Abandon = TimeSpan.FromSeconds(10);

    private readonly Task<ISaveStore> _saves;
    private readonly Task<ContentLibrary> _content;
    private readonly Task<(FontAtlas? Atlas, string? Problem)> _font;
    private bool _claimed, _fontClaimed;

    private StartupReaders(Task<ISaveStore> saves, Task<ContentLibrary> content, Task<(FontAtlas?, string?)> font)
    {
        _saves = saves;
        _content = content;
        _font = font;
    }

    public static StartupReaders Begin(DesktopOptions options, TerminalConsole terminal)
    {
        var savePath = SaveLocation.Resolve(options.SavePath);
        var font = Task.Run(PrepareFont);
        var saves = Task.Run(() =>
        {
            var opened = SaveStoreOpener.Open(savePath, line => terminal.Write(new ConsoleLine(LineKind.Error, line)));
            StartupTrace.Mark("save store open");
            return opened;
        });
        var content = Task.Run(() =>
        {
            var library = DesktopContent.OpenWarm(options.Replay?.Level ?? options.Level);
            StartupTrace.Mark("content read");
            return library;
        });
        StartupTrace.Mark("readers started");
        return new StartupReaders(saves, content, font);
    }

    /// <summary>Waits for the save store and the content; from here the caller owns the save store.</summary>
    public (ISaveStore Saves, ContentLibrary Content) FinishReading()
    {
        var saves = _saves.GetAwaiter().GetResult();
        _claimed = true;
        try
        {
            return (saves, _content.GetAwaiter().GetResult());
        }
        catch
        {
            saves.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the font and puts it on the graphics card (needs the window): the built-in font, said once, if that fails.</summary>
    public RaylibFont FinishFont(TerminalConsole terminal)
    {
        var font = LoadFont(_font.GetAwaiter().GetResult(), terminal);
        _fontClaimed = true;
        StartupTrace.Mark("font on the graphics card");
        return font;
    }

    /// <summary>After a failed start: closes what the readers opened and nobody took.</summary>
    public void DisposeUnclaimed()
    {
        if (!_claimed && _saves.Wait(Abandon) && _saves.IsCompletedSuccessfully) _saves.Result.Dispose();
        if (!_fontClaimed && _font.Wait(Abandon) && _font.IsCompletedSuccessfully) _font.Result.Atlas?.Dispose();
    }

    internal static (FontAtlas? Atlas, string? Problem) PrepareFont()
    {
        var path = SystemFonts.Find();
        StartupTrace.Mark($"font found: {path ?? "none"}");
        if (path is null) return (null, null); // no system font: the built-in one, silently
        var atlas = FontAtlas.Prepare(path, FontAtlasCache.DefaultFolder(), out var problem);
        StartupTrace.Mark("font atlas prepared");
        return (atlas, problem);
    }

    internal static RaylibFont LoadFont((FontAtlas? Atlas, string? Problem) prepared, TerminalConsole terminal)
    {
        string? problem = prepared.Problem;
        var font = prepared.Atlas is { } atlas ? RaylibFont.FromAtlas(atlas, out problem) : RaylibFont.BuiltIn();
        if (problem is not null) terminal.Write(new ConsoleLine(LineKind.Warning, $"Labels use the built-in font: {problem}."));
        return font;
    }
}
