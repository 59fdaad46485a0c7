using System.Text.Json.Serialization;

namespace Velmora.Data;

/// <summary>The saved record's JSON form: public fields, in declaration order, compact.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(DataSaveModule))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
