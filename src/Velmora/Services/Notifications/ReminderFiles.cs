using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Services.Notifications;

/// <summary>
/// What every desktop backend needs to know of the game: its identifier (which names the
/// reminders' files, so that a cancel finds exactly the game's own), the product name shown as
/// the application, the folder of the icon pictures, and the game's program: a reminder shows
/// only while that file is there, so reminders end with the game however it is removed.
/// </summary>
public sealed record ReminderSetup(string Identifier, string ProductName, string IconFolder, string ProgramPath)
{
    /// <summary>The setup of a game whose pictures are under <paramref name="assetFolder"/>: the icons are in its "notifications" folder.</summary>
    public static ReminderSetup ForAssets(string identifier, string productName, string assetFolder, string programPath) =>
        new(identifier, productName, Path.Combine(assetFolder, "notifications"), programPath);

    /// <summary>The path of the picture resource <paramref name="name"/>, such as "large_icon".</summary>
    public string IconPath(string name) => Path.Combine(IconFolder, name + ".png");

    /// <summary>The desktop schedulers here are given weekly reminders only.</summary>
    public static void RequireWeekly(Notification notification)
    {
        if (notification.RepeatInterval != TimeSpan.FromDays(7))
        {
            throw new ArgumentException("the desktop schedulers repeat reminders weekly only", nameof(notification));
        }
    }
}

/// <summary>
/// The game's reminder files in one folder of the system's scheduler, named
/// "{identifier}-reminder-{index}{extension}". Only names of exactly that form belong to the game.
/// </summary>
internal sealed partial class ReminderFiles
{
    private readonly Regex ownName;

    public ReminderFiles(string folder, string identifier, string extension)
    {
        Folder = folder;
        Extension = extension;
        Owner = SafeName(identifier);
        Prefix = Owner + "-reminder-";
        ownName = new Regex("^" + Regex.Escape(Prefix) + "(0|[1-9][0-9]{0,8})" + Regex.Escape(extension) + "$", RegexOptions.CultureInvariant);
    }

    public string Folder { get; }

    /// <summary>The game's identifier as it stands in the names.</summary>
    public string Owner { get; }

    public string Prefix { get; }

    public string Extension { get; }

    public string Name(int index) => Prefix + index.ToString(CultureInfo.InvariantCulture);

    public string PathOf(int index) => Path.Combine(Folder, Name(index) + Extension);

    /// <summary>Indices of the game's reminders that have a file, in rising order; a missing folder has none.</summary>
    public IReadOnlyList<int> Existing() => Indices(Directory.EnumerateFiles);

    /// <summary>Indices whose name is a folder's, which no file can replace: a new reminder must not take them.</summary>
    public IReadOnlyList<int> Blocked() => Indices(Directory.EnumerateDirectories);

    /// <summary>The lowest index not in <paramref name="taken"/>.</summary>
    public static int LowestFree(IEnumerable<int> taken)
    {
        var used = taken.ToHashSet();
        var next = 0;
        while (used.Contains(next))
        {
            next++;
        }

        return next;
    }

    /// <summary>Removes the file of reminder <paramref name="index"/>; one that is not there is already removed.</summary>
    public void Delete(int index) => DeleteIfThere(PathOf(index));

    /// <summary>Deletes a file; a missing file, or a folder on its path that is missing or is a file, leaves nothing to delete.</summary>
    public static void DeleteIfThere(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing is there to delete: the folder went with systemctl disable, or never was.
        }
    }

    /// <summary>Writes through a temporary file, so that the scheduler never reads half a definition.</summary>
    public void Write(int index, string contents, Encoding? encoding = null)
    {
        Directory.CreateDirectory(Folder);
        var path = PathOf(index);
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, contents, encoding ?? new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves no half-written file behind among the scheduler's.
            DeleteIfThere(temporary);
            throw;
        }
    }

    private List<int> Indices(Func<string, IEnumerable<string>> entries)
    {
        var indices = new List<int>();
        if (!Directory.Exists(Folder))
        {
            return indices;
        }

        foreach (var path in entries(Folder))
        {
            var match = ownName.Match(Path.GetFileName(path));
            if (match.Success)
            {
                indices.Add(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        indices.Sort();
        return indices;
    }

    // Unit, label and task names all accept these characters.
    private static string SafeName(string identifier) => UnsafeCharacters().Replace(identifier, "_");

    [GeneratedRegex("[^A-Za-z0-9._-]")]
    private static partial Regex UnsafeCharacters();
}
