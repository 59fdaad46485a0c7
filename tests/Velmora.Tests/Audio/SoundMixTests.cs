/*
 * Checks how loud, how high and how far to the side the game's sounds play, and how the music dips
 * under another sound. The board tests build a board from text rows, play a sound or drop a piece,
 * and read the requests that the world's audio recorded. Volume and pitch are plain factors there,
 * so the tests convert decibels and semitones before they compare. The second class steps a
 * MusicDuck by hand, without a board, and reads its gain over time.
 */
using Velmora.Engine.Audio;
using Velmora.Tests.TestSupport;
using Velmora.Ui;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Audio;

public class SoundMixTests
{
    /// <summary>
    /// Half a semitone as a frequency ratio, about 1.029. The range from its inverse up to it is
    /// one semitone wide.
    /// </summary>
    private static readonly float SemitoneUp = MathF.Pow(2, 0.5f / 12);
    /// <summary>
    /// 1.5 dB below full level as a gain, about 0.841.
    /// </summary>
    private static readonly float LevelFloor = MathF.Pow(10, -1.5f / 20);

    [Theory]
    [InlineData(100, 0)]
    [InlineData(80, -5)]
    [InlineData(60, -10)]
    [InlineData(40, -15)]
    [InlineData(20, -20)]
    [InlineData(50, -12.5)]
    public void Volume_steps_are_even_in_decibels(int percent, double db)
    {
        // Twenty percent is worth 5 dB, so 50 percent, halfway between two steps, gives -12.5 dB,
        // a gain of about 0.237.
        Assert.Equal(db, 20 * Math.Log10(AudioManager.VolumeGain(percent)), 0.01);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-20)]
    public void The_bottom_step_is_off(int percent) => Assert.Equal(0, AudioManager.VolumeGain(percent));

    [Theory]
    [InlineData(AudioClipType.AC_TAKE_BLOCK)]
    [InlineData(AudioClipType.AC_PUT_BLOCK)]
    [InlineData(AudioClipType.TapLuna)]
    [InlineData(AudioClipType.Toby_Happy_3)]
    [InlineData(AudioClipType.Char6_happy2)]
    public void What_repeats_all_game_varies_within_a_semitone_and_a_dB_and_a_half(AudioClipType type)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        // Drops whatever building the board asked for, so the list holds what the loop below
        // plays.
        board.World.Audio.ClearRequests();

        for (var i = 0; i < 200; i++)
        {
            board.Control.audio.PlaySound(type);
        }

        var plays = board.World.Audio.Requests;
        Assert.All(plays, p => Assert.InRange(p.Pitch, 1 / SemitoneUp, SemitoneUp));
        Assert.All(plays, p => Assert.InRange(p.Volume, LevelFloor, 1));

        // Spread over the range, not stuck at one value or one side of it.
        Assert.True(plays.Max(p => p.Pitch) / plays.Min(p => p.Pitch) > MathF.Pow(SemitoneUp, 1.6f));
        // Levels vary downwards from 1, so the quietest of the 200 plays has to come within 0.3 dB
        // of the floor.
        Assert.True(plays.Min(p => p.Volume) < MathF.Pow(10, -1.2f / 20));
    }

    [Theory]
    [InlineData(AudioClipType.AC_BUTTON)]
    [InlineData(AudioClipType.AC_BatDauChoi)]
    [InlineData(AudioClipType.AC_Drum)]
    public void A_sound_heard_now_and_then_plays_as_written(AudioClipType type)
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.World.Audio.ClearRequests();

        board.Control.audio.PlaySound(type);
        board.Control.audio.PlaySound(type);

        Assert.All(board.World.Audio.Requests, p => Assert.Equal((1f, 1f, 0f), (p.Volume, p.Pitch, p.Pan)));
    }

    /// <summary>
    /// Rows, the cell to drop on and the expected pan. The pans follow the mean column of the
    /// cleared cells, measured from the centre 3.5 and scaled so that column 0 gives -0.6. In the
    /// cross, row 3 adds columns 0 to 7 (28) and column 3 seven more cells (21): 49 / 15 = 3.27,
    /// and (3.27 - 3.5) * 0.6 / 3.5 = -0.04.
    /// </summary>
    public static TheoryData<string[], int, int, float> PlacedClears => new()
    {
        // A row spans the board: the middle.
        { ["#######.", "........", "........", "........", "........", "........", "........", "........"], 7, 0, 0f },
        // The left column and the right one, as far to the side as a clear goes.
        { ["........", "#.......", "#.......", "#.......", "#.......", "#.......", "#.......", "#......."], 0, 0, -0.6f },
        { [".......#", ".......#", ".......#", ".......#", ".......#", ".......#", ".......#", "........"], 7, 7, 0.6f },
        // Row 3 and column 3 together: the cells' middle lies a little left of the board's.
        { ["...#....", "...#....", "...#....", "###.####", "...#....", "...#....", "...#....", "...#...."], 3, 3, -0.04f },
    };

    [Theory]
    [MemberData(nameof(PlacedClears))]
    public void A_clear_sounds_where_its_cells_were(string[] rows, int x, int y, float pan)
    {
        var board = BoardFixture.FromRows(rows);

        board.Place(OneCell, x, y);

        var clear = Assert.Single(board.World.Audio.Requests, r => r.Path.EndsWith("AC_MATCH_1.wav", StringComparison.Ordinal));
        Assert.Equal(pan, clear.Pan, 0.01f);
        // Further sounds of the same clear, where there are some, must come from the same side.
        Assert.All(board.World.Audio.Requests.Where(r => r.Path.Contains("CLEAR", StringComparison.Ordinal)), r => Assert.Equal(clear.Pan, r.Pan));
    }

    [Fact]
    public void A_streak_brightens_clear_by_clear_and_starts_over_when_a_drop_clears_nothing()
    {
        // Rows 0 to 5 lack just column 7, so a single cell at (7, y) clears row y. Rows 6 and 7
        // are empty, and a cell there clears nothing.
        var board = BoardFixture.FromRows(
            "#######.",
            "#######.",
            "#######.",
            "#######.",
            "#######.",
            "#######.",
            "........",
            "........");
        var sparkles = new List<string?>();

        void Drop(int y)
        {
            board.World.Audio.ClearRequests();
            board.Place(OneCell, 7, y);
            board.StepSeconds(0.5f);
            // Null stands for a drop without a combo sound. SingleOrDefault throws on two, so the
            // requests of the drop before must be cleared first.
            sparkles.Add(board.World.SoundsPlayed.SingleOrDefault(s => s.StartsWith("AC_CLEAR_COMBO", StringComparison.Ordinal)));
        }

        for (var y = 0; y < 4; y++)
        {
            Drop(y);
        }

        // (7, 7) completes no line and ends the streak. The clear of row 4 after it counts as a
        // first one again and brings no combo sound.
        Drop(7);
        Drop(4);

        Assert.Equal([null, "AC_CLEAR_COMBO_1", "AC_CLEAR_COMBO_2", "AC_CLEAR_COMBO_3", null, null], sparkles);
    }

    [Fact]
    public void The_lose_sound_comes_with_the_sting_and_the_music_goes_down_under_it_and_comes_back()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        var audio = board.Control.audio;
        // At 100 percent the player's setting is a gain of 1, so the volume read below shows the
        // duck alone.
        audio.playerSettings.MusicVolume = 100;
        audio.ApplyVolumes();
        audio.PlayMusic(AudioClipType.AC_MAIN_MUSIC);
        board.World.Audio.ClearRequests();

        audio.PlaySound(AudioClipType.AC_LOSE_EFFECT);
        board.StepSeconds(0.2f);
        var ducked = board.World.Audio.MusicVolume;
        board.StepSeconds(AudioManager.GameOverDuckSeconds + 1.5f);

        Assert.Equal(["AC_GAME_OVER_STING", "AC_LOSE_EFFECT"], board.World.SoundsPlayed);
        Assert.Equal(-AudioManager.GameOverDuckDb, 20 * Math.Log10(ducked), 0.1);
        Assert.Equal(1, board.World.Audio.MusicVolume, 0.001f);
    }
}

