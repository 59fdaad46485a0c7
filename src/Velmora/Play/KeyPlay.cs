using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Session;

namespace Velmora.Play;

/// <summary>
/// Play from the keyboard and the gamepad, through the drag's own pick-up, preview, drop and
/// fly-back: 1, 2 and 3 pick up that slot's piece, Tab or a shoulder cycle to the next (or
/// previous) one, the arrows, WASD, the D-pad or the stick move it cell by cell over the board
/// with the piece staying on it, Enter, Space or A drop it, Esc or B put it back, P or Start
/// pause and resume. While it holds a piece it takes the keys, so that Esc puts back rather than asks to
/// quit; it does nothing while a panel is shown or another screen has the keys.
/// </summary>
internal sealed class KeyPlay(Component host, GameSession session, PieceDrag drag, Grid[,] grids, List<Block> startBlocks, Func<KeyCursor?> cursor, Action togglePause)
{
    private const int Nobody = -1;

    private readonly List<ModalLayer> modalLayers = [];

    // The cell the next piece is picked up on: where the last one was let go.
    private int cursorX = 3;
    private int cursorY = 3;

    private int heldSlot = Nobody;

    private int pendingSlot = Nobody;

    /// <summary>One frame, before the drag's.</summary>
    public void Update()
    {
        var keys = host.Engine.Keyboard;
        var pad = host.Engine.Gamepad;

        // Most frames nobody plays from the keys: those cost nothing, not even the panels' search.
        if (!drag.HeldByKeys && pendingSlot == Nobody && keys.Capture != this && cursor() is not { GameObject.ActiveSelf: true } && !PicksOrPauses(keys, pad))
        {
            return;
        }

        // The pause key also closes the pause panel, so it is read before the panels stop the keys.
        var othersKeys = keys.Capture is { } owner && owner != this;
        if (!othersKeys && (keys.WentDown(EditKey.Pause) || pad.WentDown(PadButtons.Start)))
        {
            pendingSlot = Nobody;
            togglePause();
            Finish(keys);
            return;
        }

        if (othersKeys || ModalLayer.AnyShown(host.Engine.Scene, modalLayers))
        {
            pendingSlot = Nobody;
            Finish(keys);
            return;
        }

        if (!drag.HeldByKeys)
        {
            heldSlot = Nobody;
        }

        var chosen = ChosenSlot(keys, pad);
        if (drag.HeldByKeys)
        {
            // The number of an empty slot, or of a piece that fits nowhere, leaves the piece in hand.
            if (chosen != Nobody && chosen != heldSlot && CanTake(chosen))
            {
                drag.PutBack();
                pendingSlot = chosen;
            }
            else if (keys.WentDown(EditKey.Escape) || pad.WentDown(PadButtons.B))
            {
                drag.PutBack();
            }
            else if (keys.WentDown(EditKey.Enter) || keys.WentDown(EditKey.Space) || pad.WentDown(PadButtons.A))
            {
                drag.RequestKeyDrop();
            }
            else
            {
                Move(keys, pad);
            }
        }
        else if (chosen != Nobody)
        {
            pendingSlot = chosen;
        }

        TakePending();
        Finish(keys);
    }

    private static bool PicksOrPauses(Keyboard keys, Gamepad pad) =>
        keys.WentDown(EditKey.One) || keys.WentDown(EditKey.Two) || keys.WentDown(EditKey.Three) || keys.WentDown(EditKey.Tab) || keys.WentDown(EditKey.Pause)
        || pad.WentDown(PadButtons.LeftShoulder | PadButtons.RightShoulder | PadButtons.Start);

    private static int Step(bool less, bool more) => (more ? 1 : 0) - (less ? 1 : 0);

