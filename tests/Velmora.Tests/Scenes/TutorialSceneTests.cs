using System.Numerics;
using Velmora.Tutorial;

namespace Velmora.Tests.Scenes;

public sealed class TutorialSceneTests
{
    private static readonly string[] EnglishLines = ["Drag the piece onto the glowing cells", "Fill a row or a column to clear it", "Clear lines to score and earn stars"];

    [Fact]
    public void The_first_run_leads_through_three_steps_refusing_drops_off_target()
    {
        var screen = PlayScreenFixture.Start();
        var tutorial = screen.Tutorial;
        screen.World.Step();
        Assert.True(tutorial.isShowingTutorial);
        Assert.True(screen.Record.IsNotToturial);

        for (var step = 0; step < 3; step++)
        {
            screen.World.StepSeconds(1.1f);
            var script = screen.Game.listTutorial[step];
            var slot = script.startBlockMovePos - 1;
            Assert.Same(screen.Control.grids[script.endBlockMovePosX, script.andBlockMovePosY], tutorial.tutorialGridPos);

            if (step == 0)
            {
                // A place where the piece fits, one cell beside the target, is still refused.
                screen.Drop(slot, script.endBlockMovePosX - 1, script.andBlockMovePosY);
                screen.World.StepSeconds(0.6f);
                Assert.Equal(0, tutorial.count);
                Assert.True(screen.Slot(slot).GameObject.ActiveSelf);
            }

            screen.Drop(slot, script.endBlockMovePosX, script.andBlockMovePosY);
            Assert.Equal(step + 1, tutorial.count);
        }

        // New pieces come at once after the third step; the tutorial ends a second later.
        Assert.All(screen.Control.listStartBlock, block => Assert.True(block.GameObject.ActiveSelf));
        screen.World.StepSeconds(1.1f);
        Assert.False(tutorial.isShowingTutorial);
        Assert.False(tutorial.tutorialHand.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Following_the_hand_exactly_completes_each_step(bool touch)
    {
        var world = new TestSupport.GameWorld();
        world.Engine.Pointer.IsTouch = touch;
        var screen = PlayScreenFixture.Start(world);
        var tutorial = screen.Tutorial;
        var hand = tutorial.tutorialHand;
        screen.World.Step();

        for (var step = 0; step < 3; step++)
        {
            screen.World.StepSeconds(1.1f);
            var slot = screen.Game.listTutorial[step].startBlockMovePos - 1;

            // The gesture starts over exactly on the slot: press there with the hand.
            var start = screen.Slot(slot).Transform.Position;
            for (var frame = 0; frame < 400 && Vector3.Distance(hand.WorldPosition, start) > 1e-4f; frame++)
            {
                screen.World.Step();
            }

            Assert.True(Vector3.Distance(hand.WorldPosition, start) <= 1e-4f);
            Assert.Equal(EnglishLines[step], tutorial.tCaption!.Value);
            Assert.True(tutorial.caption!.ActiveSelf);

            // The fingertip is drawn under the piece it drags, which stays in sight.
            var fingertip = hand.GameObject.GetComponent<Velmora.Engine.Ui.Widget>()!.DrawnPivot;
            Assert.True(fingertip.Y > screen.World.Engine.Camera.WorldToScreen(start).Y + 20);
            screen.World.Host.PressWorld(hand.WorldPosition);
            screen.World.Step();

            // Drag along with it for its one second of travel, into its rest at the end; let go there.
            var end = screen.CellPosition(tutorial.tutorialGridPos!.X, tutorial.tutorialGridPos.Y) - screen.Control.HeldLift;
            for (var frame = 0; frame < 90; frame++)
            {
                screen.World.Host.MoveWorld(hand.WorldPosition);
                screen.World.Step();
            }

            Assert.True(Vector3.Distance(end, hand.WorldPosition) < 1e-3f);
            screen.Release();
            Assert.Equal(step + 1, tutorial.count);
        }

        // Then the player's turn is said, a moment.
        screen.World.StepSeconds(1.1f);
        Assert.Equal("Your turn! Place pieces anywhere", tutorial.tCaption!.Value);
        Assert.True(tutorial.caption!.ActiveSelf);
        screen.World.StepSeconds(TutorialControl.YourTurnSeconds);
        Assert.False(tutorial.caption.ActiveSelf);
    }
}
