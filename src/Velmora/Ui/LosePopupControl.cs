using System.Globalization;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Services;
using Velmora.Services.Analytics;

namespace Velmora.Ui;

/// <summary>
/// The game-over panel. Each showing counts the final score up from 0, shows the best from
/// before the game, empties the board behind it and saves an empty game, and offers replay
/// (once the count-up has ended), watching the game again, the leaderboard, rating and sharing
/// a screenshot. Back from a watch it shows the same final score again, and does nothing that
/// its first showing did (no count-up, report or save). Its timed
/// sequences belong to its object, so hiding the panel ends them.
/// </summary>
public sealed class LosePopupControl : Component, IAnimationEventReceiver
{
    public const string ScreenShotFileName = "screenShot.png";
    public const string ShareText = "Velmora";
    public const string ShareMimeType = "image/png";
    public const string ShareChooserTitle = "Select sharing app";

    /// <summary>Seconds between a showing and the start of the count-up.</summary>
    public const float CountUpDelaySeconds = 1;

    /// <summary>Real seconds between two looks for the screenshot file.</summary>
    public const float ShareCheckSeconds = 0.05f;

    public GameManager game = null!;
    public AudioManager audio = null!;
    public Button bPlay = null!;
    public Button bWatch = null!;

    /// <summary>Where Replay's centre stands, across the card, while Watch shows beside it.</summary>
    public float ReplayBesideWatchX;

    /// <summary>
    /// Where Replay's centre stands up the card: under the best, or at a daily challenge's end,
    /// where it leads back and there is no daily button, midway between the rank and the round buttons.
    /// </summary>
    public float ReplayY;
    public float ReplayDailyEndY;
    public Button bRank = null!;
    public Button bShare = null!;
    public Text tScore = null!;
    public Text tBest = null!;
    public Animator ani = null!;
    public float score;
    public bool canReplay;
    public GameObject ImgNewScore = null!;

    /// <summary>Pops in at the end of the count-up when the final score beat the best from before the game.</summary>
    public GameObject NewBestRibbon = null!;
    public bool isNewBest;

    // Set while the panel is away for a watch: its next showing only puts the final score back.
    private bool backFromWatch;

    // The panel shows the end of a daily challenge: its rank, and the way back to the player's game.
    private bool dailyEnd;

    public UiSettings settings = new();
    public IShareSheet shareSheet = null!;
    public IAnalytics analytics = null!;
    public IPlayFlow flow = null!;
    public API api = null!;
    public LeaderboardManager leaderboard = null!;
    public GameText texts = null!;

    /// <summary>The day's challenge; none in a screen built without it, and then no button for it.</summary>
    public DailyChallenge? daily;
    public Button bDaily = null!;
    public Text tDailyNote = null!;

    /// <summary>At a daily challenge's end: the title, the rank in the best's place, whether it counted, and Replay's caption and icon.</summary>
    public Text tTitle = null!;
    public Text tDailyRank = null!;
    public Text tDailyCount = null!;
    public GameObject BestRow = null!;
    public Text tReplay = null!;
    public GameObject ReplayIcon = null!;

    /// <summary>Opens the leaderboard on today's board; none in a screen built without the leaderboard's screens.</summary>
    public Action? showDayBoard;

    /// <summary>The count-up's next value: one eighth of the way left to <paramref name="target"/>, in single precision.</summary>
    public static float CountStep(float score, int target) => score + ((target - score) * 0.125f);

    /// <summary>The shown value of the count-up: the nearest integer, an exact half going to the even one.</summary>
    public static int Shown(float score) => (int)MathF.Round(score, MidpointRounding.ToEven);

