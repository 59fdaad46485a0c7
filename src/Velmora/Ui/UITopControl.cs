using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

/// <summary>
/// The top bar: the score, best and star texts (written by the play flow), the pause and
/// character buttons, and the names of the character's animations and animation events. Its
/// own state animation plays at every game start and freezes itself through the "StopAni" event.
/// </summary>
public sealed class UITopControl : Component, IAnimationEventReceiver
{
    public AudioManager audio = null!;
    public LeaderboardManager leaderboard = null!;
    public Text tScore = null!;
    public Text tBest = null!;
    public Text TextStar = null!;
    public Animator ani = null!;
    public bool isShowingPauseMenu;
    public string Idle = "Idle";
    public string Idle2 = "Idle2";
    public string Idle3 = "Idle3";
    public string Sad = "Sad";
    public string Happy1 = "Happy1";
    public List<string> LstHappy2 = ["happy2", "happy3"];
    public List<string> LstHappy = ["happy1", "happy2", "happy3", "happy4", "happy5", "happy6"];
    public string EventDrum = "EventDrum";
    public string EventGuitar = "EventGuitar";
    public string EventHamonica = "EventHamonica";
    public string EventViolin = "EventViolin";
    public string EventSaxophone = "EventSaxophone";
    public string EventMeo = "EventMeo";
    public GameObject BgStar = null!;
    public IPlayFlow flow = null!;

    /// <summary>The pause button. Every press counts, also after game over, when it opens nothing.</summary>
    public void ShowPauseMenu()
    {
        isShowingPauseMenu = true;
        if (flow.Session.IsOver)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        flow.OpenPausePanel();
    }

    /// <summary>The best score's chip: the leaderboard.</summary>
    public void ShowLeaderboard()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        leaderboard.OnShowLeaderBoard();
    }

    /// <summary>The character button; refused once the game is over.</summary>
    public void ChooseCharacter()
    {
        if (flow.Session.IsOver)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        flow.OpenCharacterPanel();
    }

    /// <summary>The button on the character: the tap idle at once, whatever plays, then the main idle.</summary>
    public void ButtonSoundChar() => flow.TapCharacter();

    /// <summary>
    /// Answers the bar's buttons through <paramref name="playFlow"/> and shows the score of its
    /// session whenever it changes. The best is written only when a board is built and at each
    /// game start, so a game-over panel shows over the best from before the game.
    /// </summary>
    public void Follow(IPlayFlow playFlow)
    {
        flow = playFlow;
        playFlow.Session.ScoreChanged += score => tScore.Value = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Freezes the top bar's state animation where it stands.</summary>
    public void StopAni() => ani.SetFloat("Speed", 0);

    public void OnAnimationEvent(string name)
    {
        if (name == nameof(StopAni))
        {
            StopAni();
        }
    }

    protected override void OnCreated()
    {
        ani = GameObject.GetComponent<Animator>()!;
    }
}
