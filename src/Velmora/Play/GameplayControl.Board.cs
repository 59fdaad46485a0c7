using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;
using Velmora.Services;
using Velmora.Tutorial;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>The board and its rules: building it, line detection, the clear reward, the move test, game over and the refill.</summary>
public sealed partial class GameplayControl
{
    public const int StarPointsPerStar = 100;

    /// <summary>Starts of the play screen since the rate panel was last opened.</summary>
    public const string RatePopupKey = "ratePopup";

    /// <summary>3 while the rate panel has never been opened, 10 once it has been opened or declined.</summary>
    public const string RatePopupActiveKey = "ratePopupActive";

    public const int RatePopupNeverOpened = 3;
    public const int RatePopupClosedForGood = 10;

    private const int MostRememberedAnchors = 3;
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
        var save = GameManager.dataSave;
        var top = UITopControl.instance;
        var colors = BlockColorDefine.instance;
        if (LstPattern.Count > 0)
        {
            BackGround.Sprite = LstPattern[Engine.Random.Range(0, LstPattern.Count)];
        }

        AudioManager.instance.PlaySound(AudioClipType.AC_BatDauChoi);
        listAllGrids = new List<Grid>(BoardSize * BoardSize);
        score = save.currentScore;
        bestScore = save.bestScore;
        top.tBest.Value = Decimal(save.bestScore);
        top.TextStar.Value = Decimal(save.Star);

        var centre = Board.Transform.Position;
        for (var x = 0; x < BoardSize; x++)
        {
            for (var y = 0; y < BoardSize; y++)
            {
                var cell = gridPrefap.Instantiate(Engine.Scene, Board, centre + new Vector3(x - 3.5f, 3.5f - y, 0)).GetComponent<Grid>()!;
                listAllGrids.Add(cell);
                cell.X = x;
                cell.Y = y;
                grids[x, y] = cell;
                cell.render.Sprite = colors.sprGrid;
                cell.render.Color = (x + y) % 2 == 0 ? ColorSprGrid1 : ColorSprGrid2;

                var index = SavedIndex(x, y);
                if (save.board[index] == 1)
                {
                    var color = (BlockColor)save.boardColor[index];
                    cell.subGrid.Show();
                    cell.haveBlockCell = true;
                    cell.subRender.Color = Color.White;
                    cell.subRender.Sprite = colors.GetBlockSpriteByColor(color);
                    cell.gridCol = color;
                }
            }
        }

        moveBlock.GameObject.Hide();
        if (!save.IsNotToturial)
        {
            // The tutorial deals its own pieces.
            foreach (var block in listStartBlock)
            {
                block.GameObject.Hide();
            }

            TutorialControl.instance.ShowTutorial();
            return;
        }

        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            if (save.startBlockVisible[slot] != 1)
            {
                block.GameObject.Hide();
                continue;
            }

            if (save.startIds[slot] < 0)
            {
                block.InitBlock(GameManager.GetRandomBlockId());
                block.blockColor = ListColorBlock[slot];
            }
            else
            {
                block.InitBlock(save.startIds[slot]);
                block.blockColor = (BlockColor)save.startBlockColor[slot];
            }