    // The slot a key or button asks for, or nobody.
    private int ChosenSlot(Keyboard keys, Gamepad pad)
    {
        if (keys.WentDown(EditKey.One))
        {
            return 0;
        }

        if (keys.WentDown(EditKey.Two))
        {
            return 1;
        }

        if (keys.WentDown(EditKey.Three))
        {
            return 2;
        }

        if (keys.WentDown(EditKey.Tab) || pad.WentDown(PadButtons.RightShoulder))
        {
            return Cycle(1);
        }

        return pad.WentDown(PadButtons.LeftShoulder) ? Cycle(-1) : Nobody;
    }

    // The next slot from the one in hand (or the last one picked) whose piece can be picked up.
    private int Cycle(int direction)
    {
        var count = startBlocks.Count;
        var from = heldSlot != Nobody ? heldSlot : (drag.StartBlock is { } last ? startBlocks.IndexOf(last) : (direction > 0 ? count - 1 : 0));
        for (var k = 1; k <= count; k++)
        {
            var slot = (((from + (direction * k)) % count) + count) % count;
            if (slot != heldSlot && CanTake(slot))
            {
                return slot;
            }
        }

        return Nobody;
    }

    private bool CanTake(int slot) => startBlocks[slot].GameObject.ActiveSelf && startBlocks[slot].HaveMatchPos;

    private void Move(Keyboard keys, Gamepad pad)
    {
        var dx = Step(keys.WentDown(EditKey.Left) || pad.WentDown(PadButtons.Left), keys.WentDown(EditKey.Right) || pad.WentDown(PadButtons.Right));
        var dy = Step(keys.WentDown(EditKey.Up) || pad.WentDown(PadButtons.Up), keys.WentDown(EditKey.Down) || pad.WentDown(PadButtons.Down));
        if (dx == 0 && dy == 0)
        {
            return;
        }

        var piece = session.PieceOf(drag.MoveBlockId);
        var x = cursorX + dx;
        var y = cursorY + dy;

        // A piece at the board's edge stays there; a diagonal press slides along the edge.
        if (!piece.LiesOnBoard(x, y))
        {
            (x, y) = piece.LiesOnBoard(x, cursorY) ? (x, cursorY) : piece.LiesOnBoard(cursorX, y) ? (cursorX, y) : (cursorX, cursorY);
        }

        cursorX = x;
        cursorY = y;
        drag.MoveKeyCell(grids[x, y]);
    }

    // A pick asked for while the last piece still flies back waits for it to land.
    private void TakePending()
    {
        if (pendingSlot == Nobody || drag.MoveIn is { IsRunning: true })
        {
            return;
        }

        var slot = pendingSlot;
        pendingSlot = Nobody;
        var block = startBlocks[slot];
        var piece = session.PieceOf(block.id);
        if (!piece.LiesOnBoard(cursorX, cursorY))
        {
            (cursorX, cursorY) = NearestOnBoard(piece);
        }

        if (drag.PickUpByKeys(block, grids[cursorX, cursorY]))
        {
            heldSlot = slot;
        }
    }

    private (int X, int Y) NearestOnBoard(Board.Piece piece)
    {
        var best = (X: cursorX, Y: cursorY);
        var bestDistance = int.MaxValue;
        for (var y = 0; y < GameplayControl.BoardSize; y++)
        {
            for (var x = 0; x < GameplayControl.BoardSize; x++)
            {
                var distance = Math.Abs(x - cursorX) + Math.Abs(y - cursorY);
                if (distance < bestDistance && piece.LiesOnBoard(x, y))
                {
                    best = (x, y);
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    // The keys are taken while a piece is in hand, and the frame follows it.
    private void Finish(Keyboard keys)
    {
        var holding = drag.HeldByKeys;
        if (holding)
        {
            keys.Capture = this;
        }
        else if (keys.Capture == this)
        {
            keys.Capture = null;
        }

        if (cursor() is not { } frame)
        {
            return;
        }

        if (holding && drag.KeyCell is { } cell)
        {
            frame.Frame(cell, session.PieceOf(drag.MoveBlockId), session.Fits(drag.MoveBlockId, cell.X, cell.Y));
        }
        else
        {
            frame.Hide();
        }
    }
}
