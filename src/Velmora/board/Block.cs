using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Board;

/// <summary>A piece: a 5 x 5 lattice of cell sprites of which those filled in its shape are shown.</summary>
public sealed partial class Block : Component
{
    public const int Size = 5;

    public Template blockCellPrefap = null!;
    public SpriteRenderer[,] listBlockCell = new SpriteRenderer[Size, Size];
    public Color col1 = new(1, 1, 1, 1);
    public Color col2 = new(1, 1, 1, 0.4f);
    public BlockColor _blockColor;
    public List<Grid> listGridsCanMatch = new(3);
    public int id;
    public bool _haveMatchPos = true;
}
