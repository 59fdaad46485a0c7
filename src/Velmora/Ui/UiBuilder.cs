using System.Numerics;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Services;
using Velmora.Services.Analytics;

namespace Velmora.Ui;

/// <summary>What the top bar builder makes: the controller, the notice badge on the character button and the star counter's layer.</summary>
public sealed record TopBar(UITopControl Control, GameObject NotificationCharacter, Canvas StarLayer);

/// <summary>
/// The authored widget trees of the play screen's top bar and panels, in canvas units of the
/// 1080 x 1920 reference (y up). Each tree is built detached and attached at the end, so its
/// components are created with their references in place; panels are attached hidden. Every
/// panel is its own layer: a dim veil that takes the pointer off the board, a card, and big
/// rounded buttons whose icons let the pointer through to the button.
/// </summary>
public static partial class UiBuilder
{
    public const int StarCounterSortingOrder = 1;
    public const int CatsButtonSortingOrder = 1;
    public const int TutorialSortingOrder = 30;
    public const int PanelSortingOrder = 50;
    public const int QuestionSortingOrder = 58;
    public const int QuitSortingOrder = 60;
    public const int ShareSheetSortingOrder = 70;
    public const int NoticeSortingOrder = 90;

    /// <summary>Reference pixels between the window's top edge and the top bar's card.</summary>
    public const float TopBarMargin = 16;

    public const string PopInState = "Show";
    public const string TopBarState = "TopBarIn";
    public const string StarCollectedState = "DogCollectedAnimation";
    public const string NewBestState = "NewBest";
    public const string NewBestText = "over.newBest";

    private const float VeilAlpha = 0.6f;

    // Where every question has its answers, from the card's centre.
    internal static readonly Vector2 QuestionNo = new(-185, -120);
    internal static readonly Vector2 QuestionYes = new(185, -120);
    internal static readonly Vector2 QuestionButtonSize = new(320, 140);

    internal static readonly Color Ink = Color.FromRgb(0x3A2D5C);
    internal static readonly Color SoftInk = Color.FromRgb(0x6B5F8A);
    private static readonly Color Gold = Color.FromRgb(0xFFCB47);
    private static readonly Color RoundBlue = Color.FromRgb(0x4D6BFF);
    private static readonly Color RoundOrange = Color.FromRgb(0xFF9F2E);
    private static readonly Color RoundPink = Color.FromRgb(0xF06BA8);
    private static readonly Color RoundPurple = Color.FromRgb(0xB463F2);
    internal static readonly Color RoundGrey = Color.FromRgb(0x8A90A6);

    /// <summary>The root widget layer with the screen fit on it and the screen view that the banner pushes up.</summary>
    public static UiManager BuildScreen(Scene scene, GameObject? parent, API api)
    {
        var root = scene.CreateDetached("Canvas");
        root.AddComponent<Canvas>();
        var view = Node(root, "ScreenView");
        var screenView = view.GetComponent<Widget>()!;
        screenView.Stretch();
        var manager = root.AddComponent(new UiManager { screenView = screenView, api = api });
        root.SetParent(parent);
        return manager;
    }

    /// <summary>A layer over the whole screen view, last among its children, that does not rise with the view when a banner shows.</summary>
    public static GameObject UnraisedLayer(UiManager screen, string name)
    {
        var layer = Node(screen.screenView.GameObject, name);
        var widget = layer.GetComponent<Widget>()!;
        widget.Stretch();
        screen.unraisedLayers.Add(widget);
        return layer;
    }

    /// <summary>The sound player with the authored clip list.</summary>
    public static AudioManager BuildAudio(EngineContext engine, GameObject? parent, GameManager game)
    {
        var holder = engine.Scene.CreateDetached("AudioManager");
        var audio = holder.AddComponent(new AudioManager { game = game, listAudioStruct = AudioManager.ReadAuthoredList(engine) });
        holder.SetParent(parent);
        return audio;
    }

