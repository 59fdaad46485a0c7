using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Graphics;

/// <summary>
/// A region of a texture with a pivot and a pixel density. <see cref="Pivot"/> is measured from
/// the region's bottom-left corner, 0 to 1; <see cref="Border"/> gives 9-slice insets in pixels
/// (left, bottom, right, top), all zero for a plain picture.
/// </summary>
public sealed record Sprite(string Name, int Texture, RectF Source, Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    public bool IsSliced => Border != Vector4.Zero;
}

/// <summary>
/// Texture files by id, so that draw commands can name a texture with an integer. An id can be
/// pointed at another file (<see cref="Repoint"/>), so that pictures swapped while running, such
/// as another language's words, reuse one texture rather than leave the old one loaded.
/// </summary>
public sealed class TextureRegistry
{
    private readonly List<string> paths = [];
    private readonly Queue<int> repointed = new();

    public IReadOnlyList<string> Paths => paths;

    /// <summary>Points <paramref name="id"/> at <paramref name="assetPath"/>; the window drops the picture it holds for it and reads the new one when next drawn.</summary>
    public void Repoint(int id, string assetPath)
    {
        if (paths[id] != assetPath)
        {
            paths[id] = assetPath;
            repointed.Enqueue(id);
        }
    }

    /// <summary>The next id pointed at another file since the last call, for the window to drop its picture.</summary>
    public bool TryTakeRepointed(out int id) => repointed.TryDequeue(out id);

    /// <summary>The id of the texture at <paramref name="assetPath"/>, registering it on first use.</summary>
    public int IdOf(string assetPath)
    {
        var index = paths.IndexOf(assetPath);
        if (index >= 0)
        {
            return index;
        }

        paths.Add(assetPath);
        return paths.Count - 1;
    }
}

/// <summary>Sprites of one texture atlas, read from its JSON description.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites;

    private SpriteAtlas(Dictionary<string, Sprite> sprites) => this.sprites = sprites;

    public IEnumerable<string> Names => sprites.Keys;

    /// <summary>Reads "name.json" beside its texture in the assets folder; given <paramref name="into"/>, that texture id is pointed at the atlas's picture.</summary>
    public static SpriteAtlas Load(AssetStore assets, TextureRegistry textures, string jsonPath, int? into = null)
    {
        var folder = Path.GetDirectoryName(jsonPath)?.Replace('\\', '/') ?? "";
        AtlasFile? file;
        try
        {
            file = JsonSerializer.Deserialize(assets.ReadText(jsonPath), AtlasJsonContext.Default.AtlasFile);
        }
        catch (JsonException error)
        {
            throw new AssetException($"unreadable sprite atlas: {assets.PathOf(jsonPath)} ({error.Message})", error);
        }

        if (file is null)
        {
            throw new AssetException($"empty sprite atlas: {assets.PathOf(jsonPath)}");
        }

        var picture = folder.Length == 0 ? file.Texture : folder + "/" + file.Texture;
        var texture = into ?? textures.IdOf(picture);
        textures.Repoint(texture, picture);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var entry in file.Sprites)
        {
            var border = entry.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            sprites[entry.Name] = new Sprite(entry.Name, texture, new RectF(entry.X, entry.Y, entry.W, entry.H), new Vector2(entry.PivotX, entry.PivotY), entry.Ppu, border);
        }

        return new SpriteAtlas(sprites);
    }

    /// <summary>A single picture that fills a whole texture file.</summary>
    public static Sprite Picture(TextureRegistry textures, string assetPath, int width, int height, float pixelsPerUnit = 100) =>
        new(Path.GetFileNameWithoutExtension(assetPath), textures.IdOf(assetPath), new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, Vector4.Zero);

    /// <summary>The sprite named <paramref name="name"/>, or an exception naming it.</summary>
    public Sprite this[string name] =>
        sprites.TryGetValue(name, out var sprite) ? sprite : throw new AssetException($"sprite atlas has no sprite named \"{name}\"");

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);
}

internal sealed class AtlasFile
{
    public string Texture { get; set; } = "";

    public List<AtlasEntry> Sprites { get; set; } = [];
}

internal sealed class AtlasEntry
{
    public string Name { get; set; } = "";

    public int X { get; set; }

    public int Y { get; set; }

    public int W { get; set; }

    public int H { get; set; }

    public float PivotX { get; set; } = 0.5f;

    public float PivotY { get; set; } = 0.5f;

    public float Ppu { get; set; } = 100;

    public float[]? Border { get; set; }
}

// The file keeps the camelCase keys the generators write.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AtlasFile))]
internal sealed partial class AtlasJsonContext : JsonSerializerContext;
