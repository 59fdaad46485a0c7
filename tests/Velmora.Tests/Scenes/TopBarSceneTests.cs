using System.Globalization;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

public sealed class TopBarSceneTests
{
    private static readonly string[] NearlyFull =
    [
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#.#",
        "#.#.#.#.",
        ".#.#.#..",
    ];

    [Theory]
    [InlineData(5, 40)]
    [InlineData(500, 40)]
    [InlineData(41, 40)]
    public void After_a_game_over_the_top_bar_shows_the_saved_best(int previousBest, int score)
    {
        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, PlayScreenFixture.Square2, -1], record =>
        {
            record.bestScore = previousBest;
            record.currentScore = score;
        });
        screen.World.Step();
        Assert.Equal(previousBest.ToString(CultureInfo.InvariantCulture), UITopControl.instance.tBest.Value);

        screen.Drop(0, 7, 7);
        screen.World.StepSeconds(4.5f);

        Assert.True(screen.Control.LosePopup.ActiveInHierarchy);
        var saved = screen.Stored.bestScore;
        Assert.Equal(Math.Max(previousBest, score + 1), saved);
        Assert.Equal(saved.ToString(CultureInfo.InvariantCulture), UITopControl.instance.tBest.Value);
    }
}
