namespace Velmora.Platform;

/// <summary>Where diagnostic lines go. The game never shows these to the player.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// The plain-text log: every line goes to each sink (standard output and the log file in the
/// window; a recording list in tests). Lines are given without decoration, so that the quoted
/// diagnostic lines of the game appear exactly; the file sink puts the time before each. A sink
/// never throws: the log must not stop the game.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    // Workers log too (the scene is built while the window opens): lines must not interleave.
    public void Info(string line)
    {
        lock (sinks)
        {
            foreach (var sink in sinks)
            {
                sink.Write(line);
            }
        }
    }

    public void Error(string line) => Info("ERROR " + line);
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines => lines;

    public void Write(string line) => lines.Add(line);
}

/// <summary>Writes lines to standard output; a line that cannot be written (a full disk behind a redirection) is dropped.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line)
    {
        try
        {
            Console.WriteLine(line);
        }
        catch (IOException)
        {
            // Standard output has nowhere else to report to.
        }
    }
}
