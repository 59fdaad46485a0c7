using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Engine.Storage;

/// <summary>
/// Writes a record's compact JSON text, as <see cref="RecordJson.WriteUtf8"/> gives it, into UTF-8
/// bytes kept from one write to the next, so that a record saved at every move allocates nothing.
/// </summary>
public sealed class RecordJsonBuffer<T>
{
    private readonly JsonTypeInfo<T> typeInfo;
    private readonly ArrayBufferWriter<byte> bytes = new();
    private readonly Utf8JsonWriter writer;

    public RecordJsonBuffer(JsonTypeInfo<T> typeInfo)
    {
        this.typeInfo = typeInfo;
        var options = typeInfo.Options;
        writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Encoder = options.Encoder, Indented = options.WriteIndented, MaxDepth = options.MaxDepth });
    }

    /// <summary>The text of <paramref name="record"/>, valid until the next write.</summary>
    public ReadOnlySpan<byte> Write(T record)
    {
        bytes.ResetWrittenCount();
        writer.Reset();
        JsonSerializer.Serialize(writer, record, typeInfo);
        writer.Flush();
        return bytes.WrittenSpan;
    }
}
