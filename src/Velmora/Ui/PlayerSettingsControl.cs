using Velmora.Data;
using Velmora.Engine.Scenes;
using Velmora.Services;

namespace Velmora.Ui;

/// <summary>
/// Puts the player's settings into effect: the panels' motion when the screen starts, and each
/// change as it is made (volumes, reduced motion, the adverts, the reminders). The reminders are scheduled
/// again only when their own setting changes. The window follows the settings panel's switch
/// itself, as it follows the window keys; the blocks' symbols follow the settings in the colour
/// table.
/// </summary>
public sealed class PlayerSettingsControl : Component
{
    public AudioManager audio = null!;
    public PlayerSettingsStore store = PlayerSettingsStore.InMemory();
    public NotificationManager? reminders;
    public API api = null!;

    private bool remindersOn;

    protected override void OnCreated()
    {
        remindersOn = store.Current.Reminders;
        store.Changed += Apply;
    }

    protected override void OnStart() => PanelMotion.ApplyAll(Engine.Scene, store.Current.ReducedMotion);

    private void Apply(PlayerSettings settings)
    {
        audio.ApplyVolumes();
        PanelMotion.ApplyAll(Engine.Scene, settings.ReducedMotion);
        api.SetAdverts(settings.Adverts);
        if (settings.Reminders != remindersOn)
        {
            remindersOn = settings.Reminders;
            reminders?.SetReminders(remindersOn);
        }
    }
}
