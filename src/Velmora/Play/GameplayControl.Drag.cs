/*
 * Carries a piece from its start block to the board through timed sequences that share
 * `moveBlock`, `StartBlock` and `canMoveBlock`. `MoveBlockMoveOut` brings the piece to the pointer
 * and only then sets `canMoveBlock`, which lets `OnUpdate` steer it and preview the nearest cell.
 * On release, `OnUpdate` starts `OnMouseRelease` if the pick-up had finished; otherwise it stops
 * the pick-up and sends the piece back. The stored sequence handles tell which phase is running,
 * so they are cleared when a phase ends.
 */
using System.Numerics;
using Velmora.Engine.Timing;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// Dragging and dropping: a touched start block becomes the move block, which follows the
/// pointer three units above it with a preview of where it would land; on release the piece is
/// placed or flies back, and the game carries on (refill, move test, game-over check, save).
/// </summary>
public sealed partial class GameplayControl
{
    /// <summary>Where the dragged piece sits relative to the pointer, so the finger does not hide it.</summary>
    public static readonly Vector3 DragOffset = new(0, 3, 10);

    /// <summary>A drop or preview needs a cell this close to the move block (included).</summary>
    public const float SnapDistance = 1.0f;

    /// <summary>
    /// Acts as the search limit too: with no cell nearer than 100, `GetNearestGrid` returns 100 and
    /// leaves `nearestGrid` as it was.
    /// </summary>
    private const float NearestSearchStart = 100;

    /// <summary>The pointer-down on a start block.</summary>
    public void OnStartBlockTouched(Block block)
    {
        // An active move block means a piece is still in hand or flying back; picking up another
        // would overwrite `StartBlock`, which the fly-back needs to find its slot.
        if (IsFailed
            || moveBlock.GameObject.ActiveSelf
            || IsCharacterPanelShown()
            || PausePopup.ActiveSelf
            || !block.GameObject.ActiveSelf
            || !block.HaveMatchPos
            || blockMoveOutCoroutine is { IsRunning: true })
        {
            return;
        }

        StartBlock = block;
        block.GameObject.Hide();
        AudioManager.instance.PlaySound(AudioClipType.AC_TAKE_BLOCK);
        if (UITopControl.instance.isShowingPauseMenu)
        {
            PausePopup.Hide();
        }
    }

    partial void StartPickUp() => blockMoveOutCoroutine = StartSequence(MoveBlockMoveOut());

    protected override void OnUpdate()
    {
        if (IsFailed)
        {
            return;
        }

        TimePlay += Engine.Clock.DeltaTime;
        var pointer = Engine.Pointer;
        var handShown = tutorial.IsGuiding && tutorial.HandShown;
        if (moveBlock.GameObject.ActiveSelf && pointer.IsHeld && canMoveBlock)
        {
            // Move first, then measure: `GetNearestGrid` reads the move block's position.
            moveBlock.Transform.Position = DragTarget();
            var distance = GetNearestGrid();
            if (distance > SnapDistance)
            {
                ClearHighLight();
                if (lastNearestGrid is not null)
                {
                    // Forgetting the cell as well as clearing it makes the preview draw again if
                    // the piece returns to the same cell.
                    lastNearestGrid.ClearInit();
                    lastNearestGrid = null;
                }
            }
            else if (nearestGrid != lastNearestGrid)
            {
                // Runs only when the nearest cell changes. The old preview and its lit lines go
                // before `Init` draws the new one; the second argument is false here and true for
                // the real drop.
                lastNearestGrid?.ClearInit();
                lastNearestGrid = nearestGrid;
                ClearHighLight();
                nearestGrid!.Init(MoveBlockId, false, false, false);
            }

            if (handShown)
            {
                tutorial.SetHandPictureVisible(false);
            }
        }

        if (pointer.WentUp)
        {
            if (handShown)
            {
                tutorial.SetHandPictureVisible(true);
            }

            // `StartBlock` is not reset after a drop, so this only catches releases before a first
            // pick-up; later stray releases fall through both branches below.
            if (StartBlock is null)
            {
                return;
            }

            ClearHighLight();
            if (canMoveBlock)
            {
                // Cleared at once, so the next frames neither drag the piece nor start a second
                // drop while `OnMouseRelease` waits.
                canMoveBlock = false;
                AudioManager.instance.PlaySound(AudioClipType.AC_PUT_BLOCK);
                StartSequence(OnMouseRelease());
            }
            else if (blockMoveOutCoroutine is { IsRunning: true })
            {
                // Stop the pick-up before the return starts, or both would move the same block and
                // the pick-up would end by setting `canMoveBlock`.
                blockMoveOutCoroutine.Stop();
                blockMoveOutCoroutine = null;
                StartReturn();
            }
        }
    }

    /// <summary>The point the dragged piece follows: the pointer's world point plus <see cref="DragOffset"/>.</summary>
    public Vector3 DragTarget() => Engine.Camera.ScreenToWorld(Engine.Pointer.ScreenPosition) + DragOffset;

