using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Play;

/// <summary>
/// One cell of the board as the player sees it: its checker square, its block layer and its hint
/// overlay. Whether the cell holds a block is the session's board (<see cref="HaveBlockCell"/>);
/// the block layer is shown for a held block and for a preview, which holds none.
/// </summary>
public sealed class Grid : Component
{
    private const float BreakEffectSeconds = 2f;

    public int X;
    public int Y;
    public SpriteRenderer render = null!;
    public GameObject subGrid = null!;
    public GameObject hintGrid = null!;
    public Color col1 = new(1, 1, 1, 1);
    public Color col2 = new(1, 1, 1, 0.3f);
    public BlockColor gridCol;
    public SpriteRenderer subRender = null!;
    public Sprite? beforeBlockSprite;

    /// <summary>The play controller whose session holds the board; set when the board is built.</summary>
    public GameplayControl play = null!;

    // Clear sequences started on this cell that have not emptied it yet (a cross cell can have two).
    private int pendingClears;

    /// <summary>True from the start of a clear sequence until it has emptied the cell.</summary>
    public bool IsClearing => pendingClears > 0;

    /// <summary>The cell holds a block as far as the rules go (a clearing block until its clear step).</summary>
    public bool HaveBlockCell => play.session.IsOccupied(X, Y);

    private bool IsShown => subGrid.ActiveSelf;

    // Shared by every call that places nothing: a drag previews on each cell it passes, and
    // must not allocate there. Callers only read it.
    private static readonly bool[] NothingPlaced = [false, false];

    /// <summary>
    /// The placement engine, called on the anchor cell: the rules are the session's, this draws
    /// them. Check mode (<paramref name="isCheck"/>) only tests the fit; place mode
    /// (<paramref name="createCell"/>) drops the move block's piece; preview mode (all flags
    /// false) draws the piece faded and lights the lines it would complete; hint mode
    /// (<paramref name="isCreateHint"/>) shows the hint overlays. Returns [a cell was placed, a
    /// line was completed].
    /// </summary>
    public bool[] Init(int id, bool createCell, bool isCheck, bool isCreateHint)
    {
        var session = play.session;
        var fits = session.Fits(id, X, Y);
        if (isCheck && fits)
        {
            return [true, false];
        }

        if (isCheck || !fits)
        {
            return NothingPlaced;
        }

        if (createCell)
        {
            var outcome = play.DropOn(this, id);
            return [outcome.Placed, outcome.ClearedLines];
        }

        if (isCreateHint)
        {
            foreach (var cell in session.PieceOf(id).CellOffsets)
            {
                play.grids[X + cell.X, Y + cell.Y].hintGrid.Show();
            }
        }
        else
        {
            var (covered, completed) = session.Preview(id, X, Y);
            Preview(covered, completed);
        }

        return NothingPlaced;
    }

    /// <summary>Empties the cell outright: no block, opaque white block tint, no hint. New games and the tutorial's layouts start from this.</summary>
    public void ResetToEmpty()
    {
        play.session.RemoveBlock(X, Y);
        HideBlock();
    }

    /// <summary>Draws the cell empty: no block, opaque white block tint, no hint.</summary>
    public void HideBlock()
    {
        subGrid.Hide();
        subRender.Color = Color.White;
        hintGrid.Hide();
    }

    /// <summary>Draws a block just placed here in <paramref name="color"/>.</summary>
    public void ShowPlaced(Sprite? sprite, BlockColor color)
    {
        subGrid.Show();
        subRender.Color = col1;
        subRender.Sprite = sprite;
        gridCol = color;
        hintGrid.Hide();
    }

    /// <summary>Removes the preview blocks of the 5 x 5 square centred here; occupied cells stay.</summary>
    public void ClearInit()
    {
        var grids = play.grids;
        for (var x = X - 2; x <= X + 2; x++)
        {
            for (var y = Y - 2; y <= Y + 2; y++)
            {
                if ((uint)x < GameplayControl.BoardSize && (uint)y < GameplayControl.BoardSize && !grids[x, y].HaveBlockCell)
                {
                    grids[x, y].subGrid.Hide();
                }
            }
        }
    }

    /// <summary>Empties the cell <paramref name="time"/> seconds from now, with the break effect of <paramref name="color"/>.</summary>
    public void Clear(float time, BlockColor color) => StartSequence(ClearSteps(time, color));

    /// <summary>Fades the block layer out over one second; the block stays occupied and shown.</summary>
    public void SetGridLose() => StartSequence(LoseFade());

    /// <summary>Grows the cell from nothing to its full size over 0.2 s.</summary>
    public void AppearEffect() => StartSequence(AppearAnimation.Grow(Transform, Engine.Clock, Vector3.One));

    protected override void OnCreated()
    {
        render = GameObject.GetComponent<SpriteRenderer>()!;
        subRender = subGrid.GetComponent<SpriteRenderer>()!;
    }

    protected override void OnStart() =>
        GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"Gird_X{X}_Y{Y}");

    private void Preview(ulong covered, ulong completed)
    {
        var sprite = play.colors.GetBlockSpriteByColor(play.moveBlock.BlockColor);
        for (var cells = covered; cells != 0; cells &= cells - 1)
        {
            var cell = CellAt(cells);
            if (cell.IsShown)
            {
                continue;
            }

            cell.subGrid.Show();
            cell.subRender.Color = col2;
            var animator = cell.subGrid.GetComponent<Animator>();
            var state = animator?.Current?.Name ?? animator?.DefaultState;
            if (state is not null)
            {
                animator!.Play(state, 0, 1);
            }

            cell.subRender.Sprite = sprite;
        }

        for (var cells = completed; cells != 0; cells &= cells - 1)
        {
            var cell = CellAt(cells);
            cell.beforeBlockSprite ??= cell.subRender.Sprite;
            cell.subRender.Sprite = sprite;
        }
    }

    // The cell of the lowest bit set in a board mask.
    private Grid CellAt(ulong cells)
    {
        var index = BitOperations.TrailingZeroCount(cells);
        return play.grids[index % BoardState.Size, index / BoardState.Size];
    }

    private IEnumerator<Wait> ClearSteps(float time, BlockColor color)
    {
        GameObject? effect = null;
        pendingClears++;
        var counted = true;
        try
        {
            yield return Wait.ForSeconds(time);
            // Reduced motion clears without the burst; the step's timing stays.
            var template = play.playerSettings.Current.ReducedMotion ? null : play.colors.GetBreakEffectByColor(color);
            if (template is not null)
            {
                effect = Engine.Pool.Spawn(template, Transform.Position);
            }

            play.session.EmptyCell(X, Y);
            subGrid.Hide();
            pendingClears--;
            counted = false;
            yield return Wait.ForSeconds(BreakEffectSeconds);
        }
        finally
        {
            // Also when the sequence is cut short, so that no effect is left shown and the
            // game-over check does not wait for a clear that will never end.
            if (effect is not null)
            {
                Engine.Pool.Despawn(effect);
            }

            if (counted)
            {
                pendingClears--;
            }
        }
    }

    private IEnumerator<Wait> LoseFade()
    {
        var t = 0f;
        while (t < 1)
        {
            t += Engine.Clock.DeltaTime;
            if (!IsShown)
            {
                yield break;
            }

            subRender.Color = Color.Lerp(Color.White, Color.Clear, Math.Min(t, 1));
            yield return Wait.NextFrame;
        }
    }
}
