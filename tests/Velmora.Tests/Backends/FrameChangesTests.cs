/*
 * Checks how FrameChanges compares a frame's draw commands with the frame before and returns the
 * screen areas to redraw. The fixed cases state exact areas, which reach one pixel past the
 * changed boxes and are cut to the screen. The random cases hash the commands over each pixel and
 * demand that a pixel whose hash changed lies in an area. Compare both answers and remembers, so
 * the tests first show it a starting frame and then look at the answer for the next one. A second
 * instance can follow the first to compare part of a frame.
 */
using System.Numerics;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Backends;

public sealed class FrameChangesTests
{
    private const int Width = 200;
    private const int Height = 100;

    /// <summary>
    /// Takes a command's position and size as its bounds. The test class is created anew for each
    /// test, so a test starts with no frame remembered.
    /// </summary>
    private readonly FrameChanges changes = new(static (in DrawCommand command) => new RectF(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y));

    [Fact]
    public void The_first_frame_and_a_new_size_redraw_the_whole_screen()
    {
        DrawCommand[] frame = [Box(10, 10)];

        Assert.Equal([new PixelRect(0, 0, Width, Height)], Compare(frame));
        Assert.Empty(Compare(frame));
        // Called directly because the helper below fixes the size. The commands are the same, so
        // the new width alone causes the full redraw.
        Assert.Equal([new PixelRect(0, 0, Width + 1, Height)], changes.Compare(frame, Width + 1, Height));
        Assert.Empty(changes.Compare(frame, Width + 1, Height));
    }

    [Fact]
    public void A_moved_command_redraws_where_it_was_and_where_it_is_with_a_pixel_around()
    {
        Compare([Box(0, 0, width: 200, height: 100), Box(10, 10), Box(150, 60)]);

        var areas = Compare([Box(0, 0, width: 200, height: 100), Box(10.5f, 10), Box(150, 60)]);

        // The box covers columns 10 to 30 and then 10.5 to 30.5. Rounded outwards with a pixel
        // around, that is 9 to 32, a width of 23.
        Assert.Equal([new PixelRect(9, 9, 23, 22)], areas);
    }

    [Fact]
    public void Changes_far_apart_stay_separate_and_overlapping_ones_merge()
    {
        Compare([Box(10, 10), Box(150, 60), Box(40, 10)]);

        var areas = Compare([Box(10, 12), Box(150, 62), Box(40, 10)]);

        // The old and the new place of a box overlap and become one area: rows 10 to 30 and 12 to
        // 32 give 9 to 33, a height of 24.
        Assert.Equal([new PixelRect(9, 9, 22, 24), new PixelRect(149, 59, 22, 24)], areas);
    }

    [Fact]
    public void An_added_command_redraws_only_its_own_area_when_the_rest_is_unchanged()
    {
        Compare([Box(10, 10), Box(150, 60)]);

        var areas = Compare([Box(10, 10), Box(80, 40), Box(150, 60)]);

        // The last box moved from index 1 to 2 but is still the same command, so it must not show
        // up as changed.
        Assert.Equal([new PixelRect(79, 39, 22, 22)], areas);
    }

    [Fact]
    public void Commands_after_one_that_came_or_went_are_matched_past_it()
    {
        DrawCommand[] unchanged = [Box(60, 10), Box(100, 10), Box(140, 10)];
        Compare([Box(10, 10), .. unchanged, Box(180, 60)]);

        var came = Compare([Box(10, 10), Box(20, 70), .. unchanged, Box(181, 60)]);
        var went = Compare([.. unchanged, Box(181, 61)]);

        // The box moved from x = 180 to 181 would need columns 179 to 202; the screen ends at 200,
        // which leaves a width of 21.
        Assert.Equal([new PixelRect(19, 69, 22, 22), new PixelRect(179, 59, 21, 22)], came);
        Assert.Equal([new PixelRect(9, 9, 22, 22), new PixelRect(19, 69, 22, 22), new PixelRect(180, 59, 20, 23)], went);
    }

