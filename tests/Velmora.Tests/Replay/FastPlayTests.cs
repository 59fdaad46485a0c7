/*
 * Plays a game through the real screen, dropping pieces while earlier clears are still breaking,
 * then checks that its record replays to the same result. Choose picks a move, the loop presses,
 * drags and releases it through the host, and bit masks of the clearing cells count the drops that
 * make the case. The finished record goes through GameReplay and then, as base64, through
 * RecordVerifier, and both must agree with the live session.
 */
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Storage;
using Velmora.Leaderboard;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Tests.TestSupport;
using Velmora.Turns;

namespace Velmora.Tests.Replay;

public sealed class FastPlayTests
{
    [Fact]
    public void A_game_dragged_on_while_clears_still_break_replays_and_the_server_takes_its_score()
    {
        var world = new GameWorld(seed: 4);
        world.Preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(DataSaveModule.PastTutorial(), SaveJsonContext.Default.DataSaveModule));
        var play = PlayScreen.Build(world.Engine, new GameServices { Analytics = world.Analytics });
        world.Step(30);
        var session = play.session;

        // Drops made while cells of a clear before the drop just before them still broke: the
        // case a replay that looked only one drop back refused.
        var lateDrops = 0;
        // Cells that the previous drop itself set clearing. If drop 1 clears a row and drop 2
        // clears nothing, this is 0 at drop 3, so a row still breaking then counts as a late drop.
        var lastCleared = 0UL;
        var waits = 0;
        for (var step = 0; step < 400 && !session.IsOver; step++)
        {
            // With nothing the player can drop, wait a little for the clears and the move test.
            if (Choose(play) is not var (slot, x, y))
            {
                // Allows 40 waits of 5 steps in a row before giving up; a drop resets the count,
                // but waits also use up the 400 rounds of the loop.
                if (++waits > 40)
                {
                    break;
                }

                world.Step(5);
                continue;
            }

            waits = 0;

            var placed = session.PiecesPlaced;
            world.Host.PressWorld(play.listStartBlock[slot].Transform.Position);
            world.Step();
            // The held piece sits HeldLift away from the pointer, so the pointer aims that much
            // off the cell for the piece to land on it.
            world.Host.MoveWorld(play.grids[x, y].Transform.Position - play.HeldLift);
            world.Step(6);
            // Read before the release, because the drop may add cells of its own; the mask after
            // the release, less this one, is what the drop cleared.
            var breaking = session.ClearingCells;
            lateDrops += (breaking & ~lastCleared) != 0 ? 1 : 0;
            world.Host.Release();
            world.Step();

            // A drop the screen refused would leave the count unchanged and make the masks
            // meaningless.
            Assert.Equal(placed + 1, session.PiecesPlaced);
            lastCleared = session.ClearingCells & ~breaking;
        }

        var record = session.Record!;
        // Without such a drop the replay below would pass without meeting the case under test.
        Assert.True(lateDrops > 0, "no drop came while an earlier clear still broke");
        var replay = GameReplay.Replay(GameRecord.Read(record.ToBytes())!, play.game.Catalogue);
        Assert.True(replay.Verified, replay.ToString());
        Assert.Equal((session.Score, session.Board.Occupied), (replay.Score, replay.Board.Occupied));
        var check = new RecordVerifier(KeptRules.OfThisLibrary(new Log()), Timeout.InfiniteTimeSpan).Verify(Convert.ToBase64String(record.ToBytes()), session.Score);
        Assert.Equal(record.Moves.Count, check.Moves);
    }

    // Of the pieces the player can pick up, the first fitting move that completes the most lines
    // on the rules' board, among the cells the player sees free.
    private static (int Slot, int X, int Y)? Choose(Play.GameplayControl play)
    {
        var session = play.session;
        (int Slot, int X, int Y)? best = null;
        // Starts below zero so that a fitting move that completes no line is still taken.
        var mostLines = -1;
        for (var slot = 0; slot < Session.GameSession.SlotCount; slot++)
        {
            var offer = session.Offers[slot];
            var block = play.listStartBlock[slot];
            // Skips a piece that the session offers but the screen does not yet let the player
            // pick up.
            if (!offer.Available || !block.GameObject.ActiveSelf || !block.HaveMatchPos)
            {
                continue;
            }

            for (var x = 0; x < BoardState.Size; x++)
            {
                for (var y = 0; y < BoardState.Size; y++)
                {
                    if (session.Fits(offer.BlockId, x, y))
                    {
                        var footprint = session.PieceOf(offer.BlockId).Footprint(x, y)!.Value;
                        BoardState.CompletedLines(session.Board.Occupied | footprint, footprint, out var lines);
                        // Strictly more, so a tie keeps the earlier slot, then the lower x, then
                        // the lower y.
                        if (lines > mostLines)
                        {
                            (best, mostLines) = ((slot, x, y), lines);
                        }
                    }
                }
            }
        }

        return best;
    }
}
