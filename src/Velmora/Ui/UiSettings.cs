using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Ui;

/// <summary>
/// Addresses that belong to the build rather than to the program: the privacy-policy page and
/// the prefix of the store page, which the application identifier completes.
/// </summary>
public sealed class UiSettings
{
    public const string Asset = "data/settings.json";

    public string PrivacyPolicyUrl { get; set; } = "https://velmora.games/privacy";

    public string StorePagePrefix { get; set; } = "https://velmora.games/store/";

    /// <summary>Reads the settings asset; a missing or broken file logs one line and keeps the built-in addresses.</summary>
    public static UiSettings Load(AssetStore assets, Log log)
    {
        try
        {
            return JsonSerializer.Deserialize(assets.ReadText(Asset), UiSettingsJsonContext.Default.UiSettings) ?? new UiSettings();
        }
        catch (Exception error) when (error is AssetException or JsonException)
        {
            log.Error($"Settings: {error.Message}; using the built-in addresses");
            return new UiSettings();
        }
    }

    /// <summary>The store page of the application with <paramref name="identifier"/>.</summary>
    public string StorePageOf(string identifier) => StorePagePrefix + identifier;
}

// The settings file spells its keys in camelCase.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(UiSettings))]
internal sealed partial class UiSettingsJsonContext : JsonSerializerContext;
