/*
 * Checks the top bar and its surroundings in the running play screen: the best score it shows
 * around a game over, where its card and the name tag are drawn, and which widget a click reaches.
 * Each test starts PlayScreenFixture on a nearly full board and steps the world before measuring.
 * Widgets are found by the end of their scene path through Widget and PathOf, and Click sends a
 * press and release to a screen point.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Scenes;

public sealed class TopBarSceneTests
{
    /// <summary>
    /// The free cell at the bottom right, column 7 of row 7, breaks the chequered pattern. A single
    /// dropped there completes no line and leaves no room for the 2 by 2 square, so the game is
    /// lost.
    /// </summary>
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

    /// <summary>
    /// The single adds one point, so 40 ends as 41: above a best of 5, below 500, and equal to 41.
    /// </summary>
    [Theory]
    [InlineData(5, 40)]
    [InlineData(500, 40)]
    [InlineData(41, 40)]
    public void The_top_bar_keeps_the_best_from_before_the_game_over_and_shows_the_saved_best_at_the_next_game(int previousBest, int score)
    {
        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, PlayScreenFixture.Square2, -1], record =>
        {
            record.bestScore = previousBest;
            record.currentScore = score;
        });
        screen.World.Step();
        Assert.Equal(previousBest.ToString(CultureInfo.InvariantCulture), screen.Control.topBar.tBest.Value);

        screen.Drop(0, 7, 7);
        screen.World.StepSeconds(4.5f);

        Assert.True(screen.Control.LosePopup.ActiveInHierarchy);
        var saved = screen.Stored.bestScore;
        Assert.Equal(Math.Max(previousBest, score + 1), saved);
        // The new best is already stored, yet the bar still shows the old one; it changes when
        // InitNewGame runs.
        Assert.Equal(previousBest.ToString(CultureInfo.InvariantCulture), screen.Control.topBar.tBest.Value);

        screen.Control.InitNewGame();

        Assert.Equal(saved.ToString(CultureInfo.InvariantCulture), screen.Control.topBar.tBest.Value);
    }

    // The reference screen, and one as tall as a tall phone's, where the board sits lower.
    [Theory]
    [InlineData(1920)]
    [InlineData(2520)]
    public void The_top_bar_card_sits_below_the_window_edge_and_the_name_tag_above_the_board_frame(int height)
    {
        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Engine.Screen.Resize(1080, height);
        screen.World.StepSeconds(1);

        // The 1080 x 1920 test screen draws one reference pixel as one screen pixel.
        var card = Widget(screen.Control, "TopBar/Bar/Background").GameObject.GetComponent<Image>()!.Sprite!;
        // The card is identified by its texture and source rectangle, and Single fails if it is
        // drawn twice or not at all. Position less origin gives its top edge.
        var drawn = screen.World.Host.Loop.Renderer.DrawList.Commands.ToArray().Single(c => c.Texture == card.Texture && c.Source == card.Source);
        Assert.InRange(drawn.Position.Y - drawn.Origin.Y, 8, 40);

        var tag = Widget(screen.Control, "Character/Name");
        // Screen Y grows downward while the pivot is a fraction from the bottom: a tag 60 high
        // with its pivot at 0.5 ends 30 below the drawn pivot.
        var tagBottom = tag.DrawnPivot.Y + ((tag.OffsetMax.Y - tag.OffsetMin.Y) * tag.Pivot.Y);
        var frameTop = screen.World.Engine.Camera.WorldToScreen(screen.Control.Board.Transform.Position + new Vector3(0, 4.25f, 0)).Y;
        Assert.InRange(frameTop - tagBottom, 1, 40);
    }

    // Points across the cats button, as fractions of its width and height from its top-left; the
    // cat's ears and head stand over its lower left.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.15f, 0.5f)]
    [InlineData(0.5f, 0.85f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.5f, 0.15f)]
    [InlineData(0.85f, 0.2f)]
    [InlineData(0.8f, 0.8f)]
    public void A_click_anywhere_on_the_cats_button_opens_the_cats_panel_and_does_not_tap_the_cat(float across, float down)
    {
        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, -1, -1]);
        screen.World.StepSeconds(1);
        var button = Widget(screen.Control, "TopBar/Bar/Character");
        var size = button.OffsetMax - button.OffsetMin;
        // Half the size is taken off because the pivot is treated as the button's centre; across
        // and down then run from this corner, so (0.2, 0.8) is near the lower left.
        var topLeft = button.DrawnPivot - (size / 2);

        Click(screen, topLeft + (size * new Vector2(across, down)));

        Assert.True(screen.Control.IsCharacterPanelShown());
        Assert.NotEqual(screen.Control.topBar.Idle3, screen.Control.CharacterView.CurrentName);
    }

    /// <summary>
    /// The counterpart of the test above: Idle3 is what a tap on the cat plays, which gives the
    /// check for its absence there its meaning.
    /// </summary>
    [Fact]
    public void A_click_on_the_cat_beside_the_board_taps_the_cat()
    {
        var screen = PlayScreenFixture.StartWith(NearlyFull, [PlayScreenFixture.Single, -1, -1]);
        screen.World.StepSeconds(1);
        var cat = Widget(screen.Control, "Standing/Character");

        Click(screen, cat.DrawnPivot);

        Assert.False(screen.Control.IsCharacterPanelShown());
        Assert.Equal(screen.Control.topBar.Idle3, screen.Control.CharacterView.CurrentName);
    }

    private static void Click(PlayScreenFixture screen, Vector2 point)
    {
        screen.World.Host.PressScreen(point);
        screen.World.Step();
        screen.World.Host.Release();
        screen.World.Step(2);
    }

    /// <summary>
    /// Single throws unless exactly one widget matches, so the path must name enough parents:
    /// "Character" alone would fit both "Bar/Character" and "Standing/Character".
    /// </summary>
    private static Widget Widget(Velmora.Play.GameplayControl control, string path)
    {
        var found = new List<Widget>();
        control.Engine.Scene.FindAll(found);
        return found.Single(w => PathOf(w.GameObject).EndsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs to the root first and adds names on the way back, giving "Root/Child/Item".
    /// </summary>
    private static string PathOf(Velmora.Engine.Scenes.GameObject item) =>
        item.Parent is { } parent ? PathOf(parent) + "/" + item.Name : item.Name;
}
