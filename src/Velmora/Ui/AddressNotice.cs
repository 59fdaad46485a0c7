using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;

namespace Velmora.Ui;

/// <summary>
/// Tells the player, for a few seconds, that an address (the store page, the privacy policy, an
/// advert's page, the captures' folder) could not be opened and is on the clipboard instead.
/// </summary>
public sealed class AddressNotice : Component
{
    public const string BrowserLine = "notice.browser";
    public const string FolderLine = "notice.folder";
    public const string CopiedLine = "notice.copied";
    public const string ShowState = "AddressNotice";

    public GameObject toast = null!;
    public Text tReason = null!;
    public GameText texts = null!;

    public void Show(string address)
    {
        tReason.Value = texts[IsWebAddress(address) ? BrowserLine : FolderLine];
        toast.Show();
        toast.GetComponent<Animator>()!.Play(ShowState, -1, 0);
    }

    protected override void OnCreated() => Engine.Application.AddressNotOpened += Show;

    protected override void OnDestroyed() => Engine.Application.AddressNotOpened -= Show;

    private static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
