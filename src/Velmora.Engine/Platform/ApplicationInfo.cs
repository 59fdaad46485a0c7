namespace Velmora.Engine.Platform;

/// <summary>Which kind of machine the game runs on.</summary>
public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}

/// <summary>Opens addresses with the system's own opener.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>
/// Facts about the running application and the few requests it can make of the system: open an
/// address, quit. Pause and resume notices arrive through <see cref="PauseChanged"/>.
/// </summary>
public sealed class ApplicationInfo
{
    private readonly IUrlOpener opener;

    public ApplicationInfo(string identifier, string productName, string systemLanguage, PlatformKind platform, string persistentDataPath, IUrlOpener opener)
    {
        Identifier = identifier;
        ProductName = productName;
        SystemLanguage = systemLanguage;
        Platform = platform;
        PersistentDataPath = persistentDataPath;
        this.opener = opener;
    }

    public string Identifier { get; }

    public string ProductName { get; }

    /// <summary>Two-letter language code of the system, such as "en", "ja" or "ko".</summary>
    public string SystemLanguage { get; }

    public PlatformKind Platform { get; }

    /// <summary>Folder where saves, the log and captures live.</summary>
    public string PersistentDataPath { get; }

    /// <summary>True once the game asked to quit; the host ends the frame loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the window is unfocused or minimised.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the application loses the foreground and with false when it gets it back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the player uses the system's back control (Esc on the desktop).</summary>
    public event Action? BackRequested;

    public void OpenUrl(string address) => opener.Open(address);

    /// <summary>Called by the host when the back control is used.</summary>
    public void RequestBack() => BackRequested?.Invoke();

    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host when focus or minimised state changes.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }
}
