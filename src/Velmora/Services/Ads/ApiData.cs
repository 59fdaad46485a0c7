using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Services.Ads;

/// <summary>The authored advertising settings for each platform.</summary>
public sealed class ApiData
{
    public const string Asset = "ads/ApiData.json";

    public required AdsInfor AndroidInfor { get; init; }

    public required AdsInfor IosInfor { get; init; }

    /// <summary>Reads the settings asset; a missing or malformed file logs one line and gives null: no adverts.</summary>
    public static ApiData? Load(AssetStore assets, Log log)
    {
        try
        {
            return JsonSerializer.Deserialize(assets.ReadText(Asset), ApiDataJsonContext.Default.ApiData)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception error) when (error is AssetException or JsonException)
        {
            log.Error($"ApiData: {error.Message}; no adverts");
            return null;
        }
    }
}

/// <summary>The settings of one platform.</summary>
public sealed class AdsInfor
{
    public required AdmobInfor Admob { get; init; }

    /// <summary>A rewarded-video id for a second network; authored, not read by the game.</summary>
    public string OtherVideoId { get; init; } = "";
}

/// <summary>The application's id and ad units at the advertising network, and which adverts are used.</summary>
public sealed class AdmobInfor
{
    public required string AdmobAppId { get; init; }

    public required string AdmobBannerId { get; init; }

    public required string AdmobFullId { get; init; }

    public required string AdmobVideoId { get; init; }

    public bool IsUseBanner { get; init; } = true;

    public bool IsUseFull { get; init; } = true;

    public bool IsUseVideo { get; init; } = true;

    /// <summary>Authored; the banner request sizes the banner itself.</summary>
    public AdSize BannerSize { get; init; } = AdSize.SmartBanner;

    public AdPosition BannerPosition { get; init; } = AdPosition.Bottom;
}

[JsonSerializable(typeof(ApiData))]
internal sealed partial class ApiDataJsonContext : JsonSerializerContext;
