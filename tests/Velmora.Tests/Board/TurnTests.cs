using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Turns;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

/// <summary>One turn of the rules on boards written as text: '.' empty, a digit a block of that colour, top row first.</summary>
public class TurnTests
{
    private const int Used = -1;

    public static TheoryData<string, int[], RecordedMove, bool, string, int, int> Turns => new()
    {
        {
            // A drop on a block is refused and changes nothing.
            "........ ........ ........ ...0.... ........ ........ ........ ........", [Square, OneCell, OneCell], new(0, 2, 2),
            false, "........ ........ ........ ...0.... ........ ........ ........ ........", 0, 0
        },
        {
            // So is a drop on a cell that is empty for the rules but still breaking for the player.
            "........ ........ ........ ........ ........ ........ ........ ........", [Square, OneCell, OneCell], new(0, 2, 2, BoardState.CellBit(3, 3)),
            false, "........ ........ ........ ........ ........ ........ ........ ........", 0, 0
        },
        {
            // A slot already used offers nothing.
            "........ ........ ........ ........ ........ ........ ........ ........", [Used, OneCell, OneCell], new(0, 2, 2),
            false, "........ ........ ........ ........ ........ ........ ........ ........", 0, 0
        },
        {
            // The cell shared by a full row and a full column: two lines, each cell cleared once.
            "...0.... ...0.... ...0.... 000.0000 ...0.... ...0.... ...0.... ...0....", [OneCell, OneCell, OneCell], new(1, 3, 3),
            true, "........ ........ ........ ........ ........ ........ ........ ........", 1 + 30, 1
        },
        {
            // Two rows completed by one piece.
            "........ ........ ........ ........ ........ 00000.00 00000.00 ........", [DominoDown, OneCell, OneCell], new(0, 5, 5),
            true, "........ ........ ........ ........ ........ ........ ........ ........", 2 + 30, 1
        },
        {
            // The cleared cells are empty for the rules at once, those still breaking from before too.
            "........ ........ ........ ........ ........ ........ ........ 0000000.", [OneCell, OneCell, OneCell], new(2, 7, 7, BoardState.RowMask(6)),
            true, "........ ........ ........ ........ ........ ........ ........ ........", 1 + 10, 1
        },
        {
            // A drop that clears nothing keeps its cells and breaks the combo.
            "........ ........ ........ ........ ........ ........ ........ 000000..", [OneCell, OneCell, OneCell], new(0, 6, 7),
            true, "........ ........ ........ ........ ........ ........ ........ 0000000.", 1, 0
        },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turn_places_the_slot_s_offer_clears_the_lines_it_completes_and_scores_them(
        string board, int[] offered, RecordedMove move, bool taken, string after, int score, int combo)
    {
        var game = Game(board, offered);

        var turn = game.Take(move);

        Assert.Equal(taken, turn.Taken);
        Assert.Equal(after, game.Board.ToString().ReplaceLineEndings(" "));
        Assert.Equal(score, game.Score);
        Assert.Equal(combo, game.Combo);
        Assert.Equal(taken ? score : 0, turn.Earned.Points);
        Assert.Equal(!taken && offered[move.Slot] != Used, game.Offers[move.Slot].Available);
    }

    [Fact]
    public void A_clear_goes_on_from_the_combo_before_it()
    {
        var game = Game("........ ........ ........ ........ ........ ........ ........ 0000000.", [OneCell, OneCell, OneCell]);
        game.Combo = 3;

        var turn = game.Take(new(0, 7, 7));

        Assert.Equal(new ClearReward(1, 3, 10), turn.Earned.Reward);
        Assert.Equal(4, game.Combo);
        Assert.Equal(4, game.LongestCombo);
        Assert.Equal(1, game.LinesCleared);
    }

    [Theory]
    [InlineData(new[] { OneCell, Used, Used }, true)]
    [InlineData(new[] { OneCell, OneCell, Used }, false)]
    public void Using_the_last_offer_deals_three_new_pieces(int[] offered, bool refilled)
    {
        var game = Game("........ ........ ........ ........ ........ ........ ........ ........", offered);

        var turn = game.Take(new(0, 0, 0));

        Assert.Equal(refilled, turn.Refilled);
        Assert.Equal(refilled, Array.TrueForAll(game.Offers, static offer => offer.Available));
    }

    public static TheoryData<string, int[], RecordedMove, bool> Ends => new()
    {
        {
            // The square left has no 2 x 2 hole: over.
            "0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0..", [OneCell, Square, Used], new(0, 6, 7),
            true
        },
        {
            // The piece left fits only in the row the drop clears, which is empty for the rules
            // while it still breaks on screen: not over.
            "0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. 0000000.", [OneCell, BarAcross5, Used], new(0, 7, 7),
            false
        },
        {
            // A piece still to place that fits is enough.
            "0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0.0 0.0.0.0. .0.0.0..", [OneCell, Square, OneCell], new(0, 6, 7),
            false
        },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_game_is_over_when_no_offer_left_fits_the_board_after_the_turn(string board, int[] offered, RecordedMove move, bool over)
    {
        var game = Game(board, offered);

        var turn = game.Take(move);

        Assert.True(turn.Taken);
        Assert.Equal(over, turn.GameOver);
        Assert.Equal(over, game.IsOver);
    }

    private static GameState Game(string board, int[] offered)
    {
        var game = new GameState(new PieceCatalogue(Catalogue()), new GameRandom(1));
        var start = BoardState.Parse(board);
        for (var y = 0; y < BoardState.Size; y++)
        {
            for (var x = 0; x < BoardState.Size; x++)
            {
                if (start.IsOccupied(x, y))
                {
                    game.Board.Place(x, y, start.ColorAt(x, y));
                }
            }
        }

        for (var slot = 0; slot < offered.Length; slot++)
        {
            game.Offers[slot] = new Offer(Math.Max(offered[slot], 0), BlockColor.BC_0, offered[slot] != Used);
        }

        return game;
    }
}
