using System.Globalization;

namespace Velmora.Data;

/// <summary>
/// The saved record: the game in progress, the best score, the settings, the tutorial flag, the
/// stars and the characters. Its JSON text is the stored form, keyed by field name in
/// declaration order, so fields are never renamed or reordered.
/// </summary>
public sealed class DataSaveModule
{
    public const int BoardCellCount = 64;
    public const int StartSlotCount = 3;
    public const int CharacterCount = 6;

    // Colours a placed or offered block may have: BC_0 to BC_6.
    private const int HighestBlockColor = 6;

    public int currentScore;
    public int bestScore;
    public List<int> board = [];
    public List<int> boardColor = [];
    public List<int> startIds = [];
    public List<int> startBlockColor = [];
    public int[] startBlockVisible = [];
    public bool isSoundOn;
    public bool isMusicOn;
    public bool isLoginedGoogle;
    public bool isRate;
    public long date;
    public long todayDate;
    public long numBlockInDayCount;
    public bool IsNotToturial;
    public int IdCharacter;
    public int Star;
    public List<bool> LstCharacterActive = [];

    public DataSaveModule()
    {
        isSoundOn = true;
        isMusicOn = true;
    }

    /// <summary>The unlocked characters of a new player: only the first.</summary>
    public static List<bool> NewCharacterList()
    {
        var list = new List<bool>(new bool[CharacterCount]);
        list[0] = true;
        return list;
    }

    /// <summary>A new player's record with the guided first game done and no game in progress.</summary>
    public static DataSaveModule PastTutorial()
    {
        var record = new DataSaveModule { IsNotToturial = true, LstCharacterActive = NewCharacterList() };
        record.ClearGameInProgress();
        return record;
    }

    /// <summary>
    /// Empties the game in progress: score 0, an empty board and no start blocks, so the next
    /// start deals a new set. Best score, stars, characters and settings stay. The caller saves.
    /// </summary>
    public void ClearGameInProgress()
    {
        currentScore = 0;
        board = Filled(BoardCellCount, 0);
        boardColor = Filled(BoardCellCount, 0);
        startIds = Filled(StartSlotCount, -1);
        startBlockColor = Filled(StartSlotCount, -1);
        startBlockVisible = [.. Filled(StartSlotCount, 1)];
    }

    /// <summary>
    /// Makes a stored record that was damaged or edited safe to play: keeps what is sound, drops a
    /// game in progress that cannot be restored with a catalogue of <paramref name="blockCount"/>
    /// shapes, and returns what it changed (empty when the record was sound).
    /// </summary>
    internal List<string> Repair(int blockCount)
    {
        var repairs = new List<string>();
        if (LstCharacterActive is null || LstCharacterActive.Count != CharacterCount)
        {
            repairs.Add($"character list of {CountText(LstCharacterActive)} entries reset");
            LstCharacterActive = NewCharacterList();
        }
        else if (!LstCharacterActive[0])
        {
            repairs.Add("first character unlocked again");
            LstCharacterActive[0] = true;
        }

        if (IdCharacter is < 0 or >= CharacterCount || !LstCharacterActive[IdCharacter])
        {
            repairs.Add($"IdCharacter {IdCharacter} set to 0");
            IdCharacter = 0;
        }

        if (Star < 0)
        {
            repairs.Add($"Star {Star} set to 0");
            Star = 0;
        }

        if (bestScore < 0)
        {
            repairs.Add($"bestScore {bestScore} set to 0");
            bestScore = 0;
        }

        var unrestorable = WhyGameCannotBeRestored(blockCount);
        if (unrestorable is not null)
        {
            repairs.Add("game in progress dropped (" + unrestorable + ")");
            ClearGameInProgress();
        }

        return repairs;
    }

    private string? WhyGameCannotBeRestored(int blockCount)
    {
        if (currentScore < 0)
        {
            return $"currentScore {currentScore}";
        }

        if (board?.Count != BoardCellCount || boardColor?.Count != BoardCellCount)
        {
            return $"board of {CountText(board)} and boardColor of {CountText(boardColor)} entries";
        }

        if (startIds?.Count != StartSlotCount || startBlockColor?.Count != StartSlotCount || startBlockVisible?.Length != StartSlotCount)
        {
            return $"startIds of {CountText(startIds)}, startBlockColor of {CountText(startBlockColor)} and startBlockVisible of {CountText(startBlockVisible)} entries";
        }

        // Only a filled cell shows its colour.
        for (var index = 0; index < BoardCellCount; index++)
        {
            if (board[index] == 1 && !IsBlockColor(boardColor[index]))
            {
                return $"boardColor[{index}] is {boardColor[index]}";
            }
        }

        // A used slot keeps its last id and colour, and a negative id draws a new piece: neither is read.
        var piecesLeft = 0;
        for (var slot = 0; slot < StartSlotCount; slot++)
        {
            if (startBlockVisible[slot] != 1)
            {
                continue;
            }

            piecesLeft++;
            var id = startIds[slot];
            if (id >= blockCount)
            {
                return $"startIds[{slot}] is {id}, the catalogue holds {blockCount} shapes";
            }

            if (id >= 0 && !IsBlockColor(startBlockColor[slot]))
            {
                return $"startBlockColor[{slot}] is {startBlockColor[slot]}";
            }
        }

        // Every drop that uses the last piece deals three new ones, so such a record was edited;
        // restored, its game would be over before the first move.
        return piecesLeft == 0 ? "no start piece left" : null;
    }

    private static bool IsBlockColor(int color) => color is >= 0 and <= HighestBlockColor;

    private static string CountText<T>(ICollection<T>? list) =>
        list is null ? "null" : list.Count.ToString(CultureInfo.InvariantCulture);

    private static List<int> Filled(int count, int value) => [.. Enumerable.Repeat(value, count)];
}
