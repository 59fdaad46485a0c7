using Velmora.Engine.Storage;

namespace Velmora;

/// <summary>Raised when the data folder cannot be found, made or written; the message names it.</summary>
public sealed class DataDirectoryException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Where saves, the log and captures live on each kind of desktop: always an absolute folder.</summary>
public static class DataDirectory
{
    public const string FolderName = "Velmora";

    /// <summary>The folder to use: the override if given, else the platform's usual place.</summary>
    public static string Resolve(string? overridePath) => Resolve(overridePath, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The folder to use, reading the environment through <paramref name="environment"/>. A
    /// relative XDG_DATA_HOME is ignored, as the XDG base-directory rules ask; a home folder that
    /// does not exist yet is still used (the folder is created under it). Raises
    /// <see cref="DataDirectoryException"/> when no absolute home folder can be found.
    /// </summary>
    public static string Resolve(string? overridePath, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(environment), "Library", "Application Support", FolderName);
        }

        var xdg = environment("XDG_DATA_HOME");
        return Path.Combine(Path.IsPathFullyQualified(xdg ?? "") ? xdg! : Path.Combine(Home(environment), ".local", "share"), FolderName);
    }

    /// <summary>Makes sure the folder exists and takes writes, or raises a clear error naming it.</summary>
    public static void Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            StoredFile.ProbeWritable(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"cannot write the data folder {path}: {error.Message}", error);
        }
    }

    // HOME first, as every Unix program does; the account's entry only when HOME is unset. The
    // runtime's own lookup answers "" for a home that does not exist, which would make the
    // folder relative to wherever the game was started.
    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        }

        return Path.IsPathFullyQualified(home)
            ? home
            : throw new DataDirectoryException($"cannot find the data folder: the home folder \"{home}\" is not an absolute path; give one with --data-dir");
    }
}
