using System.Security.Cryptography;
using System.Text;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// The sign-in token of one leaderboard service, kept in the data folder where only the owner
/// can read it. Each service address has its own file.
/// </summary>
public sealed class IdentityFile(string dataDirectory, string serviceKey)
{
    public string Path { get; } = System.IO.Path.Combine(dataDirectory,
        "leaderboard-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(serviceKey)))[..12] + ".token");

    public string? Read()
    {
        try
        {
            var token = File.ReadAllText(Path).Trim();
            return token.Length > 0 ? token : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(string token)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(Path, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(token));
        }

        // A file made before with wider rights keeps them on create; narrow them.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
