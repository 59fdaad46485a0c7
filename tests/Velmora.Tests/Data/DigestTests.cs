/*
 * Checks the game's own MD5 and SHA-256 code against published digests and against the platform's
 * implementations. The MD5 tests also cover input given in parts, reuse of one digest object after
 * a reset, and the hash stored beside a save. Lengths supplies sizes around block boundaries to
 * both algorithms, and Bytes builds repeatable input for the MD5 one.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Data;
using Velmora.Engine.Storage;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Data;

#pragma warning disable CA5351 // The platform's MD5 is the reference the save's checksum must match.
public sealed class DigestTests
{
    // Lengths about the 64-byte block and the 56 bytes where the length no longer fits beside the data.
    public static TheoryData<int> Lengths => [0, 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 1000];

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5GivesTheReferenceDigests(string text, string digest) =>
        Assert.Equal(digest, GameManager.Md5Sum(text));

    // The save appends its text and then the best score, and the same digest serves save after save.
    [Theory]
    [MemberData(nameof(Lengths))]
    public void Md5InPartsAndAfterAResetMatchesThePlatformsWhole(int length)
    {
        var data = Bytes(length);
        var expected = MD5.HashData(data);
        var md5 = new Md5Digest();
        var digest = new byte[Md5Digest.DigestBytes];
        // Hashing 100 other bytes first leaves a used state behind, so a reset that kept any of it
        // would spoil the comparisons below. This first digest is overwritten without being
        // checked.
        md5.AppendData(Bytes(100));
        md5.GetHashAndReset(digest);

        // The cuts cover an empty first part, an uneven split, a last part of one byte and an
        // empty last part. Length 0 would give a cut at -1, which the filter drops, and Distinct
        // leaves a single cut at 0.
        foreach (var cut in new[] { 0, length / 3, length - 1, length }.Where(cut => cut >= 0).Distinct())
        {
            md5.AppendData(data.AsSpan(0, cut));
            md5.AppendData(data.AsSpan(cut));
            md5.GetHashAndReset(digest);
            Assert.True(expected.SequenceEqual(digest), $"{length} bytes cut at {cut}");
        }
    }

    [Fact]
    public void SavedRecordsDigestMatchesThePlatformsMd5()
    {
        var fixture = new SaveFixture();
        fixture.StorePlain(SaveFixture.GameJson());
        fixture.Load();
        // One manager saves three times, so each stored hash also depends on the digest having
        // been reset after the save before.
        foreach (var best in new[] { 0, 250, 123456789 })
        {
            fixture.Manager.dataSave.bestScore = best;
            fixture.Manager.Save();

            var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(fixture.StoredJson + best)));
            Assert.Equal(expected, fixture.Preferences.GetString(GameManager.DataHashKey));
        }
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Sha256GivesTheReferenceDigests(string text, string digest) =>
        Assert.Equal(digest, Sha256Text.HexOf(text));

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Sha256MatchesThePlatforms(int length)
    {
        // Each 'é' takes two bytes in UTF-8, so the hashed size differs from the text length: 55
        // characters are 27 of 'é' and 28 of 'x', which make 82 bytes. Code that counted
        // characters as bytes would fail here.
        var text = new string('é', length / 2) + new string('x', length - (length / 2));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))), Sha256Text.HexOf(text));
    }

    // A token stored by an earlier build is found under the same name.
    [Fact]
    public void TokenFileKeepsItsName() =>
        Assert.Equal(Path.Combine("data", "leaderboard-727681c30b2c.token"), new IdentityFile("data", "https://scores.example:8443/").Path);

    /// <summary>
    /// The step of 31 is odd, so the values repeat after 256 bytes and not sooner. Neighbouring
    /// 64-byte blocks therefore differ, and mixing them up would change the digest.
    /// </summary>
    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)((i * 31) + 7))];
}
