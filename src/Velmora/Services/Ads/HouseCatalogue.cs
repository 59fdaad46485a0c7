using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Platform;

namespace Velmora.Services.Ads;

/// <summary>One house advert: a picture, a title, a line of text and the address it leads to.</summary>
public sealed record HouseCard(string Id, string Picture, string Title, string Text, string Address);

/// <summary>A card whose picture has been read and checked, with the picture's size in pixels.</summary>
public sealed record LoadedCard(HouseCard Card, int Width, int Height);

/// <summary>
/// The authored catalogue of house adverts, "ads/catalogue.json": the Cards, and for each
/// placement (an ad unit id of the settings) the Cards it shows in turn.
/// </summary>
public sealed class HouseCatalogue
{
    public const string Asset = "ads/catalogue.json";

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public List<HouseCard> Cards { get; init; } = [];

    public Dictionary<string, List<string>> Placements { get; init; } = [];

    /// <summary>The catalogue, or one with no Cards when the file is missing or broken; <paramref name="failure"/> says why.</summary>
    public static HouseCatalogue Load(AssetStore assets, out string? failure)
    {
        try
        {
            failure = null;
            return JsonSerializer.Deserialize(assets.ReadText(Asset), HouseCatalogueJsonContext.Default.HouseCatalogue) ?? new HouseCatalogue();
        }
        catch (Exception error) when (error is AssetException or JsonException)
        {
            failure = error.Message;
            return new HouseCatalogue();
        }
    }

    /// <summary>The Cards of <paramref name="placement"/> in their authored order; empty when it has none.</summary>
    public IReadOnlyList<HouseCard> CardsOf(string placement) =>
        Placements.TryGetValue(placement, out var ids) ? [.. ids.Select(id => Cards.Find(c => c.Id == id)).OfType<HouseCard>()] : [];

    /// <summary>
    /// Reads a card's picture and checks that it is a PNG of sensible size; runs off the main
    /// thread. Throws <see cref="AssetException"/> for a missing or unreadable picture.
    /// </summary>
    public static LoadedCard ReadPicture(AssetStore assets, HouseCard card)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(assets.PathOf(card.Picture));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"missing picture {card.Picture} ({error.Message})", error);
        }

        // The header: the signature, then the IHDR chunk with width and height, big-endian.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new AssetException($"unreadable picture {card.Picture}: not a PNG file");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width is <= 0 or > 4096 || height is <= 0 or > 4096)
        {
            throw new AssetException($"unreadable picture {card.Picture}: {width} x {height} pixels");
        }

        return new LoadedCard(card, width, height);
    }
}

// The authored catalogue spells its keys in camelCase.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(HouseCatalogue))]
internal sealed partial class HouseCatalogueJsonContext : JsonSerializerContext;
