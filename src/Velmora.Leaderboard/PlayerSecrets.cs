using System.Buffers.Text;
using System.Security.Cryptography;

namespace Velmora.Leaderboard;

/// <summary>
/// Player ids and sign-in tokens. A token is the player id and a 256-bit random secret; the store
/// keeps only a salted hash of the secret. The secret is random and long, so a keyed hash is as
/// strong as a slow password hash here and keeps sign-ins and reports cheap.
/// </summary>
public static class PlayerSecrets
{
    private const int SecretBytes = 32;
    private const int SaltBytes = 16;
    private const char Separator = '.';

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A fresh token for <paramref name="playerId"/> and the salt and hash to store for it.</summary>
    public static (string Token, byte[] Salt, byte[] Hash) Issue(string playerId)
    {
        var secret = RandomNumberGenerator.GetBytes(SecretBytes);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (playerId + Separator + Base64Url.EncodeToString(secret), salt, HMACSHA256.HashData(salt, secret));
    }

    /// <summary>Splits a token into its player id and secret; false when it has not the token's form.</summary>
    public static bool TryParse(string? token, out string playerId, out byte[] secret)
    {
        playerId = "";
        secret = [];
        var dot = token?.IndexOf(Separator) ?? -1;
        if (token is null || dot <= 0 || token.Length > 128)
        {
            return false;
        }

        var text = token.AsSpan(dot + 1);
        if (!Base64Url.IsValid(text, out var length) || length != SecretBytes)
        {
            return false;
        }

        playerId = token[..dot];
        secret = Base64Url.DecodeFromChars(text);
        return true;
    }

    public static bool Matches(byte[] secret, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(salt, secret), hash);
}
