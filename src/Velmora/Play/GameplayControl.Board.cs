using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Services;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The board view: building it, drawing the drops the session applies, the clear reward, the move test, game over and the refill.</summary>
public sealed partial class GameplayControl
{
    public const int StarPointsPerStar = GameSession.StarPointsPerStar;

    private const int MostRememberedAnchors = 3;
    private const float ClearStepSeconds = 0.05f;
    private const float LoseFadeStepSeconds = 0.01f;
    private const float StarGrowSeconds = 1f;
    private const float StarTravelSeconds = 0.6f;

    private Sequence? deferredLoseCheck;

    /// <summary>
    /// Builds the 64 cells under <see cref="Board"/>, restores the saved board and start blocks
    /// and runs the move test and the game-over check; on a first run the tutorial starts instead.
    /// </summary>
    public void CreateBoard()
    {
        var save = GameManager.instance.dataSave;
        var top = UITopControl.instance;
        var colors = BlockColorDefine.instance;
        if (LstPattern.Count > 0)
        {
            BackGround.Sprite = LstPattern[Engine.Random.Range(0, LstPattern.Count)];
        }

        AudioManager.instance.PlaySound(AudioClipType.AC_BatDauChoi);
        listAllGrids = new List<Grid>(BoardSize * BoardSize);
        session.Restore(save);
        top.tBest.Value = Decimal(save.bestScore);
        top.TextStar.Value = Decimal(save.Star);

        var centre = Board.Transform.Position;
        for (var x = 0; x < BoardSize; x++)
        {
            for (var y = 0; y < BoardSize; y++)
            {
                var cell = gridPrefab.Instantiate(Engine.Scene, Board, centre + new Vector3(x - 3.5f, 3.5f - y, 0)).GetComponent<Grid>()!;
                listAllGrids.Add(cell);
                cell.X = x;
                cell.Y = y;
                cell.play = this;
                grids[x, y] = cell;
                cell.render.Sprite = colors.sprGrid;
                cell.render.Color = (x + y) % 2 == 0 ? ColorSprGrid1 : ColorSprGrid2;
            }
        }

        ShowBoard();
        moveBlock.GameObject.Hide();
        if (!save.IsNotToturial)
        {
            // The tutorial deals its own pieces.
            for (var slot = 0; slot < listStartBlock.Count; slot++)
            {
                session.SetOffer(slot, new Offer(-1, BlockColor.BC_0, false));
                listStartBlock[slot].GameObject.Hide();
            }

            tutorial.ShowTutorial();
            return;
        }

        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            if (save.startBlockVisible[slot] != 1)
            {
                session.SetOffer(slot, new Offer(save.startIds[slot], (BlockColor)save.startBlockColor[slot], false));
                listStartBlock[slot].GameObject.Hide();
                continue;
            }

            var offer = save.startIds[slot] < 0
                ? new Offer(session.DrawBlockId(), ListColorBlock[slot], true)
                : new Offer(save.startIds[slot], (BlockColor)save.startBlockColor[slot], true);
            session.SetOffer(slot, offer);
            ShowOffer(slot);
        }

