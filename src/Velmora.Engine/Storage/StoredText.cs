using System.Buffers;

namespace Velmora.Engine.Storage;

/// <summary>
/// A string value of the preferences: a string given as it is, or text copied into a buffer of
/// its own, so that a value rewritten on every save (the record's Base64) reuses its memory. The
/// string is made from the buffer only when it is asked for, and kept until the text changes.
/// </summary>
internal sealed class StoredText
{
    private readonly ArrayBufferWriter<char> buffer = new();
    private string? text = "";

    public ReadOnlySpan<char> Span => text is null ? buffer.WrittenSpan : text.AsSpan();

    public string Text => text ??= new string(buffer.WrittenSpan);

    public void Set(string value) => text = value;

    public void Set(ReadOnlySpan<char> value)
    {
        if (text is not null && value.SequenceEqual(text))
        {
            return;
        }

        buffer.ResetWrittenCount();
        buffer.Write(value);
        text = null;
    }
}
