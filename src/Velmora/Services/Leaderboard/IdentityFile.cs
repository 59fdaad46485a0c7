using System.Text;
using Velmora.Engine.Storage;
using Velmora.Platform;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The sign-in token of one leaderboard service, kept in the data folder where only the owner
/// can read it. Each service address has its own file. It is replaced whole, never written in
/// place, so a kill at any moment leaves the old token or the new one. Something in its place
/// that is not a small regular file is named in one line and read as no token; a token file the
/// player may not read stops the start (see <see cref="CheckReadable"/>), since signing in afresh
/// would replace the account it names.
/// </summary>
public sealed class IdentityFile(string dataDirectory, string serviceKey, Log? log = null, StoredFile.Opener? open = null)
{
    /// <summary>The largest file read: a token takes well under a hundred bytes.</summary>
    public const long MaxFileBytes = 4 << 10;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Path { get; } = System.IO.Path.Combine(dataDirectory,
        "leaderboard-" + Sha256Text.HexOf(serviceKey)[..12] + ".token");

    /// <summary>
    /// At start-up: deletes what writes cut short left beside the file (each holds a token), and
    /// raises <see cref="UnreadableFileException"/> when the file is there and the player may not
    /// read it; anything else waits for <see cref="Read"/>.
    /// </summary>
    public IdentityFile CheckReadable()
    {
        AtomicFile.DeleteLeftovers(Path);
        try
        {
            using var stream = (open ?? StoredFile.OpenRead)(Path, MaxFileBytes);
        }
        catch (IOException)
        {
            // Named by the read, where it is taken as no token.
        }

        return this;
    }

    public string? Read()
    {
        try
        {
            var bytes = StoredFile.ReadWhole(Path, MaxFileBytes, open);
            var token = bytes is null ? "" : Encoding.UTF8.GetString(bytes).Trim();
            return token.Length > 0 ? token : null;
        }
        catch (UnusableFileException error)
        {
            log?.Error($"leaderboard token {Path} {error.Reason}: read as no sign-in");
            return null;
        }
        catch (Exception error) when (error is IOException or UnreadableFileException)
        {
            log?.Error($"leaderboard token {Path} cannot be read ({error.Message}): read as no sign-in");
            return null;
        }
    }

    /// <summary>
    /// Replaces the stored token. A blank token, or one too long to be read back, is refused with
    /// an <see cref="IOException"/> and the stored one kept: written, it would lose the account.
    /// </summary>
    public void Write(string token)
    {
        var bytes = Encoding.UTF8.GetBytes(token);
        if (string.IsNullOrWhiteSpace(token) || bytes.Length > MaxFileBytes)
        {
            throw new IOException($"leaderboard token {Path}: the service gave {(bytes.Length > MaxFileBytes ? "a token of " + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes" : "an empty token")}; the stored one is kept");
        }

        AtomicFile.Write(Path, bytes, OwnerOnly);
    }
}
