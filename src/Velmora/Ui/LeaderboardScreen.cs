using System.Globalization;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Leaderboard;
using Velmora.Services.Leaderboard;

namespace Velmora.Ui;

/// <summary>The two views of the leaderboard: from rank 1, or round the player's own row.</summary>
public enum LeaderboardView
{
    Top,
    Me,
}

/// <summary>
/// The leaderboard screen: rows (rank, name, score) around the player's own, the player's row
/// highlighted and the top three crowned; a player's own best that is not verified (rank 0)
/// follows the ranked rows, unranked and marked so. Scrolled with the wheel, by dragging, with the
/// arrows or the D-pad (a row up or down, a page left or right), closed with its button, Esc or
/// the pad's B. "Top" jumps to rank 1 and "Me" back to the player (Tab or a shoulder switches);
/// three tabs choose the board's period: all time, this week and today's challenge, and each
/// opening starts on all time. Rows the page does not hold are read afresh (<see cref="ReadRows"/>).
/// While rows are read it says so; an empty board and an unreachable service each get a line of
/// their own, the latter over the last rows received.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const int VisibleRows = 9;
    public const float RowHeight = 112;
    public const string LoadingLine = "leaderboard.loading";
    public const string EmptyLine = "leaderboard.empty";
    public const string UnreachableLine = "leaderboard.unreachable";
    public const string StaleLine = "leaderboard.stale";
    // Where a row's name stands: in the middle, or raised over the line saying why a best is not verified.
    private static readonly Vector2 NameAt = new(-10, 2);
    private static readonly Vector2 NameOverReasonAt = new(-10, 20);
    public const string UnrankedMark = "–";
    private const float StatusBelowRows = -588;
    private const float TabsY = 615;

    // The crown is drawn gold; second and third are tinted towards silver and bronze.
    private static readonly Color[] CrownTints = [Color.White, Color.FromRgb(0xC8D2E6), Color.FromRgb(0xE8A27A)];
    private static readonly Color PlayerRowTint = Color.FromRgb(0xFFCB47).WithAlpha(0.55f);
    private static readonly Color StripeTint = Color.FromRgb(0x3A2D5C).WithAlpha(0.07f);
    private static readonly Color ViewOffTint = new(0.75f, 0.75f, 0.8f, 0.8f);
    private static readonly Color IdleTabTint = Color.White.WithAlpha(0.45f);

    private IReadOnlyList<RankedScore> rows = [];
    private string? playerId;
    private float dragCarry;
    private float lastPointerY;

    public AudioManager audio = null!;
    public IReadOnlyList<BoardRow> Slots { get; init; } = [];

    public Text tStatus = null!;

    public GameText texts = null!;

    public FaceGlyphs? glyphs;

    public Button bTop = null!;
    public Button bMe = null!;

    /// <summary>Reads a period's top rows or the player's rows afresh: another tab, or a view the page on show does not hold.</summary>
    public Action<BoardPeriod, LeaderboardStart>? ReadRows;

    /// <summary>The view asked for last.</summary>
    public LeaderboardView View { get; private set; } = LeaderboardView.Me;

    /// <summary>The tab buttons' images, in <see cref="BoardPeriod"/> order.</summary>
    public IReadOnlyList<Image> Tabs { get; init; } = [];

    /// <summary>The period the chosen tab shows.</summary>
    public BoardPeriod Period { get; private set; }

    /// <summary>A tab: the period's rows are read in the view on show.</summary>
    public void ChooseTab(BoardPeriod period)
    {
        if (period == Period)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        MarkTab(period);
        ReadRows?.Invoke(period, StartOf(View));
    }

    /// <summary>Index of the row in the top slot.</summary>
    public int FirstShown { get; private set; }

    public IReadOnlyList<RankedScore> Rows => rows;

    /// <summary>Opens the screen while the rows are read; one already open keeps its rows meanwhile.</summary>
    public void Open()
    {
        if (GameObject.ActiveSelf && rows.Count > 0)
        {
            tStatus.Value = texts[LoadingLine];
            return;
        }

        View = LeaderboardView.Me;
        Show([], null, texts[LoadingLine]);
    }

    /// <summary>The "Top" button: rank 1 in the top row.</summary>
    public void ShowTop() => ShowView(LeaderboardView.Top);

    /// <summary>The "Me" button: the player's row in the middle.</summary>
    public void ShowMe() => ShowView(LeaderboardView.Me);

    public void ShowPage(LeaderboardPage page, string? player) =>
        Show(page.Rows, player, page.Rows.Count == 0 ? texts[EmptyLine] : "");

    /// <summary>The last rows, if any, under a line that says the board is offline, or how long the service asked to wait.</summary>
    public void ShowUnreachable(LeaderboardPage? lastPage, string? player, TimeSpan? retryAfter = null) =>
        Show(lastPage?.Rows ?? [], player, retryAfter is { } wait ? ScreenParts.WaitLine(texts, wait) : texts[lastPage is { Rows.Count: > 0 } ? StaleLine : UnreachableLine]);

    public void Close()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        MarkTab(BoardPeriod.All);
        GameObject.Hide();
    }

    /// <summary>Moves the rows by <paramref name="count"/>, down the board when positive, within the rows there are.</summary>
    public void ScrollBy(int count)
    {
        FirstShown = Math.Clamp(FirstShown + count, 0, Math.Max(0, rows.Count - VisibleRows));
        Fill();
    }

    protected override void OnUpdate()
    {
        var keyboard = Engine.Keyboard;
        keyboard.Capture ??= this;
        if (keyboard.Capture == this && (keyboard.WentDown(EditKey.Escape) || Engine.Gamepad.WentDown(PadButtons.B)))
        {
            Close();
            return;
        }

        if (keyboard.Wheel != 0)
        {
            ScrollBy(-(int)MathF.Round(keyboard.Wheel));
        }

        if (keyboard.Capture == this)
        {
            FollowKeys(keyboard, Engine.Gamepad);
        }

        Drag();
    }

    private void FollowKeys(Keyboard keys, Gamepad pad)
    {
        var rowsDown = (keys.WentDown(EditKey.Down) || pad.WentDown(PadButtons.Down) ? 1 : 0) - (keys.WentDown(EditKey.Up) || pad.WentDown(PadButtons.Up) ? 1 : 0);
        var pagesDown = (keys.WentDown(EditKey.Right) || pad.WentDown(PadButtons.Right) ? 1 : 0) - (keys.WentDown(EditKey.Left) || pad.WentDown(PadButtons.Left) ? 1 : 0);
        if (rowsDown != 0 || pagesDown != 0)
        {
            ScrollBy(rowsDown + (pagesDown * (VisibleRows - 1)));
        }

        if (keys.WentDown(EditKey.Tab) || pad.WentDown(PadButtons.LeftShoulder | PadButtons.RightShoulder))
        {
            ShowView(View == LeaderboardView.Top ? LeaderboardView.Me : LeaderboardView.Top);
        }
    }

    private void ShowView(LeaderboardView view)
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        View = view;
        var own = OwnRow();
        if (view == LeaderboardView.Top ? rows.Count > 0 && rows[0].Rank == 1 : own >= 0)
        {
            FirstShown = FirstFor(own);
            Fill();
        }
        else
        {
            ReadRows?.Invoke(Period, StartOf(view));
        }

        ShowViewButtons();
    }

    private static LeaderboardStart StartOf(LeaderboardView view) =>
        view == LeaderboardView.Top ? LeaderboardStart.TopScores : LeaderboardStart.PlayerCentered;

    private void MarkTab(BoardPeriod period)
    {
        Period = period;
        for (var tab = 0; tab < Tabs.Count; tab++)
        {
            Tabs[tab].Color = tab == (int)period ? Color.White : IdleTabTint;
        }
    }

    // The row index of the player in the page on show, or -1.
    private int OwnRow()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (playerId is not null && rows[i].PlayerId == playerId)
            {
                return i;
            }
        }

        return -1;
    }

    // The top row shown for the view: the page's first, or the player's row in the middle.
    private int FirstFor(int own) =>
        View == LeaderboardView.Top || own < 0 ? 0 : Math.Clamp(own - (VisibleRows / 2), 0, Math.Max(0, rows.Count - VisibleRows));

    // The view on show is the lit one; "Me" only for a player with a name on the board.
    private void ShowViewButtons()
    {
        bMe.GameObject.SetActive(playerId is not null);
        bTop.GameObject.GetComponent<Image>()!.Color = View == LeaderboardView.Top ? Color.White : ViewOffTint;
        bMe.GameObject.GetComponent<Image>()!.Color = View == LeaderboardView.Me ? Color.White : ViewOffTint;
    }

    protected override void OnHidden()
    {
        if (Engine.Keyboard.Capture == this)
        {
            Engine.Keyboard.Capture = null;
        }
    }

    // A drag moves the rows with the pointer, one row per row height dragged.
    private void Drag()
    {
        var pointer = Engine.Pointer;
        var unitsPerPixel = Canvas.UnitsPerPixel(new Vector2(1080, 1920), Engine.Screen.Width, Engine.Screen.Height);
        if (pointer.WentDown)
        {
            dragCarry = 0;
        }
        else if (pointer.IsHeld)
        {
            dragCarry += (pointer.ScreenPosition.Y - lastPointerY) * unitsPerPixel;
            var whole = (int)(dragCarry / RowHeight);
            if (whole != 0)
            {
                dragCarry -= whole * RowHeight;
                ScrollBy(-whole);
            }
        }

        lastPointerY = pointer.ScreenPosition.Y;
    }

    private void Show(IReadOnlyList<RankedScore> shown, string? player, string status)
    {
        rows = shown;
        playerId = player;
        tStatus.Value = status;
        glyphs?.ForNames([.. shown.Select(static row => row.DisplayName)]);

        // Alone on the card the line stands in the middle; under rows it sits below them.
        tStatus.GameObject.GetComponent<Widget>()!.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0, shown.Count == 0 ? 0 : StatusBelowRows), new Vector2(860, 70));
        FirstShown = FirstFor(OwnRow());
        GameObject.Show();
        ShowViewButtons();
        Fill();
    }

    private void Fill()
    {
        for (var slot = 0; slot < Slots.Count; slot++)
        {
            var index = FirstShown + slot;
            Slots[slot].Set(index < rows.Count ? rows[index] : null, index, playerId);
        }
    }

    /// <summary>The text key of the short line for a best the service did not verify for <paramref name="reason"/>.</summary>
    public static string ReasonKey(string? reason) => reason switch
    {
        null => "leaderboard.why.unknown",
        "no record" => "leaderboard.why.noRecord",
        "names no game" => "leaderboard.why.offline",
        "game expired" => "leaderboard.why.expired",
        "game is not finished" => "leaderboard.why.unfinished",
        "daily challenge already counted today" => "leaderboard.why.dailyAgain",
        _ => "leaderboard.why.notIssued",
    };

    /// <summary>
    /// One drawn row: a band, the rank with a crown for the top three, the name and the score; an
    /// unranked best (not verified) says why under the name.
    /// </summary>
    public sealed class BoardRow(Image band, Image crown, Text rank, Text name, Text score, Text reason, GameText texts)
    {
        public Text NameText => name;

        public Text ReasonText => reason;

        public bool IsPlayer { get; private set; }

        public void Set(RankedScore? row, int index, string? playerId)
        {
            band.GameObject.SetActive(row is not null);
            if (row is null)
            {
                return;
            }

            IsPlayer = row.PlayerId == playerId;
            band.Color = IsPlayer ? PlayerRowTint : index % 2 == 0 ? StripeTint : Color.White.WithAlpha(0);
            var ranked = row.Rank > 0;
            crown.GameObject.SetActive(ranked && row.Rank <= 3);
            if (ranked && row.Rank <= 3)
            {
                crown.Color = CrownTints[row.Rank - 1];
            }

            rank.Value = ranked ? row.Rank.ToString(CultureInfo.InvariantCulture) : UnrankedMark;
            name.Value = row.DisplayName;
            name.GameObject.GetComponent<Widget>()!.SetAnchored(new Vector2(0.5f, 0.5f), ranked ? NameAt : NameOverReasonAt, new Vector2(400, 80));
            reason.GameObject.SetActive(!ranked);
            reason.Value = ranked ? "" : texts[ReasonKey(row.Reason)];
            // Written as every score of the game is, without separators.
            score.Value = row.Score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Builds the hidden screen under <paramref name="parent"/>.</summary>
    internal static LeaderboardScreen Build(ScreenParts parts, GameObject parent, int sortingOrder)
    {
        var (layer, card) = parts.Layer(parent, "LeaderboardScreen", sortingOrder, parts.Assets.Texts["leaderboard.title"], new Vector2(960, 1560));
        var top = (VisibleRows - 1) * RowHeight / 2;
        var slots = new List<BoardRow>(VisibleRows);
        for (var i = 0; i < VisibleRows; i++)
        {
            var band = parts.Box(card, "Row" + i, "white", new Vector2(0, top - 20 - (i * RowHeight)), new Vector2(860, RowHeight - 8));
            band.RaycastTarget = false;
            var crown = parts.Box(band.GameObject, "Crown", "icon_crown", new Vector2(-370, 0), new Vector2(64, 64));
            crown.RaycastTarget = false;
            crown.PreserveAspect = true;
            var rank = ScreenParts.Caption(band.GameObject, "Rank", "", 44, ScreenParts.Ink, new Vector2(-300, 2), new Vector2(110, 80), align: TextAlign.Right);
            // A long name is drawn smaller rather than run into the score.
            var name = ScreenParts.Caption(band.GameObject, "Name", "", 44, ScreenParts.Ink, NameAt, new Vector2(400, 80), align: TextAlign.Left);
            var score = ScreenParts.Caption(band.GameObject, "Score", "", 44, ScreenParts.Ink, new Vector2(310, 2), new Vector2(200, 80), align: TextAlign.Right);
            var reason = ScreenParts.Caption(band.GameObject, "Reason", "", 30, ScreenParts.SoftInk, new Vector2(-10, -28), new Vector2(420, 38), align: TextAlign.Left);
            slots.Add(new BoardRow(band, crown, rank, name, score, reason, parts.Assets.Texts));
        }

        ScreenParts.Caption(card, "RankHeading", parts.Assets.Texts["leaderboard.rank"], 38, ScreenParts.SoftInk, new Vector2(-300, top + 75), new Vector2(140, 60), align: TextAlign.Right);
        ScreenParts.Caption(card, "NameHeading", parts.Assets.Texts["leaderboard.player"], 38, ScreenParts.SoftInk, new Vector2(-10, top + 75), new Vector2(400, 60), align: TextAlign.Left);
        ScreenParts.Caption(card, "ScoreHeading", parts.Assets.Texts["common.best"], 38, ScreenParts.SoftInk, new Vector2(310, top + 75), new Vector2(200, 60), align: TextAlign.Right);
        var status = ScreenParts.Caption(card, "Status", "", 44, ScreenParts.SoftInk, new Vector2(0, StatusBelowRows), new Vector2(860, 70));
        var topView = parts.Button(card, "Top", "button_blue", parts.Assets.Texts["leaderboard.top"], new Vector2(-150, -705), new Vector2(260, 110));
        var meView = parts.Button(card, "Me", "button_blue", parts.Assets.Texts["leaderboard.me"], new Vector2(150, -705), new Vector2(260, 110));
        var tabs = new[] { (BoardPeriod.All, parts.Assets.Texts["leaderboard.allTime"]), (BoardPeriod.Week, parts.Assets.Texts["leaderboard.week"]), (BoardPeriod.Day, parts.Assets.Texts["leaderboard.today"]) }
            .Select((tab, i) => (tab.Item1, Image: Tab(parts, card, tab.Item2, new Vector2((i - 1) * 280, TabsY)))).ToArray();
        var screen = layer.AddComponent(new LeaderboardScreen { audio = parts.Audio, Slots = slots, tStatus = status, texts = parts.Assets.Texts, glyphs = parts.Assets.Glyphs, bTop = topView, bMe = meView, Tabs = [.. tabs.Select(static t => t.Image)] });
        topView.Clicked += screen.ShowTop;
        meView.Clicked += screen.ShowMe;
        foreach (var (period, image) in tabs)
        {
            image.GameObject.GetComponent<Button>()!.Clicked += () => screen.ChooseTab(period);
        }

        screen.MarkTab(BoardPeriod.All);
        parts.CloseButton(card, new Vector2(400, 720)).Clicked += screen.Close;
        return screen;
    }

    private static Image Tab(ScreenParts parts, GameObject card, string caption, Vector2 position)
    {
        var image = parts.Box(card, caption.Replace(" ", "", StringComparison.Ordinal) + "Tab", "button_green", position, new Vector2(260, 96));
        ScreenParts.Caption(image.GameObject, "Caption", caption, 40, Color.White, new Vector2(0, 6), new Vector2(220, 60), shadow: true);
        image.GameObject.AddComponent<Button>();
        return image;
    }
}
