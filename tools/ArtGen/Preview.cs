/*
 * Composes three mock pictures from finished sprites and saves them as PNG files: a game in
 * progress, a panel over a dimmed game, and a sheet of all the sprites. Each picture starts from
 * the stretched background and is painted back to front, so the order of the calls decides what
 * covers what. Sprite places an image by its pivot and scale, Slice stretches a bordered image to
 * a rectangle given by its top-left corner, and the other drawing helpers build on these two.
 * Sprites are looked up by name, and an unknown name throws.
 */
using ArtGen.Atlas;
using ArtGen.Raster;
using ArtGen.Sprites;

namespace ArtGen;

/// <summary>
/// Mock screens built from the finished sprites the way the game will draw them (tints, nine-slices,
/// bilinear scaling), for judging the art together rather than one sprite at a time.
/// </summary>
public sealed class Preview
{
    private const int ScreenWidth = 1080;
    private const int ScreenHeight = 1920;
    /// <summary>
    /// Side of a board cell on the mock screen. Sprites are made at 128 pixels per cell, so board
    /// art is scaled by 118 / 128, about 0.92.
    /// </summary>
    private const float Unit = 118f;
    private const float BoardX = ScreenWidth / 2f;
    private const float BoardY = 1010f;

    /// <summary>
    /// Rows run from top to bottom. A digit picks the sprite block_0, block_1 and so on, and a dot
    /// is an empty cell. DrawBoard reads 8 rows of 8 characters, so a shorter row would throw.
    /// </summary>
    private static readonly string[] Board =
    [
        "........",
        ".....44.",
        "0.....4.",
        "00..1...",
        "3333.22.",
        "5.1..2..",
        "551.6233",
        "55111.33",
    ];

    private readonly Dictionary<string, SpriteArt> sprites;
    private readonly Pixmap background;