    /// <summary>Distance from the move block to the nearest cell, which becomes <see cref="nearestGrid"/>; ties go to the lower X, then the lower Y.</summary>
    public float GetNearestGrid()
    {
        var best = NearestSearchStart;
        var position = moveBlock.Transform.Position;
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                // Depth counts as well: a cell 0.6 away across and 0.8 in depth is at 1.0, just
                // within `SnapDistance`.
                var distance = Vector3.Distance(position, grids[x, y].Transform.Position);
                if (distance < best)
                {
                    best = distance;
                    nearestGrid = grids[x, y];
                }
            }
        }

        return best;
    }

    /// <summary>Puts back the pictures that the preview's lit lines replaced.</summary>
    public void ClearHighLight()
    {
        foreach (var grid in listAllGrids)
        {
            if (grid.beforeBlockSprite is not null)
            {
                grid.subRender.Sprite = grid.beforeBlockSprite;
                // A null marks the cell as restored, so repeated calls do nothing to it.
                grid.beforeBlockSprite = null;
            }
        }
    }

    public IEnumerator<Wait> MoveBlockMoveOut()
    {
        var from = StartBlock!;
        moveBlock.GameObject.Show();
        moveBlock.InitBlock(from.id);
        moveBlock.InitScaleBlock();
        moveBlock.BlockColor = from.BlockColor;
        var startScale = new Vector3(0.5f, 0.5f, 1);
        var endScale = Vector3.One;
        var startPosition = from.Transform.Position;
        var t = 0f;
        moveBlock.Transform.Position = startPosition;
        moveBlock.Transform.LocalScale = startScale;
        yield return Wait.NextFrame;
        while (true)
        {
            // The pick-up lasts about 0.05 s: with frames of 0.02 s, `t` goes 0.4, 0.8, 1.2, and
            // the clamp makes the third step land exactly on the target.
            t += Engine.Clock.DeltaTime * 20;
            var u = Math.Clamp(t, 0, 1);
            // The target is read again at each step, so the piece meets a pointer that moves
            // meanwhile.
            moveBlock.Transform.Position = Vector3.Lerp(startPosition, DragTarget(), u);
            moveBlock.Transform.LocalScale = Vector3.Lerp(startScale, endScale, u);
            if (t >= 1)
            {
                break;
            }

            yield return Wait.NextFrame;
        }

        moveBlock.Transform.LocalScale = endScale;
        blockMoveOutCoroutine = null;
        canMoveBlock = true;
    }

    public IEnumerator<Wait> OnMouseRelease()
    {
        var distance = GetNearestGrid();
        var target = nearestGrid!;
        // Takes the preview off the cell before the real `Init` tests and fills it.
        target.ClearInit();
        lastNearestGrid = null;
        var onTarget = tutorial.AcceptsDrop(target.X, target.Y);
        var placed = false;
        if (distance <= SnapDistance && onTarget)
        {
            var result = target.Init(MoveBlockId, true, false, false);
            placed = result[0];
            if (placed)
            {
                moveBlock.GameObject.Hide();
                session.UseOffer(listStartBlock.IndexOf(StartBlock!));
                if (result[1])
                {
                    tutorial.CountClearingDrop();
                }
            }
        }

        // Reached when the cell is too far, the tutorial refuses it or `Init` reports that the
        // piece was not placed.
        if (!placed)
        {
            StartReturn();
        }

        // A returning piece's start block stays hidden until it lands, so no refill is tried
        // during the flight.
        if (moveBlockMoveIn is not { IsRunning: true } && !tutorial.HoldsRefill)
        {
            CreateNewStartBlock();
        }

        session.CompleteDrop();
        // Outlasts the fly-back of about 0.1 s, so a refused piece is normally back in its slot
        // before the checks below.
        yield return Wait.ForSeconds(0.45f);
        // With a new piece already in hand its slot is hidden, so the move test, game-over check
        // and save are left to that piece's own release.
        if (AllStartBlocksHidden() || moveBlock.GameObject.ActiveSelf)
        {
            yield break;
        }

        CheckHaveStartBlockMatch();
        CheckLose();
        yield return Wait.NextFrame;
        InitDataAndSave();
    }

    /// <summary>
    /// Shrinks the piece back into its slot in about 0.1 s, then swaps it for the start block.
    /// `StartBlock` must still be the block it came from.
    /// </summary>
    public IEnumerator<Wait> MoveBlockMoveIn()
    {
        canMoveBlock = false;
        var startScale = new Vector3(0.9f, 0.9f, 1);
        var endScale = new Vector3(0.5f, 0.5f, 1);
        var endPosition = StartBlock!.Transform.Position;
        var startPosition = moveBlock.Transform.Position;
        var t = 0f;
        while (t < 1)
        {
            t += Engine.Clock.DeltaTime * 10;
            var u = Math.Clamp(t, 0, 1);
            moveBlock.Transform.Position = Vector3.Lerp(startPosition, endPosition, u);
            moveBlock.Transform.LocalScale = Vector3.Lerp(startScale, endScale, u);
            yield return Wait.NextFrame;
        }

        moveBlock.GameObject.Hide();
        StartBlock.GameObject.Show();
        moveBlockMoveIn = null;
    }

    private void StartReturn()
    {
        // Keeps to one fly-back at a time; a second would start from mid-flight and compete for
        // the move block.
        if (moveBlockMoveIn is not { IsRunning: true })
        {
            moveBlockMoveIn = StartSequence(MoveBlockMoveIn());
        }
    }

    /// <summary>
    /// Hidden covers both used blocks and one whose piece is in hand or flying; an empty list gives
    /// true.
    /// </summary>
    private bool AllStartBlocksHidden()
    {
        foreach (var block in listStartBlock)
        {
            if (block.GameObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }
}
