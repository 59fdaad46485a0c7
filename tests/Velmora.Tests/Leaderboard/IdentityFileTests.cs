using Velmora.Engine.Storage;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Leaderboard;

public sealed class IdentityFileTests : IDisposable
{
    private const string OldToken = "p1.old-token-that-names-the-account";
    private const string NewToken = "p1.new-token-from-the-next-sign-in";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-identity-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // What a kill leaves at each step of a write: the new token in a file of its own beside the
    // old one, as much of it as was written; then that file renamed over the old one.
    [Theory]
    [InlineData("created", 0, false)]
    [InlineData("half written", 12, false)]
    [InlineData("written and forced to the disk", 34, false)]
    [InlineData("renamed over the old one", 34, true)]
    public void A_kill_at_any_step_of_a_write_leaves_the_old_token_or_the_new_one_whole(string step, int written, bool renamed)
    {
        var identity = new IdentityFile(folder, "service");
        identity.Write(OldToken);
        var temporary = AtomicFile.NewTemporaryPath(identity.Path);
        File.WriteAllText(temporary, NewToken[..written]);
        if (renamed)
        {
            File.Move(temporary, identity.Path, overwrite: true);
        }

        Assert.True((renamed ? NewToken : OldToken) == identity.Read(), step);

        // The next start deletes what the cut write left, a copy of a token.
        identity.CheckReadable();
        Assert.Equal([identity.Path], Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n")]
    [InlineData("long")]
    public void A_token_that_could_not_sign_in_again_is_refused_and_the_stored_one_kept(string token)
    {
        var identity = new IdentityFile(folder, "service");
        identity.Write(OldToken);

        Assert.Throws<IOException>(() => identity.Write(token == "long" ? new string('t', (int)IdentityFile.MaxFileBytes + 1) : token));

        Assert.Equal(OldToken, identity.Read());
    }

    [Fact]
    public void A_write_never_touches_the_old_file_in_place_and_leaves_only_the_owner_able_to_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var identity = new IdentityFile(folder, "service");
        identity.Write(OldToken);
        File.SetUnixFileMode(identity.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        using var old = new FileStream(identity.Path, FileMode.Open, FileAccess.Read);

        identity.Write(NewToken);

        // A write in place (truncated, then written) would show through the handle still open on the old file.
        Assert.Equal(OldToken, new StreamReader(old).ReadToEnd());
        Assert.Equal(NewToken, identity.Read());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(identity.Path));
        Assert.Equal([identity.Path], Directory.GetFiles(folder));
    }
}