    public Preview(IEnumerable<SpriteArt> sprites, Pixmap background)
    {
        // Throws when two sprites share a name.
        this.sprites = sprites.ToDictionary(s => s.Name);
        this.background = background;
    }

    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(PlayScreen(), Path.Combine(folder, "preview_play.png"));
        Save(PanelScreen(), Path.Combine(folder, "preview_panel.png"));
        Save(Sheet(), Path.Combine(folder, "preview_sheet.png"));
    }

    private Pixmap PlayScreen()
    {
        var screen = Base();
        DrawBoard(screen, 1f);
        Slice(screen, "topbar", 24, 70, ScreenWidth - 48, 200);
        Round(screen, 120, 160, 0.85f, Palette.Orange, "icon_pause");
        // Drawn after the bar and before the chips, so the glow lies on the bar but under anything
        // that follows.
        Sprite(screen, "score_glow", ScreenWidth / 2f, 160, 2.4f, Palette.GoldLight.WithAlpha(0.35f));
        Slice(screen, "chip", 640, 122, 250, 84);
        Sprite(screen, "icon_crown", 682, 160, 0.8f);
        Slice(screen, "chip", 300, 122, 200, 84);
        Sprite(screen, "icon_star", 342, 162, 0.8f);
        Round(screen, 960, 160, 0.85f, Palette.Purple, "icon_cat");
        Sprite(screen, "notice_dot", 1000, 112, 1f);
        Sprite(screen, "star_burst", 342, 162, 1f);

        Sprite(screen, "combo_excellent", BoardX, BoardY - 40, 1.2f);
        Sprite(screen, "star", BoardX + 220, BoardY - 220, 1f);
        foreach (var (dx, dy, spark) in new[] { (-60f, 90f, true), (-90f, 140f, false), (-20f, 160f, true), (-120f, 60f, false) })
            Sprite(screen, spark ? "particle_spark" : "particle_square", BoardX - 180 + dx, BoardY + 200 + dy, 0.9f, Palette.Blocks[3]);

        // Each entry is a shape and a block colour index. The three are centred at x = 220, 540
        // and 860, with cells half the board's size.
        var pieces = new[] { (new[] { "1.", "1.", "11" }, 2), (new[] { "11", "11" }, 5), (new[] { "1111" }, 0) };
        for (var i = 0; i < pieces.Length; i++)
            Piece(screen, pieces[i].Item1, pieces[i].Item2, 220 + (i * 320), 1660, Unit * 0.5f);

        Sprite(screen, "shadow", 900, 390, 0.9f);
        Sprite(screen, "hand_click", 250, 1650, 1f);
        Sprite(screen, "hand_release", 600, 1700, 1f);
        return screen;
    }

    private Pixmap PanelScreen()
    {
        var screen = Base();
        DrawBoard(screen, 0.4f);
        // Darkens everything drawn so far; the panel and its contents come later and keep their
        // full brightness.
        Sprite(screen, "white", ScreenWidth / 2f, ScreenHeight / 2f, 240f, Palette.Ink.WithAlpha(0.6f));

        const float Left = 110, Top = 420, Width = 860, Height = 1080;
        Slice(screen, "panel", Left, Top, Width, Height);
        Slice(screen, "panel_header", 280, Top - 56, 520, 150);
        Sprite(screen, "badge_new_best", ScreenWidth / 2f, Top + 170, 1f);
        Sprite(screen, "star", 400, Top + 330, 1f);
        Sprite(screen, "star", 540, Top + 300, 1.3f);
        Sprite(screen, "star", 680, Top + 330, 1f);

        var rows = new[] { ("button_green", "icon_replay"), ("button_blue", "icon_trophy"), ("button_orange", "icon_rate"), ("button_pink", "icon_share") };
        for (var i = 0; i < rows.Length; i++)
        {
            var x = i % 2 == 0 ? 170f : 560f;
            // i / 2 is a whole-number division, so buttons 0 and 1 share the row at y = 870 and
            // buttons 2 and 3 the one at 1060.
            var y = Top + 450 + (i / 2 * 190);
            Slice(screen, rows[i].Item1, x, y, 350, 164);
            // The icon is centred across the 350-wide button but sits at 72 of its 164 height, a
            // little above the middle.
            Sprite(screen, rows[i].Item2, x + 175, y + 72, 1f);
        }

        Slice(screen, "button_grey", 330, Top + 840, 420, 164);
        Sprite(screen, "icon_close", 540, Top + 912, 1f);
        Sprite(screen, "toggle_on", 360, Top - 160, 1f);
        Sprite(screen, "toggle_off", 720, Top - 160, 1f);

        var icons = new[] { "icon_sound_on", "icon_sound_off", "icon_privacy", "icon_lock", "icon_check", "icon_cat", "icon_pause" };
        // Paired with the icons by index, so both arrays must change together.
        var tints = new[] { Palette.Blue, Palette.Grey, Palette.Green, Palette.Grey, Palette.Green, Palette.Purple, Palette.Orange };
        for (var i = 0; i < icons.Length; i++)
            Round(screen, 100 + (i * 147), 1720, 0.78f, tints[i], icons[i]);
        return screen;
    }

    /// <summary>Every sprite at its own size on the game's background, in rows.</summary>
    private Pixmap Sheet()
    {
        var screen = new Pixmap(ScreenWidth, 2400);
        screen.Draw(background, new Box(0, 0, background.Width, background.Height), new Box(0, 0, screen.Width, screen.Height), Rgba.White);
        float x = 16, y = 16, row = 0;
        foreach (var s in sprites.Values)
        {
            // Wraps before the 16-pixel right margin: a sprite 200 wide at x = 880 would reach
            // 1080, past 1064, and starts a new row. The next row begins below the tallest sprite
            // of this one.
            if (x + s.Image.Width > ScreenWidth - 16)
            {
                x = 16;
                y += row + 16;
                row = 0;
            }

            screen.Draw(s.Image, new Box(0, 0, s.Image.Width, s.Image.Height), new Box(x, y, x + s.Image.Width, y + s.Image.Height), Rgba.White);
            x += s.Image.Width + 16;
            row = Math.Max(row, s.Image.Height);
        }

        return screen;
    }

    private Pixmap Base()
    {
        var screen = new Pixmap(ScreenWidth, ScreenHeight);
        screen.Draw(background, new Box(0, 0, background.Width, background.Height), new Box(0, 0, ScreenWidth, ScreenHeight), Rgba.White);
        return screen;
    }

    private void DrawBoard(Pixmap screen, float alpha)
    {
        // The frame is the 8 cells plus its inset on both sides, scaled like the cells.
        // Sprites.Board is written out because plain Board means the field of this class.
        var frame = (8 * Unit) + (2 * Sprites.Board.FrameInset * Unit / SpriteArt.CellPixels);
        Slice(screen, "board_frame", BoardX - (frame / 2), BoardY - (frame / 2), frame, frame);
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                // Subtracting 3.5 centres the 8 cells on the board: column 0 lies at 540 - 413 =
                // 127 and column 7 at 953.
                var cx = BoardX + ((x - 3.5f) * Unit);
                var cy = BoardY + ((y - 3.5f) * Unit);
                var scale = Unit / SpriteArt.CellPixels;
                Sprite(screen, "cell", cx, cy, scale, ((x + y) % 2 == 0 ? Palette.CheckerA : Palette.CheckerB).WithAlpha(alpha));
                var c = Board[y][x];
                // Hints go on the first four cells of the empty top row, and only on the fully
                // opaque board, so the panel's faded one has none.
                if (c != '.')
                    Sprite(screen, $"block_{c}", cx, cy, scale, Rgba.White.WithAlpha(alpha));
                else if (y == 0 && x < 4 && alpha >= 1)
                    Sprite(screen, "block_hint", cx, cy, scale, Palette.Blocks[2]);
            }
        }
    }

    private void Piece(Pixmap screen, string[] rows, int colour, float cx, float cy, float unit)
    {
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] == '1')
                {
                    // Centres each row on its own length: four cells of 59 pixels lie at -88.5,
                    // -29.5, 29.5 and 88.5 from cx. Rows of one piece must therefore be equally
                    // long, padded with dots, or they would shift against each other.
                    var px = cx + ((x - ((rows[y].Length - 1) / 2f)) * unit);
                    var py = cy + ((y - ((rows.Length - 1) / 2f)) * unit);
                    Sprite(screen, $"block_{colour}", px, py, unit / SpriteArt.CellPixels);
                }
            }
        }
    }

    private void Round(Pixmap screen, float cx, float cy, float scale, Rgba tint, string icon)
    {
        // The tint colours the button only; the icon keeps its own colours and is drawn second, on
        // top.
        Sprite(screen, "button_round", cx, cy, scale, tint);
        Sprite(screen, icon, cx, cy, scale);
    }

    /// <summary>Draws a sprite with its pivot at (x, y).</summary>
    private void Sprite(Pixmap screen, string name, float x, float y, float scale, Rgba? tint = null)
    {
        var s = sprites[name];
        var w = s.Image.Width * scale;
        var h = s.Image.Height * scale;
        var left = x - (s.PivotX * w);
        // The pivot counts up from the bottom while y runs down the screen, hence 1 - PivotY. With
        // a height of 100 and a pivot of 0.25, the top is 75 above y.
        var top = y - ((1 - s.PivotY) * h);
        screen.Draw(s.Image, new Box(0, 0, s.Image.Width, s.Image.Height), new Box(left, top, left + w, top + h), tint ?? Rgba.White);
    }

    private void Slice(Pixmap screen, string name, float x, float y, float w, float h, Rgba? tint = null)
    {
        var s = sprites[name];
        // Slices are stored as left, bottom, right, top.
        var (l, b, r, t) = (s.Slices[0], s.Slices[1], s.Slices[2], s.Slices[3]);
        var sw = s.Image.Width;
        var sh = s.Image.Height;
        float[] sx = [0, l, sw - r, sw];
        // Image rows count from the top, so the top inset comes first here and the bottom one is
        // taken from the height.
        float[] sy = [0, t, sh - b, sh];
        // Whole-pixel slice edges, as a GPU's shared quad vertices would give: no seams between slices.
        float[] dx = [MathF.Round(x), MathF.Round(x + l), MathF.Round(x + w - r), MathF.Round(x + w)];
        // Borders keep their pixel size and only the middle stretches: y = 122, h = 84 and insets
        // of 20 give edges at 122, 142, 186 and 206. The target must be at least as large as both
        // insets together, or the edges cross.
        float[] dy = [MathF.Round(y), MathF.Round(y + t), MathF.Round(y + h - b), MathF.Round(y + h)];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Skips slices without source pixels. A sprite with no border has only its middle
                // slice left, which covers the whole target.
                if (sx[i + 1] > sx[i] && sy[j + 1] > sy[j])
                    screen.Draw(s.Image, new Box(sx[i], sy[j], sx[i + 1], sy[j + 1]), new Box(dx[i], dy[j], dx[i + 1], dy[j + 1]), tint ?? Rgba.White);
            }
        }
    }

    private static void Save(Pixmap image, string path) =>
        PngWriter.Write(path, image.Width, image.Height, image.ToOpaqueRgb(), 3);
}
