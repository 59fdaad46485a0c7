/*
 * Tests what happens when a drop completes rows or columns: which cells go and in what order, the
 * score and combo reward, the sounds, the star, the bursts and the save. Place puts a piece on the
 * board and scores it at once, while the cells on screen empty step by step as frames are run, so
 * score checks can follow the drop directly but board checks need time to pass. ClearReward and
 * ClearCheer are also tested alone, as plain functions of the line count and the streak. Bursts
 * are reused between clears, and the helpers at the end find the bursts and effects that are
 * currently active.
 */
using System.Globalization;
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;
using Velmora.Play;

namespace Velmora.Tests.Board;

public class LineClearTests
{
    // At 80 frames per second a clear step of 0.05 s is exactly four frames.
    private const int FramesPerClearStep = 4;

    /// <summary>
    /// Row 3 and column 3 are each missing the one cell they share, so a single cell at (3, 3)
    /// completes both.
    /// </summary>
    private static readonly string[] CrossAt33 =
    [
        "...#....",
        "...#....",
        "...#....",
        "###.####",
        "...#....",
        "...#....",
        "...#....",
        "...#....",
    ];

    [Fact]
    public void A_cell_completing_its_row_and_its_column_gives_one_list_of_fifteen_cells_and_two_lines()
    {
        var board = BoardFixture.FromRows(CrossAt33);

        var result = board.Place(OneCell, 3, 3);

        Assert.Equal([true, true], result);
        // One point for the placed cell plus 30 for two lines.
        Assert.Equal(1 + 30, board.Control.Score);
        // Fifteen cells at 0.05 s apart put the last one at 0.70 s, so 0.75 s is just enough.
        board.StepSeconds(0.75f);
        Assert.Equal(BoardFixture.EmptyRows(), board.Rows());
    }

    [Fact]
    public void The_line_list_of_a_full_row_and_column_holds_their_fifteen_cells_once()
    {
        var board = BoardFixture.FromRows(
            "...#....",
            "...#....",
            "...#....",
            "###.####",
            "...#....",
            "...#....",
            "...#....",
            "...#....");

        var session = board.Control.session;
        // The move is applied to a copy, which leaves the live board as it was and gives access to
        // the clear list without any animation.
        var clears = session.Board.Copy().Apply(new Move(session.PieceOf(OneCell), 3, 3, BlockColor.BC_0)).Clears;

        var list = Assert.Single(clears).Cells;
        Assert.Equal(15, list.Count);
        // A row and a column have 16 cells between them; the crossing cell must be listed once,
        // and the placed cell comes first.
        Assert.Equal(15, list.Distinct().Count());
        Assert.Equal(new BoardCell(3, 3), list[0]);
    }