public class MusicDuckTests
{
    [Fact]
    public void The_music_goes_down_at_once_holds_and_comes_back_slowly()
    {
        var duck = new MusicDuck();

        // 4 dB for 0.6 s. The reads fall at 0.05 s, at 0.55 s (still held), at 0.8 s (0.2 s into
        // the rise) and at 1.3 s (back at full level).
        duck.Duck(4, 0.6f);
        var down = Db(duck.Step(0.05f));
        var held = Db(Steps(duck, 0.5f));
        var rising = Db(Steps(duck, 0.25f));
        var back = Db(Steps(duck, 0.5f));

        Assert.Equal(-4, down, 0.01);
        Assert.Equal(-4, held, 0.01);
        Assert.InRange(rising, -3.5, -1);
        Assert.Equal(0, back, 0.01);
    }

    [Fact]
    public void A_lighter_duck_does_not_lift_a_deeper_one_still_held_but_a_deeper_one_takes_over()
    {
        var duck = new MusicDuck();

        // At 0.3 s both ducks are within their time, so the gain shows which depth won: 8 dB, in
        // either order of the calls.
        duck.Duck(8, 2);
        duck.Duck(4, 0.6f);
        var underGameOver = Db(Steps(duck, 0.3f));
        var lighterThenDeeper = new MusicDuck();
        lighterThenDeeper.Duck(4, 0.6f);
        lighterThenDeeper.Duck(8, 2);

        Assert.Equal(-8, underGameOver, 0.01);
        Assert.Equal(-8, Db(Steps(lighterThenDeeper, 0.3f)), 0.01);
    }

    private static float Steps(MusicDuck duck, float seconds)
    {
        var gain = duck.Gain;
        // The small margin keeps rounding in t from adding a step: 0.5 s is 40 steps of 0.0125 s.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.0125f)
        {
            gain = duck.Step(0.0125f);
        }

        return gain;
    }

    private static double Db(float gain) => 20 * Math.Log10(gain);
}