            block.SetPossBlock();
            block.NewBlockEffect();
        }

        CheckHaveStartBlockMatch();
        CheckLose();
    }

    /// <summary>
    /// The line list of <paramref name="_grid"/>: the cells of its full row and/or full column in
    /// clearing order (outward from the cell, stable), or an empty list. A cell counts as filled
    /// while its block layer is shown. The list is a working list, valid until the next call.
    /// </summary>
    public List<Grid> CheckMatch(Grid _grid)
    {
        listMatchH.Clear();
        listMatchV.Clear();
        for (var i = 0; i < BoardSize; i++)
        {
            var cell = grids[i, _grid.Y];
            if (cell.subGrid.ActiveSelf)
            {
                listMatchH.Add(cell);
            }
        }

        for (var i = 0; i < BoardSize; i++)
        {
            var cell = grids[_grid.X, i];
            if (cell.subGrid.ActiveSelf)
            {
                listMatchV.Add(cell);
            }
        }

        if (listMatchH.Count == BoardSize && listMatchV.Count == BoardSize)
        {
            foreach (var cell in listMatchH)
            {
                if (cell != _grid)
                {
                    listMatchV.Add(cell);
                }
            }

            SortOutwardFrom(listMatchV, _grid);
            return listMatchV;
        }

        if (listMatchH.Count == BoardSize)
        {
            SortOutwardFrom(listMatchH, _grid);
            return listMatchH;
        }

        if (listMatchV.Count == BoardSize)
        {
            SortOutwardFrom(listMatchV, _grid);
            return listMatchV;
        }

        listMatchH.Clear();
        return listMatchH;
    }

    /// <summary>Plays the next of the six clear sounds in rotation.</summary>
    public void SoundEat()
    {
        var n = _soundEatBlok;
        if (n is < 0 or >= ClearReward.MostLines)
        {
            return;
        }

        AudioManager.instance.PlaySound(AudioClipType.AC_MATCH_1 + n);
        _soundEatBlok = (n + 1) % ClearReward.MostLines;
    }

    /// <summary>
    /// The move test: for each start block, hidden ones included, the first three anchors (column
    /// by column) where it fits, and whether it fits anywhere.
    /// </summary>
    public void CheckHaveStartBlockMatch()
    {
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            block.haveMatchPos = true;
            var anchors = block.listGridsCanMatch;
            anchors.Clear();
            for (var x = 0; x < BoardSize && anchors.Count < MostRememberedAnchors; x++)
            {
                for (var y = 0; y < BoardSize; y++)
                {
                    var cell = grids[x, y];
                    if (cell.Fits(block.id))
                    {
                        anchors.Add(cell);
                        if (anchors.Count == MostRememberedAnchors)
                        {
                            break;
                        }
                    }
                }
            }

            block.haveMatchPos = anchors.Count > 0;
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
            if (block.GameObject.ActiveSelf && block.haveMatchPos)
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

        if (!IsLose || isFailed)
        {
            return;
        }

        analytics.LogEvent("TimePlay", "Lose", (double)TimePlay);
        isFailed = true;
        PlayCharacterAnimation("sad", true);

        var preferences = Engine.Preferences;
        var starts = preferences.GetInt(RatePopupKey, 0);
        var active = preferences.GetInt(RatePopupActiveKey, RatePopupNeverOpened);
        if (starts < active || active != RatePopupNeverOpened)
        {
            StartLoseSequence();
            return;
        }

        preferences.SetInt(RatePopupActiveKey, RatePopupClosedForGood);
        preferences.SetInt(RatePopupKey, 0);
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

        ShuffleList.ShuffleByKeys(ListColorBlock, Engine.Random);
        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            block.GameObject.Show();
            block.InitBlock(GameManager.GetRandomBlockId());
            block.SetPossBlock();
            block.blockColor = ListColorBlock[slot];
            block.NewBlockEffect();
        }

        CheckHaveStartBlockMatch();
    }

    /// <summary>Copies the game in progress into the saved record and saves; a lost game is saved empty.</summary>
    public void InitDataAndSave()
    {
        var save = GameManager.dataSave;
        if (score > save.bestScore)
        {
            save.bestScore = score;
        }

        if (isFailed)
        {
            ClearDataSave();
            return;
        }

        save.currentScore = score;
        for (var x = 0; x < BoardSize; x++)
        {
            for (var y = 0; y < BoardSize; y++)
            {
                var cell = grids[x, y];
                var index = SavedIndex(x, y);

                // A clearing cell is empty as far as the game goes; only its animation lags.
                save.board[index] = cell.haveBlockCell && !cell.IsClearing ? 1 : 0;
                save.boardColor[index] = (int)cell.gridCol;
            }
        }

        for (var slot = 0; slot < listStartBlock.Count; slot++)
        {
            var block = listStartBlock[slot];
            save.startIds[slot] = block.id;
            save.startBlockColor[slot] = (int)block.blockColor;
            save.startBlockVisible[slot] = block.GameObject.ActiveSelf ? 1 : 0;
        }

        GameManager.SaveData();
    }

    /// <summary>Empties the game in progress in the saved record and saves; best score, stars and settings stay.</summary>
    public void ClearDataSave()
    {
        GameManager.dataSave.ClearGameInProgress();
        GameManager.SaveData();
    }

    /// <summary>The reward of a placement that completed <paramref name="lineCount"/> lines, anchored on <paramref name="anchor"/>.</summary>
    internal void GiveClearReward(Grid anchor, int lineCount)
    {
        if (ClearReward.For(lineCount, comboMatchCount) is not { } reward)
        {
            return;
        }

        SoundEat();
        if (reward.Text is { } text && TextEffectDefine.instance.GetTextEffectSpriteByType(text) is { } picture)
        {
            textEffectRender.Sprite = picture;

            // Hidden first so that a text still on show starts its animation again.
            textEffectRender.GameObject.Hide();
            textEffectRender.GameObject.Show();
        }

        if (HappyAnimationName(reward.ReactionOf(GameManager.dataSave.IdCharacter)) is { } animation)
        {
            SetAnimationChar(animation);
        }

        anchor.CreateScoreEffect(reward.Bonus);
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

    private static int SavedIndex(int x, int y) => (BoardSize * x) + y;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int DistanceFrom(Grid cell, Grid origin) => Math.Abs(cell.X - origin.X + (cell.Y - origin.Y));

    // A stable insertion sort: equal distances keep the order of collection, and nothing is allocated.
    private static void SortOutwardFrom(List<Grid> cells, Grid origin)
    {
        for (var i = 1; i < cells.Count; i++)
        {
            var cell = cells[i];
            var distance = DistanceFrom(cell, origin);
            var j = i - 1;
            while (j >= 0 && DistanceFrom(cells[j], origin) > distance)
            {
                cells[j + 1] = cells[j];
                j--;
            }

            cells[j + 1] = cell;
        }
    }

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
                var list = GameManager.dataSave.IdCharacter == 0 ? top.LstHappy : top.LstHappy2;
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
        var save = GameManager.dataSave;
        var top = UITopControl.instance;
        save.Star += ScoreStar / StarPointsPerStar;
        ScoreStar %= StarPointsPerStar;
        top.TextStar.Value = Decimal(save.Star);
        top.BgStar.GetComponent<Animator>()?.Play("DogCollectedAnimation");
        Engine.Pool.Despawn(star);
        AudioManager.instance.PlaySound(AudioClipType.StarActiveGamePlay);
        Engine.Pool.Spawn(BlockColorDefine.instance.FxStarActionPhase, TransStar.Position);
    }
}
