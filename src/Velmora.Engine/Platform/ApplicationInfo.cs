using System.Collections.Concurrent;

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
    /// <summary>
    /// Hands the address to the system without waiting for it. <paramref name="notOpened"/> runs,
    /// on any thread, when the system turns out unable to open it; the task ends with that answer.
    /// </summary>
    Task Open(string address, Action notOpened);
}

/// <summary>The system's clipboard, as far as the game writes to it.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard of the game's own, for runs with no window: it keeps the last text.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}

/// <summary>
/// Facts about the running application and the few requests it can make of the system: open an
/// address, quit. Pause and resume notices arrive through <see cref="PauseChanged"/>.
/// </summary>
public sealed class ApplicationInfo
{
    private readonly IUrlOpener opener;
    private readonly ConcurrentQueue<string> notOpened = new();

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

    /// <summary>The window the game wants: fullscreen or not; a window host follows it each frame and flips it for the system's own keys.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>True while the window is out of sight: minimised or hidden. A window that only lost the focus is not paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with true when the window goes out of sight and with false when it is restored or shown again.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the player uses the system's back control (Esc on the desktop).</summary>
    public event Action? BackRequested;

    /// <summary>Raised with the address when it could not be opened and was put on the clipboard instead.</summary>
    public event Action<string>? AddressNotOpened;

    /// <summary>The clipboard; a window host puts the system's in place of the game's own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Opens the address; when the system cannot, a later frame puts it on the clipboard and says so.</summary>
    public void OpenUrl(string address) => _ = opener.Open(address, () => notOpened.Enqueue(address));

    /// <summary>Hands the system's late answers to the game; the frame loop calls it once a frame, on the main thread.</summary>
    public void Update()
    {
        while (notOpened.TryDequeue(out var address))
        {
            Clipboard.SetText(address);
            AddressNotOpened?.Invoke(address);
        }
    }

    /// <summary>Called by the host when the back control is used.</summary>
    public void RequestBack() => BackRequested?.Invoke();

    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host each frame with whether the window has the focus.</summary>
    public void SetFocused(bool focused) => HasFocus = focused;

    /// <summary>Called by the host when the window is minimised or hidden, and restored or shown again.</summary>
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
