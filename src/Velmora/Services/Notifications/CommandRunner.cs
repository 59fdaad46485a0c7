using System.ComponentModel;
using System.Diagnostics;

namespace Velmora.Services.Notifications;

/// <summary>What a finished command gave back; <see cref="ExitCode"/> is -1 when it could not be started or ran too long.</summary>
public sealed record CommandResult(int ExitCode, string Output)
{
    public bool Succeeded => ExitCode == 0;
}

/// <summary>Runs a program with a list of arguments, never through a shell.</summary>
public interface ICommandRunner
{
    CommandResult Run(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts real processes and waits a bounded time for each.</summary>
public sealed class SystemCommandRunner : ICommandRunner
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public CommandResult Run(string program, IReadOnlyList<string> arguments)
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
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return new CommandResult(-1, $"{program} gave no answer in {Limit.TotalSeconds:0} s");
            }

            return new CommandResult(process.ExitCode, (output.Result + error.Result).Trim());
        }
        catch (Win32Exception error)
        {
            return new CommandResult(-1, error.Message);
        }
    }
}
