using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>A rectangle of whole screen pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Intersects(RectF rect) => rect.X < Right && rect.Right > X && rect.Y < Bottom && rect.Bottom > Y;

    /// <summary>The whole pixels that <paramref name="rect"/> touches, and one more all round for filtering.</summary>
    public static PixelRect Around(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X) - 1;
        var top = (int)MathF.Floor(rect.Y) - 1;
        return new PixelRect(left, top, (int)MathF.Ceiling(rect.Right) + 1 - left, (int)MathF.Ceiling(rect.Bottom) + 1 - top);
    }

    public PixelRect Union(PixelRect other)
    {
        var left = Math.Min(X, other.X);
        var top = Math.Min(Y, other.Y);
        return new PixelRect(left, top, Math.Max(Right, other.Right) - left, Math.Max(Bottom, other.Bottom) - top);
    }

    public PixelRect Clip(int width, int height)
    {
        var left = Math.Max(0, X);
        var top = Math.Max(0, Y);
        return new PixelRect(left, top, Math.Min(width, Right) - left, Math.Min(height, Bottom) - top);
    }

    /// <summary>True when the two overlap or share an edge.</summary>
    public bool Touches(PixelRect other) => X <= other.Right && other.X <= Right && Y <= other.Bottom && other.Y <= Bottom;
}

/// <summary>
/// Finds where a frame's picture can differ from the frame before: the areas of the commands that
/// changed, were added or went away. A pixel outside them is covered by the same commands in the
/// same order as before, so it keeps its colour. Up to <see cref="MaxAreas"/> separate areas are
/// kept, the closest merged past that; when they are scattered very wide or cover most of the
/// screen, the whole screen is redrawn.
/// </summary>
public sealed class FrameChanges
{
    /// <summary>The most separate areas a frame redraws.</summary>
    public const int MaxAreas = 8;

    // How far past a mismatch to look for where the lists meet again: a clear adds a few dozen commands at once.
    private const int Lookahead = 64;

    // Merging pairs costs the square of the areas each time: changes scattered wider than this redraw the whole screen.
    private const int MergeLimit = 48;

    // Past this share of the screen, one pass over the whole costs less than several over parts.
    private const float WholeShare = 0.6f;

    private readonly BoundsOf boundsOf;
    private readonly List<PixelRect> areas = [];
    private DrawCommand[] previous = [];
    private DrawCommand[] older = [];
    private RectF[] previousBounds = [];
    private RectF[] bounds = new RectF[256];
    private int previousCount = -1;
    private int width;
    private int height;

    /// <param name="boundsOf">Where a command may draw, in screen pixels.</param>
    public FrameChanges(BoundsOf boundsOf) => this.boundsOf = boundsOf;

    /// <summary>Where a command may draw, in screen pixels.</summary>
    public delegate RectF BoundsOf(in DrawCommand command);

    /// <summary>How many commands the frame before the last compared one had; 0 when it was drawn whole for being the first or a new size.</summary>
    public int PreviousCount { get; private set; }

    /// <summary>The bounds of each command of the last compared frame, in its order.</summary>
    public ReadOnlySpan<RectF> Bounds => bounds.AsSpan(0, Math.Max(0, previousCount));

    /// <summary>
    /// Compares <paramref name="commands"/> with those of the last call and returns the areas to
    /// redraw, inside a screen of <paramref name="screenWidth"/> by <paramref name="screenHeight"/>:
    /// the whole screen on the first call and when the size changed.
    /// </summary>
    public IReadOnlyList<PixelRect> Compare(ReadOnlySpan<DrawCommand> commands, int screenWidth, int screenHeight)
    {
        (bounds, previousBounds) = (previousBounds, bounds);
        Reserve(ref bounds, ref previousBounds, commands.Length);

        for (var i = 0; i < commands.Length; i++)
        {
            bounds[i] = boundsOf(commands[i]);
        }

        areas.Clear();
        var whole = new PixelRect(0, 0, screenWidth, screenHeight);
        if (previousCount < 0 || screenWidth != width || screenHeight != height)
        {
            areas.Add(whole);
            PreviousCount = 0;
        }
        else
        {
            PreviousCount = previousCount;
            FindChanges(commands);
            while (areas.Count > MaxAreas && areas.Count <= MergeLimit)
            {
                MergeClosest();
            }

            var covered = 0L;
            foreach (var area in areas)
            {
                covered += Size(area);
            }

            if (areas.Count > MergeLimit || covered > WholeShare * screenWidth * screenHeight)
            {
                areas.Clear();
                areas.Add(whole);
            }
        }

        width = screenWidth;
        height = screenHeight;
        Remember(commands);
        return areas;
    }