    /// <summary>The count-up sequence: clears the board at once, counts from the second second on, and enables replay at the end.</summary>
    public IEnumerator<Wait> IncreaseScore()
    {
        var finalScore = flow.Session.Score;
        analytics.LogEvent("Score", "Turn", (long)finalScore);
        ClearGameData();
        yield return Wait.ForSeconds(CountUpDelaySeconds);

        audio.PlaySound(AudioClipType.AC_Score);
        // Past 2^24 a step in single precision can stop short of the score: the count then ends on it.
        while (Shown(score) < finalScore && CountStep(score, finalScore) > score)
        {
            score = CountStep(score, finalScore);
            tScore.Value = Decimal(Shown(score));
            yield return Wait.NextFrame;
        }

        tScore.Value = Decimal(finalScore);

        audio.PlaySound(AudioClipType.Popip_star3);
        if (isNewBest)
        {
            NewBestRibbon.Show();
            audio.PlaySound(AudioClipType.ActiveStarActionPhase);
        }

        canReplay = true;
        ShowWatch(!dailyEnd && flow.CanWatchLastGame);
    }

    /// <summary>Shows or hides Watch; Replay stands beside it, or alone in the middle, at its height for the panel's mode.</summary>
    public void ShowWatch(bool shown)
    {
        bWatch.GameObject.SetActive(shown);
        var replay = bPlay.GameObject.GetComponent<Widget>()!;
        var centre = new System.Numerics.Vector2(shown ? ReplayBesideWatchX : 0, dailyEnd ? ReplayDailyEndY : ReplayY);
        var shift = centre - ((replay.OffsetMin + replay.OffsetMax) / 2);
        replay.OffsetMin += shift;
        replay.OffsetMax += shift;
    }

    /// <summary>Deals three start blocks, empties the 64 cells and saves, so a game closed now resumes on a new board.</summary>
    public void ClearGameData() => flow.DealNextGame();

    public void BPlayClick()
    {
        if (!canReplay)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        if (dailyEnd)
        {
            BackFromDaily();
            return;
        }

        GameObject.SetActive(true);
        flow.StartNewGame();
        GameObject.Hide();
    }

    /// <summary>
    /// Asks for the day's challenge and plays it in the player's game's place; the line under the
    /// button says why when it cannot (signed out, the service unreachable) or will not count.
    /// </summary>
    public void BDailyClick()
    {
        if (!canReplay || daily is null)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        daily.Play(flow, () => GameObject.ActiveSelf && !dailyEnd, GameObject.Hide);
    }

    // The player's game comes back: still in play (the challenge began from the pause panel) it
    // goes on; over, this panel shows its end again.
    private void BackFromDaily()
    {
        flow.EndDaily();
        var session = flow.Session;
        if (!session.IsOver)
        {
            GameObject.Hide();
            return;
        }

        ShowMode(daily: false);
        tScore.Value = Decimal(session.Score);
        tBest.Value = Decimal(session.BestScore);
        ShowWatch(flow.CanWatchLastGame);
    }

    private void ShowMode(bool daily)
    {
        dailyEnd = daily;
        tTitle.Value = texts[daily ? "daily.title" : "over.title"];
        tReplay.Value = texts[daily ? "daily.back" : "over.replay"];
        ReplayIcon.SetActive(!daily);
        BestRow.SetActive(!daily);
        tDailyRank.GameObject.SetActive(daily);
        tDailyCount.GameObject.SetActive(daily);
        bDaily.GameObject.SetActive(!daily && this.daily is not null);
        ShowWatch(bWatch.GameObject.ActiveSelf && !daily);
        ShowDailyNote();
    }

    private void ShowDailyNote() => tDailyNote.Value = dailyEnd || daily is null ? "" : DailyChallenge.NoteText(daily.Note, texts);

    // Reported with its record for the day's board, whose rank then takes the best's place.
    private void ReportDaily(GameRecord? record)
    {
        tDailyCount.Value = daily is { InPlayCounts: false } ? texts["daily.notCounted"] : "";
        tDailyRank.Value = texts["daily.rankReading"];
        if (record is null)
        {
            tDailyRank.Value = texts["daily.rankNone"];
            return;
        }

        leaderboard.OnAddDailyToLeaderBoard(record, (reported, rank) =>
        {
            if (reported)
            {
                daily?.Reported();
            }

            if (dailyEnd)
            {
                tDailyRank.Value = rank is { } place ? texts.Format("daily.rank", place.ToString(CultureInfo.InvariantCulture)) : texts["daily.rankNone"];
            }
        });
    }

