using Velmora.Services.Notifications;

namespace Velmora.Tests.TestSupport;

/// <summary>Keeps the commands it was asked to run and answers each with a set exit code.</summary>
internal sealed class RecordingCommandRunner(int exitCode) : ICommandRunner
{
    private readonly List<(string Program, IReadOnlyList<string> Arguments)> commands = [];

    public IReadOnlyList<(string Program, IReadOnlyList<string> Arguments)> Commands => commands;

    /// <summary>Each command as one line, the program first.</summary>
    public IReadOnlyList<string> Lines => [.. commands.Select(c => string.Join(' ', [c.Program, .. c.Arguments]))];

    public CommandResult Run(string program, IReadOnlyList<string> arguments)
    {
        commands.Add((program, [.. arguments]));
        return new CommandResult(exitCode, "");
    }
}
