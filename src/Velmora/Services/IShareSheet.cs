namespace Velmora.Services;

/// <summary>The system's share sheet: a text and one attached file, offered through an app chooser.</summary>
public interface IShareSheet
{
    void Share(string text, string filePath, string mimeType, string chooserTitle);
}

/// <summary>What the game asked to share, in order; for tests.</summary>
public sealed record ShareRequest(string Text, string FilePath, string MimeType, string ChooserTitle);

/// <summary>Keeps every share request for tests to read.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> requests = [];

    public IReadOnlyList<ShareRequest> Requests => requests;

    public void Share(string text, string filePath, string mimeType, string chooserTitle) =>
        requests.Add(new ShareRequest(text, filePath, mimeType, chooserTitle));
}
