/*
 * Moves the focus ring through the game's panels with keys and pad and checks which button it
 * reaches and presses. Open shows a panel by name and waits until it rests, Focus finds the
 * scene's only PanelFocus, and ShownButtons lists the buttons from the object tree, independently
 * of the code under test. In each test the first key or pad press only makes the ring appear; the
 * presses after it move or activate. A panel therefore has to be opened before any input is sent.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

public sealed class PanelFocusTests
{
    private static readonly string[] Empty =
    [
        "........", "........", "........", "........",
        "........", "........", "........", "........",
    ];

    /// <summary>
    /// Names understood by Open; "characters" is the one handled by its default arm.
    /// </summary>
    public static TheoryData<string> Panels => ["pause", "rate", "quit", "game over", "characters", "settings", "statistics"];

    [Theory]
    [MemberData(nameof(Panels))]
    public void Tab_visits_every_button_of_the_panel_once_and_comes_round(string panel)
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var root = Open(screen, panel);
        var focus = Focus(screen);
        // Collected before any key is pressed, so the expected set cannot be affected by moving
        // the ring.
        var buttons = ShownButtons(root);
        Assert.NotEmpty(buttons);

        // Enter first only shows the ring, on the first button; nothing is pressed.
        screen.Key(EditKey.Enter);
        Assert.True(root.ActiveSelf);
        var first = focus.Focused;
        Assert.NotNull(first);

        var visited = new List<Button> { first };
        // Starts at 1 because Enter has already put the ring on one button. With four buttons,
        // three Tabs visit the rest and the fourth, below, returns to the first.
        for (var i = 1; i < buttons.Count; i++)
        {
            screen.Key(EditKey.Tab);
            visited.Add(focus.Focused!);
        }

        // Equal sets mean that no button is missed and none outside the panel is reached; the
        // distinct count then rules out a repeat.
        Assert.Equal(buttons.ToHashSet(), visited.ToHashSet());
        Assert.Equal(buttons.Count, visited.Distinct().Count());
        screen.Key(EditKey.Tab);
        Assert.Same(first, focus.Focused);
    }

    [Fact]
    public void The_arrows_move_the_ring_to_the_nearest_button_that_way_and_enter_presses_it()
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var pause = Open(screen, "pause");
        var focus = Focus(screen);

        // The ring is not shown yet, so this press puts it on the first button and does not move
        // down.
        screen.Key(EditKey.Down);
        Assert.Equal("Continue", focus.Focused!.GameObject.Name);

        // Down walks the column of wide buttons, each one further down, and stays at the last.
        var column = new List<Button> { focus.Focused };
        // More presses than the column has buttons, so the final ones must leave the ring where it
        // is.
        for (var i = 0; i < 10; i++)
        {
            screen.Key(EditKey.Down);
            column.Add(focus.Focused!);
        }

        // Distinct keeps the order of first visit. DrawnPivot.Y grows downwards, so heights that
        // are already sorted mean that each move went further down.
        var heights = column.Distinct().Select(static b => b.GameObject.GetComponent<Widget>()!.DrawnPivot.Y).ToList();
        Assert.True(heights.Count >= 4, $"only {heights.Count} buttons down the pause panel");
        Assert.Equal(heights.Order(), heights);
        // The last two presses gave the same button: the ring stops at the bottom, where Tab would
        // have wrapped round.
        Assert.Same(column[^1], column[^2]);
        Assert.Contains(column, static b => b.GameObject.Name == "Restart");
        Assert.Contains(column, static b => b.GameObject.Name == "Sound");

        for (var i = 0; i < 10; i++)
        {
            screen.Key(EditKey.Up);
        }

        Assert.Equal("Continue", focus.Focused!.GameObject.Name);

        // The ring is visible now, so Enter presses Continue, which closes the panel and takes the
        // ring away.
        screen.Key(EditKey.Enter);
        Assert.False(pause.ActiveSelf);
        Assert.Null(focus.Focused);
    }

    [Fact]
    public void The_pad_moves_and_presses_across_a_row_and_a_pointer_press_hides_the_ring()
    {
        var screen = PlayScreenFixture.StartWith(Empty, [PlayScreenFixture.Single, -1, -1]);
        screen.World.Step();
        var quit = Open(screen, "quit");
        var focus = Focus(screen);
        screen.World.Host.ConnectPad(true);

        // The first press shows the ring on No; only the second moves it across to Yes.
        screen.Pad(PadButtons.Right);
        Assert.Equal("No", focus.Focused!.GameObject.Name);
        screen.Pad(PadButtons.Right);
        Assert.Equal("Yes", focus.Focused!.GameObject.Name);

        screen.World.Host.PressScreen(new Vector2(5, 5));
        screen.World.Step();
        screen.World.Host.Release();
        screen.World.Step();
        Assert.Null(focus.Focused);

        // The pointer hid the ring, so Right only brings it back and Left makes sure it is on No.
        // A then closes the panel without a quit being requested, which would fail had Yes been
        // pressed.
        screen.Pad(PadButtons.Right);
        screen.Pad(PadButtons.Left);
        screen.Pad(PadButtons.A);
        Assert.False(quit.ActiveSelf);
        Assert.False(screen.World.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// Returns the panel's root after showing it and letting it settle. Settings and statistics are
    /// reached through the pause panel's control but shown on their own, without opening the pause
    /// panel first.
    /// </summary>
    private static GameObject Open(PlayScreenFixture screen, string panel)
    {
        var control = screen.Control;
        GameObject root;
        switch (panel)
        {
            case "pause":
                root = control.PausePopup;
                break;
            case "rate":
                root = control.RatePopup;
                break;
            case "quit":
                root = control.QuitGamePopup;
                break;
            case "game over":
                root = control.LosePopup;
                break;
            case "settings":
                root = control.PausePopup.GetComponent<PanelPauseControl>()!.SettingsPopup!;
                break;
            case "statistics":
                root = control.PausePopup.GetComponent<PanelPauseControl>()!.StatisticsPopup!;
                break;
            default:
                control.OpenCharacterPanel();
                screen.World.Step();
                // The chooser is a node inside its layer, so the search climbs to the layer that
                // holds the whole panel, buttons included.
                root = LayerOf(control.PanelChooseCharacter.GameObject);
                break;
        }

        root.Show();

        // The pop-in ends and the buttons have been drawn where they rest.
        screen.World.StepSeconds(1);
        // Stricter than ActiveSelf: it also fails if a parent of the panel is hidden.
        Assert.True(root.ActiveInHierarchy);
        return root;
    }

    /// <summary>
    /// Checks the node itself first, then each parent, and throws if the top is reached without a
    /// ModalLayer.
    /// </summary>
    private static GameObject LayerOf(GameObject node)
    {
        for (GameObject? at = node; at is not null; at = at.Parent)
        {
            if (at.GetComponent<ModalLayer>() is not null)
            {
                return at;
            }
        }

        throw new InvalidOperationException("no layer above " + node.Name);
    }

    private static PanelFocus Focus(PlayScreenFixture screen)
    {
        var found = new List<PanelFocus>();
        screen.World.Engine.Scene.FindAll(found);
        // Fails on none as well as on several, so the tests cannot follow the wrong ring.
        return Assert.Single(found);
    }

    private static List<Button> ShownButtons(GameObject node)
    {
        var found = new List<Button>();
        // A hidden node cuts off its whole branch, whatever the children's own flags say.
        if (!node.ActiveSelf)
        {
            return found;
        }

        // A disabled button is left out, but its children are still searched.
        if (node.GetComponent<Button>() is { Interactable: true } button)
        {
            found.Add(button);
        }

        foreach (var child in node.Transform.Children)
        {
            found.AddRange(ShownButtons(child.GameObject));
        }

        return found;
    }
}
