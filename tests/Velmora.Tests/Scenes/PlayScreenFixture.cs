using System.Numerics;
using System.Text;
using Velmora.Data;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Services.Notifications;
using Velmora.Play;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

/// <summary>
/// The whole play screen, as the game builds it, on the headless host: real catalogue, real
/// tutorial script, real panels. The saved record can be laid out before the start, and the
/// pointer drags pieces the way a player does.
/// </summary>
internal sealed class PlayScreenFixture
{
    /// <summary>Catalogue ids of shapes the scenarios use.</summary>
    public const int Single = 0;
    public const int Line3Horizontal = 3;
    public const int Square2 = 9;

    private PlayScreenFixture(GameWorld world, IAdNetwork? adverts, PlayerSettingsStore? playerSettings = null)
    {
        World = world;
        Control = PlayScreen.Build(world.Engine, new GameServices { Analytics = Analytics, Adverts = adverts, Notifications = Notifications }, playerSettings: playerSettings);
    }

    public GameWorld World { get; }

    public GameplayControl Control { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public API Api => Control.api;

    /// <summary>The screen fit that raises the view over the banner.</summary>
    public UiManager ScreenFit => Control.screenFit!;

    public LosePopupControl LosePanel => Control.LosePopup.GetComponent<LosePopupControl>()!;

    /// <summary>The screen's leaderboard controller, as its game-over panel holds it.</summary>
    public LeaderboardManager Leaderboard => LosePanel.leaderboard;

    /// <summary>The screen's guide, the tutorial controller it builds.</summary>
    public TutorialControl Tutorial => (TutorialControl)Control.tutorial;

    public RecordingNotificationService Notifications { get; } = new();

    public static PlayScreenFixture Start(GameWorld? world = null, IAdNetwork? adverts = null) => new(world ?? new GameWorld(), adverts);

    /// <summary>
    /// Stores a record with the tutorial done, the board laid out from eight rows (top first;
    /// '#' a block, '.' empty) and the given pieces in the three slots, then starts the screen.
    /// </summary>
    public static PlayScreenFixture StartWith(string[] rows, int[] pieces, Action<DataSaveModule>? configure = null, GameWorld? world = null, IAdNetwork? adverts = null, PlayerSettingsStore? playerSettings = null)
    {
        world ??= new GameWorld();
        var record = DataSaveModule.PastTutorial();
        record.date = GameWorld.Now.Ticks;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                record.board[(x * 8) + y] = rows[y][x] == '#' ? 1 : 0;
            }
        }

        for (var slot = 0; slot < 3; slot++)
        {
            record.startIds[slot] = pieces[slot];
            record.startBlockColor[slot] = slot;
            record.startBlockVisible[slot] = pieces[slot] >= 0 ? 1 : 0;
        }

        configure?.Invoke(record);
        world.Preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
        return new PlayScreenFixture(world, adverts, playerSettings);
    }

    public GameManager Game => Control.game;

    public DataSaveModule Record => Game.dataSave;

    /// <summary>The record as last stored under "dataSave".</summary>
    public DataSaveModule Stored
    {
        get
        {
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(World.Preferences.GetString(GameManager.DataSaveKey)));
            Assert.True(RecordJson.TryRead(json, SaveJsonContext.Default.DataSaveModule, out var record, out _));
            return record;
        }
    }

    public Block Slot(int slot) => Control.listStartBlock[slot];

    public Vector3 CellPosition(int x, int y) => Control.grids[x, y].Transform.Position;

    /// <summary>Puts the pointer down on a start block.</summary>
    public void Press(int slot)
    {
        World.Host.PressWorld(Slot(slot).Transform.Position);
        World.Step();
    }

    /// <summary>Moves the pointer so that the dragged piece's anchor sits <paramref name="offset"/> from cell (x, y), and lets the pick-up finish.</summary>
    public void HoldOver(int x, int y, Vector3 offset = default, int frames = 8)
    {
        World.Host.MoveWorld(CellPosition(x, y) + offset - Control.HeldLift);
        World.Step(frames);
    }

    public void Release()
    {
        World.Host.Release();
        World.Step();
    }

    /// <summary>A whole drag: touch the slot, drag the piece's anchor over cell (x, y), let go.</summary>
    public void Drop(int slot, int x, int y, Vector3 offset = default)
    {
        Press(slot);
        HoldOver(x, y, offset);
        Release();
    }

    /// <summary>Presses a key and runs two frames, so that a key pressed next is seen going down again.</summary>
    public void Key(EditKey key)
    {
        World.Host.PressKey(key);
        World.Step(2);
    }

    /// <summary>Taps pad buttons for a frame and lets go for a frame.</summary>
    public void Pad(PadButtons buttons)
    {
        World.Host.TapPad(buttons);
        World.Step(2);
    }

    /// <summary>Walks the piece held from the keys until its anchor is on cell (x, y), one press a cell.</summary>
    public void WalkTo(int x, int y, Action<int, int> step)
    {
        for (var guard = 0; guard < 32 && Control.KeyCell is { } at && (at.X, at.Y) != (x, y); guard++)
        {
            step(Math.Sign(x - at.X), Math.Sign(y - at.Y));
        }

        Assert.Equal((x, y), (Control.KeyCell!.X, Control.KeyCell.Y));
    }

    /// <summary>The keyboard's drop: the slot's number, arrows to cell (x, y), Enter.</summary>
    public void KeyDrop(int slot, int x, int y)
    {
        Key(EditKey.One + slot);
        World.Step(8);
        Assert.True(Control.HeldByKeys);
        WalkTo(x, y, (dx, dy) => Key(dx > 0 ? EditKey.Right : dx < 0 ? EditKey.Left : dy > 0 ? EditKey.Down : EditKey.Up));
        Key(EditKey.Enter);
    }

    /// <summary>The pad's drop: the right shoulder until the slot's piece is in hand, the D-pad to cell (x, y), A.</summary>
    public void PadDrop(int slot, int x, int y)
    {
        World.Host.ConnectPad(true);
        for (var guard = 0; guard < 6 && !(Control.HeldByKeys && Control.StartBlock == Slot(slot)); guard++)
        {
            Pad(PadButtons.RightShoulder);
            World.Step(12);
        }

        Assert.Same(Slot(slot), Control.StartBlock);
        WalkTo(x, y, (dx, dy) => Pad(dx > 0 ? PadButtons.Right : dx < 0 ? PadButtons.Left : dy > 0 ? PadButtons.Down : PadButtons.Up));
        Pad(PadButtons.A);
    }

    /// <summary>The board as eight rows, top first: '#' where a block is shown, '.' elsewhere.</summary>
    public string[] Rows()
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var row = new StringBuilder(8);
            for (var x = 0; x < 8; x++)
            {
                row.Append(Control.grids[x, y].subGrid.ActiveSelf ? '#' : '.');
            }

            rows[y] = row.ToString();
        }

        return rows;
    }
}
