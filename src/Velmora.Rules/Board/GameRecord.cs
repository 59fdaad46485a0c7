using System.Buffers.Binary;

namespace Velmora.Board;

/// <summary>
/// One move of a recorded game: the start slot whose piece was dropped, its anchor cell, and the
/// cells of earlier clears that were still breaking (so still occupied for the rules) when it was
/// dropped, 0 for a drop on a settled board.
/// </summary>
public readonly record struct RecordedMove(int Slot, int X, int Y, ulong Clearing = 0);

/// <summary>Where a recorded game begins: on an empty board, or where the guided first game's script leaves the board.</summary>
public enum RecordStart
{
    EmptyBoard = 0,
    AfterTutorial = 1,
}

/// <summary>
/// A game as its seed and moves: the seed the session's random source was given at the new game,
/// the version of the rules it was played under, where it starts, each move in order and the
/// final score. The binary form is a 16-byte head and one byte a move (nine more for a drop made
/// while cells were still clearing); a game that does not start on an empty board has a second
/// head mark and one byte more, naming its start, so every other record reads as before.
/// </summary>
public sealed class GameRecord
{
    /// <summary>More moves than this are not read: no honest game comes near it.</summary>
    public const int MostMoves = 100_000;

    private const uint Magic = 0x31524756; // "VGR1"
    private const uint StartMagic = 0x32524756; // "VGR2"
    private const int HeadLength = 16;
    private const int ClearingPrefix = 3;
    private const int SlotShift = 6;

    private readonly List<RecordedMove> moves = [];

    public GameRecord(int seed, uint rulesVersion, RecordStart start = RecordStart.EmptyBoard)
    {
        Seed = seed;
        RulesVersion = rulesVersion;
        Start = start;
    }

    public int Seed { get; }

    public uint RulesVersion { get; }

    public RecordStart Start { get; }

    /// <summary>The id the leaderboard service issued the game under, kept beside the record and never in its binary form; null for a game dealt on a local seed.</summary>
    public string? GameId { get; set; }

    public IReadOnlyList<RecordedMove> Moves => moves;

    public int FinalScore { get; set; }

    /// <summary>Reads the Base64 of the binary form, as the preferences store and a score report hold it; null when it does not read as a record.</summary>
    public static GameRecord? FromBase64(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out var length) ? Read(bytes.AsSpan(0, length)) : null;
    }

    /// <summary>The record in the bytes of a record file, in Base64 form (white space around it allowed) or binary; null when they hold no record.</summary>
    public static GameRecord? FromFileBytes(ReadOnlySpan<byte> bytes) =>
        FromBase64(System.Text.Encoding.ASCII.GetString(bytes).Trim()) ?? Read(bytes);

    /// <summary>Reads the binary form; null when it is not a whole record (wrong head, cut short, a slot out of range, too many moves).</summary>
    public static GameRecord? Read(ReadOnlySpan<byte> bytes)
    {
        var magic = bytes.Length < HeadLength ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        var start = RecordStart.EmptyBoard;
        if (magic == StartMagic && bytes.Length > HeadLength && bytes[HeadLength] == (byte)RecordStart.AfterTutorial)
        {
            start = RecordStart.AfterTutorial;
        }
        else if (magic != Magic)
        {
            return null;
        }

        var record = new GameRecord(BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]), BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]), start)
        {
            FinalScore = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]),
        };
        var at = start == RecordStart.EmptyBoard ? HeadLength : HeadLength + 1;
        while (at < bytes.Length)
        {
            if (record.moves.Count == MostMoves)
            {
                return null;
            }

            var clearing = 0UL;
            if (bytes[at] >> SlotShift == ClearingPrefix)
            {
                if (bytes.Length - at < 10)
                {
                    return null;
                }

                clearing = BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 1)..]);
                at += 9;
            }

            var move = bytes[at++];
            var slot = move >> SlotShift;
            if (slot == ClearingPrefix)
            {
                return null;
            }

            record.moves.Add(new RecordedMove(slot, (move >> 3) & 7, move & 7, clearing));
        }

        return record;
    }

    /// <summary>Makes room for <paramref name="count"/> moves, so that adding up to that many allocates nothing.</summary>
    public void ReserveMoves(int count) => moves.EnsureCapacity(count);

    public void Add(RecordedMove move)
    {
        if ((uint)move.Slot >= ClearingPrefix || (uint)move.X >= BoardState.Size || (uint)move.Y >= BoardState.Size)
        {
            throw new ArgumentOutOfRangeException(nameof(move), move, "a move is a slot 0 to 2 and an anchor on the board");
        }

        moves.Add(move);
    }

    /// <summary>A copy of the head and the first <paramref name="count"/> moves.</summary>
    public GameRecord Take(int count)
    {
        var copy = new GameRecord(Seed, RulesVersion, Start) { FinalScore = FinalScore, GameId = GameId };
        copy.moves.AddRange(moves.Take(count));
        return copy;
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[ByteCount];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>The length of the binary form.</summary>
    public int ByteCount
    {
        get
        {
            var count = HeadLength + (Start == RecordStart.EmptyBoard ? 0 : 1) + moves.Count;
            foreach (var move in moves)
            {
                count += move.Clearing != 0 ? 9 : 0;
            }

            return count;
        }
    }

    /// <summary>Writes the binary form into the start of <paramref name="destination"/>, which holds at least <see cref="ByteCount"/> bytes, and returns its length.</summary>
    public int WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, Start == RecordStart.EmptyBoard ? Magic : StartMagic);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], Seed);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], RulesVersion);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], FinalScore);
        var at = HeadLength;
        if (Start != RecordStart.EmptyBoard)
        {
            destination[at++] = (byte)Start;
        }

        foreach (var move in moves)
        {
            if (move.Clearing != 0)
            {
                destination[at++] = ClearingPrefix << SlotShift;
                BinaryPrimitives.WriteUInt64LittleEndian(destination[at..], move.Clearing);
                at += 8;
            }

            destination[at++] = (byte)((move.Slot << SlotShift) | (move.X << 3) | move.Y);
        }

        return at;
    }
}