    /// <summary>
    /// The top bar along the top edge: pause on the left, the best score with a crown and the star
    /// counter in chips, the score large in the middle, the character button with its notice badge
    /// on the right. Its state animation drops the bar in at every game start and then freezes.
    /// </summary>
    public static TopBar BuildTopBar(GameAssets assets, PlayContext context, GameObject parent)
    {
        var root = parent.Scene.CreateDetached("TopBar");
        var rootWidget = root.AddComponent<Widget>();
        rootWidget.AnchorMin = new Vector2(0, 1);
        rootWidget.AnchorMax = Vector2.One;
        rootWidget.OffsetMin = new Vector2(0, -330);
        rootWidget.OffsetMax = Vector2.Zero;
        root.AddComponent<Animator>().AddState(
            new AnimationClip(TopBarState, 0.5f)
                .Key("Bar", AnimatedProperty.PositionY, KeyBlend.Smooth, (0, 300), (0.38f, -14), (0.5f, 0))
                .Event(0.5f, nameof(UITopControl.StopAni)));
        var top = root.AddComponent(new UITopControl { audio = context.Audio, leaderboard = context.Leaderboard });

        var bar = Node(root, "Bar");
        bar.GetComponent<Widget>()!.Stretch();
        // The card keeps a margin under the window's top edge, so all its rounded corners show.
        Picture(bar, "Background", assets["topbar"]).GameObject.GetComponent<Widget>()!.Stretch(12, 0, 12, TopBarMargin);

        var pause = RoundButton(bar, "Pause", assets, "icon_pause", RoundBlue, new Vector2(0, 1), new Vector2(105, -124), 150);
        pause.Clicked += top.ShowPauseMenu;

        var character = RoundButton(bar, "Character", assets, "icon_cat", RoundPurple, Vector2.One, new Vector2(-105, -124), 150);
        character.Clicked += top.ChooseCharacter;

        // The cat stands in front of the bar with its ears over this button: the button is drawn,
        // and so takes the pointer, over the cat.
        character.GameObject.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = CatsButtonSortingOrder });
        var notice = Picture(character.GameObject, "Notice", assets["notice_dot"]).GameObject;
        Place(notice, new Vector2(0.5f, 0.5f), new Vector2(52, 56), new Vector2(52, 52));

        // The best score opens the leaderboard it stands on.
        var (bestChip, bestValue) = Chip(bar, "Best", assets, "icon_crown", new Vector2(0, 1), new Vector2(330, -124));
        top.tBest = bestValue;
        top.tBest.Color = Gold;
        bestChip.GetComponent<Image>()!.RaycastTarget = true;
        bestChip.AddComponent<Button>().Clicked += top.ShowLeaderboard;

        (top.BgStar, top.TextStar) = Chip(bar, "BgStar", assets, "icon_star", Vector2.One, new Vector2(-330, -124));
        var starLayer = top.BgStar.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = StarCounterSortingOrder });
        var starBounce = top.BgStar.AddComponent<Animator>();
        starBounce.AddState(
            new AnimationClip(StarCollectedState, 0.35f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 1), (0.12f, 1.22f), (0.35f, 1)));

        // The counter rests until a star lands; showing it must not bounce it.
        starBounce.DefaultState = null;

        top.tScore = Label(bar, "Score", "0", 130, 1, Color.White, shadow: true, new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(760, 160));

        root.SetParent(parent);
        return new TopBar(top, notice, starLayer);
    }

    /// <summary>The pause panel: continue, restart, statistics, the sound switch (states "SoundOn" and "SoundOff"), the privacy link, the version, the settings in the bottom-left corner and the leaderboard in the bottom-right one.</summary>
    public static PanelPauseControl BuildPausePanel(GameAssets assets, PlayContext context, GameObject parent, UiSettings settings, IPlayFlow flow, DailyChallenge? daily = null)
    {
        var root = PanelRoot(parent, assets, "PausePopup", PanelSortingOrder);
        var pause = root.AddComponent(new PanelPauseControl { game = context.Game, audio = context.Audio, settings = settings, flow = flow, api = context.Api, leaderboard = context.Leaderboard, daily = daily, texts = assets.Texts });
        var card = Card(root, assets, assets.Texts["pause.title"], new Vector2(820, 1320));

        // Set a little low, so that its header stays clear of the top bar's score.
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(820, 1320));
        BackOf(TextButton(card, "Continue", assets, "button_green", assets.Texts["pause.continue"], new Vector2(0, 390), new Vector2(600, 140))).Clicked += pause.ButtonContinue;
        pause.bRestart = TextButton(card, "Restart", assets, "button_blue", assets.Texts["pause.restart"], new Vector2(0, 235), new Vector2(600, 140));
        pause.bRestart.Clicked += pause.ButtonRestart;
        TextButton(card, "Statistics", assets, "button_orange", assets.Texts["pause.statistics"], new Vector2(0, 80), new Vector2(600, 140)).Clicked += pause.ButtonStatistics;
        (pause.bDaily, pause.tDaily, pause.tDailyNote) = DailyButton(card, assets, -75, 600);
        pause.bDaily.Clicked += pause.ButtonDaily;

        var sound = Node(card, "Sound");
        Place(sound, new Vector2(0.5f, 0.5f), new Vector2(0, -285), new Vector2(600, 140));
        var soundButton = sound.AddComponent<Button>();
        soundButton.Clicked += pause.ButtonSound;
        Icon(sound, "IconOn", assets["icon_sound_on"], new Vector2(0, 0.5f), new Vector2(50, 0), 84, Ink);
        Icon(sound, "IconOff", assets["icon_sound_off"], new Vector2(0, 0.5f), new Vector2(50, 0), 84, Ink);
        Label(sound, "Label", assets.Texts["common.sound"], 60, 1, Ink, shadow: false, new Vector2(0, 0.5f), new Vector2(225, 0), new Vector2(220, 90));
        SwitchPictures(sound, assets);
        var switchAnimator = sound.AddComponent<Animator>();
        switchAnimator.AddState(SwitchClip(PanelPauseControl.SoundOnState, shownOn: 1));
        switchAnimator.AddState(SwitchClip(PanelPauseControl.SoundOffState, shownOn: 0));

        // The panel puts the switch at the end of a state each time it shows; a default state would undo that.
        switchAnimator.DefaultState = null;
        pause.AnimatorSound = switchAnimator;

        var privacy = Node(card, "Privacy");
        Place(privacy, new Vector2(0.5f, 0.5f), new Vector2(0, -425), new Vector2(480, 100));
        privacy.AddComponent<Button>().Clicked += pause.BPolicy;
        Icon(privacy, "Icon", assets["icon_privacy"], new Vector2(0, 0.5f), new Vector2(50, 0), 64, SoftInk);
        Label(privacy, "Label", assets.Texts["pause.privacy"], 46, 0, SoftInk, shadow: false, new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(380, 80));
        Label(card, "Version", assets.Texts.Format("pause.version", GameVersion.Text), 32, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, -580), new Vector2(400, 50));
        RoundButton(card, "Settings", assets, "icon_settings", RoundPurple, Vector2.Zero, new Vector2(140, 120), 120).Clicked += pause.ButtonSettings;
        RoundButton(card, "Leaderboard", assets, "icon_trophy", RoundBlue, new Vector2(1, 0), new Vector2(-140, 120), 120).Clicked += pause.ButtonLeaderboard;

        Attach(root, parent);
        return pause;
    }

    // The daily challenge's button with the line under it that says why a press would not start a counted game.
    private static (Button Button, Text Caption, Text Note) DailyButton(GameObject card, GameAssets assets, float y, float width)
    {
        var button = TextButton(card, "Daily", assets, "button_pink", assets.Texts["daily.title"], new Vector2(0, y), new Vector2(width, 130));
        var caption = button.GameObject.Find("Caption")!.GetComponent<Text>()!;
        var note = Label(card, "DailyNote", "", 34, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, y - 90), new Vector2(width + 100, 46));
        return (button, caption, note);
    }

    /// <summary>
    /// The quit panel ("Quit the game?" with No and Yes) and, beside it on an object that is
    /// always shown, the back control, which opens it from the bare board and otherwise steps back.
    /// </summary>
    public static PanelQuitGame BuildQuitPanel(GameAssets assets, PlayContext context, GameObject parent, IPlayFlow? flow = null)
    {
        var root = PanelRoot(parent, assets, "QuitGamePopup", QuitSortingOrder);
        var quit = root.AddComponent(new PanelQuitGame { audio = context.Audio });
        var (yes, no) = Question(root, assets, assets.Texts["quit.title"], assets.Texts["quit.body"], "button_orange");
        yes.Clicked += quit.BYes;
        no.Clicked += quit.BNo;
        Attach(root, parent);

        var back = parent.Scene.CreateDetached("BackControl");
        back.AddComponent(new BackControl { quitPanel = root, flow = flow });
        back.SetParent(parent);
        return quit;
    }

    /// <summary>The question over the pause panel before its restart throws the game away.</summary>
    public static PanelConfirm BuildRestartQuestion(GameAssets assets, PlayContext context, GameObject parent, Action restart)
    {
        var root = PanelRoot(parent, assets, "RestartPopup", QuestionSortingOrder);
        var question = root.AddComponent(new PanelConfirm { audio = context.Audio, yes = restart });
        var (yes, no) = Question(root, assets, assets.Texts["restart.title"], assets.Texts["restart.body"], "button_orange");
        yes.Clicked += question.BYes;
        no.Clicked += question.BNo;
        Attach(root, parent);
        return question;
    }

    /// <summary>
    /// A question's card: the title, a line under it, and No on the left and Yes on the right,
    /// as every question of the game has them; the back control presses No.
    /// </summary>
    internal static (Button Yes, Button No) Question(GameObject root, GameAssets assets, string title, string body, string yesSprite)
    {
        var card = Card(root, assets, title, new Vector2(820, 620));
        Label(card, "Body", body, 48, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(700, 80));
        var no = BackOf(TextButton(card, "No", assets, "button_grey", assets.Texts["common.no"], QuestionNo, QuestionButtonSize));
        var yes = TextButton(card, "Yes", assets, yesSprite, assets.Texts["common.yes"], QuestionYes, QuestionButtonSize);
        return (yes, no);
    }

    /// <summary>The rate panel ("Enjoying Velmora?" with Rate and Later); its state "RatePopup" pops it in.</summary>
    public static RateControl BuildRatePanel(GameAssets assets, PlayContext context, GameObject parent, UiSettings settings, IPlayFlow flow)
    {
        var root = PanelRoot(parent, assets, "RatePopup", PanelSortingOrder, RateControl.PopupState);
        var rate = root.AddComponent(new RateControl { game = context.Game, audio = context.Audio, settings = settings, flow = flow, api = context.Api });
        var card = Card(root, assets, assets.Texts["rate.title"], new Vector2(860, 760));
        for (var i = 0; i < 5; i++)
        {
            var star = Picture(card, "Star" + i, assets["star"]);
            star.RaycastTarget = false;
            Place(star.GameObject, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 125, 150), new Vector2(112, 112));
        }

        Label(card, "Body", assets.Texts["rate.body"], 48, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 80));
        // The answers stand where every question has them: the one that declines on the left.
        BackOf(TextButton(card, "Later", assets, "button_grey", assets.Texts["rate.later"], new Vector2(QuestionNo.X, -190), new Vector2(330, 150))).Clicked += rate.Later;
        TextButton(card, "Rate", assets, "button_green", assets.Texts["rate.rate"], new Vector2(QuestionYes.X, -190), new Vector2(330, 150)).Clicked += rate.Rate;
        Attach(root, parent);
        return rate;
    }

    /// <summary>
    /// The game-over panel: title, the counting score large, the best with a crown, the new-best
    /// badge, replay, and round leaderboard, rate and share buttons. Its state animation has the
    /// "Speed" parameter the panel sets.
    /// </summary>
    public static LosePopupControl BuildLosePanel(GameAssets assets, PlayContext context, GameObject parent, UiSettings settings, IShareSheet shareSheet, IAnalytics analytics, IPlayFlow flow, DailyChallenge? daily = null)
    {
        var root = PanelRoot(parent, assets, "LosePopup", PanelSortingOrder, endEvent: nameof(LosePopupControl.StopAni));
        var lose = root.AddComponent(new LosePopupControl { game = context.Game, audio = context.Audio, settings = settings, shareSheet = shareSheet, analytics = analytics, flow = flow, api = context.Api, leaderboard = context.Leaderboard, daily = daily, texts = assets.Texts });
        // Tall enough that the daily button's line under it keeps clear of the round buttons; it
        // grows downwards only, so that its header stays clear of the top bar's score.
        var card = Card(root, assets, assets.Texts["over.title"], new Vector2(880, 1340));
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(880, 1340));
        lose.tTitle = card.Find("Header")!.Find("Title")!.GetComponent<Text>()!;

        Label(card, "ScoreLabel", assets.Texts["over.score"], 56, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 440), new Vector2(600, 80));

        // Both marks of a new best sit between the score and the best, under the score's digits.
        lose.ImgNewScore = Picture(card, "NewBest", assets["badge_new_best"]).GameObject;
        lose.ImgNewScore.GetComponent<Image>()!.RaycastTarget = false;
        Place(lose.ImgNewScore, new Vector2(0.5f, 0.5f), new Vector2(0, 155), new Vector2(400, 132));
        lose.NewBestRibbon = BuildNewBestRibbon(card, assets);

        lose.tScore = Label(card, "Score", "0", 200, 1, Ink, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(800, 220));

        var best = Node(card, "Best");
        Place(best, new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(520, 90));
        Icon(best, "Crown", assets["icon_crown"], new Vector2(0, 0.5f), new Vector2(110, 0), 80, Color.White);
        lose.tBest = Label(best, "Value", "0", 64, 1, Ink, shadow: false, new Vector2(0, 0.5f), new Vector2(320, 0), new Vector2(300, 90));
        lose.tBest.Align = TextAlign.Left;
        lose.BestRow = best;

        // A daily challenge's end shows its rank on the day's board where the best stands, and under it whether it counted.
        lose.tDailyRank = Label(card, "DailyRank", "", 56, 1, Ink, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(760, 90));
        lose.tDailyCount = Label(card, "DailyCount", "", 36, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(760, 50));

        lose.bPlay = TextButton(card, "Replay", assets, "button_green", assets.Texts["over.replay"], new Vector2(0, -135), new Vector2(500, 140));
        lose.ReplayBesideWatchX = -105;
        (lose.ReplayY, lose.ReplayDailyEndY) = (-135, -230);
        Icon(lose.bPlay.GameObject, "Icon", assets["icon_replay"], new Vector2(0, 0.5f), new Vector2(85, 6), 78, Color.White);
        lose.ReplayIcon = lose.bPlay.GameObject.Find("Icon")!;
        lose.tReplay = lose.bPlay.GameObject.Find("Caption")!.GetComponent<Text>()!;
        lose.bPlay.Clicked += lose.BPlayClick;
        lose.bWatch = TextButton(card, "Watch", assets, "button_blue", assets.Texts["over.watch"], new Vector2(265, -135), new Vector2(230, 120));
        lose.bWatch.Clicked += lose.BWatchClick;
        lose.bWatch.GameObject.Hide();
        (lose.bDaily, _, lose.tDailyNote) = DailyButton(card, assets, -305, 500);
        lose.bDaily.Clicked += lose.BDailyClick;

        lose.bRank = RoundButton(card, "Leaderboard", assets, "icon_trophy", RoundBlue, new Vector2(0.5f, 0.5f), new Vector2(-230, -540), 140);
        lose.bRank.Clicked += lose.BLeaderboardClick;
        RoundButton(card, "Rate", assets, "icon_rate", RoundOrange, new Vector2(0.5f, 0.5f), new Vector2(0, -540), 140).Clicked += lose.BRateClick;
        lose.bShare = RoundButton(card, "Share", assets, "icon_share", RoundPink, new Vector2(0.5f, 0.5f), new Vector2(230, -540), 140);
        lose.bShare.Clicked += lose.BShareClick;

        Attach(root, parent);
        return lose;
    }

    // A gold ribbon under the score, with a star at each end on a burst of light; it pops in
    // at the end of the count-up when the game beat the best from before it.
    private static GameObject BuildNewBestRibbon(GameObject card, GameAssets assets)
    {
        var ribbon = Node(card, "NewBestRibbon");
        Place(ribbon, new Vector2(0.5f, 0.5f), new Vector2(0, 145), new Vector2(500, 128));
        ribbon.Transform.LocalRotation = -4;
        var glow = Picture(ribbon, "Glow", assets["star_burst"]);
        glow.RaycastTarget = false;
        glow.Color = Gold.WithAlpha(0.85f);
        Place(glow.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        var band = Picture(ribbon, "Band", assets["button_orange"]);
        band.RaycastTarget = false;
        band.GameObject.GetComponent<Widget>()!.Stretch();
        Label(ribbon, "Text", assets.Texts[NewBestText], 66, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(340, 100));
        Icon(ribbon, "StarLeft", assets["icon_star"], new Vector2(0, 0.5f), new Vector2(8, 10), 92, Color.White);
        Icon(ribbon, "StarRight", assets["icon_star"], new Vector2(1, 0.5f), new Vector2(-8, 10), 92, Color.White);
        ribbon.AddComponent<Animator>().AddState(
            new AnimationClip(NewBestState, 0.45f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.2f), (0.22f, 1.18f), (0.34f, 0.95f), (0.45f, 1))
                .Key("Glow", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 0), (0.3f, 0.85f)));
        ribbon.Hide();
        return ribbon;
    }

    /// <summary>The diameter of the watch strip's way out, in canvas units.</summary>
    public const float WatchBackDiameter = 120;

    /// <summary>The speed button's size on the watch strip, in canvas units.</summary>
    public static readonly Vector2 WatchSpeedSize = new(150, 100);

    /// <summary>
    /// The strip shown while a recorded game is watched, under the top bar: what is on the board,
    /// that Tab changes the speed and Esc leaves, the speed button and a round button that leaves
    /// too. Hidden until a watch begins.
    /// </summary>
    public static (GameObject Strip, Button Back, Button Speed, Text SpeedText) BuildWatchStrip(GameAssets assets, GameObject parent)
    {
        var strip = Picture(parent, "WatchStrip", assets["chip"]);
        strip.RaycastTarget = false;
        // Left of the cat, whose name tag hangs down to the strip's height.
        Place(strip.GameObject, new Vector2(0.5f, 1), new Vector2(-160, -395), new Vector2(700, 130));
        Label(strip.GameObject, "Text", assets.Texts["watch.strip"], 42, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(-120, 4), new Vector2(400, 90));
        var speed = TextButton(strip.GameObject, "Speed", assets, "button_blue", "1x", new Vector2(145, 0), WatchSpeedSize);
        var back = RoundButton(strip.GameObject, "Back", assets, "icon_close", RoundGrey, new Vector2(1, 0.5f), new Vector2(-80, 0), WatchBackDiameter);
        strip.GameObject.Hide();
        return (strip.GameObject, back, speed, speed.GameObject.Find("Caption")!.GetComponent<Text>()!);
    }

    /// <summary>The desktop stand-in for the system share sheet: it offers the screenshot's folder.</summary>
    public static DesktopShareSheet BuildShareSheet(GameAssets assets, PlayContext context, GameObject parent)
    {
        var root = PanelRoot(parent, assets, "ShareSheet", ShareSheetSortingOrder);
        var sheet = root.AddComponent(new DesktopShareSheet { audio = context.Audio });
        var card = Card(root, assets, assets.Texts[DesktopShareSheet.Title], new Vector2(860, 640));
        sheet.tFile = Label(card, "File", "", 44, 0, SoftInk, shadow: false, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(760, 70));
        TextButton(card, "OpenFolder", assets, "button_blue", assets.Texts["share.openFolder"], new Vector2(0, -90), new Vector2(560, 150)).Clicked += sheet.OpenFolder;
        BackOf(RoundButton(card, "Close", assets, "icon_close", RoundGrey, Vector2.One, new Vector2(-40, -40), 110)).Clicked += sheet.Close;
        Attach(root, parent);
        return sheet;
    }

    /// <summary>
    /// The notice that an address could not be opened: a dark strip near the top, over every
    /// panel, two lines of text; it takes no touches, pops in, stays three seconds and fades. Up
    /// there it covers the top bar, which a panel's veil holds anyway, and none of the panels'
    /// buttons, which sit lower.
    /// </summary>
    public static AddressNotice BuildAddressNotice(GameAssets assets, GameObject parent)
    {
        var root = parent.Scene.CreateDetached("AddressNotice");
        root.AddComponent<Widget>().Stretch();
        root.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = NoticeSortingOrder });
        var toast = Picture(root, "Toast", assets["panel"]);
        toast.Color = Ink;
        toast.RaycastTarget = false;
        Place(toast.GameObject, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(980, 200));
        var reason = Label(toast.GameObject, "Reason", assets.Texts[AddressNotice.BrowserLine], 50, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(900, 70));
        Label(toast.GameObject, "Copied", assets.Texts[AddressNotice.CopiedLine], 44, 0, Gold, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(900, 64));
        toast.GameObject.AddComponent<Animator>().AddState(
            new AnimationClip(AddressNotice.ShowState, 3.5f)
                .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 0.7f), (0.16f, 1.06f), (0.26f, 1))
                .Key("", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (3.1f, 1), (3.5f, 0))
                .Key("Reason", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (3.1f, 1), (3.5f, 0))
                .Key("Copied", AnimatedProperty.Alpha, KeyBlend.Linear, (0, 1), (3.1f, 1), (3.5f, 0))
                .Key("", AnimatedProperty.Active, KeyBlend.Linear, (0, 1), (3.45f, 1), (3.5f, 0)));
        toast.GameObject.Hide();
        var notice = root.AddComponent(new AddressNotice { toast = toast.GameObject, tReason = reason, texts = assets.Texts });
        root.SetParent(parent);
        return notice;
    }

    /// <summary>The tutorial's layer over the board, with the controller on it and the hand (hidden until a step shows it).</summary>
    /// <summary>
    /// A switch at the right end of <paramref name="row"/>: its on and off pictures, one over the
    /// other, each with its word from the tables in the free side of the track, for the switch's clips to fade.
    /// </summary>
    private static void SwitchPictures(GameObject row, GameAssets assets)
    {
        foreach (var (name, sprite, word, wordX) in new[] { ("On", "toggle_on", "common.on", -155f), ("Off", "toggle_off", "common.off", -77f) })
        {
            Place(Picture(row, name, assets[sprite]).GameObject, new Vector2(1, 0.5f), new Vector2(-115, 0), new Vector2(220, 123));
            Label(row, name + "Word", assets.Texts[word], 38, 1, Color.White, shadow: true, new Vector2(1, 0.5f), new Vector2(wordX, 2), new Vector2(96, 56));
        }
    }

    private static AnimationClip SwitchClip(string name, float shownOn) =>
        new AnimationClip(name, 0.15f)
            .Key("On", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, 1 - shownOn), (0.15f, shownOn))
            .Key("OnWord", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, 1 - shownOn), (0.15f, shownOn))
            .Key("Off", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, shownOn), (0.15f, 1 - shownOn))
            .Key("OffWord", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, shownOn), (0.15f, 1 - shownOn))
            .Key("IconOn", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, 1 - shownOn), (0.15f, shownOn))
            .Key("IconOff", AnimatedProperty.Alpha, KeyBlend.Smooth, (0, shownOn), (0.15f, 1 - shownOn))
            .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 1), (0.07f, 1.06f), (0.15f, 1));

    // A panel's root: its own layer over the screen, a veil and a pop-in state that plays when shown.
    internal static GameObject PanelRoot(GameObject parent, GameAssets assets, string name, int sortingOrder, string popInState = PopInState, string? endEvent = null)
    {
        var root = parent.Scene.CreateDetached(name);
        root.AddComponent<Widget>().Stretch();
        root.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = sortingOrder });
        root.AddComponent<ModalLayer>();
        PanelMotion.AddTo(root, popInState, VeilAlpha, endEvent);
        var veil = Node(root, "Veil");
        veil.GetComponent<Widget>()!.Stretch();

        // The white picture tinted black; it takes the pointer, so the board beneath gets no touches.
        veil.AddComponent(new Image { Sprite = assets["white"], Color = Color.Black.WithAlpha(VeilAlpha), RaycastTarget = true });
        return root;
    }

    private static void Attach(GameObject root, GameObject parent)
    {
        root.Hide();
        root.SetParent(parent);
    }

    internal static GameObject Card(GameObject root, GameAssets assets, string title, Vector2 size)
    {
        var card = Picture(root, "Card", assets["panel"]).GameObject;
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var header = Picture(card, "Header", assets["panel_header"]).GameObject;
        header.GetComponent<Image>()!.RaycastTarget = false;
        Place(header, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(Math.Min(size.X - 40, 760), 170));
        Label(header, "Title", title, 62, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(600, 100));
        return card;
    }

    /// <summary>Makes <paramref name="button"/> the one the back control presses on its panel.</summary>
    internal static Button BackOf(Button button)
    {
        button.GameObject.AddComponent<BackButton>();
        return button;
    }

    internal static Button TextButton(GameObject parent, string name, GameAssets assets, string sprite, string caption, Vector2 position, Vector2 size)
    {
        var image = Picture(parent, name, assets[sprite]);
        Place(image.GameObject, new Vector2(0.5f, 0.5f), position, size);
        Label(image.GameObject, "Caption", caption, 64, 1, Color.White, shadow: true, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(size.X - 60, size.Y - 40));
        return image.GameObject.AddComponent<Button>();
    }

    internal static Button RoundButton(GameObject parent, string name, GameAssets assets, string icon, Color tint, Vector2 anchor, Vector2 position, float diameter)
    {
        var image = Picture(parent, name, assets["button_round"]);
        image.Color = tint;
        Place(image.GameObject, anchor, position, new Vector2(diameter, diameter * 172 / 164));
        Icon(image.GameObject, "Icon", assets[icon], new Vector2(0.5f, 0.5f), new Vector2(0, diameter * 0.05f), diameter * 0.55f, Color.White);
        return image.GameObject.AddComponent<Button>();
    }

    // A dark rounded chip with an icon on the left and a number on the right.
    private static (GameObject Chip, Text Value) Chip(GameObject parent, string name, GameAssets assets, string icon, Vector2 anchor, Vector2 position)
    {
        var chip = Picture(parent, name, assets["chip"]);
        chip.RaycastTarget = false;
        Place(chip.GameObject, anchor, position, new Vector2(250, 96));
        Icon(chip.GameObject, "Icon", assets[icon], new Vector2(0, 0.5f), new Vector2(50, 2), 68, Color.White);
        var value = Label(chip.GameObject, "Value", "0", 52, 1, Color.White, shadow: true, new Vector2(0, 0.5f), new Vector2(160, 2), new Vector2(150, 80));
        return (chip.GameObject, value);
    }

    internal static void Icon(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size, Color tint)
    {
        var icon = Picture(parent, name, sprite);
        icon.Color = tint;
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        Place(icon.GameObject, anchor, position, new Vector2(size, size));
    }

    internal static Image Picture(GameObject parent, string name, Sprite sprite) =>
        Node(parent, name).AddComponent(new Image { Sprite = sprite });

    internal static Text Label(GameObject parent, string name, string value, float fontSize, int font, Color color, bool shadow, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = Node(parent, name);
        Place(node, anchor, position, size);
        return node.AddComponent(new Text { Value = value, FontSize = fontSize, Font = font, Color = color, Shadow = shadow });
    }

    internal static GameObject Node(GameObject parent, string name)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<Widget>();
        return node;
    }

    internal static void Place(GameObject node, Vector2 anchor, Vector2 position, Vector2 size) =>
        node.GetComponent<Widget>()!.SetAnchored(anchor, position, size);
}
