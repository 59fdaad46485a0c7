using Velmora.Data;
using Velmora.Engine.Timing;
using Velmora.Services;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The life of the play screen and of each game on it.</summary>
public sealed partial class GameplayControl
{
    private const float CameraWidthFactor = 4.3312497f;

    protected override void OnStart()
    {
        API.Instance.ShowFull(null);
        var preferences = Engine.Preferences;
        NotificationCharacter.SetActive(preferences.GetInt("notificationCharacter", 0) == 0);
        preferences.SetInt("ratePopup", preferences.GetInt("ratePopup", 0) + 1);
        preferences.Flush();
        RestartTopBarAnimation();
        PlayCharacterAnimation(UITopControl.instance.Idle, true);
        Repeat(RandomIdleCharacter, 10, 10);
        SetCharacterHandle(GameManager.instance.dataSave.IdCharacter);
        InitCamera();
        CreateBoard();
        StartSequence(InitCameraCoroutine());
        session.ShuffleSlotColors();
    }

    /// <summary>Fits the camera to the screen's aspect and places the board and the start slots.</summary>
    public void InitCamera()
    {
        var camera = Engine.Camera;
        var aspect = camera.PixelWidth / (float)camera.PixelHeight;
        var size = CameraWidthFactor / aspect;
        if (size < 7)
        {
            size = 8;
        }

        camera.OrthographicSize = size;
        SetPossBoardBackGround();
    }

    public IEnumerator<Wait> InitCameraCoroutine()
    {
        yield return Wait.NextFrame;
        InitCamera();
    }

    public void SetPossBoardBackGround()
    {
        blockBg.Transform.LocalPosition = blockBgPos.Transform.Position;
        Board.Transform.Position = BoardPossMid.Transform.Position;
    }

    /// <summary>Leads into a new game: the replay of the game-over panel.</summary>
    public void StartNewGame() => StartSequence(InAnimation());

    public IEnumerator<Wait> InAnimation()
    {
        RestartTopBarAnimation();
        yield return Wait.NextFrame;
        InitNewGame();
    }

    /// <summary>Resets the play state and deals a fresh board.</summary>
    public void InitNewGame()
    {
        PlayCharacterAnimation(UITopControl.instance.Idle, true);
        session.StartNewGame();
        IsLose = false;
        BackGround.Sprite = LstPattern[Engine.Random.Range(0, LstPattern.Count)];
        UITopControl.instance.tBest.Value = GameManager.instance.dataSave.bestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UITopControl.instance.TextStar.Value = GameManager.instance.dataSave.Star.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _soundEatBlock = 0;
        CreateBoardEffect();
        if (GameManager.instance.dataSave.IsNotToturial)
        {
            tutorial.Dismiss();
        }
    }

    public void CreateBoardEffect()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_BatDauChoi);
        StartSequence(CreateBoardEffectCoroutine());
    }

    /// <summary>Empties the board one column per frame, then deals three pieces in the ninth frame.</summary>
    public IEnumerator<Wait> CreateBoardEffectCoroutine()
    {
        foreach (var block in listStartBlock)
        {
            block.GameObject.Hide();
        }

        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                grids[x, y].AppearEffect();
                grids[7 - x, 7 - y].AppearEffect();
                grids[x, y].ResetToEmpty();
            }

            yield return Wait.NextFrame;
        }

        session.ShuffleSlotColors();
        session.DealOffers();
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            listStartBlock[slot].HaveMatchPos = true;
            ShowOffer(slot);
        }
    }

    /// <summary>The pause panel's restart: a new game at once.</summary>
    public void RestartGame()
    {
        TimePlay = 0;
        InitNewGame();
    }

    /// <summary>Three new pieces in the slots and an empty board, saved, while the game-over panel counts the score up.</summary>
    public void DealNextGame()
    {
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            session.SetOffer(slot, new Offer(session.DrawBlockId(), ListColorBlock[slot], true));
            block.InitBlock(session.Offers[slot].BlockId);
            block.BlockColor = session.Offers[slot].Color;
            block.HaveMatchPos = true;
            block.GameObject.Show();
            block.NewBlockEffect();
        }

        foreach (var cell in grids)
        {
            cell.ResetToEmpty();
        }

        InitDataAndSave();
    }

    public void OpenPausePanel() => PausePopup.Show();

    public void OpenCharacterPanel() => PanelChooseCharacter.GameObject.Show();

    /// <summary>Leads out of the game to a panel, one frame later.</summary>
    partial void OutAnimation(EndOutAnimationType type) => StartSequence(OutAnimationSteps(type));

    private IEnumerator<Wait> OutAnimationSteps(EndOutAnimationType type)
    {
        yield return Wait.NextFrame;
        (type == EndOutAnimationType.EOT_SHOW_LOSE_POPUP ? LosePopup : RatePopup).Show();
    }

    private static void RestartTopBarAnimation()
    {
        var ani = UITopControl.instance.ani;
        ani.SetFloat("Speed", 1);
        ani.SetInteger("State", 0);
        ani.Play(0);
    }
}