    [Fact]
    public void Every_pixel_outside_the_areas_is_covered_by_the_same_commands_in_the_same_order()
    {
        var random = new Random(11);
        var frame = Enumerable.Range(0, 40).Select(_ => RandomBox(random)).ToList();
        // Shows the starting frame, so that the first round already has something to compare with.
        Compare([.. frame]);
        var partial = 0;
        for (var round = 0; round < 300; round++)
        {
            var before = frame.ToArray();
            for (var edits = random.Next(1, 6); edits > 0; edits--)
            {
                // May equal the count, which is valid for an insertion at the end; the other two
                // cases pull it back to the last command.
                var at = random.Next(frame.Count + 1);
                switch (random.Next(3))
                {
                    case 0:
                        frame.InsertRange(at, Enumerable.Range(0, random.Next(1, 12)).Select(_ => RandomBox(random)));
                        break;
                    // A frame of ten commands or fewer falls through to the replacement below, so
                    // removals cannot empty it.
                    case 1 when frame.Count > 10:
                        frame.RemoveRange(Math.Min(at, frame.Count - 1), Math.Min(random.Next(1, 8), frame.Count - Math.Min(at, frame.Count - 1)));
                        break;
                    default:
                        frame[Math.Min(at, frame.Count - 1)] = RandomBox(random);
                        break;
                }
            }

            var areas = changes.Compare([.. frame], Width, Height);

            // A full redraw leaves no pixel outside to check, so the round does not count as a
            // partial one.
            if (areas.Count == 1 && areas[0] == new PixelRect(0, 0, Width, Height))
            {
                continue;
            }

            var (was, now) = (Coverage(before), Coverage(frame));
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var pixel = new RectF(x, y, 1, 1);
                    // The demand goes one way: a changed pixel must lie in an area, while an area
                    // may also hold unchanged pixels.
                    if (was[(y * Width) + x] != now[(y * Width) + x] && !areas.Any(area => area.Intersects(pixel)))
                    {
                        Assert.Fail($"round {round}: pixel {x},{y} is covered differently but not redrawn");
                    }
                }
            }

