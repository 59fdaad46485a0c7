namespace Velmora;

/// <summary>Raised when the data folder cannot be made or written; the message names it.</summary>
public sealed class DataDirectoryException(string message, Exception inner) : Exception(message, inner);

/// <summary>Where saves, the log and captures live on each kind of desktop.</summary>
public static class DataDirectory
{
    public const string FolderName = "Velmora";

    /// <summary>The folder to use: the override if given, else the platform's usual place.</summary>
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", FolderName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, FolderName);
    }

    /// <summary>Makes sure the folder exists and takes writes, or raises a clear error naming it.</summary>
    public static void Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"cannot write the data folder {path}: {error.Message}", error);
        }
    }
}
