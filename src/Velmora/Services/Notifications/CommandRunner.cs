using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// What a finished command gave back; <see cref="ExitCode"/> is -1 when it could not be started
/// or was stopped, and <see cref="Stopped"/> tells the second.
/// </summary>
public sealed record CommandResult(int ExitCode, string Output, bool Stopped = false)
{
    public bool Succeeded => ExitCode == 0;
}

/// <summary>Runs a program with a list of arguments, never through a shell.</summary>
public interface ICommandRunner
{
    /// <summary>Runs the program to its end, or until <paramref name="stop"/> is cancelled: then it is killed and the result says so.</summary>
    CommandResult Run(string program, IReadOnlyList<string> arguments, CancellationToken stop);
}

/// <summary>Starts real processes.</summary>
public sealed class SystemCommandRunner : ICommandRunner
{
    public CommandResult Run(string program, IReadOnlyList<string> arguments, CancellationToken stop)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return new CommandResult(-1, "");
            }

            process.StandardInput.Close();
            var error = process.StandardError.ReadToEndAsync(stop);
            var output = process.StandardOutput.ReadToEndAsync(stop);
            try
            {
                process.WaitForExitAsync(stop).GetAwaiter().GetResult();
                return new CommandResult(process.ExitCode, (output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult()).Trim());
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return new CommandResult(-1, $"{program} was stopped before it answered", Stopped: true);
            }
        }
        catch (Win32Exception error)
        {
            return new CommandResult(-1, error.Message);
        }
    }
}

/// <summary>
/// The scheduler commands of one run, under one deadline for all of them together: a scheduler
/// that stalls costs the run that time once, not once per command. A command that uses up what
/// is left, or is stopped, ends the commands of the run (with one line); the files already
/// written still apply at the next login.
/// </summary>
internal sealed class CommandDeadline(ICommandRunner runner, TimeSpan total, Log log)
{
    // Never disposed: the worker may still be reading it when the game stops the commands.
    private readonly CancellationTokenSource stopped = new();
    private TimeSpan spent;
    private bool over;

    /// <summary>Runs the command in what is left of the deadline; null once the deadline is over.</summary>
    public CommandResult? Run(string program, IReadOnlyList<string> arguments)
    {
        if (over || stopped.IsCancellationRequested)
        {
            return null;
        }

        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stopped.Token);
        wait.CancelAfter(total - spent);
        var watch = Stopwatch.StartNew();
        var result = runner.Run(program, arguments, wait.Token);
        spent += watch.Elapsed;
        if (result.Stopped || spent >= total)
        {
            over = true;
            var command = $"{program} {string.Join(' ', arguments)}";
            log.Error(stopped.IsCancellationRequested
                ? $"reminders: {command} stopped as the game closes; what is written applies at the next login"
                : $"reminders: {command} used up the {total.TotalSeconds:0.#} s all scheduler commands have; no more are run, and what is written applies at the next login");
        }

        return result;
    }

    /// <summary>Stops the command that is running, and every later one.</summary>
    public void Stop() => stopped.Cancel();
}
