/*
 * Checks how the play area makes room for a banner, first as plain arithmetic and then in the
 * running screen. The arithmetic test compares two bare cameras, one with the plain fit and one
 * with the fit above the banner, by the pixels on which the area's top and bottom land. The screen
 * tests get a banner from a scripted network with a fixed height or from the house network, which
 * reads real assets, and step some frames because the adverts, the screen fit and the camera
 * follow one another. They then check places on the screen, dragging, and the tutorial hand in the
 * moved layout.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Services.Ads;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;

namespace Velmora.Tests.Scenes;

/// <summary>The play area and the cat with a banner along the bottom of the 1080 x 1920 test screen.</summary>
public sealed class BannerFitTests
{
    /// <summary>
    /// World heights of the play area's two edges, and the camera size without a banner. With the
    /// size as half the view's height, the plain view reaches down to -7.7, which leaves 0.5 of
    /// 15.4 units under the area: about 62 of 1920 pixels. A banner of 40 fits in there, one of 168
    /// does not.
    /// </summary>
    private const float Top = 3.95f;
    private const float Bottom = -7.2f;
    private const float PlainSize = 7.7f;

    private static readonly string[] RowAlmostFull = ["........", "........", "........", "........", "........", "........", "........", "#####..."];

    public static TheoryData<int, float> Banners => new()
    {
        { 1920, 0 },
        { 1920, 40 },      // ends inside the room the plain layout leaves below the tray
        { 1920, 168 },
        { 1920, 300 },
        { 960, 84 },
        { 1920, 1500 },    // taller than any banner: the shrink stops at its least
    };

    /// <summary>
    /// Three outcomes are possible. A banner below the plain foot changes nothing; a taller one
    /// shrinks the area until its foot stands on the banner's edge; past LeastScale the shrink
    /// stops and the foot may lie behind the banner. The top keeps its pixel in all of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Banners))]
    public void The_fit_keeps_the_areas_top_in_place_and_shrinks_only_as_far_as_the_banner_needs(int height, float banner)
    {
        var plain = CameraOver(height, new PlayAreaFit(PlainSize, 0));
        var fit = PlayAreaFit.AboveBanner(PlainSize, height, banner, Top, Bottom);
        var camera = CameraOver(height, fit);

        Assert.Equal(PixelY(plain, Top), PixelY(camera, Top), 2);
        var plainFoot = PixelY(plain, Bottom);
        // A larger camera size draws the world smaller, so the scale is the plain size over the
        // new one, and 1 means not shrunk.
        var scale = PlainSize / fit.Size;
        // Pixels count downwards from the top, so a smaller value is higher up and height - banner
        // is the banner's upper edge.
        if (plainFoot <= height - banner)
        {
            Assert.Equal(new PlayAreaFit(PlainSize, 0), fit);
        }
        else if (scale > PlayAreaFit.LeastScale)
        {
            Assert.Equal(height - banner, PixelY(camera, Bottom), 2);
        }
        else
        {
            Assert.Equal(PlayAreaFit.LeastScale, scale, 4);
        }

        Assert.InRange(scale, PlayAreaFit.LeastScale, 1);
    }

    /// <summary>
    /// WithBanner takes these labels as its keys; the last one is handled by its default case.
    /// </summary>
    public static TheoryData<string> WaysTheBannerComes => ["at the start", "shown again after it was hidden", "taller on a denser screen"];

    [Theory]
    [MemberData(nameof(WaysTheBannerComes))]
    public void With_a_banner_the_tray_ends_above_it_while_the_boards_top_and_the_cat_keep_their_places(string way)
    {
        // A second screen without a banner, stepped as well, gives the places that the board's top
        // and the cat must keep.
        var plain = PlayScreenFixture.Start();
        plain.World.Step(2);
        var (screen, banner) = WithBanner(way);

        var camera = screen.World.Engine.Camera;
        // A banner of zero height would let the checks below pass without showing anything.
        Assert.InRange(banner, 1, 400);
        Assert.Equal(banner, screen.ScreenFit.BannerPixels, 2);
        // The hundredth of a pixel allows for rounding in the camera's arithmetic.
        Assert.InRange(PixelY(camera, screen.Control.playAreaBottom), 0, 1920 - banner + 0.01f);
        Assert.True(camera.OrthographicSize > PlainSize + 0.01f);
        Assert.Equal(PixelY(plain.World.Engine.Camera, plain.Control.playAreaTop), PixelY(camera, screen.Control.playAreaTop), 2);
        Assert.Equal(CatPixel(plain), CatPixel(screen));
    }

    // The window opens at another size than the screen was built at, or the player resizes it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    public async Task After_the_window_changes_size_the_raised_view_and_the_camera_leave_the_banner_its_strip(int width, int height)
    {
        var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        var screen = PlayScreenFixture.Start(adverts: network);
        screen.World.Step();

        // The strip shows the banner's card, which is read off the main thread.
        await network.Banner!.Loading;
        screen.World.Step();
        var banner = screen.Api.GetBannerHeight();
        Assert.True(banner > 0);

        // The resize changes the canvas scale but must not change the banner's height in pixels,
        // which is why the height read before it is used for the checks after it.
        screen.World.Engine.Screen.Resize(width, height);
        screen.World.Step(3);

        var unitsPerPixel = Canvas.UnitsPerPixel(new Vector2(1080, 1920), width, height);
        Assert.Equal(unitsPerPixel, screen.ScreenFit.sizeScale, 4);
        // Both the view's lower edge and the strip's upper edge are held in canvas units. Divided
        // by the units per pixel of the new size, each must give the banner's pixel height, so the
        // two meet without a gap.
        Assert.Equal(banner, screen.ScreenFit.screenView.OffsetMin.Y / unitsPerPixel, 2);
        var strip = Assert.Single(screen.World.Engine.Scene.Roots.SelectMany(static r => Descendants(r)), static o => o.Name == "HouseBanner").GetComponent<Widget>()!;
        Assert.Equal(banner, strip.OffsetMax.Y / unitsPerPixel, 2);
        Assert.InRange(PixelY(screen.World.Engine.Camera, screen.Control.playAreaBottom), 0, height - banner + 0.01f);
    }

    [Fact]
    public void The_banner_hidden_again_gives_back_the_plain_layout()
    {
        var (screen, _) = WithBanner("at the start");

        // The screen fit is told directly that the banner is gone, so this covers the fit and the
        // camera, not the advert service's own hiding.
        screen.ScreenFit.OnBannerHide();
        screen.World.Step();

        Assert.Equal(PlainSize, screen.World.Engine.Camera.OrthographicSize, 4);
        Assert.Equal(0, screen.World.Engine.Camera.Position.Y);
    }

    [Fact]
    public void A_piece_dragged_in_the_layout_the_banner_moved_drops_where_it_was_aimed_and_clears()
    {
        // The gap is columns 5 to 7, so the three-cell piece has to be aimed with its middle at
        // column 6.
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1], adverts: new ScriptedAdNetwork { BannerHeight = 168 });
        screen.World.Step(2);
        // A camera below zero shows that the banner has moved the layout; without that this would
        // be an ordinary drop.
        Assert.True(screen.World.Engine.Camera.Position.Y < -0.1f);

        // Pressed on the pixel where the slot's piece is drawn, let go over the row's gap.
        screen.Press(0);
        screen.HoldOver(6, 7);
        Assert.True(screen.Control.CanMoveBlock);
        Assert.Equal("########", screen.Rows()[7]);
        screen.Release();

        // Three cells placed and ten for the one full row. The row itself is emptied later, within
        // the 40 frames stepped next.
        Assert.Equal(3 + 10, screen.Control.Score);
        screen.World.Step(40);
        Assert.Equal("........", screen.Rows()[7]);
    }

    [Fact]
    public void A_piece_dragged_down_into_the_banner_stops_with_its_lowest_cell_on_the_banners_edge()
    {
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Square2, -1, -1], adverts: new ScriptedAdNetwork { BannerHeight = 168 });
        screen.World.Step(2);
        screen.Press(0);
        // Pixel 1915 lies well inside the banner, whose upper edge is at 1920 - 168 = 1752.
        screen.World.Host.MoveScreen(new Vector2(540, 1915));
        screen.World.Step(10);

        var camera = screen.World.Engine.Camera;
        var bannerTop = 1920 - screen.ScreenFit.BannerPixels;
        // The square's position is that of its upper cells. The lower ones sit one unit beneath
        // and end half a unit further down, which makes 1.5.
        var lowestEdge = camera.WorldToScreen(screen.Control.moveBlock.Transform.Position - new Vector3(0, 1.5f, 0)).Y;
        Assert.Equal(bannerTop, lowestEdge, 1);

        // Over the play area the piece follows the pointer as ever.
        var cell = screen.CellPosition(3, 3);
        screen.World.Host.MoveWorld(cell);
        screen.World.Step(4);
        // The depth is taken from the cell, so the distance is measured in the board's plane
        // alone.
        Assert.True(Vector3.Distance(cell, screen.Control.moveBlock.Transform.Position with { Z = cell.Z }) < 0.6f);
    }

    [Fact]
    public void A_banner_arriving_while_the_tutorial_hand_rests_leaves_the_hand_on_its_cell()
    {
        var world = new GameWorld();
        var screen = PlayScreenFixture.Start(world, new ScriptedAdNetwork { BannerHeight = 168 });
        world.Step();
        // The banner is taken away first, so that the hand comes to rest in the plain layout and
        // the later arrival really moves the view under it.
        screen.ScreenFit.OnBannerHide();
        world.Step();
        Assert.Equal(0, world.Engine.Camera.Position.Y);
        var hand = screen.Tutorial.tutorialHand;
        world.StepSeconds(1.1f);
        var target = screen.Tutorial.tutorialGridPos!;
        // The hand rests below the target cell by the lift that a held piece has over the pointer.
        var end = screen.CellPosition(target.X, target.Y) - screen.Control.HeldLift;
        // Waits for the hand to arrive, for at most 400 frames. If it never does, the distance
        // check after the banner's arrival fails.
        for (var frame = 0; frame < 400 && Vector3.Distance(hand.WorldPosition, end) > 1e-3f; frame++)
        {
            world.Step();
        }

        // The distance in pixels between where the hand is drawn and where its world position
        // falls on the screen. It must be the same after the camera has moved, or the hand would
        // be drawn beside its cell.
        var drawnOffset = HandPixel(hand) - world.Engine.Camera.WorldToScreen(hand.WorldPosition);
        screen.Api.ShowBanner();
        world.Step(2);

        Assert.True(Vector3.Distance(hand.WorldPosition, end) < 1e-3f);
        var camera = world.Engine.Camera;
        Assert.True(camera.Position.Y < -0.1f);
        var now = HandPixel(hand) - camera.WorldToScreen(hand.WorldPosition);
        Assert.Equal(drawnOffset.X, now.X, 1);
        Assert.Equal(drawnOffset.Y, now.Y, 1);
    }

    /// <summary>
    /// Builds a screen whose banner came in the named way and returns it with the banner's expected
    /// height in pixels.
    /// </summary>
    private static (PlayScreenFixture Screen, float Banner) WithBanner(string way)
    {
        switch (way)
        {
            case "at the start":
            {
                var screen = PlayScreenFixture.Start(adverts: new ScriptedAdNetwork { BannerHeight = 168 });
                screen.World.Step(2);
                return (screen, 168);
            }

            case "shown again after it was hidden":
            {
                var screen = PlayScreenFixture.Start(adverts: new ScriptedAdNetwork { BannerHeight = 168 });
                screen.World.Step(2);
                // The advert service and the screen fit are both told of the hiding, and 30 frames
                // pass, so the banner returns to a layout that has settled without it.
                screen.Api.HideBanner();
                screen.ScreenFit.OnBannerHide();
                screen.World.Step(30);
                screen.Api.ShowBanner();
                screen.World.Step();
                return (screen, 168);
            }

            default:
            {
                var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
                var screen = PlayScreenFixture.Start(adverts: network);
                screen.World.Step(2);
                // Read at the first scale, since a scale of 2 must double the strip's height in
                // pixels.
                var before = screen.Api.GetBannerHeight();
                screen.World.Engine.Screen.SetDeviceScale(2);

                // The adverts read the scale, the screen fit the taller strip, the camera the fit: a frame each.
                screen.World.Step(3);
                Assert.Equal(2 * before, screen.Api.GetBannerHeight());
                return (screen, 2 * before);
            }
        }
    }

    /// <summary>
    /// Yields the node itself and then its children's subtrees, so calling it on the scene's roots
    /// covers the whole scene.
    /// </summary>
    private static IEnumerable<Velmora.Engine.Scenes.GameObject> Descendants(Velmora.Engine.Scenes.GameObject node) =>
        node.Transform.Children.SelectMany(static c => Descendants(c.GameObject)).Prepend(node);

    /// <summary>
    /// The width follows from a 9:16 screen: 1920 gives 1080, 960 gives 540.
    /// </summary>
    private static Camera CameraOver(int height, PlayAreaFit fit) =>
        new(new ScreenInfo(height * 9 / 16, height)) { OrthographicSize = fit.Size, Position = new Vector3(0, fit.Y, -10) };

    private static float PixelY(Camera camera, float worldY) => camera.WorldToScreen(new Vector3(0, worldY, 0)).Y;

    private static Vector2 CatPixel(PlayScreenFixture screen) => screen.Control.CharacterView.GameObject.GetComponent<Widget>()!.DrawnPivot;

    private static Vector2 HandPixel(TutorialHand hand) => hand.GameObject.GetComponent<Widget>()!.DrawnPivot;
}
