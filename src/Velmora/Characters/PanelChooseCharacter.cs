using System.Globalization;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Ui;

namespace Velmora.Characters;

/// <summary>
/// The character panel: the six cats, the one in use marked and running, the locked ones with
/// their star price, the buy confirmation and the not-enough-stars notice. It also loads the cat
/// in use into the view beside the board. Each character button keeps its parts at fixed child
/// indices: the selection mark, the preview, the "Use" label, the name and the buy button (whose
/// child 0 is the price text).
/// </summary>
public sealed class PanelChooseCharacter : Component
{
    public const int SelectionMarkChild = 0;
    public const int PreviewChild = 1;
    public const int LabelChild = 2;
    public const int NameChild = 3;
    public const int BuyButtonChild = 4;
    public const int PriceTextChild = 0;

    public const string UseLabel = "cats.use";
    public const string UsingLabel = "cats.using";

    /// <summary>Set to 1 the first time the panel opens; while 0 the play screen shows its badge.</summary>
    public const string NotificationCharacterKey = "notificationCharacter";

    public const string NotEnoughStarState = "CharacterNotActive";

    /// <summary>The star counter's layer while the panel is open: above the panel, so the count stays in sight.</summary>
    public const int StarLayerRaisedOrder = 114;

    public GameManager game = null!;
    public AudioManager audio = null!;
    public UITopControl topBar = null!;
    public List<SkeletonData?> ListCharacter = [];
    public SkeletonView CharacterGamePlay = null!;
    public List<Transform> ListButtonCharacter = [];
    public Sprite SpriteSelect = null!;
    public Sprite SpriteNonSelect = null!;
    public Text TxtUnlocked = null!;
    public Text TextCharName = null!;
    public Color ColorGray;
    public GameObject PopupYesNo = null!;
    public Sprite BuyButtonOn = null!;
    public Sprite BuyButtonOff = null!;
    public Canvas BgStar = null!;
    public GameObject PopupNotEnoughStar = null!;
    public int IdCharacterSelect;

    /// <summary>The top bar's notice of the character button, hidden once a character has been bought.</summary>
    public GameObject NotificationCharacter = null!;

    /// <summary>Receives every event of the chosen character's animations (their sounds).</summary>
    public Action<TrackEntry, SkeletonEvent>? CharacterEventReceiver;

    /// <summary>The question of the buy confirmation, naming the cat and its price.</summary>
    public Text TxtConfirm = null!;

    public GameText texts = null!;

    /// <summary>Whether character <paramref name="idCharacter"/> may be put in use; character 0 always may.</summary>
    public static bool IsUnlocked(DataSaveModule record, int idCharacter) =>
        idCharacter == 0 || (idCharacter > 0 && idCharacter < record.LstCharacterActive.Count && record.LstCharacterActive[idCharacter]);

    /// <summary>
    /// Marks the button of the character in use: its own background, its preview running, the
    /// check and "Using"; every other button gets the plain background, a frozen preview and "Use".
    /// </summary>
    public void SelectCharacter()
    {
        for (var id = 0; id < ListButtonCharacter.Count; id++)
        {
            MarkButton(ListButtonCharacter[id], selected: false);
        }

        var inUse = game.dataSave.IdCharacter;
        var button = ListButtonCharacter[inUse];
        MarkButton(button, selected: true);
        if (inUse != 0)
        {
            button.GetChild(BuyButtonChild).GameObject.Hide();
        }
    }

    /// <summary>
    /// Loads character <paramref name="idCharacter"/> into the view beside the board with a fresh
    /// animation state, its name under it, its events sounding, and the main idle playing. An id
    /// outside 0 to 5, a locked character or one whose file could not be read shows cat 0 instead,
    /// with one log line; a saved id that cannot be used is put back to 0 as well.
    /// </summary>
    public void SetCharacterHandle(int idCharacter)
    {
        var id = ShowableCharacter(idCharacter);
        CharacterGamePlay.Data = ListCharacter[id];
        TextCharName.Value = NameText(id).Value;
        CharacterGamePlay.EventReceiver = CharacterEventReceiver;
        CharacterTrack.Set(CharacterGamePlay, topBar.Idle, loop: true);
    }

    /// <summary>Asks whether to buy character <paramref name="idCharacter"/> for <paramref name="price"/> stars.</summary>
    public void AskToBuy(int idCharacter, int price)
    {
        IdCharacterSelect = idCharacter;
        TxtConfirm.Value = texts.Format("cats.unlock", NameText(idCharacter).Value, Decimal(price));
        PopupYesNo.Show();
    }