    /// <summary>
    /// The index of the last command of the last compared frame, after its first, whose bounds
    /// cover the whole screen (a panel's veil), else 0: everything beneath it is redrawn whenever it changes.
    /// </summary>
    public int LastCover()
    {
        var frame = Bounds;
        for (var i = frame.Length - 1; i > 0; i--)
        {
            var box = frame[i];
            if (box.X <= 0 && box.Y <= 0 && box.Right >= width && box.Bottom >= height)
            {
                return i;
            }
        }

        return 0;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Texture == b.Texture && a.Source == b.Source && a.Border == b.Border
        && a.BorderScale == b.BorderScale && a.Position == b.Position && a.Size == b.Size && a.Origin == b.Origin
        && a.Rotation == b.Rotation && a.Color == b.Color && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Font == b.Font && a.Align == b.Align && a.Shadow == b.Shadow;

    // Matches the old list with the new in order, skipping the commands that came or went: a
    // command matched with an identical one keeps its pixels, every other one, old or new, counts
    // as changed. Any matching in order is sound; looking a few commands ahead on a mismatch finds
    // where effects came and went, so that the commands after them do not all count as changed.
    private void FindChanges(ReadOnlySpan<DrawCommand> commands)
    {
        var before = previous.AsSpan(0, previousCount);
        var i = 0;
        var j = 0;
        while (i < before.Length && j < commands.Length)
        {
            if (Same(before[i], commands[j]))
            {
                i++;
                j++;
                continue;
            }

            var (gone, came) = Skip(before, i, commands, j);
            for (var k = 0; k < gone; k++)
            {
                Add(previousBounds[i++]);
            }

            for (var k = 0; k < came; k++)
            {
                Add(bounds[j++]);
            }
        }

        for (; i < before.Length; i++)
        {
            Add(previousBounds[i]);
        }

        for (; j < commands.Length; j++)
        {
            Add(bounds[j]);
        }
    }

    // How many old and new commands to pass over so that the next two match: the fewest added or
    // removed ones within reach, else the one command on each side, as changed in place.
    private static (int Gone, int Came) Skip(ReadOnlySpan<DrawCommand> before, int i, ReadOnlySpan<DrawCommand> commands, int j)
    {
        for (var k = 1; k <= Lookahead; k++)
        {
            if (j + k < commands.Length && Same(before[i], commands[j + k]))
            {
                return (0, k);
            }

            if (i + k < before.Length && Same(before[i + k], commands[j]))
            {
                return (k, 0);
            }
        }

        return (1, 1);
    }

    private void Add(RectF rect)
    {
        var area = PixelRect.Around(rect).Clip(width, height);
        if (area.IsEmpty)
        {
            return;
        }

        for (var i = areas.Count - 1; i >= 0; i--)
        {
            if (areas[i].Touches(area))
            {
                area = area.Union(areas[i]);
                areas.RemoveAt(i);
                i = areas.Count;
            }
        }

        areas.Add(area);
    }

    private static long Size(PixelRect area) => (long)area.Width * area.Height;

    // The two areas whose box adds the fewest pixels to what they cover become that box. Boxes
    // may then overlap: each area is redrawn whole, so an overlap costs time, never a wrong pixel.
    private void MergeClosest()
    {
        var (first, second, least) = (0, 1, long.MaxValue);
        for (var i = 0; i < areas.Count; i++)
        {
            for (var j = i + 1; j < areas.Count; j++)
            {
                var added = Size(areas[i].Union(areas[j])) - Size(areas[i]) - Size(areas[j]);
                if (added < least)
                {
                    (first, second, least) = (i, j, added);
                }
            }
        }

        areas[first] = areas[first].Union(areas[second]);
        areas.RemoveAt(second);
    }

    /// <summary>
    /// Starts from the frame before the one <paramref name="source"/> last compared, as if this
    /// had compared it: the next call finds where a frame differs from that one. Nothing is
    /// known when <paramref name="source"/> had no frame before (<see cref="PreviousCount"/> 0).
    /// </summary>
    public void Follow(FrameChanges source)
    {
        var count = source.PreviousCount;
        Reserve(ref previous, ref older, count);
        Reserve(ref bounds, ref previousBounds, count);

        source.older.AsSpan(0, count).CopyTo(previous);
        source.previousBounds.AsSpan(0, count).CopyTo(bounds);
        previousCount = count > 0 ? count : -1;
        width = source.width;
        height = source.height;
    }

    // The list before is kept too, for Follow.
    private void Remember(ReadOnlySpan<DrawCommand> commands)
    {
        (previous, older) = (older, previous);
        Reserve(ref previous, ref older, commands.Length);
        commands.CopyTo(previous);
        previousCount = commands.Length;
    }

    // Both lists of a swapped pair grow together, the second keeping what it holds: a frame with
    // more commands than any before then allocates once, not again in the frame after.
    private static void Reserve<T>(ref T[] list, ref T[] partner, int count)
    {
        if (list.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, list.Length * 2);
        list = new T[size];
        if (partner.Length < size)
        {
            var grown = new T[size];
            partner.CopyTo(grown, 0);
            partner = grown;
        }
    }
}
