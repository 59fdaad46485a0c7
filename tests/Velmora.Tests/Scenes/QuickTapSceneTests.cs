/*
 * Checks that a press and release with no frame stepped between them puts the piece back in its
 * slot, leaves the board untouched and does not block a later drag.
 */
namespace Velmora.Tests.Scenes;

public sealed class QuickTapSceneTests
{
    private static readonly string[] EmptyBoard =
    [
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
        "........",
    ];

    [Fact]
    public void A_piece_tapped_within_one_frame_goes_back_to_its_slot_and_can_be_dragged_after()
    {
        var screen = PlayScreenFixture.StartWith(EmptyBoard, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();

        screen.World.Host.PressWorld(screen.Slot(0).Transform.Position);
        // No step runs between press and release, so the next frame meets both at once.
        screen.World.Host.Release();
        screen.World.StepSeconds(1);

        Assert.False(screen.Control.moveBlock.GameObject.ActiveSelf);
        Assert.True(screen.Slot(0).GameObject.ActiveSelf);
        Assert.Equal(EmptyBoard, screen.Rows());

        screen.Drop(0, 3, 3);
        Assert.Equal("...#....", screen.Rows()[3]);
    }
}