    /// <summary>Hides the panel while the last game is watched again on the board; it comes back when the watch ends.</summary>
    public void BWatchClick()
    {
        if (!canReplay || !flow.CanWatchLastGame)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        backFromWatch = true;
        GameObject.Hide();
        flow.WatchLastGame(GameObject.Show);
    }

    /// <summary>The leaderboard; at a daily challenge's end, on the day's board, where its rank stands.</summary>
    public void BLeaderboardClick()
    {
        if (dailyEnd && showDayBoard is { } dayBoard)
        {
            dayBoard();
            return;
        }

        leaderboard.OnShowLeaderBoard();
    }

    public void BRateClick()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        api.IsPauseSystem = true;
        game.dataSave.isRate = true;

        // A player who has rated is not asked to, later: the save below writes this out too.
        Engine.Preferences.SetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupClosedForGood);
        game.Save();
        Engine.Application.OpenUrl(settings.StorePageOf(Engine.Application.Identifier));
    }

    /// <summary>Captures the screen into a fresh "screenShot.png" and shares it once the file is there.</summary>
    public void BShareClick()
    {
        audio.PlaySound(AudioClipType.AC_BUTTON);
        var screenShotPath = Engine.Application.PersistentDataPath + "/" + ScreenShotFileName;
        DeleteOldCapture(screenShotPath);
        Engine.Capture.Capture(screenShotPath);
        StartSequence(DelayedShare(screenShotPath, ShareText));
    }

    /// <summary>Waits, in real time, for the capture that the engine writes at the end of a frame.</summary>
    public IEnumerator<Wait> DelayedShare(string screenShotPath, string text)
    {
        while (!File.Exists(screenShotPath))
        {
            yield return Wait.ForRealSeconds(ShareCheckSeconds);
        }

        shareSheet.Share(text, screenShotPath, ShareMimeType, ShareChooserTitle);
    }

    /// <summary>Freezes the panel's state animation where it stands.</summary>
    public void StopAni() => ani.SetFloat("Speed", 0);

    /// <summary>A higher best found on the leaderboard: shown with the new-best mark and saved.</summary>
    public void UpdateNewBestFromLeaderboard(int finalScore)
    {
        ImgNewScore.Show();
        flow.Session.AdoptBest(finalScore);
        tBest.Value = Decimal(finalScore);
    }

    public void OnAnimationEvent(string name)
    {
        if (name == nameof(StopAni))
        {
            StopAni();
        }
    }

    protected override void OnCreated()
    {
        leaderboard.GameOverPanel = this;
        ani = GameObject.GetComponentInChildren<Animator>()!;
        if (daily is not null)
        {
            daily.Changed += ShowDailyNote;
        }
    }

    protected override void OnShown()
    {
        // The pop-in froze itself at its end last time: it runs again from its start, veil and all.
        ani.SetFloat("Speed", 1);
        ani.Play(0);
        var session = flow.Session;
        ShowMode(session.IsDaily);
        if (backFromWatch)
        {
            backFromWatch = false;
            tScore.Value = Decimal(session.Score);
            return;
        }

        ShowWatch(false);
        ImgNewScore.Hide();
        score = 0;
        canReplay = false;
        tScore.Value = "0";
        NewBestRibbon.Hide();

        // A daily challenge's score counts on its day's board only, not for the best.
        isNewBest = !dailyEnd && session.Score > session.BestScore;

        // The best from before this game: the new one is taken over only after the count-up has saved it.
        tBest.Value = Decimal(session.BestScore);
        StartSequence(IncreaseScore());
        if (dailyEnd)
        {
            ReportDaily(session.Record);
            return;
        }

        var save = game.dataSave;
        session.TakeSavedBest();
        if (leaderboard.IsLoginSuccess)
        {
            // A recorded game goes with its record, for its score to count as verified; otherwise the saved best is posted.
            if (session.Record is { } record)
            {
                leaderboard.OnAddGameToLeaderBoard(record);
            }
            else
            {
                leaderboard.OnAddScoreToLeaderBoard(save.bestScore, false);
            }
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void DeleteOldCapture(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"old screenshot not deleted: {path} ({error.Message})");
        }
    }
}
