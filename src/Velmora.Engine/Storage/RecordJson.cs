using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Velmora.Engine.Storage;

/// <summary>
/// JSON text for plain records (classes of public fields), through source-generated contexts
/// declared with <c>[JsonSourceGenerationOptions(IncludeFields = true)]</c>. Writing gives
/// compact text: one object, no white space, each public field once under its own name, in
/// declaration order. Reading accepts the keys in any order, ignores keys the record does not
/// have and leaves a field whose key is absent at the value the record's constructor gave it.
/// Reading never throws: text that is not such a record is reported as a failure.
/// </summary>
public static class RecordJson
{
    /// <summary>The compact JSON text of <paramref name="record"/>.</summary>
    public static string Write<T>(T record, JsonTypeInfo<T> typeInfo) => JsonSerializer.Serialize(record, typeInfo);

    /// <summary>The compact JSON text of <paramref name="record"/> as UTF-8 bytes.</summary>
    public static byte[] WriteUtf8<T>(T record, JsonTypeInfo<T> typeInfo) => JsonSerializer.SerializeToUtf8Bytes(record, typeInfo);

    /// <summary>Reads a record from JSON text; on failure <paramref name="failure"/> says why.</summary>
    public static bool TryRead<T>(string text, JsonTypeInfo<T> typeInfo, [NotNullWhen(true)] out T? record, out string failure)
        where T : class
    {
        try
        {
            return Accept(JsonSerializer.Deserialize(text, typeInfo), out record, out failure);
        }
        catch (Exception error) when (IsReadFailure(error))
        {
            return Reject(error.Message, out record, out failure);
        }
    }

    /// <summary>Reads a record from UTF-8 JSON bytes (invalid UTF-8 is a failure); on failure <paramref name="failure"/> says why.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> typeInfo, [NotNullWhen(true)] out T? record, out string failure)
        where T : class
    {
        // The reader does not check the bytes of keys the record does not have.
        if (!Utf8.IsValid(utf8))
        {
            return Reject("the text is not valid UTF-8", out record, out failure);
        }

        try
        {
            return Accept(JsonSerializer.Deserialize(utf8, typeInfo), out record, out failure);
        }
        catch (Exception error) when (IsReadFailure(error))
        {
            return Reject(error.Message, out record, out failure);
        }
    }

    /// <summary>
    /// Reads a record as <see cref="TryRead{T}(string, JsonTypeInfo{T}, out T, out string)"/> does, but when the
    /// text is a JSON object some of whose values do not fit their fields (a number out of range,
    /// a wrong type, a NaN or Infinity written by another program), only those keys are left out
    /// and named in <paramref name="droppedKeys"/> with their text; their fields keep their
    /// constructor values. Text that is not a JSON object is a failure as before.
    /// </summary>
    public static bool TryReadKeepingSoundFields<T>(string text, JsonTypeInfo<T> typeInfo, [NotNullWhen(true)] out T? record, out List<string> droppedKeys, out string failure)
        where T : class
    {
        droppedKeys = [];
        if (TryRead(text, typeInfo, out record, out failure))
        {
            return true;
        }

        using var document = ParseObject(text);
        if (document is null)
        {
            return false;
        }

        var kept = new List<JsonProperty>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (TryRead(ObjectOf([property]), typeInfo, out _, out _))
            {
                kept.Add(property);
            }
            else
            {
                droppedKeys.Add(property.Name + " " + Excerpt(property.Value));
            }
        }

        return TryRead(ObjectOf(kept), typeInfo, out record, out failure);
    }

    /// <summary>The text of <paramref name="value"/>, cut short when long, for a log line.</summary>
    public static string Excerpt(JsonElement value)
    {
        const int Longest = 40;
        var raw = value.GetRawText();
        return raw.Length <= Longest ? raw : raw[..Longest] + "...";
    }

    /// <summary>
    /// The JSON object in <paramref name="text"/>, read with NaN and Infinity (which other
    /// programs write, and JSON does not have) taken as null, or null when the text is not one.
    /// </summary>
    internal static JsonDocument? ParseObject(string text)
    {
        try
        {
            var document = JsonDocument.Parse(WithNonFiniteNumbersAsNull(text));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document;
            }

            document.Dispose();
        }
        catch (Exception error) when (error is JsonException or ArgumentException)
        {
            // Not JSON even so, or text with a lone surrogate, which has no UTF-8 form.
        }

        return null;
    }

    private static string ObjectOf(IEnumerable<JsonProperty> properties)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var property in properties)
            {
                property.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Outside strings, a bare NaN or Infinity (with its sign) between value delimiters becomes null.
    private static string WithNonFiniteNumbersAsNull(string text)
    {
        var result = new StringBuilder(text.Length);
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                result.Append(c);
                if (c == '\\' && i + 1 < text.Length)
                {
                    result.Append(text[++i]);
                }
                else if (c == '"')
                {
                    inString = false;
                }

                continue;
            }

            inString = c == '"';
            var word = NonFiniteWordAt(text, i);
            if (word > 0)
            {
                result.Append("null");
                i += word - 1;
            }
            else
            {
                result.Append(c);
            }
        }

        return result.ToString();
    }

    private static int NonFiniteWordAt(string text, int start)
    {
        if (start > 0 && IsWordCharacter(text[start - 1]))
        {
            return 0;
        }

        foreach (var word in (ReadOnlySpan<string>)["NaN", "Infinity", "-Infinity", "+Infinity", "-NaN"])
        {
            var end = start + word.Length;
            if (string.CompareOrdinal(text, start, word, 0, word.Length) == 0 && (end == text.Length || !IsWordCharacter(text[end])))
            {
                return word.Length;
            }
        }

        return 0;
    }

    private static bool IsWordCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '_';

    // Invalid UTF-8 inside a string surfaces as InvalidOperationException, an unsupported shape
    // as NotSupportedException; both mean "not this record", like a syntax error.
    private static bool IsReadFailure(Exception error) =>
        error is JsonException or NotSupportedException or InvalidOperationException or ArgumentException;

    private static bool Accept<T>(T? read, [NotNullWhen(true)] out T? record, out string failure)
        where T : class
    {
        if (read is null)
        {
            return Reject("the text is the JSON null", out record, out failure);
        }

        record = read;
        failure = "";
        return true;
    }

    private static bool Reject<T>(string reason, out T? record, out string failure)
        where T : class
    {
        record = null;
        failure = reason;
        return false;
    }
}
