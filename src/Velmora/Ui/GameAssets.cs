using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Language;

namespace Velmora.Ui;

/// <summary>The authored pictures of the play screen (the sprite atlas, the background patterns and their wide backdrops) and the texts in the player's language.</summary>
public sealed class GameAssets
{
    public const int PatternCount = 3;

    /// <summary>Loads the pictures, and the texts of <paramref name="language"/>, English when none is given.</summary>
    public GameAssets(EngineContext engine, string language = GameText.English)
    {
        Texts = GameText.Load(engine.Assets, language, engine.Log);
        Words = language == GameText.English ? null : SpriteAtlas.Load(engine.Assets, engine.Textures, $"sprites/words_{language}.json");
        Atlas = SpriteAtlas.Load(engine.Assets, engine.Textures, "sprites/atlas.json");
        var patterns = new List<Sprite>(PatternCount);
        var backdrops = new List<Sprite>(PatternCount);
        for (var i = 0; i < PatternCount; i++)
        {
            patterns.Add(SpriteAtlas.Picture(engine.Textures, $"sprites/bg_pattern_{i}.png", 720, 1280));
            backdrops.Add(SpriteAtlas.Picture(engine.Textures, $"sprites/bg_wide_{i}.png", 2560, 1280));
        }

        Patterns = patterns;
        Backdrops = backdrops;
    }

    public SpriteAtlas Atlas { get; }

    public GameText Texts { get; }

    // The pictures of the combo words in the language of the texts, when it is not English.
    private SpriteAtlas? Words { get; }

    /// <summary>Full-screen background pictures.</summary>
    public IReadOnlyList<Sprite> Patterns { get; }

    /// <summary>Each background carried on sideways for a wide window; its middle is the background itself.</summary>
    public IReadOnlyList<Sprite> Backdrops { get; }

    public Sprite this[string name] => Atlas[name];

    /// <summary>The picture of a word, such as "combo_cool", in the language of the texts.</summary>
    public Sprite Word(string name) => (Words ?? Atlas)[name];
}
