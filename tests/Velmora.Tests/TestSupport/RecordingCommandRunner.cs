using Velmora.Services.Notifications;

namespace Velmora.Tests.TestSupport;

/// <summary>
/// Keeps the commands it was asked to run and answers each with a set exit code. A command
/// <paramref name="stallsOn"/> picks gives no answer: it waits until it is stopped, and
/// <paramref name="answerTime"/> makes every other one take at least that long.
/// </summary>
internal sealed class RecordingCommandRunner(int exitCode, Func<IReadOnlyList<string>, bool>? stallsOn = null, TimeSpan answerTime = default) : ICommandRunner
{
    private readonly List<(string Program, IReadOnlyList<string> Arguments)> commands = [];

    /// <summary>Set when a command starts to stall.</summary>
    public ManualResetEventSlim Stalling { get; } = new();

    /// <summary>Each command as one line, the program first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (commands)
            {
                return [.. commands.Select(c => string.Join(' ', [c.Program, .. c.Arguments]))];
            }
        }
    }

    public CommandResult Run(string program, IReadOnlyList<string> arguments, CancellationToken stop)
    {
        lock (commands)
        {
            commands.Add((program, [.. arguments]));
        }

        if (stallsOn?.Invoke(arguments) == true)
        {
            Stalling.Set();
            stop.WaitHandle.WaitOne();
            return new CommandResult(-1, "stopped", Stopped: true);
        }

        return stop.WaitHandle.WaitOne(answerTime) ? new CommandResult(-1, "stopped", Stopped: true) : new CommandResult(exitCode, "");
    }
}