        CheckHaveStartBlockMatch();
        CheckLose();
    }

    /// <summary>Draws every cell's block as the session's board holds it; empty cells show none.</summary>
    public void ShowBoard()
    {
        var colors = BlockColorDefine.instance;
        foreach (var cell in listAllGrids)
        {
            if (session.IsOccupied(cell.X, cell.Y))
            {
                var color = session.Board.ColorAt(cell.X, cell.Y);
                cell.subGrid.Show();
                cell.subRender.Color = Color.White;
                cell.subRender.Sprite = colors.GetBlockSpriteByColor(color);
                cell.gridCol = color;
            }
            else
            {
                cell.HideBlock();
            }
        }
    }

    /// <summary>Shows the session's offer of <paramref name="slot"/> in its start block, growing in.</summary>
    public void ShowOffer(int slot)
    {
        var offer = session.Offers[slot];
        var block = listStartBlock[slot];
        block.GameObject.Show();
        block.InitBlock(offer.BlockId);
        block.SetBlockPosition();
        block.BlockColor = offer.Color;
        block.NewBlockEffect();
    }

    /// <summary>Plays the next of the six clear sounds in rotation.</summary>
    public void SoundEat()
    {
        var n = _soundEatBlock;
        if (n is < 0 or >= ClearReward.MostLines)
        {
            return;
        }

        AudioManager.instance.PlaySound(AudioClipType.AC_MATCH_1 + n);
        _soundEatBlock = (n + 1) % ClearReward.MostLines;
    }

    /// <summary>
    /// The move test: for each start block, hidden ones included, the first three anchors (column
    /// by column) where it fits, and whether it fits anywhere.
    /// </summary>
    public void CheckHaveStartBlockMatch()
    {
        Span<BoardCell> places = stackalloc BoardCell[MostRememberedAnchors];
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            block.HaveMatchPos = true;
            var anchors = block.listGridsCanMatch;
            anchors.Clear();
            var found = session.FittingPlaces(block.id, places);
            for (var k = 0; k < found; k++)
            {
                anchors.Add(grids[places[k].X, places[k].Y]);
            }

            block.HaveMatchPos = found > 0;
        }
    }

    /// <summary>
    /// The game-over check: no shown start block fits. A single fitting place is hinted. On game
    /// over the time played is logged, the character turns sad, and the lose sequence starts, or
    /// once in the installation's life the rate panel opens instead. While clears are still
    /// emptying cells the decision waits for them, as a piece may fit once they are done.
    /// </summary>
    public void CheckLose()
    {
        if (AnyClearPending())
        {
            if (deferredLoseCheck is not { IsRunning: true })
            {
                deferredLoseCheck = StartSequence(CheckAgainWhenClearsEnd());
            }

            return;
        }

        IsLose = true;
        var fitting = 0;
        Block? fittingBlock = null;
        foreach (var block in listStartBlock)
        {
            if (block.GameObject.ActiveSelf && block.HaveMatchPos)
            {
                IsLose = false;
                fittingBlock = block;
                fitting++;
            }
        }

        if (fitting == 1 && fittingBlock!.listGridsCanMatch.Count == 1)
        {
            fittingBlock.listGridsCanMatch[0].Init(fittingBlock.id, false, false, true);
        }

        if (!IsLose || IsFailed)
        {
            return;
        }

        analytics.LogEvent("TimePlay", "Lose", (double)TimePlay);
        IsFailed = true;
        PlayCharacterAnimation("sad", true);

        var preferences = Engine.Preferences;
        var starts = preferences.GetInt(RateControl.RatePopupKey, 0);
        var active = preferences.GetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupNeverOpened);
        if (starts < active || active != RateControl.RatePopupNeverOpened)
        {
            StartLoseSequence();
            return;
        }

        preferences.SetInt(RateControl.RatePopupActiveKey, RateControl.RatePopupClosedForGood);
        preferences.SetInt(RateControl.RatePopupKey, 0);
        RatePopup.Show();
    }

    /// <summary>Fades the board's blocks in random order, then after a full-screen advert opens the game-over panel.</summary>
    public Sequence StartLoseSequence() => StartSequence(LoseSequence());

    /// <summary>Refills the three start slots once all are used; always runs the move test.</summary>
    public void CreateNewStartBlock()
    {
        foreach (var block in listStartBlock)
        {
            if (block.GameObject.ActiveSelf)
            {
                CheckHaveStartBlockMatch();
                return;
            }
        }

        session.ShuffleSlotColors();
        session.DealOffers();
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            ShowOffer(slot);
        }

        CheckHaveStartBlockMatch();
    }

    /// <summary>Copies the game in progress into the saved record and saves; a lost game is saved empty.</summary>
    public void InitDataAndSave() => session.SaveGame();

    /// <summary>Empties the game in progress in the saved record and saves; best score, stars and settings stay.</summary>
    public void ClearDataSave()
    {
        GameManager.instance.dataSave.ClearGameInProgress();
        GameManager.SaveData();
    }

    /// <summary>
    /// Drops piece <paramref name="blockId"/>, in the move block's colour, with its anchor on <paramref name="anchor"/> through the
    /// session, and draws what the rules did: the placed blocks, the lines breaking outward, and
    /// the reward of a clear.
    /// </summary>
    public DropOutcome DropOn(Grid anchor, int blockId)
    {
        var color = moveBlock.BlockColor;
        var outcome = session.Drop(blockId, anchor.X, anchor.Y, color);
        if (!outcome.Placed)
        {
            return outcome;
        }

        var sprite = BlockColorDefine.instance.GetBlockSpriteByColor(color);
        foreach (var placed in outcome.Placement.Placed)
        {
            grids[placed.X, placed.Y].ShowPlaced(sprite, color);
        }

        foreach (var clear in outcome.Placement.Clears)
        {
            for (var k = 0; k < clear.Cells.Count; k++)
            {
                var cell = grids[clear.Cells[k].X, clear.Cells[k].Y];
                cell.subRender.Sprite = sprite;
                cell.Clear(k * ClearStepSeconds, color);
            }
        }

        if (outcome.Reward is { } reward)
        {
            GiveClearReward(anchor, reward, outcome.StarWon);
        }

        return outcome;
    }

    /// <summary>The reward of a drop that completed lines, shown on <paramref name="anchor"/>: the clear sound, the combo text, the character's reaction, a won star's flight and the bonus pop-up.</summary>
    internal void GiveClearReward(Grid anchor, ClearReward reward, bool starWon)
    {
        SoundEat();
        if (reward.Text is { } text && TextEffectDefine.instance.GetTextEffectSpriteByType(text) is { } picture)
        {
            textEffectRender.Sprite = picture;

            // Hidden first so that a text still on show starts its animation again.
            textEffectRender.GameObject.Hide();
            textEffectRender.GameObject.Show();
        }

        if (HappyAnimationName(reward.ReactionOf(GameManager.instance.dataSave.IdCharacter)) is { } animation)
        {
            SetAnimationChar(animation);
        }

        if (starWon)
        {
            StartStarFlight();
        }

        tGetScoreEffect.Value = "+" + Decimal(reward.Bonus);
        getScoreEffect.Transform.Position = anchor.Transform.Position;

        // Hidden first so that a pop-up still on show starts its animation again.
        tGetScoreEffect.GameObject.Hide();
        tGetScoreEffect.GameObject.Show();
    }

    /// <summary>A won star grows on the board, flies to the star counter and is counted there.</summary>
    internal void StartStarFlight()
    {
        AudioManager.instance.PlaySound(AudioClipType.ActiveStarActionPhase);
        var tweens = Engine.Tweens;
        var star = Engine.Pool.Spawn(BlockColorDefine.instance.StarActionPhase, Board.Transform.Position).Transform;
        var fullScale = Vector3.One;
        star.LocalScale = Vector3.Zero;
        tweens.Cancel(star);
        tweens.Scale(star, fullScale, StarGrowSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            tweens.Scale(star, fullScale * 0.5f, StarTravelSeconds);
            tweens.Move(star, TransStar.Position, StarTravelSeconds).SetEase(Ease.InBack).OnComplete(() => LandStar(star.GameObject));
        });
    }

    /// <summary>Plays a reaction of the chosen character to a clear.</summary>
    partial void SetAnimationChar(string animation);

    /// <summary>Plays <paramref name="animation"/> on track 0 of the character view.</summary>
    partial void PlayCharacterAnimation(string animation, bool loop);

    /// <summary>The out-sequence: one frame later, the panel that <paramref name="type"/> names opens.</summary>
    partial void OutAnimation(EndOutAnimationType type);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private bool AnyClearPending()
    {
        foreach (var cell in listAllGrids)
        {
            if (cell.IsClearing)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator<Wait> CheckAgainWhenClearsEnd()
    {
        while (AnyClearPending())
        {
            yield return Wait.NextFrame;
        }

        // As after a drop: with a piece in hand or every slot used, the next drop checks instead.
        if (!moveBlock.GameObject.ActiveSelf && listStartBlock.Exists(static block => block.GameObject.ActiveSelf))
        {
            CheckHaveStartBlockMatch();
            CheckLose();
        }
    }

    private string? HappyAnimationName(CharacterReaction reaction)
    {
        var top = UITopControl.instance;
        switch (reaction)
        {
            case CharacterReaction.Happy1:
                return top.Happy1;
            case CharacterReaction.RandomHappy:
                var list = GameManager.instance.dataSave.IdCharacter == 0 ? top.LstHappy : top.LstHappy2;
                return list.Count == 0 ? null : list[Engine.Random.Range(0, list.Count)];
            default:
                return null;
        }
    }

    private IEnumerator<Wait> LoseSequence()
    {
        AudioManager.instance.PlaySound(AudioClipType.AC_LOSE_EFFECT);
        var delay = 0f;
        ShuffleList.Shuffle(listAllGrids, Engine.Random);
        for (var i = 0; i < listAllGrids.Count; i++)
        {
            var cell = listAllGrids[i];
            if (cell.subGrid.ActiveSelf)
            {
                cell.SetGridLose();
                yield return Wait.ForSeconds(LoseFadeStepSeconds);
                delay += LoseFadeStepSeconds;
            }
        }

        yield return Wait.ForSeconds(delay + 1);
        RatePopup.Hide();
        yield return Wait.ForRealSeconds(0.5f);
        API.Instance.ShowFull(() => OutAnimation(EndOutAnimationType.EOT_SHOW_LOSE_POPUP));
    }

    private void LandStar(GameObject star)
    {
        var top = UITopControl.instance;
        top.TextStar.Value = Decimal(session.CollectStars());
        top.BgStar.GetComponent<Animator>()?.Play("DogCollectedAnimation");
        Engine.Pool.Despawn(star);
        AudioManager.instance.PlaySound(AudioClipType.StarActiveGamePlay);
        Engine.Pool.Spawn(BlockColorDefine.instance.FxStarActionPhase, TransStar.Position);
    }
}
