using System.Numerics;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;

namespace Velmora.Ui;

public static partial class UiBuilder
{
    /// <summary>Over the pause panel, under the quit panel.</summary>
    public const int SettingsSortingOrder = PanelSortingOrder + 5;

    private const float SettingsRowWidth = 800;
    private const float SettingsRowPitch = 135;
    private const float SettingsFirstRow = 550;
    private const int VolumePips = PlayerSettings.FullVolume / PanelSettingsControl.VolumeStep;

    /// <summary>
    /// The settings panel: a row for each setting down the card (switches in the look of the
    /// pause panel's sound switch, volumes as a minus button, five pips and a plus button) and
    /// "Done" at the bottom.
    /// </summary>
    public static PanelSettingsControl BuildSettingsPanel(GameAssets assets, PlayContext context, GameObject parent, PlayerSettingsStore store)
    {
        var root = PanelRoot(parent, assets, "SettingsPopup", SettingsSortingOrder);
        var panel = root.AddComponent(new PanelSettingsControl { game = context.Game, audio = context.Audio, store = store, texts = assets.Texts });
        var card = Card(root, assets, assets.Texts["settings.title"], new Vector2(900, 1640));

        var row = 0;
        // The speaker stands by the switch it follows, so the caption lines up with the others.
        var sound = SwitchRow(card, "Sound", assets.Texts["common.sound"], RowY(row++), assets, PanelPauseControl.SoundOnState, PanelPauseControl.SoundOffState, panel.ButtonSound);
        Icon(sound.GameObject, "IconOn", assets["icon_sound_on"], new Vector2(1, 0.5f), new Vector2(-290, 0), 84, Ink);
        Icon(sound.GameObject, "IconOff", assets["icon_sound_off"], new Vector2(1, 0.5f), new Vector2(-290, 0), 84, Ink);
        panel.AnimatorSound = sound;
        panel.MusicPips = VolumeRow(card, "Music", assets.Texts["settings.music"], RowY(row++), assets, panel.MusicDown, panel.MusicUp);
        panel.EffectsPips = VolumeRow(card, "Effects", assets.Texts["settings.effects"], RowY(row++), assets, panel.EffectsDown, panel.EffectsUp);
        panel.AnimatorFullscreen = SwitchRow(card, "Fullscreen", assets.Texts["settings.fullscreen"], RowY(row++), assets, PanelSettingsControl.OnState, PanelSettingsControl.OffState, panel.ButtonFullscreen);
        panel.AnimatorSymbols = SwitchRow(card, "Symbols", assets.Texts["settings.symbols"], RowY(row++), assets, PanelSettingsControl.OnState, PanelSettingsControl.OffState, panel.ButtonSymbols);
        panel.AnimatorMotion = SwitchRow(card, "Motion", assets.Texts["settings.motion"], RowY(row++), assets, PanelSettingsControl.OnState, PanelSettingsControl.OffState, panel.ButtonMotion);
        panel.AnimatorReminders = SwitchRow(card, "Reminders", assets.Texts["settings.reminders"], RowY(row++), assets, PanelSettingsControl.OnState, PanelSettingsControl.OffState, panel.ButtonReminders);
        panel.AnimatorAdverts = SwitchRow(card, "Adverts", assets.Texts["settings.adverts"], RowY(row++), assets, PanelSettingsControl.OnState, PanelSettingsControl.OffState, panel.ButtonAdverts);

        panel.LanguageChoice = LanguageRow(card, RowY(row), assets, panel.ButtonLanguage);

        BackOf(TextButton(card, "Done", assets, "button_green", assets.Texts["settings.done"], new Vector2(0, -690), new Vector2(520, 150))).Clicked += panel.ButtonClose;
        Attach(root, parent);
        return panel;
    }

    private static float RowY(int row) => SettingsFirstRow - (row * SettingsRowPitch);

    // A whole row that flips a setting: its caption on the left, after an icon's room when given, the switch on the right.
    private static Animator SwitchRow(GameObject card, string name, string caption, float y, GameAssets assets, string onState, string offState, Action clicked)
    {
        var row = Node(card, name);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(SettingsRowWidth, 130));
        row.AddComponent<Button>().Clicked += clicked;
        RowCaption(row, caption, 570);
        SwitchPictures(row, assets);
        var animator = row.AddComponent<Animator>();
        animator.AddState(SwitchClip(onState, shownOn: 1));
        animator.AddState(SwitchClip(offState, shownOn: 0));

        // The panel puts each switch at the end of a state when it shows; a default state would undo that.
        animator.DefaultState = null;
        return animator;
    }

    // A volume: its caption, a minus button, the pips lit up to the volume, a plus button.
    private static Image[] VolumeRow(GameObject card, string name, string caption, float y, GameAssets assets, Action down, Action up)
    {
        const float PipPitch = 46;
        var row = Node(card, name);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(SettingsRowWidth, 130));
        RowCaption(row, caption, 340);

        // A bar as long and thick as the plus's arm: the face's minus signs are short stubs beside it.
        var minus = TextButton(row, "Down", assets, "button_blue", "", new Vector2(-5, 0), new Vector2(100, 100));
        minus.Clicked += down;
        var bar = Picture(minus.GameObject, "Minus", assets["white"]);
        bar.RaycastTarget = false;
        Place(bar.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(32, 10));
        var pips = new Image[VolumePips];
        for (var i = 0; i < pips.Length; i++)
        {
            pips[i] = Picture(row, "Pip" + i, assets["button_round"]);
            pips[i].RaycastTarget = false;
            Place(pips[i].GameObject, new Vector2(0.5f, 0.5f), new Vector2(80 + (i * PipPitch), 2), new Vector2(36, 38));
        }

        TextButton(row, "Up", assets, "button_blue", "+", new Vector2(345, 0), new Vector2(100, 100)).Clicked += up;
        return pips;
    }

    // The language: its caption and the choice in force on a button that steps to the next.
    private static Text LanguageRow(GameObject card, float y, GameAssets assets, Action clicked)
    {
        var row = Node(card, "Language");
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(SettingsRowWidth, 130));
        RowCaption(row, assets.Texts["settings.language"], 400);
        var button = TextButton(row, "Choice", assets, "button_blue", "", new Vector2(230, 0), new Vector2(340, 110));
        button.Clicked += clicked;
        var choice = button.GameObject.Find("Caption")!.GetComponent<Text>()!;
        choice.FontSize = 48;
        return choice;
    }

    private static void RowCaption(GameObject row, string caption, float width)
    {
        var label = Label(row, "Label", caption, 50, 1, Ink, shadow: false, new Vector2(0, 0.5f), new Vector2(width / 2, 0), new Vector2(width, 90));
        label.Align = TextAlign.Left;
    }
}
