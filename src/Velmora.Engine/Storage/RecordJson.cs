using System.Diagnostics.CodeAnalysis;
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
