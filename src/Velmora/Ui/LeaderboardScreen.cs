using System.Globalization;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Leaderboard;

namespace Velmora.Ui;

/// <summary>
/// The leaderboard screen: all-time rows (rank, name, score) around the player's own, the
/// player's row highlighted and the top three crowned, scrolled with the wheel or by dragging,
/// closed with its button or Esc. While rows are read it says so; an empty board and an
/// unreachable service each get a line of their own, the latter over the last rows received.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const int VisibleRows = 10;
    public const float RowHeight = 112;
    public const string LoadingLine = "leaderboard.loading";
    public const string EmptyLine = "leaderboard.empty";
    public const string UnreachableLine = "leaderboard.unreachable";
    public const string StaleLine = "leaderboard.stale";
    private const float StatusBelowRows = -620;

    // The crown is drawn gold; second and third are tinted towards silver and bronze.
    private static readonly Color[] CrownTints = [Color.White, Color.FromRgb(0xC8D2E6), Color.FromRgb(0xE8A27A)];
    private static readonly Color PlayerRowTint = Color.FromRgb(0xFFCB47).WithAlpha(0.55f);
    private static readonly Color StripeTint = Color.FromRgb(0x3A2D5C).WithAlpha(0.07f);

    private IReadOnlyList<RankedScore> rows = [];
    private string? playerId;
    private float dragCarry;
    private float lastPointerY;

    public IReadOnlyList<BoardRow> Slots { get; init; } = [];

    public Text tStatus = null!;

    public GameText texts = null!;

    /// <summary>Index of the row in the top slot.</summary>
    public int FirstShown { get; private set; }

    public IReadOnlyList<RankedScore> Rows => rows;

    /// <summary>Opens the screen while the rows are read.</summary>
    public void Open()
    {
        Show([], null, texts[LoadingLine]);
    }

    public void ShowPage(LeaderboardPage page, string? player) =>
        Show(page.Rows, player, page.Rows.Count == 0 ? texts[EmptyLine] : "");

    public void ShowUnreachable(LeaderboardPage? lastPage, string? player) =>
        Show(lastPage?.Rows ?? [], player, texts[lastPage is { Rows.Count: > 0 } ? StaleLine : UnreachableLine]);

    public void Close()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_ButtonClose);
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

        Drag();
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

        // Alone on the card the line stands in the middle; under rows it sits below them.
        tStatus.GameObject.GetComponent<Widget>()!.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0, shown.Count == 0 ? 0 : StatusBelowRows), new Vector2(860, 70));
        var own = 0;
        while (own < shown.Count && shown[own].PlayerId != player)
        {
            own++;
        }

        FirstShown = own == shown.Count ? 0 : Math.Clamp(own - (VisibleRows / 2), 0, Math.Max(0, rows.Count - VisibleRows));
        GameObject.Show();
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

    /// <summary>One drawn row: a band, the rank with a crown for the top three, the name and the score.</summary>
    public sealed class BoardRow(Image band, Image crown, Text rank, Text name, Text score)
    {
        public Text NameText => name;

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
            crown.GameObject.SetActive(row.Rank <= 3);
            if (row.Rank <= 3)
            {
                crown.Color = CrownTints[row.Rank - 1];
            }

            rank.Value = row.Rank.ToString(CultureInfo.InvariantCulture);
            name.Value = row.DisplayName;
            score.Value = row.Score.ToString("N0", CultureInfo.InvariantCulture);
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
            var name = ScreenParts.Caption(band.GameObject, "Name", "", 44, ScreenParts.Ink, new Vector2(0, 2), new Vector2(420, 80), align: TextAlign.Left);
            var score = ScreenParts.Caption(band.GameObject, "Score", "", 44, ScreenParts.Ink, new Vector2(310, 2), new Vector2(200, 80), align: TextAlign.Right);
            slots.Add(new BoardRow(band, crown, rank, name, score));
        }

        ScreenParts.Caption(card, "RankHeading", parts.Assets.Texts["leaderboard.rank"], 38, ScreenParts.SoftInk, new Vector2(-300, top + 75), new Vector2(140, 60), align: TextAlign.Right);
        ScreenParts.Caption(card, "NameHeading", parts.Assets.Texts["leaderboard.player"], 38, ScreenParts.SoftInk, new Vector2(0, top + 75), new Vector2(420, 60), align: TextAlign.Left);
        ScreenParts.Caption(card, "ScoreHeading", parts.Assets.Texts["common.best"], 38, ScreenParts.SoftInk, new Vector2(310, top + 75), new Vector2(200, 60), align: TextAlign.Right);
        var status = ScreenParts.Caption(card, "Status", "", 44, ScreenParts.SoftInk, new Vector2(0, StatusBelowRows), new Vector2(860, 70));
        var screen = layer.AddComponent(new LeaderboardScreen { Slots = slots, tStatus = status, texts = parts.Assets.Texts });
        parts.CloseButton(card, new Vector2(400, 720)).Clicked += screen.Close;
        return screen;
    }
}
