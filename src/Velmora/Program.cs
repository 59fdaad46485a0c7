/*
 * Turns the command line into one run of the game and its exit code: 2 when the arguments do not
 * parse, 1 for the three failures caught around the launcher, 0 after help or version, otherwise
 * the launcher's own result.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Services;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // Tested before the version, so a command line that requests both prints only the help.
        if (options.HelpRequested)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"Velmora {GameVersion.Text}");
            return 0;
        }

        // An ArgumentException thrown in here is not reported as a usage error; like other types
        // not caught below, it leaves Main unhandled.
        try
        {
            return GameLauncher.Run(options);
        }
        catch (AssetException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
        catch (DataDirectoryException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
        catch (UnreadableFileException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
    }
}
