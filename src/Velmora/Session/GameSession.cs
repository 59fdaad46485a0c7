using System.Buffers;
using System.Globalization;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Storage;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Turns;

namespace Velmora.Session;

/// <summary>
/// What a game came to when it ended: its score, the lines it cleared, the pieces placed, its
/// longest run of clearing drops, and the seed of its record (null when it was not recorded).
/// </summary>
public readonly record struct GameTotals(int Score, int LinesCleared, int PiecesPlaced, int LongestCombo, int? Seed);

/// <summary>
/// What one drop did: the rules' turn (the offer used, what it earned, whether the slots were
/// dealt again and whether the game is over) and its placement as the view draws it (the cells in
/// placement order, the lines in clearing order). A value, over the placement the session keeps:
/// the next drop overwrites it.
/// </summary>
public readonly record struct DropOutcome(Turn Turn, PlacementResult Placement)
{
    public static readonly DropOutcome Refused = new(default, PlacementResult.Refused);

    /// <summary>At least one cell was placed; a refused drop places none.</summary>
    public bool Placed => Turn.Taken;

    public bool ClearedLines => Turn.Drop.Lines > 0;
}

/// <summary>
/// One game in play (a <see cref="GameState"/>: the board, the score, the combo count, the star
/// points and the three offered pieces) and the best score. A drop is one turn of the rules
/// (<see cref="Drop"/>); the view animates what it returns and follows <see cref="ScoreChanged"/>.
/// Cells of cleared lines are empty for the rules at once; only the player's drops miss them until
/// the view has broken them (<see cref="CellBroken"/>), as the player still sees them, which the
/// record and its replay never need to know. The session is the one place that
/// writes the game into the saved record and decides when a drop is saved. Its random source is
/// its own, apart from the one the effects draw from, so a seed deals the same pieces whatever
/// the screen shows.
/// </summary>
public sealed class GameSession
{
    public const int SlotCount = Dealing.SlotCount;
    public const int StarPointsPerStar = GameState.StarPointsPerStar;

    // Room a recorded game keeps for its moves, past most games' length: a drop that grew the
    // list would allocate in its frame.
    private const int MovesReserved = 512;

    /// <summary>The preferences key of the game in progress's record, beside the saved record: Base64 of its binary form.</summary>
    public const string GameRecordKey = "gameRecord";

    /// <summary>The preferences key of the game in progress's issued game id, beside its record; absent for a game on a local seed.</summary>
    public const string GameIdKey = "gameRecordId";

    /// <summary>The preferences key of the last finished game's record, kept for watching it again: Base64 of its binary form.</summary>
    public const string LastGameRecordKey = "lastGameRecord";

    /// <summary>The preferences key of the game in progress's <see cref="GameKey"/>, beside the saved record: what its statistics line is keyed by.</summary>
    public const string StatisticsKey = "statisticsKey";

    private readonly GameManager store;

    // The game's record and its Base64, kept from save to save: a save comes with every move.
    private readonly ArrayBufferWriter<byte> recordBytes = new();
    private readonly Base64Buffer recordBase64 = new();

    // What the last drop did, for the view to draw: written again by every drop.
    private readonly PlacementResult placement = new();

    // The game on the board, and the player's own put aside while a watched game or the day's challenge is played.
    private GameInPlay current;
    private GameInPlay? putAside;
    private long keysGiven;

    public GameSession(GameManager store, GameRandom random)
    {
        this.store = store;
        current = NewGame(random, GameKind.Player);
    }

    /// <summary>Raised with the new score whenever it changes.</summary>
    public event Action<int>? ScoreChanged;

    /// <summary>Raised with the game's record when a recorded game is over.</summary>
    public event Action<GameRecord>? GameRecorded;

    /// <summary>Raised with its totals when any game is over, recorded or not.</summary>
    public event Action<GameTotals>? GameEnded;

    /// <summary>Raised when a new game of the player's starts.</summary>
    public event Action? GameStarted;

