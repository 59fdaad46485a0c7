using System.Buffers;

namespace Velmora.Engine.Storage;

/// <summary>Base64 text written into one buffer kept from call to call, for values saved at every move.</summary>
public sealed class Base64Buffer
{
    private readonly ArrayBufferWriter<char> chars = new();

    /// <summary>The Base64 text of <paramref name="bytes"/>, as <see cref="Convert.ToBase64String(byte[])"/> gives it, valid until the next call.</summary>
    public ReadOnlySpan<char> Encode(ReadOnlySpan<byte> bytes)
    {
        chars.ResetWrittenCount();
        Convert.TryToBase64Chars(bytes, chars.GetSpan(((bytes.Length + 2) / 3) * 4), out var written);
        chars.Advance(written);
        return chars.WrittenSpan;
    }
}
