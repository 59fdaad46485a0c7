using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Play;

/// <summary>
/// One cell of the board: its checker square, its block layer and its hint overlay. A cell is
/// occupied while <see cref="haveBlockCell"/> is set (only the fit test reads that) and shown
/// while its block layer is active (line detection, placement and the lose fade read that);
/// a preview block is shown without being occupied.
/// </summary>
public sealed class Grid : Component
{
    private const float ClearStepSeconds = 0.05f;
    private const float BreakEffectSeconds = 2f;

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

    // Clear sequences started on this cell that have not emptied it yet (a cross cell can have two).
    private int pendingClears;

    /// <summary>True from the start of a clear sequence until it has emptied the cell.</summary>
    public bool IsClearing => pendingClears > 0;

    private bool IsShown => subGrid.ActiveSelf;

    /// <summary>
    /// The placement engine, called on the anchor cell. Check mode (<paramref name="isCheck"/>)
    /// only tests the fit; place mode (<paramref name="_createCell"/>) fills the cells, scores
    /// them and clears the lines they complete; preview mode (all flags false) draws the piece
    /// faded and lights the lines it would complete; hint mode (<paramref name="isCreateHint"/>)
    /// shows the hint overlays. Placed and previewed blocks take the move block's colour.
    /// Returns [a cell was placed, a line was completed].
    /// </summary>
    public bool[] Init(int _id, bool _createCell, bool isCheck, bool isCreateHint)
    {
        var fits = Fits(_id);
        if (isCheck)
        {
            return [fits, false];
        }

        var placed = false;
        var lineCount = 0;
        if (fits)
        {
            var control = GameplayControl.instance;
            var color = control.moveBlock.blockColor;
            var sprite = BlockColorDefine.instance.GetBlockSpriteByColor(color);
            var shape = GameManager.listBlockData[_id];
            for (var i = 0; i < Block.Size; i++)
            {
                for (var j = 0; j < Block.Size; j++)
                {
                    if (shape[i, j] != 1)
                    {
                        continue;
                    }

                    var target = control.grids[X + i - 2, Y + j - 2];
                    if (target.IsShown)
                    {
                        continue;
                    }

                    if (_createCell)
                    {
                        lineCount += target.Place(control, col1, sprite, color);
                        placed = true;
                    }
                    else if (isCreateHint)
                    {
                        target.hintGrid.Show();
                    }
                    else
                    {
                        target.Preview(control, col2, sprite);
                    }
                }
            }
        }

        if (lineCount is >= 1 and <= ClearReward.MostLines)
        {
            GameplayControl.instance.GiveClearReward(this, lineCount);
        }

        return [placed, lineCount > 0];
    }

    /// <summary>
    /// The fit test: every filled element of the shape of <paramref name="id"/>, anchored here,
    /// lands on the board on a cell that is not occupied.
    /// </summary>
    public bool Fits(int id)
    {
        var shape = GameManager.listBlockData[id];
        var grids = GameplayControl.instance.grids;
        for (var i = 0; i < Block.Size; i++)
        {
            for (var j = 0; j < Block.Size; j++)
            {
                if (shape[i, j] != 1)
                {
                    continue;
                }

                var x = X + i - 2;
                var y = Y + j - 2;
                if ((uint)x >= GameplayControl.BoardSize || (uint)y >= GameplayControl.BoardSize || grids[x, y].haveBlockCell)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Empties the cell outright: no block, opaque white block tint, no hint. New games and the tutorial's layouts start from this.</summary>
    public void ResetToEmpty()
    {
        subGrid.Hide();
        haveBlockCell = false;
        subRender.Color = Color.White;
        hintGrid.Hide();
    }

    /// <summary>Removes the preview blocks of the 5 x 5 square centred here; occupied cells stay.</summary>
    public void ClearInit()
    {
        var grids = GameplayControl.instance.grids;
        for (var x = X - 2; x <= X + 2; x++)
        {
            for (var y = Y - 2; y <= Y + 2; y++)
            {
                if ((uint)x < GameplayControl.BoardSize && (uint)y < GameplayControl.BoardSize && !grids[x, y].haveBlockCell)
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

    /// <summary>Adds a clear bonus of <paramref name="scoreAdd"/> with this cell as the anchor of the pop-up.</summary>
    public void CreateScoreEffect(int scoreAdd)
    {
        var control = GameplayControl.instance;
        control.ScoreStar += scoreAdd;
        if (control.ScoreStar > GameplayControl.StarPointsPerStar)
        {
            control.StartStarFlight();
        }

        control.score += scoreAdd;
        control.tGetScoreEffect.Value = "+" + scoreAdd.ToString(CultureInfo.InvariantCulture);
        control.getScoreEffect.Transform.Position = Transform.Position;

        // Hidden first so that a pop-up still on show starts its animation again.
        control.tGetScoreEffect.GameObject.Hide();
        control.tGetScoreEffect.GameObject.Show();
        GameManager.SaveData();
    }

    /// <summary>Grows the cell from nothing to its full size over 0.2 s.</summary>
    public void AppearEffect() => StartSequence(AppearAnimation.Grow(Transform, Engine.Clock, Vector3.One));

    protected override void OnCreated()
    {
        render = GameObject.GetComponent<SpriteRenderer>()!;
        subRender = subGrid.GetComponent<SpriteRenderer>()!;
    }

    protected override void OnStart() =>
        GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"Gird_X{X}_Y{Y}");

    // Returns the number of lines this cell completed: 2 when it completed its row and its column.
    private int Place(GameplayControl control, Color tint, Sprite? sprite, BlockColor color)
    {
        control.score += 1;
        control.ScoreStar += 1;
        subGrid.Show();
        haveBlockCell = true;
        subRender.Color = tint;
        subRender.Sprite = sprite;
        gridCol = color;
        hintGrid.Hide();

        var line = control.CheckMatch(this);
        if (line.Count == 0)
        {
            return 0;
        }

        for (var k = 0; k < line.Count; k++)
        {
            line[k].subRender.Sprite = sprite;
            line[k].Clear(k * ClearStepSeconds, color);
        }

        return line.Count > GameplayControl.BoardSize ? 2 : 1;
    }

    private void Preview(GameplayControl control, Color tint, Sprite? sprite)
    {
        subGrid.Show();
        subRender.Color = tint;
        var animator = subGrid.GetComponent<Animator>();
        var state = animator?.Current?.Name ?? animator?.DefaultState;
        if (state is not null)
        {
            animator!.Play(state, 0, 1);
        }

        subRender.Sprite = sprite;
        var line = control.CheckMatch(this);
        for (var k = 0; k < line.Count; k++)
        {
            var cell = line[k];
            cell.beforeBlockSprite ??= cell.subRender.Sprite;
            cell.subRender.Sprite = sprite;
        }
    }

    private IEnumerator<Wait> ClearSteps(float time, BlockColor color)
    {
        GameObject? effect = null;
        pendingClears++;
        var counted = true;
        try
        {
            yield return Wait.ForSeconds(time);
            var template = BlockColorDefine.instance.GetBreakEffectByColor(color);
            if (template is not null)
            {
                effect = template.Instantiate(GameObject.Scene, null, Transform.Position);
            }

            haveBlockCell = false;
            subGrid.Hide();
            pendingClears--;
            counted = false;
            yield return Wait.ForSeconds(BreakEffectSeconds);
        }
        finally
        {
            // Also when the sequence is cut short, so that no effect is left behind and the
            // game-over check does not wait for a clear that will never end.
            effect?.Destroy();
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