    /// <summary>
    /// Raised when a recorded game has its seed, before anything is drawn from it: a new game, or
    /// the first game going on from the tutorial. An issued game may take the seed's place then
    /// (<see cref="TakeIssuedGame"/>), or later while nothing is drawn yet.
    /// </summary>
    public event Action? RecordBegun;

    /// <summary>
    /// The record of the game in play, or of the last one once it is over: its seed and each
    /// move as it is made. Null when the game is not recorded (the tutorial, a game dealt outside
    /// a new game), and so cannot be verified.
    /// </summary>
    public GameRecord? Record
    {
        get => current.Record;
        private set
        {
            current.Record = value;
            value?.ReserveMoves(MovesReserved);
        }
    }

    /// <summary>The board as the rules see it: the cells of a cleared line are empty at once.</summary>
    public BoardState Board => Game.Board;

    /// <summary>Cells of cleared lines, empty for the rules, that the view has not broken yet.</summary>
    public ulong ClearingCells => current.Clearing;

    /// <summary>The cells the player sees holding a block: the board's and those still breaking. The player's drop must miss them all.</summary>
    public ulong Occupied => Game.Board.Occupied | current.Clearing;

    public int Score
    {
        get => Game.Score;
        set
        {
            Game.Score = value;
            ScoreChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The best score as shown in play. The session owns both bests: the saved record's is raised
    /// by <see cref="SaveGame"/>; this one is read at <see cref="Restore"/> and catches up with the
    /// saved one only when told (<see cref="TakeSavedBest"/>), so a game-over panel can show the
    /// best from before the game; a higher best from the leaderboard sets both (<see cref="AdoptBest"/>).
    /// </summary>
    public int BestScore { get; private set; }

    /// <summary>Drops in a row that completed lines, the current one not yet counted.</summary>
    public int Combo
    {
        get => Game.Combo;
        set => Game.Combo = value;
    }

    /// <summary>Points towards the next star; every placed cell and clear bonus adds to them.</summary>
    public int StarPoints
    {
        get => Game.StarPoints;
        set => Game.StarPoints = value;
    }

    /// <summary>Lines the game in play has cleared.</summary>
    public int LinesCleared => Game.LinesCleared;

    /// <summary>Pieces the game in play has placed.</summary>
    public int PiecesPlaced => Game.PiecesPlaced;

    /// <summary>The game in play's longest run of drops in a row that cleared lines.</summary>
    public int LongestCombo => Game.LongestCombo;

    /// <summary>
    /// No offer still to be placed fits the rules' board: the game is over, as a function of the
    /// game, whether or not the view has broken the cleared lines yet.
    /// </summary>
    public bool NoMoveLeft => Game.IsOver;

    /// <summary>Every offer is placed, so the slots are due a deal.</summary>
    public bool AllOffersUsed => !Array.Exists(Game.Offers, static offer => offer.Available);

    /// <summary>The game in play's key (the ended one's, until the next starts): the one its saves hold, or a new one when it has none yet.</summary>
    public GameKey Key => current.Key ??= NewKey(keysGiven);

    /// <summary>Set once no offered piece fits; a lost game is saved empty, a recorded one raises <see cref="GameRecorded"/>, and every one <see cref="GameEnded"/>.</summary>
    public bool IsOver
    {
        get => current.Over;
        set
        {
            var ending = value && !current.Over;
            current.Over = value;
            // A watched game is no game of the player's: its end records nothing.
            if (!ending || IsWatching)
            {
                return;
            }

            if (Record is { } record)
            {
                GameRecorded?.Invoke(record);
            }

            GameEnded?.Invoke(Totals);
            if (IsDaily)
            {
                SaveWinnings();
            }
        }
    }

    /// <summary>
    /// Ends the player's game in play unfinished (a restart): <see cref="GameEnded"/> counts it as
    /// a lost game would be, unless nothing was scored in it. The caller starts the next game.
    /// </summary>
    public void Abandon()
    {
        if (!current.Over && IsPlayers && Score > 0)
        {
            GameEnded?.Invoke(Totals);
        }
    }

    private GameTotals Totals => new(Score, LinesCleared, PiecesPlaced, LongestCombo, Record?.Seed ?? current.RestoredOverSeed);

    /// <summary>The piece colours in the order the slots take them, reshuffled at each deal.</summary>
    public List<BlockColor> SlotColors => Game.SlotColors;

    public IReadOnlyList<Offer> Offers => Game.Offers;

    public bool AnyClearing => current.Clearing != 0;

    /// <summary>True while a recorded game is watched: it saves nothing, wins no stars and records nothing.</summary>
    public bool IsWatching => current.Kind == GameKind.Watched;

    /// <summary>
    /// True while the day's challenge is played: it records and counts its own game, and wins
    /// stars, but saves nothing over the player's game, which waits aside.
    /// </summary>
    public bool IsDaily => current.Kind == GameKind.Daily;

    /// <summary>The play time at which the game in play started, so its seconds count from there; the screen sets it.</summary>
    public float StartedAt
    {
        get => current.StartedAt;
        set => current.StartedAt = value;
    }

    private GameState Game => current.State;

    private bool IsPlayers => current.Kind == GameKind.Player;

    private PieceCatalogue Catalogue => store.Catalogue;

    public bool IsOccupied(int x, int y) => (Occupied & BoardState.CellBit(x, y)) != 0;

    public bool IsClearing(int x, int y) => (current.Clearing & BoardState.CellBit(x, y)) != 0;

    public Piece PieceOf(int blockId) => Catalogue.Pieces[blockId];

    /// <summary>The pieces of the rules, by block id.</summary>
    public IReadOnlyList<Piece> Pieces => Catalogue.Pieces;

    public bool Fits(int blockId, int x, int y) => PieceOf(blockId).FitsAt(Occupied, x, y);

    /// <summary>The first anchors where <paramref name="blockId"/> fits among the cells the player sees free, column by column; see <see cref="BoardState.FittingPlaces(Piece, ulong, Span{BoardCell})"/>.</summary>
    public int FittingPlaces(int blockId, Span<BoardCell> places) => BoardState.FittingPlaces(PieceOf(blockId), Occupied, places);

    /// <summary>Draws the next block id for the current score.</summary>
    public int DrawBlockId()
    {
        current.Undrawn = false;
        return Game.Catalogue.NextBlockId(Game.Random, Score);
    }

    /// <summary>
    /// The player's drop of the offer in <paramref name="slot"/> anchored on (<paramref name="x"/>,
    /// <paramref name="y"/>): one turn of the rules (<see cref="GameState.Take(RecordedMove, bool, PlacementResult)"/>),
    /// which scores it, uses the offer, deals the slots again after the last unless
    /// <paramref name="deal"/> is false (a tutorial step lays out its own) and says whether the
    /// game is over; the move joins the record. A drop on a used slot, on a cell the player still
    /// sees breaking, or one that does not fit changes nothing.
    /// </summary>
    public DropOutcome Drop(int slot, int x, int y, bool deal = true)
    {
        // A watched drop is the record's move, with the cells an older client saw breaking then.
        var breaking = current.Watched is { } record && current.WatchedMoves < record.Moves.Count ? record.Moves[current.WatchedMoves].Clearing : 0;
        var offer = Game.Offers[slot];
        if (!offer.Available || !PieceOf(offer.BlockId).FitsAt(Occupied | breaking, x, y))
        {
            return DropOutcome.Refused;
        }

        current.Undrawn = false;
        if (current.Resumed is { } end)
        {
            Game.Random = end.Random;
            SlotColors.Clear();
            SlotColors.AddRange(end.SlotColors);
            current.Resumed = null;
        }

        var turn = Game.Take(new RecordedMove(slot, x, y, breaking), deal, placement);
        if (Record is { } recorded && !current.Over)
        {
            recorded.Add(new RecordedMove(slot, x, y));
            recorded.FinalScore = Score;
        }

        if (current.Watched is not null)
        {
            current.WatchedMoves++;
        }

        // The view breaks the cleared blocks one by one; until then the player's drops miss them.
        current.Clearing |= turn.Drop.Cleared;
        ScoreChanged?.Invoke(Score);
        current.DropSaveDue |= turn.Earned.Reward is not null;
        return new DropOutcome(turn, placement);
    }

    /// <summary>
    /// The cells a drop of <paramref name="blockId"/> there would cover and the full lines it
    /// would complete, as cell masks; the board is left as it is, and nothing is allocated, since
    /// a drag asks at every cell it crosses.
    /// </summary>
    public (ulong Covered, ulong Completed) Preview(int blockId, int x, int y)
    {
        var covered = PieceOf(blockId).Footprint(x, y) ?? 0;
        return (covered, BoardState.CompletedLines(Board.Occupied | covered, covered, out _));
    }

    /// <summary>The view has broken the block of a cleared cell: the player's drops may land there now.</summary>
    public void CellBroken(int x, int y) => current.Clearing &= ~BoardState.CellBit(x, y);

    /// <summary>Takes the block off (<paramref name="x"/>, <paramref name="y"/>) outright, breaking or not: a new game's board, a tutorial layout.</summary>
    public void RemoveBlock(int x, int y)
    {
        var bit = BoardState.CellBit(x, y);
        Board.Empty(bit);
        current.Clearing &= ~bit;
    }

    /// <summary>
    /// Saves the drop just made when it earned a clear bonus, now that the slots are refilled, so
    /// a kill cannot part the board from its score. With no piece left to place (a tutorial step
    /// used up) there is no game to resume, and nothing is saved, as after any other drop.
    /// </summary>
    public void CompleteDrop()
    {
        if (current.DropSaveDue && !AllOffersUsed)
        {
            SaveGame();
        }

        current.DropSaveDue = false;
    }

    /// <summary>
    /// A won star has reached the counter: whole stars move from the star points to the record. A
    /// daily challenge's are saved at once, as no save of its game would carry them.
    /// </summary>
    public int CollectStars()
    {
        var record = store.dataSave;
        var won = IsWatching ? 0 : StarPoints / StarPointsPerStar;
        StarPoints %= StarPointsPerStar;
        if (won > 0)
        {
            record.Star = Counter.Add(record.Star, won);
            if (IsDaily)
            {
                SaveWinnings();
            }
        }

        return record.Star;
    }

    // What the day's challenge won is the player's, written at once. The saved record still holds
    // the player's game as it was put aside, since only the player's own saves write a game into
    // it, so the resumed game stays the one left.
    private void SaveWinnings() => store.Save();

    /// <summary>Takes the game in progress from the saved record: board, score and best score; the offers are restored by the caller.</summary>
    public void Restore(DataSaveModule record)
    {
        // The game is made anew under the rules loaded by now, with the same random source.
        current = NewGame(Game.Random, GameKind.Player);
        LayOut(BoardState.FromSaved(record.board, record.boardColor));
        Score = record.currentScore;
        BestScore = record.bestScore;
        ResumeRecord();

        // A game saved before games had a key is named by what the save holds of it (the load may
        // stamp the save anew, so not its time), so that the same save restored again after a kill
        // names the same game. An empty save holds no game: the one played from it is new, and
        // named when first saved or ended.
        var saved = Board.Occupied;
        current.Key = GameKey.TryParse(store.Engine.Preferences.GetString(StatisticsKey), out var stored) ? stored
            : record.currentScore > 0 || saved != 0 ? GameKey.New(record.date ^ (long)saved, record.currentScore)
            : null;
    }

    /// <summary>
    /// Takes up the stored record of the restored game when it replays to exactly the saved board
    /// and score: the combo, random source and slot colours go on from where the replay ends, so
    /// the resumed game keeps recording. A save without a record (made before games were recorded)
    /// or one that no longer matches it (a repaired save) leaves the game unrecorded, and its
    /// totals count from the resume. A record that replays to a game already over is not taken
    /// up: the game ends at once, with the record's totals and seed. Colours are no part of the
    /// rules, so only the cells must match: a first game's tutorial pieces had colours of their own.
    /// </summary>
    private void ResumeRecord()
    {
        Record = null;
        current.Resumed = null;
        current.Undrawn = false;
        ResetTotals();
        if (ReadStoredRecord() is not { } stored)
        {
            return;
        }

        var replay = GameReplay.Replay(stored, Catalogue);
        if (replay.End is not { } end || replay.Score != Score || replay.Board.Occupied != Board.Occupied)
        {
            return;
        }

        Game.LinesCleared = end.LinesCleared;
        Game.PiecesPlaced = stored.Moves.Count;
        Game.LongestCombo = end.LongestCombo;
        if (replay.GameOver)
        {
            current.RestoredOverSeed = stored.Seed;
            return;
        }

        Combo = end.Combo;
        current.Resumed = end;
        Record = stored;
    }

    private void ResetTotals()
    {
        current.RestoredOverSeed = null;
        Game.LinesCleared = 0;
        Game.PiecesPlaced = 0;
        Game.LongestCombo = 0;
    }

    private GameRecord? ReadStoredRecord()
    {
        var record = ReadRecord(GameRecordKey);
        if (record is not null && store.Engine.Preferences.GetString(GameIdKey) is { Length: > 0 } id)
        {
            record.GameId = id;
        }

        return record;
    }

    /// <summary>The record of the last finished game, kept beside the save; null when there is none that reads.</summary>
    public GameRecord? LastGameRecord() => ReadRecord(LastGameRecordKey);

    // A stored record that does not read is dropped with one line; the game it belonged to goes on unrecorded.
    private GameRecord? ReadRecord(string key)
    {
        var preferences = store.Engine.Preferences;
        var text = preferences.GetString(key);
        if (text.Length == 0)
        {
            return null;
        }

        var record = GameRecord.FromBase64(text);
        if (record is null)
        {
            store.Engine.Log.Info($"saved game: {key} of {text.Length.ToString(CultureInfo.InvariantCulture)} characters is not a game record: dropped");
            preferences.DeleteKey(key);
        }

        return record;
    }

    /// <summary>Lays out the blocks of <paramref name="board"/> outright (a tutorial step, a restored game): nothing is left clearing, and empty cells keep their last colour.</summary>
    public void LayOut(BoardState board)
    {
        Game.LayOut(board);
        current.Clearing = 0;
    }

    /// <summary>
    /// Resets the play state for a new game: score, combo and star points 0, the first score
    /// level's weights, the slot colours in their first order, and the random source reseeded
    /// from a seed it draws, so the game's deals depend on that seed alone; a new record starts
    /// with it. The board is emptied by the caller's effect.
    /// </summary>
    public void StartNewGame()
    {
        var seed = Game.Random.Range(0, int.MaxValue);
        Game.Random.Reseed(seed);
        current.Key = NewKey(seed);
        ResetForGame();
        Record = new GameRecord(seed, Catalogue.RulesVersion());
        current.Undrawn = true;
        GameStarted?.Invoke();
        RecordBegun?.Invoke();
    }

    /// <summary>
    /// Starts a new game as <see cref="StartNewGame"/> does and deals its offers at once, from its
    /// record as a replay deals them: the random source and colours go on from that deal at the
    /// next drop, as a resumed game's do, so draws the screen makes as it opens cannot move them.
    /// The caller shows the offers.
    /// </summary>
    public void StartNewGameDealt()
    {
        StartNewGame();
        var end = GameReplay.Replay(Record!, Catalogue).End!;
        end.Offers.CopyTo(Game.Offers, 0);
        SlotColors.Clear();
        SlotColors.AddRange(end.SlotColors);
        current.Resumed = end;
        current.Undrawn = false;
    }

    /// <summary>
    /// Plays the game just begun on <paramref name="seed"/>, issued by the leaderboard service as
    /// <paramref name="gameId"/>, when nothing has been drawn from its own seed yet, it has no
    /// issued game already and the rules match; false (and the game goes on as it was) otherwise.
    /// </summary>
    public bool TakeIssuedGame(string gameId, int seed, uint rulesVersion)
    {
        if (!current.Undrawn || !IsPlayers || current.Over || Record is not { Moves.Count: 0, GameId: null } record || record.RulesVersion != rulesVersion)
        {
            return false;
        }

        Game.Random.Reseed(seed);
        Record = new GameRecord(seed, rulesVersion, record.Start) { GameId = gameId, FinalScore = record.FinalScore };
        return true;
    }

    /// <summary>
    /// The tutorial's last step has been played: the first game goes on from here, recorded from
    /// the tutorial's authored start on a seed of its own, when the board, score, combo and offers
    /// are those the script leaves; otherwise it stays unrecorded. Its lines, pieces and longest
    /// combo count from here, as its replay's do. Called before the refill deals.
    /// </summary>
    public void BeginAfterTutorial()
    {
        Record = null;
        if (!IsPlayers || TutorialStart.Play(Catalogue) is not { } start
            || Board.Occupied != start.Board.Occupied || current.Clearing != start.Cleared || Score != start.Score || Combo != start.Combo
            || !Game.Offers.Select(static o => (o.Available, o.Available ? o.BlockId : 0)).SequenceEqual(start.Offers.Select(static o => (o.Available, o.Available ? o.BlockId : 0))))
        {
            return;
        }

        var seed = Game.Random.Range(0, int.MaxValue);
        Game.Random.Reseed(seed);
        SlotColors.Clear();
        SlotColors.AddRange(Dealing.FirstSlotColors);
        ResetTotals();
        Record = new GameRecord(seed, Catalogue.RulesVersion(), RecordStart.AfterTutorial) { FinalScore = Score };
        current.Undrawn = true;
        RecordBegun?.Invoke();
    }

    /// <summary>
    /// Puts the player's game aside and starts the game of <paramref name="record"/> from its
    /// seed, on a random source of its own, to be played again through the screen's usual steps;
    /// a first game starts where the tutorial left the board. Until <see cref="EndWatch"/>
    /// nothing is saved, no star is won and the end records nothing.
    /// </summary>
    public void BeginWatch(GameRecord record)
    {
        PutAside(NewGame(new GameRandom(record.Seed), GameKind.Watched, record));
        if (record.Start == RecordStart.AfterTutorial && TutorialStart.Play(Catalogue) is { } start)
        {
            LayOut(start.Board);
            Score = start.Score;
            Combo = start.Combo;
            start.Offers.CopyTo(Game.Offers, 0);
        }
    }

    /// <summary>Ends the watch and takes the player's game back as it was put aside.</summary>
    public void EndWatch() => TakeBack(GameKind.Watched);

    /// <summary>
    /// Puts the player's game aside and starts the day's challenge that the leaderboard service
    /// issued as <paramref name="gameId"/> on <paramref name="seed"/>: a recorded game of its own,
    /// whose end is recorded and counted as any game's, but which saves no game of its own, so the
    /// player's saved game stays as it was; its stars, and its end, save the record at once. False,
    /// and nothing changes, when the rules differ or the player's game is aside already. The
    /// caller empties the board and deals.
    /// </summary>
    public bool BeginDaily(string gameId, int seed, uint rulesVersion)
    {
        if (putAside is not null || rulesVersion != Catalogue.RulesVersion())
        {
            return false;
        }

        PutAside(NewGame(new GameRandom(seed), GameKind.Daily));
        current.Key = NewKey(seed);
        Record = new GameRecord(seed, rulesVersion) { GameId = gameId };
        GameStarted?.Invoke();
        return true;
    }

    /// <summary>Ends the day's challenge, played out or left, and takes the player's game back as it was put aside.</summary>
    public void EndDaily() => TakeBack(GameKind.Daily);

    private void PutAside(GameInPlay other)
    {
        if (putAside is not null)
        {
            throw new InvalidOperationException($"the player's game is aside already, for a {current.Kind} game");
        }

        putAside = current;
        current = other;
        ResetForGame();
    }

    private void TakeBack(GameKind kind)
    {
        if (putAside is not { } player || current.Kind != kind)
        {
            return;
        }

        putAside = null;
        current = player;
        ScoreChanged?.Invoke(Score);
    }

    private GameInPlay NewGame(GameRandom random, GameKind kind, GameRecord? watched = null) =>
        new(new GameState(Catalogue.WithOwnBands(), random), kind) { Watched = watched };

    // What every game starts from: score, combo and star points 0, the first weights, the slot colours in their first order.
    private void ResetForGame()
    {
        IsOver = false;
        Score = 0;
        Combo = 0;
        StarPoints = 0;
        ResetTotals();
        Game.Catalogue.LoadLevel(0);
        SlotColors.Clear();
        SlotColors.AddRange(Dealing.FirstSlotColors);
        current.Resumed = null;
    }

    /// <summary>Puts <paramref name="offer"/> in <paramref name="slot"/> outside a deal; a game in play dealt so is no longer recorded.</summary>
    public void SetOffer(int slot, Offer offer)
    {
        current.Undrawn = false;
        if (!current.Over && current.Resumed?.Offers[slot] != offer)
        {
            Record = null;
        }

        Game.Offers[slot] = offer;
    }

    /// <summary>Reorders <see cref="SlotColors"/> outside a deal (a tutorial step, a fresh deal).</summary>
    public void ShuffleSlotColors()
    {
        current.Undrawn = false;
        Dealing.ShuffleSlotColors(SlotColors, Game.Random);
    }

    /// <summary>Shuffles the slot colours and deals a piece drawn for the current score into every slot; see <see cref="GameState.Deal"/>.</summary>
    public void Deal()
    {
        current.Undrawn = false;
        Game.Deal();
    }

    /// <summary>The best shown in play becomes the saved best.</summary>
    public void TakeSavedBest() => BestScore = store.dataSave.bestScore;

    /// <summary>A higher best found elsewhere (the leaderboard) becomes the best shown and the saved one, and is saved.</summary>
    public void AdoptBest(int best)
    {
        BestScore = best;
        store.dataSave.bestScore = best;
        store.Save();
    }

    /// <summary>Copies the game in progress into the saved record and saves; a lost game is saved empty. The best score is raised first.</summary>
    public void SaveGame()
    {
        if (!IsPlayers)
        {
            return;
        }

        var record = store.dataSave;
        if (Score > record.bestScore)
        {
            record.bestScore = Score;
        }

        var preferences = store.Engine.Preferences;
        if (IsOver)
        {
            record.ClearGameInProgress();
            preferences.DeleteKey(StatisticsKey);
            if (Record is { } finished)
            {
                preferences.SetString(LastGameRecordKey, Convert.ToBase64String(finished.ToBytes()));
            }
            else
            {
                preferences.DeleteKey(LastGameRecordKey);
            }

            preferences.DeleteKey(GameRecordKey);
            preferences.DeleteKey(GameIdKey);
            store.Save();
            preferences.ForceToDisk();
            return;
        }

        preferences.SetString(StatisticsKey, Key.Format(stackalloc char[16]));

        if (Record is { } recorded)
        {
            recordBytes.ResetWrittenCount();
            recordBytes.Advance(recorded.WriteTo(recordBytes.GetSpan(recorded.ByteCount)));
            preferences.SetString(GameRecordKey, recordBase64.Encode(recordBytes.WrittenSpan));
        }
        else
        {
            preferences.DeleteKey(GameRecordKey);
        }

        if (Record?.GameId is { } id)
        {
            preferences.SetString(GameIdKey, id);
        }
        else
        {
            preferences.DeleteKey(GameIdKey);
        }

        record.currentScore = Score;
        Board.WriteSaved(record.board, record.boardColor);
        for (var slot = 0; slot < SlotCount; slot++)
        {
            var offer = Game.Offers[slot];
            record.startIds[slot] = offer.BlockId;
            record.startBlockColor[slot] = (int)offer.Color;
            record.startBlockVisible[slot] = offer.Available ? 1 : 0;
        }

        store.Save();
    }

    private GameKey NewKey(long salt)
    {
        keysGiven++;
        return GameKey.New(store.Engine.WallClock.Now.Ticks, salt + (keysGiven << 32));
    }
}
