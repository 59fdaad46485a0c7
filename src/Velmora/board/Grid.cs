using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Board;

/// <summary>One cell of the board: its checker square, its block layer and its hint overlay.</summary>
public sealed partial class Grid : Component
{
    public int X;
    public int Y;
    public SpriteRenderer render = null!;
    public GameObject subGrid = null!;
    public GameObject hintGrid = null!;
    public bool haveBlockCell;
    public Color col1 = new(1, 1, 1, 1);
    public Color col2 = new(1, 1, 1, 0.3f);
    public BlockColor gridCol;
    public SpriteRenderer subRender = null!;
    public Sprite? beforeBlockSprite;
}
