using Velmora.Board;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// The end of a game: whether any shown start block still fits, the wait for clears that are
/// still emptying cells, the once-in-a-lifetime rate panel, and the lose sequence.
/// </summary>
internal sealed class GameOverCheck(
    Component host,
    GameSession session,
    IAnalytics analytics,
    API api,
    AudioManager audio,
    BoardView board,
    OfferSlots slots,
    List<Grid> cells,
    List<Block> startBlocks,
    Block moveBlock,
    Func<GameObject> ratePanel,
    Action<EndOutAnimationType> outAnimation,
    Action turnSad)
{
    private const float LoseFadeStepSeconds = 0.01f;

    private Sequence? deferredLoseCheck;

    /// <summary>True when the last check found the game over; true until the first check.</summary>
    public bool IsLose { get; set; } = true;

    /// <summary>Seconds played in this game, logged when it is lost.</summary>
    public float TimePlay { get; set; }

    /// <summary>
    /// The game-over check: the rules' game has no move left (<see cref="GameSession.NoMoveLeft"/>);
    /// the view only shows it. A single fitting place is hinted. On game
    /// over the time played is logged, the character turns sad, and the lose sequence starts, or
    /// once in the installation's life the rate panel opens instead. While clears are still
    /// emptying cells the decision waits for them, as a piece may fit once they are done.
    /// </summary>
    public void CheckLose()
    {
        if (board.AnyClearPending())
        {
            if (deferredLoseCheck is not { IsRunning: true })
            {
                deferredLoseCheck = host.StartSequence(CheckAgainWhenClearsEnd());
            }

            return;
        }

        IsLose = session.NoMoveLeft;
        var fitting = 0;
        Block? fittingBlock = null;
        foreach (var block in startBlocks)
        {
            if (block.GameObject.ActiveSelf && block.HaveMatchPos)
            {
                fittingBlock = block;
                fitting++;
            }
        }

        if (fitting == 1 && fittingBlock!.listGridsCanMatch.Count == 1)
        {
            board.ShowHint(fittingBlock.id, fittingBlock.listGridsCanMatch[0]);
        }

        if (!IsLose || session.IsOver)
        {
            return;
        }

        // A watched game ends here: its watcher takes the player back, and nothing is logged or shown.
        if (session.IsWatching)
        {
            session.IsOver = true;
            return;
        }

        analytics.LogEvent("TimePlay", "Lose", (double)TimePlay);
        session.IsOver = true;
        turnSad();

        var preferences = host.Engine.Preferences;
        var starts = preferences.GetInt(RateControl.RatePopupKey, 0);
        var active = preferences.GetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupNeverOpened);
        if (starts < active || active != RateControl.RatePopupNeverOpened)
        {
            StartLoseSequence();
            return;
        }

        // Written out at once: a game closed on the question does not ask again.
        preferences.SetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupClosedForGood);
        preferences.SetInt(RateControl.RatePopupKey, 0);
        preferences.Flush();
        ratePanel().Show();
    }

    /// <summary>
    /// Fades the board's blocks in random order, then opens the game-over panel: after a
    /// full-screen advert, or with <paramref name="advert"/> false (the player has just answered
    /// the rate panel) straight away.
    /// </summary>
    public Sequence StartLoseSequence(bool advert = true) => host.StartSequence(LoseSequence(advert));

    private IEnumerator<Wait> CheckAgainWhenClearsEnd()
    {
        while (board.AnyClearPending())
        {
            yield return Wait.NextFrame;
        }

        // As after a drop: with a piece in hand or every slot used, the next drop checks instead.
        if (!moveBlock.GameObject.ActiveSelf && !session.AllOffersUsed)
        {
            slots.CheckHaveStartBlockMatch();
            CheckLose();
        }
    }

    private IEnumerator<Wait> LoseSequence(bool advert)
    {
        audio.PlaySound(AudioClipType.AC_LOSE_EFFECT);
        var delay = 0f;
        ShuffleList.Shuffle(cells, host.Engine.Random);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.subGrid.ActiveSelf)
            {
                cell.SetGridLose();
                yield return Wait.ForSeconds(LoseFadeStepSeconds);
                delay += LoseFadeStepSeconds;
            }
        }

        yield return Wait.ForSeconds(delay + 1);
        ratePanel().Hide();
        yield return Wait.ForRealSeconds(0.5f);
        if (advert)
        {
            api.ShowFull(() => outAnimation(EndOutAnimationType.EOT_SHOW_LOSE_POPUP));
        }
        else
        {
            outAnimation(EndOutAnimationType.EOT_SHOW_LOSE_POPUP);
        }
    }
}
