using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>
/// The frame drawn on the board around a piece held from the keys or the pad, so that the player
/// sees where it rides even where it does not fit (and so shows no preview): white where it
/// fits, red where it does not.
/// </summary>
public sealed class KeyCursor : Component
{
    public const int SortingOrder = BoardTemplates.MoveBlockSortingOrder + 1;

    public static readonly Color FitsTint = new(1, 1, 1, 0.95f);

    public static readonly Color BlockedTint = Color.FromRgb(0xF25F5C);

    private const float Thickness = 0.09f;

    private const float Margin = 0.08f;

    // Top, bottom, left, right.
    public SpriteRenderer[] bars = [];

    /// <summary>Whether the frame last shown was the fitting one.</summary>
    public bool ShowsFit { get; private set; }

    /// <summary>Frames <paramref name="piece"/> anchored on <paramref name="anchor"/>.</summary>
    public void Frame(Grid anchor, Piece piece, bool fits)
    {
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var cell in piece.CellOffsets)
        {
            minX = Math.Min(minX, cell.X);
            maxX = Math.Max(maxX, cell.X);
            minY = Math.Min(minY, cell.Y);
            maxY = Math.Max(maxY, cell.Y);
        }

        // Board rows grow downwards, the world's y upwards.
        Transform.Position = anchor.Transform.Position + new Vector3((minX + maxX) / 2f, -(minY + maxY) / 2f, 0);
        var width = maxX - minX + 1 + (2 * Margin);
        var height = maxY - minY + 1 + (2 * Margin);
        Place(bars[0], new Vector2(0, height / 2), new Vector2(width + Thickness, Thickness));
        Place(bars[1], new Vector2(0, -height / 2), new Vector2(width + Thickness, Thickness));
        Place(bars[2], new Vector2(-width / 2, 0), new Vector2(Thickness, height + Thickness));
        Place(bars[3], new Vector2(width / 2, 0), new Vector2(Thickness, height + Thickness));
        var tint = fits ? FitsTint : BlockedTint;
        foreach (var bar in bars)
        {
            bar.Color = tint;
        }

        ShowsFit = fits;
        GameObject.Show();
    }

    public void Hide() => GameObject.Hide();

    private static void Place(SpriteRenderer bar, Vector2 centre, Vector2 size)
    {
        bar.Transform.LocalPosition = new Vector3(centre, 0);
        bar.Size = size;
    }
}
