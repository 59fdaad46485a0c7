using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Language;

namespace Velmora.Ui;

/// <summary>The authored pictures of the play screen (the sprite atlas, the background patterns and their wide backdrops) and the texts in the player's language.</summary>
public sealed class GameAssets
{
    public const int PatternCount = 3;

    /// <summary>Loads the pictures, and the texts of <paramref name="language"/>, English when none is given.</summary>
    public GameAssets(EngineContext engine, string language = GameText.English)
    {
        this.engine = engine;
        Texts = GameText.Load(engine.Assets, language, engine.Log);
        Glyphs = new FaceGlyphs(engine, Texts.Characters());
        Words = WordsOf(language);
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

    private readonly EngineContext engine;

    // The texture the words of another language than English are drawn from, once there is one: a change of language points it at the new language's picture.
    private int? wordsTexture;

    public SpriteAtlas Atlas { get; }

    public GameText Texts { get; }

    /// <summary>The characters the faces hold for the texts and the names on show.</summary>
    public FaceGlyphs Glyphs { get; }

    // The pictures of the combo words in the language of the texts, when it is not English.
    private SpriteAtlas? Words { get; set; }

    /// <summary>Full-screen background pictures.</summary>
    public IReadOnlyList<Sprite> Patterns { get; }

    /// <summary>Each background carried on sideways for a wide window; its middle is the background itself.</summary>
    public IReadOnlyList<Sprite> Backdrops { get; }

    public Sprite this[string name] => Atlas[name];

    /// <summary>The picture of a word, such as "combo_cool", in the language of the texts.</summary>
    public Sprite Word(string name) => (Words ?? Atlas)[name];

    /// <summary>
    /// Puts <paramref name="language"/>'s texts and word pictures in force, the old words' texture
    /// let go (back in English, whose words are on the atlas, it points at nothing); gives each text
    /// handed out before, the old text to the new. A table or picture that cannot be read raises an
    /// <see cref="AssetException"/> before anything has changed.
    /// </summary>
    public IReadOnlyDictionary<string, string> ChangeLanguage(string language)
    {
        var table = GameText.ReadTable(engine.Assets, language);
        var words = WordsOf(language);
        if (words is null && wordsTexture is { } unused)
        {
            engine.Textures.Repoint(unused, "");
        }

        Words = words;
        return Texts.Switch(language, table);
    }

    private SpriteAtlas? WordsOf(string language)
    {
        if (language == GameText.English)
        {
            return null;
        }

        var words = SpriteAtlas.Load(engine.Assets, engine.Textures, $"sprites/words_{language}.json", wordsTexture);
        wordsTexture ??= words["combo_cool"].Texture;
        return words;
    }
}
