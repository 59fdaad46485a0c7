using Velmora.Data;
using Velmora.Tutorial;

namespace Velmora.Tests.Scenes;

public sealed class TutorialSceneTests
{
    [Fact]
    public void The_first_run_leads_through_three_steps_refusing_drops_off_target()
    {
        var screen = PlayScreenFixture.Start();
        var tutorial = TutorialControl.instance;
        screen.World.Step();
        Assert.True(tutorial.isShowingTutorial);
        Assert.True(screen.Record.IsNotToturial);

        for (var step = 0; step < 3; step++)
        {
            screen.World.StepSeconds(1.1f);
            var script = GameManager.instance.listTutorial[step];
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
}
