/*
 * Starts the whole play screen under chosen player settings and checks what is then drawn, heard
 * and saved. A test makes a PlayerSettingsStore, in memory or loaded from a temporary folder when
 * the saved file matters, hands it to PlayScreenFixture.StartWith and steps the world before
 * looking. Tests of the settings panel go through OpenSettings, which passes by way of the pause
 * panel, and then Click, which presses the pointer on a widget found by its path. Saving is
 * checked by loading a second store from the same folder while the first is still in use.
 */
using Velmora.Data;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services.Ads;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Scenes;

public sealed class PlayerSettingsSceneTests : IDisposable
{
    /// <summary>
    /// Seven taken cells: a pair in the second row and five in the bottom row, whose gap at columns
    /// 5 to 7 is just wide enough for Line3Horizontal. Dropping that piece there completes the row,
    /// and the sprite count in the first test depends on the seven.
    /// </summary>
    private static readonly string[] RowAlmostFull =
    [
        "........",
        "...##...",
        "........",
        "........",
        "........",
        "........",
        "........",
        "#####...",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case that saves settings
    /// here starts from an empty folder and cannot see another's file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-settings-screen-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The two switches run through all four combinations, and music and effects differ in each
    /// case, so a mix-up of the two volumes would fail.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 100)]
    [InlineData(true, false, 60, 40)]
    [InlineData(false, true, 100, 0)]
    [InlineData(true, true, 20, 80)]
    public void The_settings_are_in_force_from_the_first_frame(bool symbols, bool reducedMotion, int music, int effects)
    {
        var store = PlayerSettingsStore.InMemory(new PlayerSettings { ColourBlindSymbols = symbols, ReducedMotion = reducedMotion, MusicVolume = music, EffectsVolume = effects });
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, PlayScreenFixture.Single, PlayScreenFixture.Square2], playerSettings: store);
        screen.World.Step(2);

