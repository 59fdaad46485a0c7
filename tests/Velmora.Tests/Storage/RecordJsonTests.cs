/*
 * Pins down how RecordJson turns a record into JSON text and back through a source-generated
 * context. Writing must give one exact string, while reading tolerates reordered, unknown and
 * absent keys. Input that can't become the record makes TryRead return false with a null record
 * and a message.
 */
using System.Text;
using System.Text.Json.Serialization;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Storage;

public sealed class RecordJsonTests
{
    [Fact]
    public void WritesEveryFieldOnceInDeclarationOrderWithoutWhiteSpace()
    {
        // alpha and ticks are left unset, yet the expected text holds their initial values.
        var record = new SampleRecord { zeta = -4, list = [1, 2], flag = true };

        Assert.Equal("{\"zeta\":-4,\"alpha\":\"start\",\"list\":[1,2],\"flag\":true,\"ticks\":638500000000000000}", RecordJson.Write(record, SampleJsonContext.Default.SampleRecord));
    }

    [Fact]
    public void ReadsKeysInAnyOrderIgnoresUnknownOnesAndKeepsConstructorValuesForAbsentOnes()
    {
        var read = RecordJson.TryRead("{\"flag\":true,\"unknown\":{\"x\":[1,{}]},\"zeta\":5}", SampleJsonContext.Default.SampleRecord, out var record, out _);

        Assert.True(read);
        Assert.Equal((5, "start", true, 638500000000000000L), (record!.zeta, record.alpha, record.flag, record.ticks));
        Assert.Equal([7], record.list);
    }

    /// <summary>
    /// "null" is valid JSON and still fails; 1e40 overflows int, and the twenty-digit ticks value
    /// overflows long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"zeta\":1")]
    [InlineData("[]")]
    [InlineData("{\"zeta\":\"1\"}")]
    [InlineData("{\"zeta\":1e40}")]
    [InlineData("{\"ticks\":99999999999999999999}")]
    [InlineData("{\"list\":[1,null]}")]
    [InlineData("{\"zeta\":1} trailing")]
    public void TextThatIsNotTheRecordIsAFailureNotAnException(string text)
    {
        Assert.False(RecordJson.TryRead(text, SampleJsonContext.Default.SampleRecord, out var record, out var failure));
        Assert.Null(record);
        Assert.NotEmpty(failure);
    }

    [Fact]
    public void BytesThatAreNotUtf8AreAFailureEvenInAnUnknownKey()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but a quote follows instead of a continuation
        // byte.
        byte[] bytes = [.. Encoding.UTF8.GetBytes("{\"unknown\":\""), 0xC3, .. Encoding.UTF8.GetBytes("\"}")];

        Assert.False(RecordJson.TryRead(bytes, SampleJsonContext.Default.SampleRecord, out _, out _));
        Assert.True(RecordJson.TryRead("{\"unknown\":\"é\"}"u8, SampleJsonContext.Default.SampleRecord, out _, out _));
    }
}

internal sealed class SampleRecord
{
    public int zeta;
    public string alpha = "start";
    /// <summary>
    /// A non-empty start value lets the read test tell a kept list from an empty one.
    /// </summary>
    public List<int> list = [7];
    public bool flag;
    public long ticks = 638500000000000000;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SampleRecord))]
internal sealed partial class SampleJsonContext : JsonSerializerContext;
