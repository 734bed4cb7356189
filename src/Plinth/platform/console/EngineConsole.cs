namespace Plinth.Platform;

public enum LineKind { Info, Warning, Error }

/// <summary>One console line as written, colour tags included.</summary>
public readonly record struct ConsoleLine(LineKind Kind, string Text);

/// <summary>Something that shows console lines: the terminal, a test's recorder.</summary>
public interface IConsoleSink
{
    void Write(in ConsoleLine line);
}

/// <summary>The engine's console: information and error lines, handed to every sink.</summary>
public sealed class EngineConsole
{
    private readonly List<IConsoleSink> _sinks = new();

    public void AddSink(IConsoleSink sink) => _sinks.Add(sink);
    public void RemoveSink(IConsoleSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(new ConsoleLine(LineKind.Info, text ?? string.Empty));
    public void Warning(string text) => Write(new ConsoleLine(LineKind.Warning, text ?? string.Empty));
    public void Error(string text) => Write(new ConsoleLine(LineKind.Error, text ?? string.Empty));

    private void Write(in ConsoleLine line)
    {
        foreach (var s in _sinks) s.Write(line);
    }
}

/// <summary>Keeps every line, for tests and for an on-screen log.</summary>
public sealed class RecordingConsole : IConsoleSink
{
    public List<ConsoleLine> Lines { get; } = new();

    public void Write(in ConsoleLine line) => Lines.Add(line);

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LineKind.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Kind == LineKind.Info).Select(l => l.Text);

    public void Clear() => Lines.Clear();
}

/// <summary>Writes lines to a terminal, turning colour tags into 24-bit terminal colours (or stripping them).</summary>
public sealed class TerminalConsole : IConsoleSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly bool _colours;

    public TerminalConsole(TextWriter? output = null, TextWriter? error = null, bool? colours = null)
    {
        _out = output ?? System.Console.Out;
        _err = error ?? System.Console.Error;
        _colours = colours ?? (Environment.GetEnvironmentVariable("NO_COLOR") is null);
    }

    public void Write(in ConsoleLine line)
    {
        var text = RichText.ToTerminal(line.Text, _colours);
        if (line.Kind == LineKind.Error) _err.WriteLine(_colours ? $"\u001b[31m{text}\u001b[0m" : text);
        else if (line.Kind == LineKind.Warning) _err.WriteLine(text);
        else _out.WriteLine(text);
    }
}