        // The sources hold a gain, not the stored percentage, so the expected numbers go through
        // the same VolumeGain conversion.
        var audio = screen.Control.audio;
        Assert.Equal((AudioManager.VolumeGain(music), AudioManager.VolumeGain(effects)), (audio.AS_MUSIC.Volume, audio.AS_SOUND.Volume));
        var blocks = BlockSpriteNames(screen);
        // Seven cells on the board, then three, one and four in the waiting pieces: 15 sprites.
        // The exact count also keeps the Assert.All that follows from passing on an empty list.
        Assert.Equal(5 + 2 + 3 + 1 + 4, blocks.Count);
        Assert.All(blocks, name => Assert.Equal(symbols, name.StartsWith("block_symbol_", StringComparison.Ordinal)));
        Assert.All(Panels(screen), panel => Assert.Equal(reducedMotion, panel.Fades));
    }

    /// <summary>
    /// The sound switch lives in the game record and the volumes in the settings. Switching off
    /// silences both sources without losing 60 and 40, which is why one click on Sound can bring
    /// them back.
    /// </summary>
    [Fact]
    public void With_the_sound_switched_off_both_volumes_are_silent_and_come_back_with_it()
    {
        var store = PlayerSettingsStore.InMemory(new PlayerSettings { MusicVolume = 60, EffectsVolume = 40 });
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], record => record.isSoundOn = false, playerSettings: store);
        screen.World.Step(2);
        var audio = screen.Control.audio;
        Assert.Equal((0f, 0f), (audio.AS_MUSIC.Volume, audio.AS_SOUND.Volume));

        var settings = OpenSettings(screen);
        Click(screen, settings, "Sound");

        Assert.True(screen.Record.isSoundOn);
        Assert.Equal((AudioManager.VolumeGain(60), AudioManager.VolumeGain(40)), (audio.AS_MUSIC.Volume, audio.AS_SOUND.Volume));
    }

    [Fact]
    public void Each_row_of_the_panel_changes_the_game_and_the_file_at_once()
    {
        // Loaded from the folder rather than made in memory, because the end of the test reads the
        // saved file back. Nothing is saved there yet, so the clicks start from the default
        // settings.
        var store = PlayerSettingsStore.Load(folder, new Log());
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1], playerSettings: store);
        screen.World.Step(2);
        var settings = OpenSettings(screen);
        var audio = screen.Control.audio;

        Click(screen, settings, "Symbols");
        Assert.All(BlockSpriteNames(screen), static name => Assert.StartsWith("block_symbol_", name, StringComparison.Ordinal));
        Click(screen, settings, "Motion");
        Assert.All(Panels(screen), static panel => Assert.True(panel.Fades));
        Click(screen, settings, "Music/Up");
        Click(screen, settings, "Music/Up");
        Click(screen, settings, "Effects/Down");
        Assert.Equal((AudioManager.VolumeGain(40), AudioManager.VolumeGain(80)), (audio.AS_MUSIC.Volume, audio.AS_SOUND.Volume));
        // Each lit pip stands for 20, so a music volume of 40 lights the first two of the five.
        Assert.Equal([true, true, false, false, false], settings.MusicPips.Select(static pip => pip.Color == PanelSettingsControl.LitPip));
        Click(screen, settings, "Fullscreen");
        Assert.True(screen.World.Engine.Application.Fullscreen);
        Click(screen, settings, "Reminders");
        // The click turns reminders off, and the last call the notifications received must be the
        // one that cancels those already planned.
        Assert.Equal("CancelAll", screen.Notifications.Calls[^1]);

        // A fresh store reads the file while the panel is still open, so the values must have been
        // written by the clicks themselves and not when the panel closes.
        var saved = PlayerSettingsStore.Load(folder, new Log()).Current;
        Assert.Equal((true, true, 40, 80, true, false), (saved.ColourBlindSymbols, saved.ReducedMotion, saved.MusicVolume, saved.EffectsVolume, saved.Fullscreen, saved.Reminders));

        // A second click switches the symbols back, which shows that the row toggles and that
        // blocks already drawn change both ways.
        Click(screen, settings, "Symbols");
        Assert.All(BlockSpriteNames(screen), static name => Assert.DoesNotContain("symbol", name, StringComparison.Ordinal));
        Click(screen, settings, "Done");
        Assert.False(settings.GameObject.ActiveSelf);
        // Done closes just the settings; the pause panel they were opened from is still there
        // beneath.
        Assert.True(screen.Control.PausePopup.ActiveSelf);
    }

    /// <summary>
    /// Only the sign of step is used, to pick the button. At 0 a click on Down leaves 0, and at 100
    /// a click on Up leaves 100.
    /// </summary>
    [Theory]
    [InlineData(0, -20, 0)]
    [InlineData(100, 20, 100)]
    public void A_volume_stops_at_its_ends(int start, int step, int end)
    {
        var store = PlayerSettingsStore.InMemory(new PlayerSettings { MusicVolume = start });
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], playerSettings: store);
        screen.World.Step(2);
        var settings = OpenSettings(screen);

        Click(screen, settings, step > 0 ? "Music/Up" : "Music/Down");

        Assert.Equal(end, store.Current.MusicVolume);
    }

    // Reduced motion counts the star at once, with its landing sound; the normal one lands it 1.6 s later.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_clear_bursts_and_its_star_flies_only_without_reduced_motion(bool reducedMotion, bool moving)
    {
        var store = PlayerSettingsStore.InMemory(new PlayerSettings { ReducedMotion = reducedMotion });
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1], playerSettings: store);
        screen.World.Step(2);
        // Puts the star points at the threshold beforehand, so that the single clear below is
        // enough to earn one star.
        screen.Control.session.StarPoints = GameplayControl.StarPointsPerStar;
        var starsBefore = screen.Record.Star;
        var bursts = new List<BreakBurst>();
        var burst = false;
        var flying = 0;

        // Slot 0 holds the three-cell line; with its middle at column 6 of the bottom row it
        // covers columns 5 to 7 and completes the row.
        screen.Drop(0, 6, 7);
        // Read before any of the frames below: with reduced motion the star is already counted
        // here, otherwise it is still on its way and the difference is 0.
        var countedAtOnce = screen.Record.Star - starsBefore;
        // Bursts and flying stars come and go, so the scene is sampled before each step. One
        // sighting is enough to set burst, while flying keeps the highest number seen together, so
        // two stars for one clear would fail.
        for (var frame = 0; frame < 240; frame++)
        {
            screen.World.Engine.Scene.FindAll(bursts);
            burst |= bursts.Count > 0;
            flying = Math.Max(flying, StarsInFlight(screen));
            screen.World.Step();
        }

        Assert.Equal(moving, burst);
        Assert.Equal(moving ? 1 : 0, flying);
        Assert.Equal(moving ? 0 : 1, countedAtOnce);
        Assert.Equal(starsBefore + 1, screen.Record.Star);
        // Exactly one landing sound is expected in both cases, so a star counted at once must
        // neither skip the sound nor play it twice.
        Assert.Single(screen.World.SoundsPlayed, "StarActiveGamePlay");
    }

    // Halfway through its entrance a panel is either a growing card or the whole panel half faded in.
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 0.5f, true)]
    public void With_reduced_motion_a_panel_fades_in_instead_of_popping(bool reducedMotion, float halfwayAlpha, bool fullSize)
    {
        var store = PlayerSettingsStore.InMemory(new PlayerSettings { ReducedMotion = reducedMotion });
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], playerSettings: store);
        screen.World.Step(2);
        var pause = screen.Control.PausePopup;

        screen.Control.topBar.ShowPauseMenu();
        // Stops in mid-entrance, the moment at which the two kinds of motion can be told apart; at
        // the end both look the same.
        screen.World.StepSeconds(PanelMotion.Seconds / 2);

        // The tolerance of 0.1 allows for whole frames that do not land exactly on the halfway
        // point.
        Assert.Equal(halfwayAlpha, pause.GetComponent<AlphaGroup>()!.Alpha, 0.1f);
        Assert.Equal(fullSize, pause.Find("Card")!.Transform.LocalScale.X == 1);
        // One more full duration brings the total to one and a half, so the entrance is over and
        // alpha and scale must both have come to rest at exactly 1.
        screen.World.StepSeconds(PanelMotion.Seconds);
        Assert.Equal((1f, 1f), (pause.GetComponent<AlphaGroup>()!.Alpha, pause.Find("Card")!.Transform.LocalScale.X));
    }

    /// <summary>
    /// Stars are recognised by the name of their object, and inactive ones are left out, so one
    /// that exists but is not shown does not count as flying.
    /// </summary>
    private static int StarsInFlight(PlayScreenFixture screen)
    {
        var renderers = new List<SpriteRenderer>();
        screen.World.Engine.Scene.FindAll(renderers);
        return renderers.Count(static r => r.GameObject.ActiveInHierarchy && r.GameObject.Name == "StarActionPhase");
    }

    /// <summary>
    /// Names of the block sprites now showing, on the board and in the waiting pieces. Plain and
    /// symbol blocks both begin with "block_", so the count does not depend on the setting; the
    /// hint shares that prefix and is excluded by name.
    /// </summary>
    private static List<string> BlockSpriteNames(PlayScreenFixture screen)
    {
        var renderers = new List<SpriteRenderer>();
        screen.World.Engine.Scene.FindAll(renderers);
        return [.. renderers
            .Where(static r => r.GameObject.ActiveInHierarchy && r.Sprite is { Name: var name } && name.StartsWith("block_", StringComparison.Ordinal) && name != "block_hint")
            .Select(static r => r.Sprite!.Name)];
    }

    /// <summary>
    /// Assert.All passes on an empty list, so the check that some panels were found keeps the
    /// callers' assertions from proving nothing.
    /// </summary>
    private static List<PanelMotion> Panels(PlayScreenFixture screen)
    {
        var panels = new List<PanelMotion>();
        screen.World.Engine.Scene.FindAll(panels);
        Assert.NotEmpty(panels);
        return panels;
    }

    [Fact]
    public void The_adverts_row_gives_back_the_banner_s_strip_keeps_the_choice_and_a_game_over_then_opens_the_panel_at_once()
    {
        var network = new ScriptedAdNetwork { BannerHeight = 100 };
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Line3Horizontal, -1, -1], adverts: network, playerSettings: PlayerSettingsStore.Load(folder, new Log()));
        screen.World.Step(2);
        // The full-screen advert is ready before adverts are switched off, so the zero shows
        // expected at the end come from the choice and not from an advert that had yet to load.
        network.LastFullScreen!.RaiseLoaded();
        var settings = OpenSettings(screen);

        Click(screen, settings, "Adverts");
        Assert.Equal(0, screen.ScreenFit.screenView.OffsetMin.Y);
        Assert.False(PlayerSettingsStore.Load(folder, new Log()).Current.Adverts);
        Click(screen, settings, "Done");

        screen.Control.StartLoseSequence();
        screen.World.StepSeconds(10);
        Assert.True(screen.Control.LosePopup.ActiveSelf);
        Assert.Equal(0, network.LastFullScreen.Shows);
        // Still just the one full-screen advert from the start: no other was requested after the
        // choice.
        Assert.Single(network.FullScreens);
    }

    /// <summary>
    /// French stands for a system language without texts of its own here: it falls back to English
    /// titles and to the combo words in the common atlas.
    /// </summary>
    [Theory]
    [InlineData("ja", "一時停止", "ゲームオーバー")]
    [InlineData("ko", "일시 정지", "게임 오버")]
    [InlineData("fr", "Paused", "Game Over")]
    public void The_panels_speak_the_system_language_until_the_settings_choose_another(string system, string paused, string gameOver)
    {
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], world: new GameWorld(systemLanguage: system), playerSettings: PlayerSettingsStore.InMemory());
        screen.World.Step(2);

        Assert.Equal(paused, Title(screen.Control.PausePopup));
        Assert.Equal(gameOver, Title(screen.Control.LosePopup));
        Assert.DoesNotContain(screen.World.LogLines.Lines, static line => line.StartsWith("ERROR text", StringComparison.Ordinal));
        var cool = screen.Control.texts.GetTextEffectSpriteByType(Velmora.Play.TextEffectType.TE_COOL)!;
        var words = system is "ja" or "ko" ? $"sprites/words_{system}.png" : "sprites/atlas.png";
        Assert.Equal(words, screen.World.Engine.Textures.Paths[cool.Texture]);

        // The setting wins over the system language in all three cases, so Korean and French
        // systems also show the Japanese title.
        var japanese = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], world: new GameWorld(systemLanguage: system), playerSettings: PlayerSettingsStore.InMemory(new PlayerSettings { Language = "ja" }));
        japanese.World.Step(2);
        Assert.Equal("一時停止", Title(japanese.Control.PausePopup));
    }

    // Each choice shows at once: the panels' titles, the switches' words, the button's caption, the
    // combo words' pictures (one texture for the words of every language, let go in English) and the faces' glyphs.
    [Fact]
    public void The_language_button_steps_through_the_choices_and_each_shows_at_once()
    {
        var store = PlayerSettingsStore.Load(folder, new Log());
        var screen = PlayScreenFixture.StartWith(RowAlmostFull, [PlayScreenFixture.Single, -1, -1], world: new GameWorld(systemLanguage: "ko"), playerSettings: store);
        screen.World.Step(2);
        var engine = screen.World.Engine;
        var settings = OpenSettings(screen);
        // Keeps the texture itself, not its path, so the loop can ask what this same texture holds
        // after each change of language.
        var wordsTexture = screen.Control.texts.GetTextEffectSpriteByType(Velmora.Play.TextEffectType.TE_COOL)!.Texture;
        var textures = engine.Textures.Paths.Count;
        var shown = new List<(string Kept, string Caption, string Settings, string Paused, string Switch, string Words, string Cool, int Fonts)>();
        // The state is noted before the click, so the first entry is the untouched start and the
        // fifth shows the choice come full circle; the last click is not looked at.
        for (var i = 0; i < 5; i++)
        {
            var cool = screen.Control.texts.GetTextEffectSpriteByType(Velmora.Play.TextEffectType.TE_COOL)!;
            shown.Add((
                PlayerSettingsStore.Load(folder, new Log()).Current.Language,
                settings.LanguageChoice.Value,
                Title(settings.GameObject),
                Title(screen.Control.PausePopup),
                settings.GameObject.Find("Card/Symbols/OffWord")!.GetComponent<Text>()!.Value,
                engine.Textures.Paths[wordsTexture],
                engine.Textures.Paths[cool.Texture],
                engine.Fonts.Revision));
            Click(screen, settings, "Language/Choice");
            screen.World.Step();
        }

        // The font revision rises with each change of the language shown. From "ko" to "system" on
        // a Korean system nothing shown changes but the caption, so it stays at 3.
        Assert.Equal(
        [
            ("system", "시스템", "설정", "일시 정지", "끔", "sprites/words_ko.png", "sprites/words_ko.png", 0),
            ("en", "English", "Settings", "Paused", "OFF", "", "sprites/atlas.png", 1),
            ("ja", "日本語", "設定", "一時停止", "オフ", "sprites/words_ja.png", "sprites/words_ja.png", 2),
            ("ko", "한국어", "설정", "일시 정지", "끔", "sprites/words_ko.png", "sprites/words_ko.png", 3),
            ("system", "시스템", "설정", "일시 정지", "끔", "sprites/words_ko.png", "sprites/words_ko.png", 3),
        ], shown);
        // Going round the languages must reuse the one words texture; a new one for each change
        // would raise this count.
        Assert.Equal(textures, engine.Textures.Paths.Count);
        Assert.DoesNotContain(screen.World.LogLines.Lines, static line => line.StartsWith("ERROR text", StringComparison.Ordinal));
    }

    /// <summary>
    /// Works on a panel that has not been opened too, which lets the language tests read the pause
    /// and game over titles without showing them.
    /// </summary>
    private static string Title(GameObject panel) => panel.Find("Card/Header/Title")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Follows the player's way in: pause menu, then its Settings button. SettingsPopup is read
    /// after that click, and half a second passes after each opening so that the entrance can move
    /// on before the next click takes its position from the drawn widget.
    /// </summary>
    private static PanelSettingsControl OpenSettings(PlayScreenFixture screen)
    {
        screen.Control.topBar.ShowPauseMenu();
        screen.World.StepSeconds(0.5f);
        var pause = screen.Control.PausePopup.GetComponent<PanelPauseControl>()!;
        Click(screen, pause.GameObject, "Card/Settings");
        var settings = pause.SettingsPopup!.GetComponent<PanelSettingsControl>()!;
        Assert.True(settings.GameObject.ActiveSelf);
        screen.World.StepSeconds(0.5f);
        return settings;
    }

    /// <summary>
    /// Rows are named relative to the card, so "Music/Up" becomes "Card/Music/Up".
    /// </summary>
    private static void Click(PlayScreenFixture screen, PanelSettingsControl panel, string row) => Click(screen, panel.GameObject, "Card/" + row);

    // A press and release at the middle of the widget, as a player's click.
    private static void Click(PlayScreenFixture screen, GameObject panel, string path)
    {
        var widget = panel.Find(path)!.GetComponent<Widget>()!;
        // The press gets a frame of its own before the release, so the game sees the pointer down
        // and then up.
        screen.World.Host.PressScreen(widget.DrawnPivot);
        screen.World.Step();
        screen.World.Host.Release();
        screen.World.Step();
    }
}
