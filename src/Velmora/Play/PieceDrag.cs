using System.Collections;
using System.Numerics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// Dragging and dropping: a touched start block becomes the move block, which follows the
/// pointer (held where the mouse grabbed it, or three units above a finger) with a preview of
/// where it would land, never sinking under the banner; on release the piece is placed or flies
/// back, and the game carries on (refill, move test, game-over check, save). A panel that opens over it sends it back. A piece
/// picked up from the keys (<see cref="PickUpByKeys"/>) rides on a board cell instead of the
/// pointer and is let go by <see cref="RequestKeyDrop"/>: the same preview, drop and refusal.
/// </summary>
internal sealed class PieceDrag(
    Component host,
    GameSession session,
    BoardView board,
    OfferSlots slots,
    GameOverCheck gameOver,
    Grid[,] grids,
    List<Block> startBlocks,
    Block moveBlock,
    Func<ITutorialGuide> tutorial,
    UITopControl topBar,
    AudioManager audio,
    Func<GameObject> pausePanel,
    Func<bool> characterPanelShown,
    Func<float> bannerTop)
{
    private const float NearestSearchStart = 100;

    private readonly List<ModalLayer> modalLayers = [];

    // Release steps ended and disposed, for the next release.
    private readonly Stack<ReleaseSteps> spareReleases = new();

    private Block? startBlock;

    private Vector3 grabOffset;

    private bool keyDropRequested;

    /// <summary>The start block last picked up; an empty value is ignored, so it keeps the last one.</summary>
    public Block? StartBlock
    {
        get => startBlock;
        set
        {
            if (value is null)
            {
                return;
            }

            startBlock = value;
            MoveBlockId = value.id;
            if (MoveOut is null)
            {
                MoveOut = host.StartSequence(MoveBlockMoveOut());
            }
        }
    }

    public int MoveBlockId { get; private set; }

    /// <summary>True once the picked-up piece has reached the pointer, until it is released.</summary>
    public bool CanMoveBlock { get; set; }

    public Grid? NearestGrid { get; private set; }

    public Grid? LastNearestGrid { get; set; }

    /// <summary>The cell that a piece picked up from the keys rides on; null once the pointer took the last piece.</summary>
    public Grid? KeyCell { get; private set; }

    /// <summary>A piece picked up from the keys is in hand.</summary>
    public bool HeldByKeys => KeyCell is not null && IsHeld();

    /// <summary>The pick-up, while the piece grows towards the pointer.</summary>
    public Sequence? MoveOut { get; set; }

    /// <summary>The fly-back to the slot.</summary>
    public Sequence? MoveIn { get; set; }

    /// <summary>The pointer-down on a start block.</summary>
    public void OnStartBlockTouched(Block block)
    {
        if (CanPickUp(block))
        {
            KeyCell = null;
            grabOffset = GrabOffset(block);
            PickUp(block);
        }
    }

    /// <summary>
    /// The keys pick up <paramref name="block"/> with its anchor on <paramref name="cell"/>, under
    /// the same conditions as a touch; returns whether it was picked up.
    /// </summary>
    public bool PickUpByKeys(Block block, Grid cell)
    {
        if (!CanPickUp(block))
        {
            return false;
        }

        KeyCell = cell;
        keyDropRequested = false;
        grabOffset = Vector3.Zero;
        PickUp(block);
        return true;
    }

    /// <summary>Moves the piece held from the keys onto <paramref name="cell"/>; the next frame previews it there.</summary>
    public void MoveKeyCell(Grid cell)
    {
        if (HeldByKeys)
        {
            KeyCell = cell;
        }
    }

    /// <summary>Lets go of the piece held from the keys, at once or as soon as it has reached its cell.</summary>
    public void RequestKeyDrop() => keyDropRequested = HeldByKeys;

    /// <summary>Sends the piece in hand, from the keys or the pointer, back to its slot as a release off the board does; false when none is in hand.</summary>
    public bool PutBack()
    {
        if (!IsHeld())
        {
            return false;
        }

        var guide = tutorial();
        SendBack(guide.IsGuiding && guide.HandShown ? guide : null);
        return true;
    }

    /// <summary>True while a piece is in hand or growing towards it, not yet let go nor flying back.</summary>
    public bool IsHeld() => moveBlock.GameObject.ActiveSelf && (CanMoveBlock || MoveOut is { IsRunning: true });

    private bool CanPickUp(Block block) =>
        !(session.IsOver
            || moveBlock.GameObject.ActiveSelf
            || characterPanelShown()
            || pausePanel().ActiveSelf
            || !block.GameObject.ActiveSelf
            || !block.HaveMatchPos
            || MoveOut is { IsRunning: true });

    private void PickUp(Block block)
    {
        StartBlock = block;
        block.GameObject.Hide();
        audio.PlaySound(AudioClipType.AC_TAKE_BLOCK);
        if (topBar.isShowingPauseMenu)
        {
            pausePanel().Hide();
        }
    }

    /// <summary>One frame of the drag: follow and preview while held, drop or fly back on release.</summary>
    public void Update()
    {
        var guide = tutorial();
        var pointer = host.Engine.Pointer;
        var handShown = guide.IsGuiding && guide.HandShown;
        if (IsHeld() && ModalLayer.AnyShown(host.Engine.Scene, modalLayers))
        {
            SendBack(handShown ? guide : null);
            return;
        }

        if (moveBlock.GameObject.ActiveSelf && (KeyCell is not null || pointer.IsHeld) && CanMoveBlock)
        {
            moveBlock.Transform.Position = DragTarget();
            var distance = GetNearestGrid();
            if (distance > GameplayControl.SnapDistance)
            {
                board.ClearHighLight();
                if (LastNearestGrid is not null)
                {
                    board.HidePreview(LastNearestGrid);
                    LastNearestGrid = null;
                }
            }
            else if (NearestGrid != LastNearestGrid)
            {
                HidePreview();
                LastNearestGrid = NearestGrid;
                board.ClearHighLight();
                board.ShowPreview(MoveBlockId, NearestGrid!, moveBlock.BlockColor);
            }

            if (handShown)
            {
                guide.SetHandPictureVisible(false);
            }
        }

        var released = KeyCell is not null ? keyDropRequested && CanMoveBlock : pointer.WentUp;
        if (!released)
        {
            return;
        }

        keyDropRequested = false;

        if (handShown)
        {
            guide.SetHandPictureVisible(true);
        }

        if (StartBlock is null)
        {
            return;
        }

        board.ClearHighLight();
        if (CanMoveBlock)
        {
            CanMoveBlock = false;
            audio.PlaySound(AudioClipType.AC_PUT_BLOCK);
            host.StartSequence(OnMouseRelease());
        }
        else if (MoveOut is { IsRunning: true })
        {
            MoveOut.Value.Stop();
            MoveOut = null;
            StartReturn();
        }
    }

    /// <summary>The point the dragged piece follows: the pointer's world point plus the offset taken at the pick-up, or the keys' cell.</summary>
    public Vector3 DragTarget()
    {
        if (KeyCell is { } cell)
        {
            return cell.Transform.Position;
        }

        // The piece's lowest cell stops on the banner's top edge (no banner: negative infinity).
        var target = PointerWorld() + grabOffset;
        var lowest = 0;
        foreach (var offset in session.PieceOf(MoveBlockId).CellOffsets)
        {
            lowest = Math.Max(lowest, offset.Y);
        }

        return target with { Y = MathF.Max(target.Y, bannerTop() + lowest + 0.5f) };
    }

    /// <summary>Distance from the move block to the nearest cell, which becomes <see cref="NearestGrid"/>; ties go to the lower X, then the lower Y.</summary>
    public float GetNearestGrid()
    {
        var best = NearestSearchStart;
        var position = moveBlock.Transform.Position;
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                var distance = Vector3.Distance(position, grids[x, y].Transform.Position);
                if (distance < best)
                {
                    best = distance;
                    NearestGrid = grids[x, y];
                }
            }
        }

        return best;
    }

    public IEnumerator<Wait> MoveBlockMoveOut()
    {
        var from = StartBlock!;
        var clock = host.Engine.Clock;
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
            t += clock.DeltaTime * 20;
            var u = Math.Clamp(t, 0, 1);
            moveBlock.Transform.Position = Vector3.Lerp(startPosition, DragTarget(), u);
            moveBlock.Transform.LocalScale = Vector3.Lerp(startScale, endScale, u);
            if (t >= 1)
            {
                break;
            }

            yield return Wait.NextFrame;
        }

        moveBlock.Transform.LocalScale = endScale;
        MoveOut = null;
        CanMoveBlock = true;
    }

    /// <summary>
    /// The release's steps: the drop (or the fly-back), then 0.45 s later the offers' and game
    /// over's checks, and the save a frame after. Kept and started again, as a drop allocates nothing.
    /// </summary>
    public IEnumerator<Wait> OnMouseRelease() => (spareReleases.TryPop(out var kept) ? kept : new ReleaseSteps(this)).Begin();

    // The drop itself, in the release's frame.
    private void Release()
    {
        var guide = tutorial();
        var distance = GetNearestGrid();
        var target = NearestGrid!;
        board.HidePreview(target);
        LastNearestGrid = null;
        var outcome = DropOutcome.Refused;
        if (distance <= GameplayControl.SnapDistance && guide.AcceptsDrop(target.X, target.Y))
        {
            // A tutorial step lays out its own pieces after its last one.
            outcome = board.Drop(startBlocks.IndexOf(StartBlock!), target, deal: !guide.HoldsRefill);
            if (outcome.Placed)
            {
                moveBlock.GameObject.Hide();
                if (outcome.ClearedLines)
                {
                    guide.CountClearingDrop();
                }
            }
        }

        if (!outcome.Placed)
        {
            StartReturn();
        }

        if (MoveIn is not { IsRunning: true } && !guide.HoldsRefill)
        {
            slots.CreateNewStartBlock(outcome.Turn.Refilled);
        }

        session.CompleteDrop();
    }

    private void Save() => session.SaveGame();

    // The checks once the drop has settled; false when there is nothing to check or save.
    private bool Settle()
    {
        if (session.AllOffersUsed || moveBlock.GameObject.ActiveSelf)
        {
            return false;
        }

        slots.CheckHaveStartBlockMatch();
        gameOver.CheckLose();
        return true;
    }

    public IEnumerator<Wait> MoveBlockMoveIn()
    {
        CanMoveBlock = false;
        var clock = host.Engine.Clock;
        var startScale = new Vector3(0.9f, 0.9f, 1);
        var endScale = new Vector3(0.5f, 0.5f, 1);
        var endPosition = StartBlock!.Transform.Position;
        var startPosition = moveBlock.Transform.Position;
        var t = 0f;
        while (t < 1)
        {
            t += clock.DeltaTime * 10;
            var u = Math.Clamp(t, 0, 1);
            moveBlock.Transform.Position = Vector3.Lerp(startPosition, endPosition, u);
            moveBlock.Transform.LocalScale = Vector3.Lerp(startScale, endScale, u);
            yield return Wait.NextFrame;
        }

        moveBlock.GameObject.Hide();
        StartBlock.GameObject.Show();
        MoveIn = null;
    }

    // A finger lifts the piece clear of itself. A mouse keeps the grabbed point of the piece
    // under the cursor: the offset grows with the piece from its size in the slot to full size.
    private Vector3 GrabOffset(Block block)
    {
        var offset = host.Engine.Pointer.IsTouch
            ? GameplayControl.TouchLift
            : (block.Transform.Position - PointerWorld()) / Block.RestScale;
        return offset with { Z = GameplayControl.HeldDepth };
    }

    private Vector3 PointerWorld() => host.Engine.Camera.ScreenToWorld(host.Engine.Pointer.ScreenPosition);

    // A panel came over a held piece: it flies back to its slot as after a release off the board.
    private void SendBack(ITutorialGuide? guide)
    {
        MoveOut?.Stop();
        MoveOut = null;
        CanMoveBlock = false;
        keyDropRequested = false;
        board.ClearHighLight();
        HidePreview();
        LastNearestGrid = null;
        guide?.SetHandPictureVisible(true);
        StartReturn();
    }

    private void HidePreview()
    {
        if (LastNearestGrid is not null)
        {
            board.HidePreview(LastNearestGrid);
        }
    }

    private void StartReturn()
    {
        if (MoveIn is not { IsRunning: true })
        {
            MoveIn = host.StartSequence(MoveBlockMoveIn());
        }
    }

    // A release's steps, kept by the drag and taken again by a later release once the runner has
    // disposed of them (two may run at once: a drop within 0.45 s of the one before). A step that
    // throws ends them, as an iterator's would.
    private sealed class ReleaseSteps(PieceDrag drag) : IEnumerator<Wait>
    {
        private const float SettleSeconds = 0.45f;
        private const int Dropped = 1;
        private const int Settled = 2;
        private const int Ended = 3;
        private const int Kept = 4;

        private int step;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public ReleaseSteps Begin()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var at = step;
            step = Ended;
            switch (at)
            {
                case 0:
                    drag.Release();
                    step = Dropped;
                    Current = Wait.ForSeconds(SettleSeconds);
                    return true;
                case Dropped when drag.Settle():
                    step = Settled;
                    Current = Wait.NextFrame;
                    return true;
                case Settled:
                    drag.Save();
                    return false;
                default:
                    return false;
            }
        }

        public void Dispose()
        {
            if (step != Kept)
            {
                step = Kept;
                drag.spareReleases.Push(this);
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
