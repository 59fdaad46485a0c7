using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Session;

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

    /// <summary>The session whose board this cell shows; set when the board is built.</summary>
    public GameSession session = null!;

    /// <summary>The colour table whose break effect a clear shows; set when the board is built.</summary>
    public BlockColorDefine colors = null!;

    // Clear sequences started on this cell that have not broken its block yet (a cross cell can have two).
    private int pendingClears;

    /// <summary>True from the start of a clear sequence until it has broken the cell's block.</summary>
    public bool IsClearing => pendingClears > 0;

    /// <summary>The cell holds a block as the player sees it: the rules' board, or a cleared block not broken yet.</summary>
    public bool HaveBlockCell => session.IsOccupied(X, Y);

    /// <summary>The block layer is shown: a block, or a preview.</summary>
    public bool IsShown => subGrid.ActiveSelf;

    /// <summary>Empties the cell outright: no block, opaque white block tint, no hint. New games and the tutorial's layouts start from this.</summary>
    public void ResetToEmpty()
    {
        session.RemoveBlock(X, Y);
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

    /// <summary>
    /// Breaks the cell's block <paramref name="time"/> seconds from now, with the break effect of
    /// <paramref name="color"/> unless <paramref name="reducedMotion"/>; from then the player's
    /// drops may land on it. The rules emptied it at the drop already.
    /// </summary>
    public void Clear(float time, BlockColor color, bool reducedMotion) => StartSequence(ClearSteps(time, color, reducedMotion));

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

    private IEnumerator<Wait> ClearSteps(float time, BlockColor color, bool reducedMotion)
    {
        GameObject? effect = null;
        pendingClears++;
        var counted = true;
        try
        {
            yield return Wait.ForSeconds(time);
            // Reduced motion clears without the burst; the step's timing stays.
            var template = reducedMotion ? null : colors.GetBreakEffectByColor(color);
            if (template is not null)
            {
                effect = Engine.Pool.Spawn(template, Transform.Position);
            }

            session.CellBroken(X, Y);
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
