using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// The desktop's share sheet: a desktop has no app chooser, so the sheet says the picture was
/// saved, names the file and offers to open the folder that holds it, from where the player can
/// share it. The chooser's title is for a system that has one; this sheet keeps its own.
/// </summary>
public sealed class DesktopShareSheet : Component, IShareSheet
{
    public const string Title = "share.title";

    public AudioManager audio = null!;
    public Text tFile = null!;

    /// <summary>The folder of the file last offered.</summary>
    public string Folder { get; private set; } = "";

    public void Share(string text, string filePath, string mimeType, string chooserTitle)
    {
        tFile.Value = text + ": " + Path.GetFileName(filePath);
        Folder = Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? "";
        GameObject.Show();
    }

    public void OpenFolder()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        Engine.Application.OpenUrl(Folder);
    }

    public void Close()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
    }
}
