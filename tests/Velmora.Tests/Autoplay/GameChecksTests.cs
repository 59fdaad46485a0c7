/*
 * Checks the checks: each test starts from a restored game that passes, changes one thing, and
 * expects GameChecks to report it. Restored supplies the screen and its stored record in agreement
 * with each other. A null result means that nothing is wrong, and a text names the first
 * difference.
 */
using Velmora.Autoplay;
using Velmora.Data;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Autoplay;

public class GameChecksTests
{
    private static readonly string[] Board =
    [
        "........",
        "........",
        "...#....",
        "........",
        "........",
        "........",
        "........",
        "##......",
    ];

    /// <summary>
    /// Pairs the expected message with the change that causes it. Records are indexed by 8 * x + y,
    /// so cell (3, 2), the lone '#' in the third row of Board, is entry 26, and the empty cell (5,
    /// 5) is entry 45.
    /// </summary>
    public static TheoryData<string, Action<DataSaveModule>> Tampered => new()
    {
        { "stored score is 38, the game's 37", static r => r.currentScore = 38 },
        { "stored cell (5, 5) is 1, the board's 0", static r => r.board[(8 * 5) + 5] = 1 },
        { "stored cell (3, 2) has colour 4, the board's 0", static r => r.boardColor[(8 * 3) + 2] = 4 },
        { "stored slot 1 is still to place", static r => r.startBlockVisible[1] = 1 },
        { "stored slot 2 holds piece 3 colour 2, the game's 9 colour 2", static r => r.startIds[2] = 3 },
        { "stored slot 0 holds piece 0 colour 5, the game's 0 colour 0", static r => r.startBlockColor[0] = 5 },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_stored_record_that_differs_from_the_screen_is_named(string expected, Action<DataSaveModule> tamper)
    {
        var screen = Restored();
        var stored = screen.Stored;
        // The untouched record must pass first, or the mismatch below could have another cause
        // than the change.
        Assert.Null(GameChecks.RecordMismatch(stored, screen.Control, freshDrawsAllowed: false));

        tamper(stored);

        Assert.Contains(expected, GameChecks.RecordMismatch(stored, screen.Control, freshDrawsAllowed: false));
    }

    [Fact]
    public void A_slot_stored_to_be_drawn_matches_whatever_was_drawn_only_after_a_restart()
    {
        var screen = Restored();
        var stored = screen.Stored;
        // In the record, -1 marks a slot whose piece is still to be drawn, so it can agree with
        // the piece on screen only when fresh draws are allowed.
        stored.startIds[0] = -1;

        Assert.Null(GameChecks.RecordMismatch(stored, screen.Control, freshDrawsAllowed: true));
        Assert.NotNull(GameChecks.RecordMismatch(stored, screen.Control, freshDrawsAllowed: false));
    }

    [Fact]
    public void A_shown_cell_without_a_block_is_allowed_only_inside_the_preview()
    {
        var screen = Restored();
        Assert.Null(GameChecks.ShownEmptyCell(screen.Control));

        // Holding the single cell of slot 0 over (5, 5) shows a preview there, although the board
        // holds no block at that place.
        screen.Press(0);
        screen.HoldOver(5, 5);
        Assert.True(screen.Control.grids[5, 5].subGrid.ActiveSelf);
        Assert.Null(GameChecks.ShownEmptyCell(screen.Control));

        // Cell (0, 0) lies outside the preview and is empty in Board, so showing it must be
        // reported.
        screen.Control.grids[0, 0].subGrid.Show();
        Assert.Equal("cell (0, 0) shows a block but holds none", GameChecks.ShownEmptyCell(screen.Control));
    }

    [Fact]
    public void An_empty_game_is_score_zero_an_empty_board_and_three_pieces_to_draw()
    {
        var record = new DataSaveModule();
        record.ClearGameInProgress();
        Assert.Null(GameChecks.NotAnEmptyGame(record));

        // One slot with a piece already drawn is enough for the game not to count as empty.
        record.startIds[1] = 4;
        Assert.NotNull(GameChecks.NotAnEmptyGame(record));
    }

    // Slot 0 a single cell, slot 1 used, slot 2 a square, restored and saved once.
    private static PlayScreenFixture Restored()
    {
        var screen = PlayScreenFixture.StartWith(Board, [PlayScreenFixture.Single, -1, PlayScreenFixture.Square2], static r => r.currentScore = 37);
        screen.World.Step();
        // Saving after the restore brings the stored record in line with the screen, which the
        // tests rely on as their starting point.
        screen.Control.InitDataAndSave();
        return screen;
    }
}
