using System.Globalization;
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Engine.Ui;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// How a game starts: restored from the saved record when the screen opens, or fresh: from a
/// save that holds no game in progress, after the pause panel's restart or the game-over panel's
/// replay. Every fresh game is recorded.
/// </summary>
internal sealed class GameStarts(
    Component host,
    GameSession session,
    BoardView view,
    OfferSlots slots,
    GameOverCheck gameOver,
    ClearRewardEffects reward,
    Block moveBlock,
    UITopControl topBar,
    AudioManager audio,
    GameManager game,
    Image background,
    List<Sprite> patterns,
    Func<ITutorialGuide> tutorial,
    Action turnIdle)
{
    /// <summary>
    /// Builds the 64 cells, restores the saved board and start blocks and runs the move test and
    /// the game-over check; on a first run the tutorial starts instead. A save without a game in
    /// progress (the last one ended) starts a new recorded game, dealt at once.
    /// </summary>
    public void RestoreSavedGame()
    {
        var save = game.dataSave;
        if (patterns.Count > 0)
        {
            PickBackground();
        }

        audio.PlaySound(AudioClipType.AC_BatDauChoi);
        session.Restore(save);
        ShowBestAndStars(save);
        view.BuildCells();
        view.WarmBursts();
        view.ShowBoard();
        moveBlock.GameObject.Hide();
        if (!save.IsNotToturial)
        {
            slots.LeaveOffersToTutorial();
            tutorial().ShowTutorial();
            return;
        }

        if (HoldsNoGame(save))
        {
            session.StartNewGameDealt();
            slots.ShowOffers();
        }
        else
        {
            slots.RestoreOffers(save);
        }

        slots.CheckHaveStartBlockMatch();
        gameOver.CheckLose();
    }

    /// <summary>Leads into a new game a frame after the top bar's animation restarts.</summary>
    public IEnumerator<Wait> InAnimation()
    {
        RestartTopBarAnimation(topBar);
        yield return Wait.NextFrame;
        InitNewGame();
    }

    /// <summary>Resets the play state and deals a fresh board.</summary>
    public void InitNewGame()
    {
        turnIdle();
        session.StartNewGame();
        gameOver.IsLose = false;
        PickBackground();
        ShowBestAndStars(game.dataSave);
        reward.NextSound = 0;
        CreateBoardEffect();
        if (game.dataSave.IsNotToturial)
        {
            tutorial().Dismiss();
        }
    }

    /// <summary>The new game's board: the start sound, then the cells appear column by column and three pieces are dealt.</summary>
    public void CreateBoardEffect()
    {
        audio.PlaySound(AudioClipType.AC_BatDauChoi);
        host.StartSequence(view.AppearSteps());
    }

    /// <summary>Restarts the top bar's state animation from its first state.</summary>
    public static void RestartTopBarAnimation(UITopControl topBar)
    {
        var ani = topBar.ani;
        ani.SetFloat("Speed", 1);
        ani.SetInteger("State", 0);
        ani.Play(0);
    }

    private void ShowBestAndStars(DataSaveModule save)
    {
        topBar.tBest.Value = save.bestScore.ToString(CultureInfo.InvariantCulture);
        topBar.TextStar.Value = save.Star.ToString(CultureInfo.InvariantCulture);
    }

    private static bool HoldsNoGame(DataSaveModule save) =>
        save.currentScore == 0 && save.startIds.All(static id => id < 0) && save.board.All(static cell => cell == 0);

    private void PickBackground() => background.Sprite = patterns[host.Engine.Random.Range(0, patterns.Count)];
}
