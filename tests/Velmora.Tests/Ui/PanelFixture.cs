using System.Reflection;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Leaderboard;
using Velmora.Tests.TestSupport;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Tests.Ui;

/// <summary>
/// The board harness with the authored game-over, pause and rate panels built by the screen's
/// builder in place of its bare panel objects, a recording share sheet and test addresses.
/// </summary>
internal sealed class PanelFixture
{
    public const string PrivacyUrl = "https://example.test/privacy";
    public const string StorePrefix = "https://example.test/store/";

    public PanelFixture(Action<DataSaveModule>? configure = null, GameWorld? world = null, IGamesServicesClient? leaderboard = null)
    {
        Board = BoardFixture.FromRows(BoardFixture.EmptyRows(), configure, world, leaderboard);

        var assets = new GameAssets(Engine);
        var settings = new UiSettings { PrivacyPolicyUrl = PrivacyUrl, StorePagePrefix = StorePrefix };
        var view = UiBuilder.BuildScreen(Engine.Scene, null, Board.Context.Api).screenView.GameObject;
        Lose = UiBuilder.BuildLosePanel(assets, Board.Context, view, settings, Share, Board.Analytics, Control);
        Pause = UiBuilder.BuildPausePanel(assets, Board.Context, view, settings, Control);
        Rate = UiBuilder.BuildRatePanel(assets, Board.Context, view, settings, Control);

        // A new game hides the tutorial's hand, so the controller needs one.
        Control.tutorial = TutorialBuilder.BuildTutorial(assets, view, Control);
        Control.LosePopup = Lose.GameObject;
        Control.PausePopup = Pause.GameObject;
        Control.RatePopup = Rate.GameObject;

        // The first frame starts the controllers; tests begin from a running screen.
        Board.Step();
        World.Audio.ClearRequests();
    }

    public BoardFixture Board { get; }

    public GameWorld World => Board.World;

    public EngineContext Engine => Board.Engine;

    public GameplayControl Control => Board.Control;

    public API Api => Board.Context.Api;

    public DataSaveModule Record => Board.Record;

    public MemoryPreferences Preferences => World.Preferences;

    public RecordingShareSheet Share { get; } = new();

    public LosePopupControl Lose { get; }

    public PanelPauseControl Pause { get; }

    public RateControl Rate { get; }

    public IReadOnlyList<string> SoundsPlayed => World.SoundsPlayed;

    /// <summary>Addresses handed to the system so far.</summary>
    // The harness keeps its recording opener inside the application info, so it is read from there.
    public IReadOnlyList<string> OpenedAddresses =>
        ((RecordingUrlOpener)typeof(ApplicationInfo).GetField("opener", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Engine.Application)!).Opened;

    public void Step(int frames = 1) => Board.Step(frames);

    public void StepSeconds(float seconds) => Board.StepSeconds(seconds);

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; the number of frames it took.</summary>
    public int StepUntil(Func<bool> done, int mostFrames = 2000)
    {
        for (var frames = 0; frames < mostFrames; frames++)
        {
            if (done())
            {
                return frames;
            }

            Step();
        }

        throw new InvalidOperationException($"still waiting after {mostFrames} frames");
    }

    /// <summary>Ends the game with <paramref name="finalScore"/> and opens the game-over panel, as the lose sequence does.</summary>
    public void ShowLosePanel(int finalScore)
    {
        Control.session.Score = finalScore;
        Control.session.IsOver = true;
        Lose.GameObject.Show();
    }
}
