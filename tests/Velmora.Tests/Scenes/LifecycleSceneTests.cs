/*
 * Runs the whole play screen on the headless host to check the start of a game: the camera for a
 * screen shape, the opening deal, resuming from stored preferences, and deals that repeat for a
 * seed. PlayScreenFixture builds the screen, and the tests step frames by hand, because nothing in
 * the scene moves on until the world is stepped. CountEmptiedColumns and OfferedPieces turn the
 * live grid and slots into plain values that can be compared between frames or between screens.
 */
using Velmora.Data;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Scenes;

public sealed class LifecycleSceneTests
{
    /// <summary>
    /// The first two sizes are both 9:16, so they must give the same 7.7 whatever their pixel
    /// count; 1200 by 1600 is 3:4 and gives 8.
    /// </summary>
    [Theory]
    [InlineData(1440, 2560, 7.7f)]
    [InlineData(1080, 1920, 7.7f)]
    [InlineData(1200, 1600, 8f)]
    public void The_camera_fits_the_screen_aspect(int width, int height, float size)
    {
        var world = new GameWorld();
        world.Engine.Screen.Resize(width, height);
        var screen = PlayScreenFixture.Start(world);

        world.Step(2);

        Assert.Equal(size, screen.World.Engine.Camera.OrthographicSize, 2);
    }

    [Fact]
    public void The_board_appear_sequence_empties_a_column_a_frame_and_deals_in_the_ninth()
    {
        var screen = PlayScreenFixture.StartWith(
            ["########", "........", "........", "........", "........", "........", "........", "#......."],
            [PlayScreenFixture.Single, PlayScreenFixture.Single, PlayScreenFixture.Single]);
        screen.World.Step(2);

        screen.Control.InitNewGame();
        // The check comes before the step, so column 1 must already be empty when InitNewGame
        // returns. Seven steps empty the rest, and the eighth brings in the pieces.
        for (var frame = 1; frame <= 8; frame++)
        {
            Assert.All(screen.Control.listStartBlock, block => Assert.False(block.GameObject.ActiveSelf));
            Assert.Equal(frame, CountEmptiedColumns(screen));
            screen.World.Step();
        }

        Assert.All(screen.Control.listStartBlock, block => Assert.True(block.GameObject.ActiveSelf));
        Assert.Equal(0, screen.Control.Score);
    }

    [Fact]
    public void A_game_is_resumed_as_saved_after_the_application_restarts()
    {
        var first = PlayScreenFixture.StartWith(
            ["........", "........", "........", "........", "........", "........", "........", "........"],
            [PlayScreenFixture.Single, PlayScreenFixture.Square2, PlayScreenFixture.Line3Horizontal]);
        first.World.Step();
        first.Drop(1, 3, 3);
        first.World.StepSeconds(0.6f);
        var rows = first.Rows();
        var pieces = OfferedPieces(first);

        var world = new GameWorld();
        // Only these two strings reach the new world, so the board, score and pieces of the second
        // screen have to come out of them.
        foreach (var key in new[] { GameManager.DataSaveKey, GameManager.DataHashKey })
        {
            world.Preferences.SetString(key, first.World.Preferences.GetString(key));
        }

        var second = PlayScreenFixture.Start(world);
        world.Step(2);

        Assert.Equal(rows, second.Rows());
        Assert.Equal(first.Control.Score, second.Control.Score);
        Assert.Equal(pieces, OfferedPieces(second));
    }

    [Fact]
    public void The_pieces_dealt_for_a_seed_do_not_depend_on_what_the_effects_draw()
    {
        // If the deal drew from the same generator as the effects, 25 extra draws would shift its
        // sequence and the two results would differ.
        Assert.Equal(PiecesOfTheSecondDeal(effectDraws: 0), PiecesOfTheSecondDeal(effectDraws: 25));
    }

    // A screen on seed 9 whose effects draw more or less often: its fresh deal, then a new game's.
    private static (int Slot, int Id, Velmora.Board.BlockColor Colour)[] PiecesOfTheSecondDeal(int effectDraws)
    {
        var screen = PlayScreenFixture.StartWith([.. Enumerable.Repeat("........", 8)], [-1, -1, -1], world: new GameWorld(seed: 9));
        for (var i = 0; i < effectDraws; i++)
        {
            screen.World.Engine.Random.Range(0, 100);
        }

        screen.World.Step(2);
        screen.Control.InitNewGame();
        screen.World.Engine.Random.Range(0, 100);
        // Ten frames cover the eight that empty the columns and the one that deals.
        screen.World.Step(10);
        return OfferedPieces(screen);
    }

    // A used slot is hidden and keeps nothing worth comparing.
    private static (int Slot, int Id, Velmora.Board.BlockColor Colour)[] OfferedPieces(PlayScreenFixture screen) =>
        [.. screen.Control.listStartBlock.Select((b, slot) => (slot, b.id, b.BlockColor, b.GameObject.ActiveSelf))
            .Where(p => p.ActiveSelf)
            .Select(p => (p.slot, p.id, p.BlockColor))];

    /// <summary>
    /// Gives the number of the last emptied column, not a tally: if only columns 0 and 2 were clear
    /// it would return 3. A column needs both its top and bottom cells hidden, so the full top row
    /// of the test board keeps the result at 0 until the sequence starts.
    /// </summary>
    private static int CountEmptiedColumns(PlayScreenFixture screen)
    {
        var columns = 0;
        for (var x = 0; x < 8; x++)
        {
            if (!screen.Control.grids[x, 0].subGrid.ActiveSelf && !screen.Control.grids[x, 7].subGrid.ActiveSelf)
            {
                columns = x + 1;
            }
        }

        return columns;
    }
}
