using System.Text.Json.Serialization;

namespace Velmora.Engine.Storage;

/// <summary>The content of the preferences file: the string values and the integer values by key.</summary>
internal sealed class PreferencesFile
{
    public Dictionary<string, string> strings = [];
    public Dictionary<string, int> integers = [];
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PreferencesFile))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext;
