using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Data;

/// <summary>
/// One scripted tutorial move. The script is read without validation: the tutorial expects
/// 64 grid values, three start blocks and a start slot that offers a piece.
/// </summary>
public sealed class TutorialModule
{
    /// <summary>The board of the step, cell (X, Y) at index X * 8 + Y: 1 filled, 2 an empty target cell, anything else empty.</summary>
    public int[] grid = [];

    /// <summary>The block ids offered in start slots 1, 2 and 3; a negative id leaves the slot empty.</summary>
    public int[] startBlock = [];

    public string text = string.Empty;

    /// <summary>The start slot, 1 to 3, from which the hand shows the drag.</summary>
    public int startBlockMovePos;

    /// <summary>Column of the cell on which the piece's anchor must be dropped.</summary>
    public int endBlockMovePosX;

    /// <summary>Row of the cell on which the piece's anchor must be dropped.</summary>
    public int andBlockMovePosY;
}

/// <summary>The tutorial script resource: its steps in order, of which the first three are played.</summary>
public sealed class TutorialScript
{
    public List<TutorialModule> tutorial = [];

    /// <summary>The steps of a script text; throws <see cref="JsonException"/> on text that is not a script.</summary>
    public static List<TutorialModule> Parse(string json) =>
        JsonSerializer.Deserialize(json, TutorialJsonContext.Default.TutorialScript)?.tutorial ?? [];
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TutorialScript))]
internal sealed partial class TutorialJsonContext : JsonSerializerContext;