    [Fact]
    public void A_piece_completing_two_parallel_rows_counts_two_lines()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "#####.##",
            "#####.##",
            "........",
            "........",
            "........");

        // The domino covers (5, 3) and (5, 4), one cell in each row.
        var result = board.Place(DominoDown, 5, 3);

        Assert.Equal([true, true], result);
        Assert.Equal(2 + 30, board.Control.Score);
        Assert.Equal("combo_good", board.Control.textEffectRender.Sprite?.Name);
        Assert.True(board.Control.textEffectRender.GameObject.ActiveSelf);
        // Each row spreads on its own, so its eighth cell goes at 0.35 s. If the 16 cells formed
        // one list, the last would need 0.75 s and this wait would be too short.
        board.StepSeconds(0.4f);
        Assert.Equal(BoardFixture.EmptyRows(), board.Rows());
    }

    /// <summary>
    /// The order gives x,y pairs by growing distance from the placed cell. At (3, 3) the arms
    /// alternate until the upper and left ones reach the edge, after which just (3, 7) and (7, 3)
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "3,3 3,2 3,4 2,3 4,3 3,1 3,5 1,3 5,3 3,0 3,6 0,3 6,3 3,7 7,3")]
    [InlineData(0, 5, "0,5 1,5 2,5 3,5 4,5 5,5 6,5 7,5")]
    [InlineData(6, 0, "6,0 6,1 6,2 6,3 6,4 6,5 6,6 6,7")]
    public void A_clear_spreads_outward_from_the_placed_cell_one_cell_every_fifty_milliseconds(int x, int y, string order)
    {
        var rows = new char[8][];
        var expected = order.Split(' ').Select(static p => p.Split(',').Select(static n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray()).ToList();
        for (var row = 0; row < 8; row++)
        {
            rows[row] = "........".ToCharArray();
        }

        // The first pair is the cell the piece will fill, so it is left empty and the others are
        // set, with y choosing the row and x the column.
        foreach (var cell in expected.Skip(1))
        {
            rows[cell[1]][cell[0]] = '#';
        }

        var board = BoardFixture.FromRows([.. rows.Select(static r => new string(r))]);
        board.Place(OneCell, x, y);

        var emptiedAt = new Dictionary<(int, int), int>();
        // 64 frames are 0.8 s, enough for the longest list, whose fifteenth cell goes in frame 56.
        for (var frame = 1; frame <= 64; frame++)
        {
            board.Step();
            foreach (var cell in expected)
            {
                if (!board.Cell(cell[0], cell[1]).HaveBlockCell)
                {
                    // TryAdd keeps the first frame in which a cell is seen empty and ignores the
                    // later ones.
                    emptiedAt.TryAdd((cell[0], cell[1]), frame);
                }
            }
        }

        // A wait of no time still lasts until the next frame.
        var frames = expected.Select(static c => (c[0], c[1])).Select(c => emptiedAt[c]);
        // The cell at position k goes in frame 4k, so position 14 goes in frame 56; position 0
        // goes in frame 1.
        Assert.Equal(expected.Select(static (_, k) => Math.Max(1, k * FramesPerClearStep)), frames);
    }

    [Fact]
    public void A_clearing_cell_leaves_a_burst_of_its_colour_that_is_gone_two_seconds_later()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "#######.");
        board.Place(OneCell, 7, 7, BlockColor.BC_3);

        // After one frame just the placed cell has broken, hence the single burst below.
        board.Step();

        var burst = Assert.Single(Bursts(board));
        Assert.Equal(board.Cell(7, 7).Transform.Position, burst.Transform.Position);
        Assert.InRange(burst.PieceCount, BreakBurst.FewestPieces, BreakBurst.MostPieces);
        // The eighth burst starts at 0.35 s and the first ends at about 2 s, so at this moment all
        // eight show together.
        board.StepSeconds(1.9f);
        Assert.Equal(8, Bursts(board).Count);
        // The total is now about 2.36 s, just past the 2.35 s at which the last burst ends.
        board.StepSeconds(0.45f);
        Assert.Empty(Bursts(board));
    }

    [Fact]
    public void A_later_clear_shows_the_bursts_of_an_earlier_one_again_each_started_afresh()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "#######.");
        board.Place(OneCell, 7, 7, BlockColor.BC_3);
        // All eight bursts have started and none has ended, so the list taken next holds the full
        // set.
        board.StepSeconds(1);
        var first = Bursts(board);
        board.StepSeconds(2);
        Assert.Empty(Bursts(board));

        // Refills the emptied row from left to right; the last cell, at x = 7, completes it and so
        // starts the second clear.
        for (var x = 0; x < BoardState.Size; x++)
        {
            board.Place(OneCell, x, 7, BlockColor.BC_3);
        }

        board.Step();

        var burst = Assert.Single(Bursts(board));
        // The burst must be one of the earlier objects, which shows that it was reused and not
        // created anew.
        Assert.Contains(burst, first);
        Assert.InRange(burst.PieceCount, BreakBurst.FewestPieces, BreakBurst.MostPieces);
        var shown = burst.GameObject.Transform.Children.Select(static c => c.GameObject).Where(static o => o.ActiveSelf).ToList();
        // One glow plus the pieces and sparks in use. Parts that were active in the first showing
        // but are not needed now have to be hidden.
        Assert.Equal(1 + burst.PieceCount + burst.SparkCount, shown.Count);
        // A piece still carrying its state from the first showing would be far out or faded, so
        // being near the centre and opaque proves the restart.
        Assert.All(shown.Where(static o => o.Name == "Piece"), static o => Assert.True(o.Transform.LocalPosition.Length() < 0.2f && o.GetComponent<SpriteRenderer>()!.Color.A > 0.8f));
        board.StepSeconds(1);
        Assert.Equal(first.ToHashSet(), Bursts(board).ToHashSet());
    }

    [Theory]
    [InlineData(BlockColor.BC_0)]
    [InlineData(BlockColor.BC_3)]
    [InlineData(BlockColor.BC_4)]
    [InlineData(BlockColor.BC_6)]
    public void A_burst_flashes_and_throws_turning_shards_of_its_block_colour_that_are_gone_within_half_a_second(BlockColor color)
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "#######.");
        board.Place(OneCell, 7, 7, color);
        board.Step();
        var burst = Assert.Single(Bursts(board));
        var parts = burst.GameObject.Transform.Children.Select(static c => c.GameObject.GetComponent<SpriteRenderer>()!).ToList();
        var shards = parts.Where(static p => p.GameObject.Name == "Piece").ToList();
        // ToList copies the angles now; a lazy query would read them after the step and find no
        // difference.
        var rotations = shards.Select(static p => p.Transform.LocalRotation).ToList();
        Assert.Single(parts, static p => p.GameObject.Name == "Glow");
        Assert.InRange(burst.SparkCount, BreakBurst.FewestSparks, BreakBurst.MostSparks);

        board.StepSeconds(0.1f);

        // Lightened for the dark board, every part keeps the hue of its block.
        var hue = Hue(BoardTemplates.BlockTints[(int)color]);
        Assert.All(parts, p => Assert.Equal(hue, Hue(p.Color), 0.5f));
        // Shards must differ from one another in size and, below, in how far they have turned.
        Assert.True(shards.Select(static p => p.Transform.LocalScale.X).Distinct().Count() > 1);
        var turned = shards.Select(static (p, k) => (p.Transform.LocalRotation, k)).Select(r => r.LocalRotation - rotations[r.k]).ToList();
        Assert.True(turned.Distinct().Count() > 1);
        Assert.All(shards, static p => Assert.True(p.Color.A > 0.8f));

        // Half a second after its first frame, the one it was made in.
        board.StepSeconds(BreakBurst.Seconds - 0.1f + board.Engine.Clock.DeltaTime);

        // A part may vanish in any of three ways: hidden, fully transparent or shrunk to nothing.
        Assert.All(parts, static p => Assert.True(!p.GameObject.ActiveSelf || p.Color.A == 0 || p.Transform.LocalScale.X == 0, p.GameObject.Name + " still shows"));
    }

    // One pool serves every colour: a burst shown again for a block of another colour takes that colour.
    [Fact]
    public void A_burst_shown_again_for_another_colour_takes_the_new_colour()
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "#######.");
        board.Place(OneCell, 7, 7, BlockColor.BC_0);
        board.Step();
        var first = Assert.Single(Bursts(board));
        // Long enough for the bursts of the first clear to end and become free for reuse.
        board.StepSeconds(3);
        // The five-cell bar covers columns 0 to 4 and the three-cell bar 5 to 7, so the second
        // drop completes the row.
        board.Place(BarAcross5, 2, 7, BlockColor.BC_3);
        board.Place(BarAcross3, 6, 7, BlockColor.BC_3);
        board.StepSeconds(0.4f);

        Assert.Contains(first, Bursts(board));
        var hue = Hue(BoardTemplates.BlockTints[(int)BlockColor.BC_3]);
        // Parts that are hidden in this showing are left out, since their colour cannot be seen.
        var parts = first.GameObject.Transform.Children.Select(static c => c.GameObject.GetComponent<SpriteRenderer>()!).Where(static p => p.GameObject.ActiveSelf);
        Assert.All(parts, p => Assert.Equal(hue, Hue(p.Color), 0.5f));
    }

    // Degrees around the colour wheel.
    private static float Hue(Color c)
    {
        // Needs a colour that is not grey: with equal channels the range is 0 and the result is
        // not a number.
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var range = max - Math.Min(c.R, Math.Min(c.G, c.B));
        // The strongest channel picks the third of the wheel, in units of 60 degrees: red around
        // 0, green around 2, blue around 4. Pure green gives 2, so 120 degrees. Red with half blue
        // gives -0.5, so -30, which the next line turns into 330.
        var sixth = max == c.R ? (c.G - c.B) / range : max == c.G ? 2 + ((c.B - c.R) / range) : 4 + ((c.R - c.G) / range);
        return ((sixth * 60) + 360) % 360;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_colour_missing_from_the_table_clears_without_a_picture_or_a_burst(bool hasSprite, bool hasBurst)
    {
        var board = BoardFixture.FromRows(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "###.....");
        var table = board.Colors.listBlockColorStruct;
        var index = table.FindIndex(static e => e.Col == BlockColor.BC_6);
        // The with expression makes a changed copy, so it has to be written back to the table to
        // take effect.
        table[index] = table[index] with
        {
            BlockSprite = hasSprite ? table[index].BlockSprite : null,
            BreakEffect = hasBurst ? table[index].BreakEffect : null,
        };
        // Colour 5 loses its whole entry, while colour 6 keeps an entry with a picture or a burst
        // missing.
        table.RemoveAll(static e => e.Col == BlockColor.BC_5);

        board.Place(BarAcross5, 5, 7, BlockColor.BC_6);
        Assert.Equal(hasSprite, board.Cell(7, 7).subRender.Sprite is not null);
        board.Place(OneCell, 0, 0, BlockColor.BC_5);
        Assert.Null(board.Cell(0, 0).subRender.Sprite);
        board.StepSeconds(0.5f);

        // The block without a picture still occupies its cell, so the rules do not depend on the
        // table of pictures.
        Assert.Equal("#.......", board.Rows()[0]);
        Assert.Equal("........", board.Rows()[7]);
        // The clear empties the row either way; the bursts are there for all eight cells or for
        // none.
        Assert.Equal(hasBurst ? 8 : 0, Bursts(board).Count);
    }

    /// <summary>
    /// The bonus depends on the line count alone, 10, 30, 60, 100, 150 and 250 for one to six
    /// lines. The streak matters for single lines: 0 or less gives no text, 1 cool, 2 good, 3 and
    /// more excellent. From two lines on, the line count decides the text.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, CharacterReaction.Happy1, CharacterReaction.None, 10)]
    [InlineData(1, -1, null, CharacterReaction.Happy1, CharacterReaction.None, 10)]
    [InlineData(1, 1, TextEffectType.TE_COOL, CharacterReaction.Happy1, CharacterReaction.None, 10)]
    [InlineData(1, 2, TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.None, 10)]
    [InlineData(1, 3, TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.Happy1, 10)]
    [InlineData(1, 9, TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.Happy1, 10)]
    [InlineData(2, 0, TextEffectType.TE_GOOD, CharacterReaction.Happy1, CharacterReaction.None, 30)]
    [InlineData(2, 5, TextEffectType.TE_GOOD, CharacterReaction.Happy1, CharacterReaction.None, 30)]
    [InlineData(3, 0, TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 60)]
    [InlineData(4, 1, TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 100)]
    [InlineData(5, 0, TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 150)]
    [InlineData(6, 2, TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 250)]
    public void The_clear_reward_follows_the_line_count_and_the_streak(
        int lines, int combo, TextEffectType? text, CharacterReaction reaction, CharacterReaction lastCharacterReaction, int bonus)
    {
        var reward = ClearReward.For(lines, combo);
        var cheer = ClearCheer.For(reward!.Value);

        Assert.Equal(new ClearReward(lines, combo, bonus), reward);
        Assert.Equal(new ClearCheer(text, reaction, lastCharacterReaction), cheer);
        // One character has a reaction of its own, looked up by LastCharacterId; id 0 gets the
        // general one.
        Assert.Equal(lastCharacterReaction, cheer.ReactionOf(ClearCheer.LastCharacterId));
        Assert.Equal(reaction, cheer.ReactionOf(0));
    }

    /// <summary>
    /// Null rather than a reward of zero, so a caller must test for it before reading a value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    public void Line_counts_outside_one_to_six_earn_nothing(int lines) => Assert.Null(ClearReward.For(lines, 0));

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "combo_cool")]
    [InlineData(2, "combo_good")]
    [InlineData(3, "combo_excellent")]
    public void A_one_line_clear_shows_the_combo_text_of_the_streak_and_scores_its_cells_plus_ten(int combo, string? picture)
    {
        var board = BoardFixture.FromRows(
            "####....",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        // The reward uses the streak as it stood before this drop: a streak of 0 shows no text
        // although the drop itself clears a line.
        board.Control.session.Combo = combo;

        board.Place(BarAcross4, 5, 0);

        Assert.Equal(4 + 10, board.Control.Score);
        Assert.Equal(picture, board.Control.textEffectRender.Sprite?.Name);
        Assert.Equal(picture is not null, board.Control.textEffectRender.GameObject.ActiveSelf);
        Assert.Equal("+10", board.Control.tGetScoreEffect.Value);
        Assert.True(board.Control.tGetScoreEffect.GameObject.ActiveSelf);
        // The points rise from the anchor cell of the bar, (5, 0), not from its leftmost cell at
        // (4, 0).
        Assert.Equal(board.Cell(5, 0).Transform.Position, board.Control.getScoreEffect.Transform.Position);
    }

    [Fact]
    public void A_combo_text_without_a_picture_shows_nothing_and_the_rest_of_the_reward_runs()
    {
        var board = BoardFixture.FromRows(
            "#######.",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        // Removes the pictures but leaves the streak at 1, so the text is still asked for and
        // cannot be found.
        board.Texts.listTextEffectStruct.Clear();
        board.Control.session.Combo = 1;

        board.Place(OneCell, 7, 0);

        Assert.False(board.Control.textEffectRender.GameObject.ActiveSelf);
        Assert.Equal(11, board.Control.Score);
        // The start sound, the clear sound and the combo sound: the missing picture must not cut
        // the reward short.
        Assert.Equal(["AC_BatDauChoi", "AC_MATCH_1", "AC_CLEAR_COMBO_1"], board.World.SoundsPlayed);
    }

    [Fact]
    public void Star_points_above_a_hundred_send_a_star_that_lands_at_the_counter_one_point_six_seconds_later()
    {
        var board = BoardFixture.FromRows(
            "...#####",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        board.Control.session.StarPoints = 95;
        board.Record.Star = 4;

        board.Place(BarAcross3, 1, 0);

        // 95 plus three placed cells plus the bonus of 10.
        Assert.Equal(108, board.Control.ScoreStar);
        var star = Assert.Single(Shown(board, "StarActionPhase"));
        Assert.Equal(BoardFixture.BoardCentre, star.Transform.Position);
        Assert.Contains("ActiveStarActionPhase", board.World.SoundsPlayed);

        board.StepSeconds(1.5f);
        // Nothing is paid out while the star is in flight: the counter still shows 4 and the
        // points stay at 108.
        Assert.Equal((4, 108), (board.Record.Star, board.Control.ScoreStar));
        Assert.Single(Shown(board, "StarActionPhase"));

        // Each of the two tweens sums its frame times in single precision and ends one frame late.
        board.StepSeconds(0.1f + (2 * board.World.Host.FrameSeconds));
        // On landing the counter goes up by one and 100 points are taken off, which leaves the
        // remaining 8 for the next star.
        Assert.Equal((5, 8), (board.Record.Star, board.Control.ScoreStar));
        Assert.Equal("5", board.Control.topBar.TextStar.Value);
        Assert.Empty(Shown(board, "StarActionPhase"));
        Assert.Equal(BoardFixture.StarCounter, Assert.Single(Shown(board, "FxStarActionPhase")).Transform.Position);
        Assert.Equal("DogCollectedAnimation", board.Control.topBar.BgStar.GetComponent<Velmora.Engine.Animation.Animator>()!.Current?.Name);
        Assert.Equal("StarActiveGamePlay", board.World.SoundsPlayed[^1]);

        board.StepSeconds(1f);
        Assert.Empty(Shown(board, "FxStarActionPhase"));
    }

    [Fact]
    public void Star_points_of_exactly_a_hundred_send_no_star_and_the_next_clear_does()
    {
        var board = BoardFixture.FromRows(
            "#######.",
            "#######.",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        board.Control.session.StarPoints = 89;

        // 89 plus one cell plus 10 makes exactly 100, and a star needs more than that.
        board.Place(OneCell, 7, 0);
        Assert.Equal(100, board.Control.ScoreStar);
        Assert.Empty(Shown(board, "StarActionPhase"));

        // The next clear adds 11 again, and 111 passes the limit.
        board.Place(OneCell, 7, 1);
        Assert.Equal(111, board.Control.ScoreStar);
        Assert.Single(Shown(board, "StarActionPhase"));
    }

    [Fact]
    public void A_clearing_drop_is_saved_with_its_own_board_and_score_once_the_slots_are_refilled()
    {
        var board = BoardFixture.FromRows(
            "#######.",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        board.Record.Star = 3;
        var flushes = board.World.Preferences.FlushCount;

        board.Place(OneCell, 7, 0);
        // The drop alone writes nothing; the save waits for the slots to be refilled.
        Assert.Equal(flushes, board.World.Preferences.FlushCount);
        // Completing the drop a second time has nothing new to store, so the two calls together
        // must flush once.
        board.Control.session.CompleteDrop();
        board.Control.session.CompleteDrop();

        // One save: the drop's score with the bonus and its board with the row gone, never the board before it.
        Assert.Equal(flushes + 1, board.World.Preferences.FlushCount);
        Assert.Contains("\"Star\":3", board.SavedJson);
        Assert.Equal(11, board.Record.currentScore);
        Assert.Equal(0, board.Record.board.Sum());
    }

    [Fact]
    public void The_clear_sounds_play_in_rotation_one_per_call()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());

        // There are six sounds, so the seventh call wraps round to the first.
        for (var i = 0; i < 7; i++)
        {
            board.Control.SoundEat();
        }

        Assert.Equal(
            ["AC_BatDauChoi", "AC_MATCH_1", "AC_MATCH_2", "AC_MATCH_3", "AC_MATCH_4", "AC_MATCH_5", "AC_MATCH_6", "AC_MATCH_1"],
            board.World.SoundsPlayed);
        // The state is the zero-based index of the sound to play next: after the wrap, 1 stands
        // for AC_MATCH_2.
        Assert.Equal(1, board.Control.NextClearSound);
    }

    /// <summary>
    /// The values just outside the valid range of 0 to 5. An invalid state is neither played nor
    /// put right, so it is still there afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_clear_sound_state_out_of_range_plays_nothing_and_stays(int state)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.Control.NextClearSound = state;

        board.Control.SoundEat();

        Assert.Equal(["AC_BatDauChoi"], board.World.SoundsPlayed);
        Assert.Equal(state, board.Control.NextClearSound);
    }

    [Fact]
    public void A_placement_completing_two_lines_plays_one_clear_sound_in_rotation_with_the_two_line_layer()
    {
        var board = BoardFixture.FromRows(CrossAt33);

        board.Place(OneCell, 3, 3);

        // Two lines share one clear sound, and the second sound depends on the line count.
        Assert.Equal(["AC_BatDauChoi", "AC_MATCH_1", "AC_CLEAR_LINES_2"], board.World.SoundsPlayed);
    }

    /// <summary>
    /// Looks at active root objects alone, so bursts that have ended and wait for reuse are not
    /// counted.
    /// </summary>
    private static List<BreakBurst> Bursts(BoardFixture board) =>
        [.. board.Engine.Scene.Roots.Where(static r => r.ActiveInHierarchy).Select(static r => r.GetComponent<BreakBurst>()).OfType<BreakBurst>()];

    private static List<Velmora.Engine.Scenes.GameObject> Shown(BoardFixture board, string name) =>
        [.. board.Engine.Scene.Roots.Where(r => r.Name == name && r.ActiveSelf)];
}
