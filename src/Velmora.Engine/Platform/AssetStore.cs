namespace Velmora.Engine.Platform;

/// <summary>Raised when an asset the game needs is missing or unreadable; the message names the file.</summary>
public sealed class AssetException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Authored files under the game's assets folder: text resources, sprite atlases, sounds.
/// Paths are relative to the folder and use '/'.
/// </summary>
public sealed class AssetStore
{
    public AssetStore(string root) => Root = root;

    public string Root { get; }

    /// <summary>The full path of an asset.</summary>
    public string PathOf(string relativePath) => Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string relativePath) => File.Exists(PathOf(relativePath));

    /// <summary>The whole text of an asset, or an <see cref="AssetException"/> naming the file.</summary>
    public string ReadText(string relativePath)
    {
        var path = PathOf(relativePath);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"missing or unreadable asset: {path} ({error.Message})", error);
        }
    }
}
