using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// Puts a language chosen in the settings into effect while the game runs: the faces are given
/// the new language's glyphs, and once the window draws them every text of the tables on show,
/// the switches' words and the combo words' pictures change together, so no text is ever drawn
/// without its glyphs. A table or picture that cannot be read keeps the language in force, with one line in the log.
/// </summary>
public sealed class LanguageSwitch : Component
{
    public PlayerSettingsStore store = null!;
    public GameAssets assets = null!;
    public TextEffectDefine comboWords = null!;

    private readonly List<Text> shown = [];

    // The language the texts are to change to once its glyphs are drawn, if any.
    private string? pending;
    private double chosenAt;

    protected override void OnCreated() => store.Changed += Follow;

    protected override void OnUpdate()
    {
        if (pending is { } language && Engine.Fonts.Ready)
        {
            pending = null;
            Apply(language);
        }
    }

    private void Follow(PlayerSettings settings)
    {
        var language = GameText.Resolve(settings.Language, Engine.Application.SystemLanguage);
        if (language == (pending ?? assets.Texts.Language))
        {
            return;
        }

        try
        {
            // Read before anything changes, so that a bad table leaves the language as it is.
            var table = GameText.ReadTable(Engine.Assets, language);
            assets.Glyphs.ForTexts(assets.Texts.CharactersWith(table));
            pending = language;
            chosenAt = Engine.Clock.RealTime;
        }
        catch (AssetException error)
        {
            Engine.Log.Error($"language: {language} not taken up: {error.Message}");
        }
    }

    private void Apply(string language)
    {
        IReadOnlyDictionary<string, string> renamed;
        try
        {
            renamed = assets.ChangeLanguage(language);
        }
        catch (AssetException error)
        {
            Engine.Log.Error($"language: {language} not taken up: {error.Message}");
            return;
        }

        Engine.Scene.FindAll(shown);
        foreach (var text in shown)
        {
            if (renamed.TryGetValue(text.Value, out var now))
            {
                text.Value = now;
            }
        }

        shown.Clear();
        comboWords.listTextEffectStruct = TextEffectDefine.WordsOf(assets);
        Engine.Log.Info($"language: {language} in force, {(Engine.Clock.RealTime - chosenAt) * 1000:0} ms after it was chosen");
    }
}
