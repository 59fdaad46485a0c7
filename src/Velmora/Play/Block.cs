using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Play;

/// <summary>
/// A piece: a 5 x 5 lattice of cell sprites of which those filled in its shape are shown, all in
/// one colour. Element [i, j] stands at (i - 2, 2 - j) piece units from the origin, the board's
/// orientation, so anchored on cell (X, Y) it covers cell (X + i - 2, Y + j - 2).
/// </summary>
public sealed class Block : Component, IPointerDownHandler
{
    public const int Size = 5;

    /// <summary>The scale a piece rests at in its slot.</summary>
    public const float RestScale = 0.45f;

    private const float DragCellScale = 0.9f;

    public Template blockCellPrefab = null!;
    public SpriteRenderer[,] listBlockCell = new SpriteRenderer[Size, Size];
    public Color col1 = new(1, 1, 1, 1);
    public Color col2 = new(1, 1, 1, 0.4f);
    public BlockColor _blockColor;
    public List<Grid> listGridsCanMatch = new(3);
    public int id;
    public bool _haveMatchPos = true;

    /// <summary>The colour table the cells take their sprites from.</summary>
    public BlockColorDefine colors = null!;

    /// <summary>The start slots' line, which a piece resting in its slot is centred on.</summary>
    public GameObject slotLine = null!;

    /// <summary>The game data whose catalogue holds the pieces' shapes.</summary>
    public GameManager game = null!;

    private Sequence? appear;
    private AppearAnimation? grow;

    /// <summary>Raised when the player touches the piece.</summary>
    public event Action<Block>? Touched;

    /// <summary>The piece colour; writing it gives all 25 cells, shown or not, the colour's sprite.</summary>
    public BlockColor BlockColor
    {
        get => _blockColor;
        set
        {
            _blockColor = value;
            var sprite = colors.GetBlockSpriteByColor(value);
            foreach (var cell in listBlockCell)
            {
                cell.Sprite = sprite;
            }
        }
    }

    /// <summary>The piece fits somewhere on the board; writing it tints the cells (faded when it fits nowhere).</summary>
    public bool HaveMatchPos
    {
        get => _haveMatchPos;
        set
        {
            _haveMatchPos = value;
            var tint = value ? col1 : col2;
            foreach (var cell in listBlockCell)
            {
                cell.Color = tint;
            }
        }
    }

    /// <summary>Shows exactly the cells filled in the shape of <paramref name="id"/>.</summary>
    public void InitBlock(int id)
    {
        this.id = id;
        var shape = game.Catalogue.Shapes[id];
        for (var i = 0; i < Size; i++)
        {
            for (var j = 0; j < Size; j++)
            {
                listBlockCell[i, j].GameObject.SetActive(shape[i, j] == 1);
            }
        }
    }

    /// <summary>Sets the cells to their dragging size.</summary>
    public void InitScaleBlock()
    {
        foreach (var cell in listBlockCell)
        {
            cell.Transform.LocalScale = new Vector3(DragCellScale);
        }
    }

    /// <summary>Centres the shown cells vertically on the height of the start slots; the slot's x stays.</summary>
    public void SetBlockPosition()
    {
        var sum = Vector3.Zero;
        var count = 0;
        var children = Transform.Children;
        for (var k = 0; k < children.Count; k++)
        {
            if (children[k].GameObject.ActiveSelf)
            {
                sum += children[k].Position;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var centre = sum / count;
        var height = slotLine.Transform.Position.Y;
        var position = Transform.Position;
        Transform.Position = position with { Y = position.Y - centre.Y + height };
    }

    /// <summary>Grows the piece from nothing to its resting scale over 0.2 s; a restart stops the running one.</summary>
    public void NewBlockEffect()
    {
        appear?.Stop();
        appear = StartSequence((grow ??= new AppearAnimation(Transform, Engine.Clock)).Grow(new Vector3(RestScale)));
    }

    public void OnPointerDown() => Touched?.Invoke(this);

    protected override void OnCreated()
    {
        var origin = Transform.Position;
        for (var i = 0; i < Size; i++)
        {
            for (var j = 0; j < Size; j++)
            {
                var cell = blockCellPrefab.Instantiate(GameObject.Scene, GameObject, origin + new Vector3(i - 2, 2 - j, 0));
                cell.Name = string.Create(CultureInfo.InvariantCulture, $"Cell_{i}_{j}");
                listBlockCell[i, j] = cell.GetComponent<SpriteRenderer>()!;
            }
        }

        Transform.LocalScale = new Vector3(RestScale);
    }
}
