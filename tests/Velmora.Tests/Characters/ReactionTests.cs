/*
 * Checks how the cat's animation answers to play: cleared lines, taps, the idle timer and game
 * over. Tests put the view into a known animation or the board into a known filling, trigger one
 * event, and read the current track entry and what is queued behind it. Where timing matters, the
 * board is stepped by fractions of a second so that animations can run out.
 */
using Velmora.Characters;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Characters;

public sealed class ReactionTests
{
    // Rows 0 to 4 miss their last cell; rows 3 and 4 miss one more, so a bar down the last
    // column completes three rows, a domino two and a single cell one.
    private static readonly string[] NearlyFull =
    [
        "#######.",
        "#######.",
        "#######.",
        "######..",
        "######..",
        "........",
        "........",
        "........",
    ];

    /// <summary>
    /// The same clear gives different results for different cats: one line at combo 0 leaves cat 5
    /// idle but makes cat 4 play Happy1. For cat 5 a single line first counts at combo 3, whereas
    /// three lines at once bring Happy4 without a combo.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0, "Idle")]
    [InlineData(5, 1, 2, "Idle")]
    [InlineData(5, 1, 3, "Happy1")]
    [InlineData(5, 2, 0, "Idle")]
    [InlineData(5, 2, 4, "Idle")]
    [InlineData(5, 3, 0, "Happy4")]
    [InlineData(4, 1, 0, "Happy1")]
    [InlineData(4, 2, 0, "Happy1")]
    [InlineData(4, 1, 2, "Happy4")]
    [InlineData(0, 2, 1, "Happy1")]
    public void A_clear_makes_the_cat_react_by_its_own_column_of_the_reward_table(int idCharacter, int lines, int combo, string playing)
    {
        using var screen = new CatScreen(record =>
        {
            // Each cat has to be unlocked, because a locked saved choice is replaced by cat 0 and
            // the case would then test the wrong column.
            record.LstCharacterActive = [true, true, true, true, true, true];
            record.IdCharacter = idCharacter;
        }, board: NearlyFull);
        screen.Control.session.Combo = combo;

        DropCompleting(screen.Board, lines);

        Assert.Equal(playing, screen.Ui.View.CurrentName);
    }

    [Fact]
    public void A_clear_during_a_reaction_or_sad_shows_no_new_reaction()
    {
        using var screen = new CatScreen(record => record.IdCharacter = 0, board: NearlyFull);
        var view = screen.Ui.View;
        CharacterTrack.Set(view, CharacterTrack.Sad, loop: true);

        // Each single cell completes one more of the top rows.
        screen.Board.Place(OneCell, 7, 0);
        Assert.Equal(CharacterTrack.Sad, view.CurrentName);

        CharacterTrack.Set(view, "Idle", loop: true);
        screen.Board.Place(OneCell, 7, 1);
        var reaction = view.State.Current;
        Assert.Equal("Happy1", reaction?.Name);
        screen.Board.Place(OneCell, 7, 2);
        // The same entry object proves that the second clear did not restart the reaction; a new
        // Happy1 would have the same name. The checks on Next show that nothing more was queued
        // either: one Idle follows, then nothing.
        Assert.Same(reaction, view.State.Current);
        Assert.Equal("Idle", reaction!.Next?.Name);
        Assert.Null(reaction.Next!.Next);
    }

    [Fact]
    public void Tapping_the_cat_during_sad_plays_the_tap_idle_and_then_the_main_idle()
    {
        using var screen = new CatScreen();
        var view = screen.Ui.View;
        CharacterTrack.Set(view, CharacterTrack.Sad, loop: true);

        screen.Ui.Character.GetComponent<Velmora.Engine.Ui.Button>()!.Click();
        Assert.Equal("Idle3", view.CurrentName);
        screen.Board.StepSeconds(0.6f);

        Assert.Equal("Idle", view.CurrentName);
    }

    [Fact]
    public void The_timer_takes_the_cat_out_of_sad_after_its_current_cycle()
    {
        using var screen = new CatScreen(board: NearlyFull);
        var view = screen.Ui.View;
        CharacterTrack.Set(view, CharacterTrack.Sad, loop: true);
        screen.Board.StepSeconds(0.5f);

        // Called directly, without waiting for the timer. Sad has run 0.5 s by now, is still
        // playing at 0.7 s and has given way at 0.9 s, so the change waits for the end of the
        // cycle.
        screen.Control.RandomIdleCharacter();
        screen.Board.StepSeconds(0.2f);
        Assert.Equal(CharacterTrack.Sad, view.CurrentName);
        screen.Board.StepSeconds(0.2f);
        Assert.Equal("Idle2", view.CurrentName);
    }

    [Fact]
    public void Game_over_turns_the_cat_sad_at_once_whatever_it_was_playing()
    {
        // A checkerboard has no two empty cells side by side, so the square dealt below fits
        // nowhere.
        using var screen = new CatScreen(board:
        [
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
            "#.#.#.#.",
            ".#.#.#.#",
        ]);
        var view = screen.Ui.View;
        // Starts a reaction with animations to follow, so that the missing Next at the end proves
        // that the queue was dropped and Sad will not be replaced by a leftover.
        CharacterTrack.React(view, "Idle", "Idle2", "Happy1");
        screen.Board.Deal(Square, null, null);

        screen.Control.CheckHaveStartBlockMatch();
        screen.Control.CheckLose();

        Assert.Equal((CharacterTrack.Sad, true), (view.CurrentName, view.State.Current!.Loop));
        Assert.Null(view.State.Current.Next);
    }

    // One drop down the last column completing 1, 2 or 3 of the rows of the nearly full board.
    private static void DropCompleting(BoardFixture board, int lines)
    {
        switch (lines)
        {
            case 1:
                board.Place(OneCell, 7, 0);
                break;
            case 2:
                board.Place(DominoDown, 7, 0);
                break;
            // The bar is placed by its middle cell and covers rows 0 to 4 of column 7. Rows 3 and
            // 4 still lack column 6, so three rows are completed, not five.
            default:
                board.Place(BarDown5, 7, 2);
                break;
        }
    }
}