    /// <summary>Plays the not-enough-stars notice from its start, also when it is still on show.</summary>
    public void ShowNotEnoughStars()
    {
        PopupNotEnoughStar.Show();
        PopupNotEnoughStar.GetComponent<Animator>()?.Play(NotEnoughStarState, -1, 0);
    }

    /// <summary>Buys the character waiting for the confirmation and puts it in use.</summary>
    public void ButtonYes()
    {
        var record = game.dataSave;
        record.Star -= ButtonOf(IdCharacterSelect).StarActive;

        topBar.TextStar.Value = Decimal(record.Star);
        topBar.BgStar.GetComponent<Animator>()?.Play(UiBuilder.StarCollectedState);

        record.LstCharacterActive[IdCharacterSelect] = true;
        record.IdCharacter = IdCharacterSelect;
        game.Save();
        SetCharacterHandle(IdCharacterSelect);
        SelectCharacter();
        audio.PlaySound(AudioClipType.AC_BUTTON);
        PopupYesNo.Hide();
    }

    public void ButtonNo()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        PopupYesNo.Hide();
    }

    public void ButtonClose()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        GameObject.Hide();
        BgStar.SortingOrder = UiBuilder.StarCounterSortingOrder;
    }

    protected override void OnCreated()
    {
        // The previews keep their idle for good; the panel only freezes and thaws them.
        var idle = topBar.Idle;
        foreach (var button in ListButtonCharacter)
        {
            CharacterTrack.Set(PreviewOf(button), idle, loop: true);
        }
    }

    protected override void OnShown()
    {
        var record = game.dataSave;

        // A record that was never loaded has no character list.
        if (record.LstCharacterActive.Count != DataSaveModule.CharacterCount)
        {
            GameObject.Hide();
            return;
        }

        BgStar.SortingOrder = StarLayerRaisedOrder;
        SelectCharacter();
        PopupNotEnoughStar.Hide();

        var unlocked = 1;
        for (var id = 1; id < ListButtonCharacter.Count; id++)
        {
            var buyButton = ListButtonCharacter[id].GetChild(BuyButtonChild);
            if (IsUnlocked(record, id))
            {
                buyButton.GameObject.Hide();
                unlocked++;
                continue;
            }

            var price = ButtonOf(id).StarActive;
            buyButton.GetChild(PriceTextChild).GameObject.GetComponent<Text>()!.Value = Decimal(price);
            buyButton.GameObject.Show();
            buyButton.GameObject.GetComponent<Image>()!.Sprite = record.Star < price ? BuyButtonOff : BuyButtonOn;
        }

        TxtUnlocked.Value = Decimal(unlocked) + "/6";

        var preferences = Engine.Preferences;
        if (preferences.GetInt(NotificationCharacterKey, 0) == 0)
        {
            preferences.SetInt(NotificationCharacterKey, 1);
        }

        NotificationCharacter.Hide();
        PopupYesNo.Hide();
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static SkeletonView PreviewOf(Transform button) => button.GetChild(PreviewChild).GameObject.GetComponent<SkeletonView>()!;

    private void MarkButton(Transform button, bool selected)
    {
        button.GameObject.GetComponent<Image>()!.Sprite = selected ? SpriteSelect : SpriteNonSelect;
        button.GetChild(SelectionMarkChild).GameObject.SetActive(selected);
        PreviewOf(button).TimeScale = selected ? 1 : 0;
        button.GetChild(LabelChild).GameObject.GetComponent<Text>()!.Value = texts[selected ? UsingLabel : UseLabel];
    }

    private ButtonCharacter ButtonOf(int idCharacter) => ListButtonCharacter[idCharacter].GameObject.GetComponent<ButtonCharacter>()!;

    private Text NameText(int idCharacter) => ListButtonCharacter[idCharacter].GetChild(NameChild).GameObject.GetComponent<Text>()!;

    private int ShowableCharacter(int idCharacter)
    {
        var record = game.dataSave;
        if (idCharacter < 0 || idCharacter >= ListCharacter.Count || !IsUnlocked(record, idCharacter))
        {
            Engine.Log.Info($"character {idCharacter} is not an unlocked cat; cat 0 stands in");
            if (record.IdCharacter == idCharacter)
            {
                record.IdCharacter = 0;
            }

            return 0;
        }

        // A file that could not be read was logged when the cats were loaded.
        return ListCharacter[idCharacter] is null ? 0 : idCharacter;
    }
}
