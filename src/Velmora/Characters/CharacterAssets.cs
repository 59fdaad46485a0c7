using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;

namespace Velmora.Characters;

/// <summary>
/// The skeletons of the six cats, by character id, and of the companion, read from the assets
/// folder with their shared atlas. A file that cannot be read leaves its entry empty with one log
/// line: that cat cannot be put in use (cat 0 stands in) and the rest of the game goes on.
/// </summary>
public sealed record CharacterAssets(IReadOnlyList<SkeletonData?> Cats, SkeletonData? Companion)
{
    public const int CatCount = 6;
    public const string AtlasPath = "characters/cats.json";
    public const string CompanionPath = "characters/companion.json";

    public static string CatPath(int idCharacter) => $"characters/cat_{idCharacter}.json";

    public static CharacterAssets Load(EngineContext engine)
    {
        SpriteAtlas atlas;
        try
        {
            atlas = SpriteAtlas.Load(engine.Assets, engine.Textures, AtlasPath);
        }
        catch (AssetException error)
        {
            engine.Log.Error("characters not loaded: " + error.Message);
            return new CharacterAssets(new SkeletonData?[CatCount], null);
        }

        var cats = new SkeletonData?[CatCount];
        for (var id = 0; id < CatCount; id++)
        {
            cats[id] = TryLoad(engine, CatPath(id), atlas);
        }

        return new CharacterAssets(cats, TryLoad(engine, CompanionPath, atlas));
    }

    private static SkeletonData? TryLoad(EngineContext engine, string path, SpriteAtlas atlas)
    {
        try
        {
            return SkeletonData.Load(engine.Assets, path, atlas);
        }
        catch (AssetException error)
        {
            engine.Log.Error("character not loaded: " + error.Message);
            return null;
        }
    }
}
