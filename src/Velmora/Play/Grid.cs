using System.Collections;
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

    private Sequence? appear;
    private AppearAnimation? grow;

    // Clear steps not running, for this cell's next clears; two made with the cell (a cross
    // cell clears twice at once), so that a clear ending in a later frame pushes into room made.
    private readonly Stack<ClearSteps> spareClears = new(2);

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
    public void Clear(float time, BlockColor color, bool reducedMotion) =>
        StartSequence((spareClears.TryPop(out var kept) ? kept : new ClearSteps(this)).Begin(time, color, reducedMotion));

    /// <summary>Fades the block layer out over one second; the block stays occupied and shown.</summary>
    public void SetGridLose() => StartSequence(LoseFade());

    /// <summary>Grows the cell from nothing to its full size over 0.2 s; a restart stops the running one.</summary>
    public void AppearEffect()
    {
        appear?.Stop();
        appear = StartSequence((grow ??= new AppearAnimation(Transform, Engine.Clock)).Grow(Vector3.One));
    }

    protected override void OnCreated()
    {
        render = GameObject.GetComponent<SpriteRenderer>()!;
        subRender = subGrid.GetComponent<SpriteRenderer>()!;
        spareClears.Push(new ClearSteps(this));
        spareClears.Push(new ClearSteps(this));

        // Its clears, its growth and its fade at once: the first clear of a cell in play allocates nothing.
        GameObject.ReserveSequences(4);
    }

    protected override void OnStart() =>
        GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"Gird_X{X}_Y{Y}");

    // A clear's steps on this cell, kept and taken again by its next clear: a clear starts one on
    // each cell it breaks, in the drop's frame, and an iterator would be a new object each time.
    // It waits, breaks the cell's block with the colour's burst, keeps the burst on show, and returns it;
    // stopped or cut short (the cell hidden) it returns the burst and puts the count right, as an
    // iterator's finally would. The runner disposes it when it ends, and it goes back to the cell.
    private sealed class ClearSteps(Grid cell) : IEnumerator<Wait>
    {
        private const int Waiting = 1;
        private const int Showing = 2;
        private const int Ended = 3;
        private const int Kept = 4;

        private float time;
        private BlockColor color;
        private bool reducedMotion;
        private int step;
        private GameObject? effect;
        private bool counted;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public ClearSteps Begin(float delay, BlockColor burst, bool withoutBurst)
        {
            (time, color, reducedMotion, step) = (delay, burst, withoutBurst, 0);
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    cell.pendingClears++;
                    counted = true;
                    step = Waiting;
                    Current = Wait.ForSeconds(time);
                    return true;
                case Waiting:
                    try
                    {
                        Empty();
                    }
                    catch
                    {
                        End();
                        throw;
                    }

                    step = Showing;
                    Current = Wait.ForSeconds(BreakEffectSeconds);
                    return true;
                case Showing:
                    End();
                    return false;
                default:
                    return false;
            }
        }

        public void Dispose()
        {
            if (step is Waiting or Showing)
            {
                End();
            }

            if (step != Kept)
            {
                step = Kept;
                cell.spareClears.Push(this);
            }
        }

        public void Reset() => throw new NotSupportedException();

        private void Empty()
        {
            // Reduced motion clears without the burst; the step's timing stays.
            var template = reducedMotion ? null : cell.colors.GetBreakEffectByColor(color);
            if (template is not null)
            {
                effect = cell.Engine.Pool.Spawn(template, cell.Transform.Position);
                effect.GetComponent<BreakBurst>()?.Play(BoardTemplates.TintOf(color));
            }

            cell.session.CellBroken(cell.X, cell.Y);
            cell.subGrid.Hide();
            cell.pendingClears--;
            counted = false;
        }

        // Also when the steps are cut short, so that no effect is left shown and the game-over
        // check does not wait for a clear that will never end.
        private void End()
        {
            step = Ended;
            if (effect is not null)
            {
                cell.Engine.Pool.Despawn(effect);
                effect = null;
            }

            if (counted)
            {
                cell.pendingClears--;
                counted = false;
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