            partial++;
        }

        // Without this, an implementation that answered with the whole screen in every round would
        // pass.
        Assert.True(partial > 100, $"only {partial} rounds redrew parts of the screen");
    }

    [Fact]
    public void A_removed_command_redraws_where_it_was()
    {
        Compare([Box(10, 10), Box(150, 60)]);

        Assert.Equal([new PixelRect(149, 59, 22, 22)], Compare([Box(10, 10)]));
    }

    [Fact]
    public void Areas_are_cut_to_the_screen_and_changes_off_screen_redraw_nothing()
    {
        Compare([Box(190, 90), Box(500, 500)]);

        // The first box is cut at the right and bottom edge, from 189 to 200 and from 89 to 100.
        // The second moves outside the screen and adds nothing.
        Assert.Equal([new PixelRect(189, 89, 11, 11)], Compare([Box(191, 91), Box(600, 500)]));
    }

    [Fact]
    public void Past_a_few_separate_areas_the_closest_merge()
    {
        // Ten small boxes in a row, the gap after the sixth wider than the others.
        var frame = Enumerable.Range(0, 10).Select(i => Box((i * 12) + (i > 5 ? 60 : 0), 40, width: 8, height: 8)).ToArray();
        Compare(frame);
        // The array just compared is changed in place, so a difference can be found only if
        // FrameChanges keeps its own copy of the commands.
        foreach (ref var command in frame.AsSpan())
        {
            command.Position.Y += 1;
        }

        var areas = Compare(frame);

        Assert.Equal(FrameChanges.MaxAreas, areas.Count);
        // The boxes went from row 40 to 41 and are 8 high, so an area with its pixel around has to
        // start above 40 and end below 49.
        Assert.All(frame, command => Assert.Contains(areas, area => area.X <= command.Position.X && area.Right >= command.Position.X + 8 && area.Y < 40 && area.Bottom > 49));
        // The sixth box ends at column 68 and the seventh starts at 132. Merging the closest areas
        // first leaves this widest gap alone.
        Assert.DoesNotContain(areas, area => area.Intersects(new RectF(80, 0, 40, Height)));
    }

    [Fact]
    public void Changes_scattered_all_over_redraw_the_whole_screen()
    {
        // Ten columns and five rows of tiny boxes, 20 pixels apart: little is changed, but it is
        // spread over the whole screen.
        var frame = Enumerable.Range(0, 50).Select(i => Box(i % 10 * 20, i / 10 * 20, width: 2, height: 2)).ToArray();
        Compare(frame);
        foreach (ref var command in frame.AsSpan())
        {
            command.Position.X += 1;
        }

        Assert.Equal([new PixelRect(0, 0, Width, Height)], Compare(frame));
    }

    [Fact]
    public void A_change_over_most_of_the_screen_redraws_the_whole_screen()
    {
        Compare([Box(0, 0, width: 150, height: 90)]);

        // Old and new place together, with the pixel around, take 152 by 91 of the 200 by 100
        // pixels, about 69 percent.
        Assert.Equal([new PixelRect(0, 0, Width, Height)], Compare([Box(1, 0, width: 150, height: 90)]));
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("text")]
    [InlineData("rotation")]
    [InlineData("texture")]
    [InlineData("source")]
    [InlineData("font size")]
    [InlineData("shadow")]
    [InlineData("border")]
    public void Any_change_to_a_command_redraws_it(string change)
    {
        var before = Box(10, 10);
        // Set before the copy, so that in the text case both commands have a text and just its
        // characters differ.
        before.Text = "12";
        var after = before;
        switch (change)
        {
            case "colour": after.Color = Color.White with { A = 0.5f }; break;
            case "text": after.Text = "13"; break;
            case "rotation": after.Rotation = 1; break;
            case "texture": after.Texture = 1; break;
            case "source": after.Source = new RectF(0, 0, 8, 8); break;
            case "font size": after.FontSize = 20; break;
            case "shadow": after.Shadow = true; break;
            case "border": after.Border = Vector4.One; break;
        }

        Compare([before]);

        // The bounds depend on position and size alone, so the area is the same for each kind of
        // change.
        Assert.Equal([new PixelRect(9, 9, 22, 22)], Compare([after]));
    }

    [Fact]
    public void A_text_of_the_same_characters_in_another_string_is_no_change()
    {
        var before = Box(10, 10);
        // Builds a string object apart from the literal used below, so comparing references would
        // wrongly report a change.
        before.Text = new string(['1', '2']);
        var after = before;
        after.Text = "12";
        Compare([before]);

        Assert.Empty(Compare([after]));
    }

    [Theory]
    [InlineData("no cover", 0)]
    [InlineData("the first command alone", 0)]
    [InlineData("one cover", 2)]
    [InlineData("two covers", 3)]
    [InlineData("a pixel short of the screen", 0)]
    [InlineData("past the screen all round", 1)]
    public void The_last_cover_is_the_last_command_after_the_first_over_the_whole_screen(string frame, int cover)
    {
        // The expected number is an index into these commands, and 0 means no cover, which is why
        // a first command over the whole screen does not count. In "a pixel short of the screen"
        // one box misses the bottom row and the other the left column.
        DrawCommand[] commands = frame switch
        {
            "no cover" => [Box(10, 10), Box(50, 20)],
            "the first command alone" => [Box(0, 0, Width, Height), Box(50, 20)],
            "one cover" => [Box(0, 0, Width, Height), Box(50, 20), Box(0, 0, Width, Height), Box(60, 30)],
            "two covers" => [Box(0, 0, Width, Height), Box(50, 20), Box(0, 0, Width, Height), Box(0, 0, Width, Height), Box(60, 30)],
            "a pixel short of the screen" => [Box(10, 10), Box(0, 0, Width, Height - 1), Box(1, 0, Width, Height)],
            _ => [Box(10, 10), Box(-5, -5, Width + 10, Height + 10)],
        };
        Compare(commands);

        Assert.Equal(cover, changes.LastCover());
    }

    [Fact]
    public void A_follower_finds_every_pixel_where_the_commands_beneath_differ_from_the_frame_before()
    {
        // The frame before is what a copied picture shows; the follower must find where the
        // commands beneath the cover, now, cover a pixel otherwise, or the picture keeps stale pixels.
        var random = new Random(5);
        var frame = Enumerable.Range(0, 30).Select(_ => RandomBox(random)).ToList();
        Compare([.. frame]);
        var follower = new FrameChanges(static (in DrawCommand command) => new RectF(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y));
        for (var round = 0; round < 200; round++)
        {
            // What the screen showed last: both the picture to be corrected and the frame that the
            // follower has to compare with.
            var before = frame.ToArray();
            for (var edits = random.Next(0, 4); edits > 0; edits--)
            {
                frame[random.Next(frame.Count)] = RandomBox(random);
            }

            if (random.Next(2) == 0)
            {
                frame.InsertRange(random.Next(frame.Count + 1), Enumerable.Range(0, random.Next(1, 6)).Select(_ => RandomBox(random)));
            }

            Compare([.. frame]);
            // Has to come after changes has compared the new frame. The follower then measures
            // from the frame before that one, instead of from the part it compared itself in the
            // last round.
            follower.Follow(changes);
            // From the first command alone up to the whole frame. Commands past the depth count as
            // gone, so their pixels must be found too.
            var depth = random.Next(1, frame.Count + 1);
            var areas = follower.Compare([.. frame.Take(depth)], Width, Height);

            var (was, beneath) = (Coverage(before), Coverage(frame.Take(depth)));
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var pixel = new RectF(x, y, 1, 1);
                    if (was[(y * Width) + x] != beneath[(y * Width) + x] && !areas.Any(area => area.Intersects(pixel)))
                    {
                        Assert.Fail($"round {round}: pixel {x},{y} differs beneath the cover but is not redrawn");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_follower_of_a_first_frame_knows_nothing_and_redraws_the_whole_screen()
    {
        Compare([Box(10, 10)]);
        var follower = new FrameChanges(static (in DrawCommand command) => new RectF(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y));

        follower.Follow(changes);

        // The commands are equal, yet the followed instance had no earlier frame to pass on, so
        // the follower cannot tell what the screen showed.
        Assert.Equal([new PixelRect(0, 0, Width, Height)], follower.Compare([Box(10, 10)], Width, Height));
    }

    [Fact]
    public void A_frame_with_more_commands_than_any_before_allocates_once_and_the_frames_after_it_nothing()
    {
        var few = Enumerable.Range(0, 300).Select(static i => Box(i % 180, 0)).ToArray();
        var many = Enumerable.Range(0, 1000).Select(static i => Box(i % 180, 50)).ToArray();
        Compare(few);
        Compare(few);

        // The larger frame is shown once before the measurement starts, so growing for it is
        // allowed. The three calls after it, including the way back to the small frame, must
        // allocate nothing.
        Compare(many);
        var start = GC.GetAllocatedBytesForCurrentThread();
        // Called directly, because the helper copies the areas into a new list and that allocation
        // would be counted.
        changes.Compare(many, Width, Height);
        changes.Compare(few, Width, Height);
        changes.Compare(many, Width, Height);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    private static DrawCommand Box(float x, float y, float width = 20, float height = 20) =>
        new() { Kind = DrawKind.Sprite, Position = new Vector2(x, y), Size = new Vector2(width, height), Color = Color.White };

    // Small boxes from a handful of places and sizes, so that equal commands recur.
    private static DrawCommand RandomBox(Random random) =>
        Box(random.Next(0, 18) * 10, random.Next(0, 9) * 10, width: random.Next(1, 4) * 6, height: random.Next(1, 4) * 6);

    // Per pixel, a hash of the commands that cover it, in order.
    private static int[] Coverage(IEnumerable<DrawCommand> frame)
    {
        var hashes = new int[Width * Height];
        foreach (var command in frame)
        {
            // Position and size are enough to identify a command here, since the random boxes
            // differ in nothing else.
            var id = HashCode.Combine(command.Position, command.Size);
            // Cut at the bottom and right edge but not at the top and left, so positions must not
            // be negative; RandomBox gives none below 0.
            for (var y = (int)command.Position.Y; y < Math.Min(Height, command.Position.Y + command.Size.Y); y++)
            {
                for (var x = (int)command.Position.X; x < Math.Min(Width, command.Position.X + command.Size.X); x++)
                {
                    // The hash so far goes into the next one, so the same two boxes in the other
                    // order give another value.
                    hashes[(y * Width) + x] = HashCode.Combine(hashes[(y * Width) + x], id);
                }
            }
        }

        return hashes;
    }

    /// <summary>
    /// Copies the areas into a list of its own, so a test can keep one result while it asks for the
    /// next.
    /// </summary>
    private IReadOnlyList<PixelRect> Compare(DrawCommand[] frame) => [.. changes.Compare(frame, Width, Height)];
}
