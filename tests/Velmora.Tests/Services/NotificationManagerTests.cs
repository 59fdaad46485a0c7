/*
 * Checks which reminders the NotificationManager asks for, and in what order it calls the service,
 * against a recording service and a fixed clock. Most tests go through Create or Start, which
 * build an engine around the given time and language and add the manager to a scene; that alone
 * runs the start step, so the results can be read at once. Others call the static Reminders and
 * text lists directly, build the play screen or run the whole game headless. Start is also used by
 * NotificationBoundaryTests, with the real backends behind it.
 */
using System.Globalization;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Notifications;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

// Runs the whole game, which reads the environment and writes to the standard streams.
[Collection(ProcessWide.Name)]
public sealed class NotificationManagerTests
{
    // 2024-05-15 is a Wednesday.
    [Theory]
    [InlineData("2024-05-15 14:37:12", "ja", "2024-05-16 19:37:12")]
    [InlineData("2024-05-15 14:37:12", "ko", "2024-05-16 19:37:12")]
    [InlineData("2024-05-17 23:59:30", "ja", "2024-05-18 19:59:30")]
    [InlineData("2024-05-19 00:00:00", "ja", "2024-05-20 19:00:00")]
    [InlineData("2024-05-15 19:37:12", "ja", "2024-05-16 19:37:12")]
    [InlineData("2024-05-15 20:05:00", "ko", "2024-05-16 19:05:00")]
    [InlineData("2024-12-31 10:05:06", "ja", "2025-01-01 19:05:06")]
    [InlineData("2024-02-28 08:00:59", "ja", "2024-02-29 19:00:59")]
    public void Seven_weekly_reminders_fire_on_the_next_seven_evenings_with_the_text_of_their_weekday(string now, string language, string first)
    {
        // The first reminder falls on the day after now, at 19 hours with the minute and second of
        // now. So 20:05:00 on the 15th gives 19:05:00 on the 16th, and 23:59:30 on the 17th gives
        // 19:59:30 on the 18th.
        var service = Create(Moment(now), language);

        // TextsFor can give null for a language without reminder texts; the languages in this
        // theory have them.
        var texts = NotificationManager.TextsFor(language)!;
        Assert.Equal(7, service.Scheduled.Count);
        for (var i = 0; i < 7; i++)
        {
            // DayOfWeek counts from Sunday as 0, so adding 6 modulo 7 makes the list begin on
            // Monday: Thursday 4 becomes 3 and Sunday 0 becomes 6.
            var (_, channel, reminder) = service.Scheduled[i];
            Assert.Equal(Moment(first).AddDays(i), reminder.FireTime);
            // Index 0 is Monday's text, 6 Sunday's.
            Assert.Equal(texts[((int)reminder.FireTime.DayOfWeek + 6) % 7], reminder.Text);
            Assert.Equal(TimeSpan.FromDays(7), reminder.RepeatInterval);
            // Compares the whole value, so the title and both icon names are checked along with
            // the fields above.
            Assert.Equal(new Notification("Velmora", reminder.Text, "small_icon", "large_icon", reminder.FireTime, TimeSpan.FromDays(7)), reminder);
            Assert.Equal("channel_id", channel);
        }
    }

    [Fact]
    public void A_Wednesday_afternoon_in_Japanese_gives_Thursday_index_3_Sunday_index_6_and_next_Wednesday_index_2()
    {
        var service = Create(Moment("2024-05-15 14:37:12"), "ja");

        // ToDictionary throws on a duplicate key, so this also shows that no two reminders share a
        // weekday.
        var byDay = service.Scheduled.ToDictionary(s => s.Notification.FireTime.DayOfWeek, s => s.Notification);
        Assert.Equal(NotificationManager.JapaneseTexts[3], byDay[DayOfWeek.Thursday].Text);
        Assert.Equal(NotificationManager.JapaneseTexts[6], byDay[DayOfWeek.Sunday].Text);
        // The weekday of scheduling comes last: its reminder fires a week later, on the 22nd, and
        // not on the evening of the same day.
        Assert.Equal(Moment("2024-05-22 19:37:12"), byDay[DayOfWeek.Wednesday].FireTime);
        Assert.Equal(NotificationManager.JapaneseTexts[2], byDay[DayOfWeek.Wednesday].Text);
    }

    /// <summary>
    /// Cancelling has to come first, since after the sends it would remove the new reminders too.
    /// </summary>
    [Fact]
    public void The_start_step_cancels_then_registers_the_channel_then_sends()
    {
        var service = Create(Moment("2024-05-15 14:37:12"), "ja");

        Assert.Equal(["CancelAll", "RegisterChannel", .. Enumerable.Repeat("Send", 7)], service.Calls);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", NotificationImportance.Default), Assert.Single(service.Channels));
        // Pins the number behind the name, so reordering the enum's members fails here.
        Assert.Equal(3, (int)NotificationImportance.Default);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("jv")]
    public void Another_language_cancels_earlier_reminders_schedules_none_and_still_registers_the_channel(string language)
    {
        var service = new RecordingNotificationService();
        // Gives the cancel something to remove; without it the empty list below would prove
        // nothing.
        service.Send(new Notification("Velmora", "earlier", "small_icon", "large_icon", Moment("2024-05-16 19:37:12"), TimeSpan.FromDays(7)), "channel_id");

        Create(Moment("2024-05-15 14:37:12"), language, service);

        Assert.Empty(service.Scheduled);
        Assert.Single(service.Channels);
    }

    [Fact]
    public void Creating_the_component_twice_on_one_day_leaves_exactly_seven()
    {
        // Both starts aim at the same seven evenings, at 19:00 from the first and 19:30 from the
        // second. Minute 30 on all that is left shows that the later start replaced the earlier
        // one.
        var service = Create(Moment("2024-05-15 09:00:00"), "ko");
        Create(Moment("2024-05-15 21:30:00"), "ko", service);

        Assert.Equal(7, service.Scheduled.Count);
        Assert.All(service.Scheduled, s => Assert.Equal(30, s.Notification.FireTime.Minute));
    }

    [Fact]
    public void No_reminders_on_the_command_line_switches_the_setting_off_for_the_later_starts_too()
    {
        // A data folder of its own keeps the run away from real settings and lets the saved file
        // be read back.
        var data = Directory.CreateTempSubdirectory("velmora-no-reminders-");
        try
        {
            Assert.Equal(0, GameLauncher.Run(CommandLine.Parse(["--headless", "--no-reminders", "--frames", "1", "--data-dir", data.FullName])));

            // Loaded by a new store from disk, so the switch must have been saved and not just
            // applied to that one run.
            Assert.False(PlayerSettingsStore.Load(data.FullName, new Log()).Current.Reminders);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("9999-12-24 20:00:00", 7)]
    [InlineData("9999-12-25 20:00:00", 6)]
    [InlineData("9999-12-31 18:59:59", 0)]
    public void The_last_week_of_the_calendar_gives_only_the_evenings_it_still_holds(string now, int count)
    {
        // DateTime ends with the year 9999, and stepping past it would throw. From 24 December the
        // evenings of the 25th to the 31st all fit, from the 25th six are left, and from the 31st
        // none.
        var reminders = NotificationManager.Reminders(Moment(now), "Velmora", NotificationManager.KoreanTexts);

        // Up to the last evening, 9999-12-31.
        Assert.Equal(Enumerable.Range(32 - count, count), reminders.Select(r => r.FireTime.Day));
    }

    // The player's switch: off at start removes the earlier ones and schedules none; switched on later it schedules the seven from that day.
    [Fact]
    public void Reminders_switched_off_are_removed_and_come_back_when_switched_on()
    {
        var service = Create(Moment("2024-05-15 09:00:00"), "ja");
        // A second run on the same service, a day later and with the switch off.
        var manager = Start(Moment("2024-05-16 09:00:00"), "ja", service, remindersWanted: false);

        Assert.Empty(service.Scheduled);
        // The first run made nine calls: one cancel, one registration and seven sends.
        Assert.Equal(["CancelAll", "RegisterChannel"], service.Calls.Skip(9));

        manager.SetReminders(true);
        Assert.Equal(7, service.Scheduled.Count);
        // The clock still stands at the 16th, 09:00, so the first evening is the 17th and not one
        // left over from the first run.
        Assert.Equal(Moment("2024-05-17 19:00:00"), service.Scheduled.Min(static s => s.Notification.FireTime));

        manager.SetReminders(false);
        Assert.Empty(service.Scheduled);
    }

    [Fact]
    public void Fractions_of_a_second_are_dropped_so_no_scheduler_fires_before_the_fire_time()
    {
        // 999 ms is the largest fraction a whole number of milliseconds can add; rounding in place
        // of cutting would give second 13.
        var first = NotificationManager.Reminders(Moment("2024-05-15 14:37:12").AddMilliseconds(999), "Velmora", NotificationManager.JapaneseTexts)[0];

        Assert.Equal(Moment("2024-05-16 19:37:12"), first.FireTime);
    }

    [Fact]
    public void The_lists_use_the_marks_of_their_language()
    {
        // Japanese: full-width exclamation and question marks only; Korean: ASCII ones, and entry 3 begins with a blank.
        Assert.All(NotificationManager.JapaneseTexts, text => Assert.DoesNotContain(text, c => c is '!' or '?' or ' '));
        // Six of the texts hold the exclamation mark, and the one at index 5 has the question
        // mark.
        Assert.Equal(6, NotificationManager.JapaneseTexts.Count(text => text.Contains('！')));
        Assert.Contains('？', NotificationManager.JapaneseTexts[5]);
        Assert.All(NotificationManager.KoreanTexts, text => Assert.DoesNotContain(text, c => c is '！' or '？'));
        // The leading blank belongs to the text, so trimming the list would fail here.
        Assert.StartsWith(" 전설", NotificationManager.KoreanTexts[3], StringComparison.Ordinal);
        // Reading the first character would throw on an empty text, so this also rules those out.
        Assert.All(NotificationManager.KoreanTexts.Where((_, i) => i != 3), text => Assert.False(char.IsWhiteSpace(text[0])));
        Assert.Equal(7, NotificationManager.JapaneseTexts.Distinct().Count());
        Assert.Equal(7, NotificationManager.KoreanTexts.Distinct().Count());
    }

    /// <summary>
    /// The play screen has to add the component by itself and pass it the service from the game's
    /// services. In this world no Send follows the registration.
    /// </summary>
    [Fact]
    public void The_play_screen_holds_the_component_and_runs_it_on_the_given_service()
    {
        var world = new GameWorld();
        var services = GameServices.Recording();

        PlayScreen.Build(world.Engine, services);

        var service = Assert.IsType<RecordingNotificationService>(services.Notifications);
        Assert.Equal(["CancelAll", "RegisterChannel"], service.Calls);
    }

    [Theory]
    [InlineData("large_icon", 256)]
    [InlineData("small_icon", 64)]
    public void The_icons_ship_with_the_game_as_square_pictures(string name, int size)
    {
        // Goes through IconPath, so the test finds the pictures the way the backends are given
        // them.
        var path = ReminderSetup.ForAssets("test.velmora", "Velmora", Path.Combine(AppContext.BaseDirectory, "assets"), "/usr/lib/velmora/Velmora").IconPath(name);

        // The size can be read from the first 24 bytes: a PNG has 8 bytes of signature, then 8 for
        // the length and type of its first chunk, then the width at 16 and the height at 20, both
        // big-endian. A shorter file throws here.
        var header = File.ReadAllBytes(path)[..24];
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, header[..8]);
        Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)));
        Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
    }

    private static DateTime Moment(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the service, as that is what the tests inspect. Passing in one that was used before
    /// plays a later start of the game on the same system.
    /// </summary>
    private static RecordingNotificationService Create(DateTime now, string language, RecordingNotificationService? service = null)
    {
        service ??= new RecordingNotificationService();
        Start(now, language, service);
        return service;
    }

    /// <summary>
    /// Adds the manager to a new engine, which runs the start step within this call. The service
    /// and the switch are set in the initializer because that step already reads them.
    /// </summary>
    internal static NotificationManager Start(DateTime now, string language, INotificationService service, bool remindersWanted = true)
    {
        var application = new ApplicationInfo("test.velmora", "Velmora", language, PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        // The fixed clock is where the manager gets its now from, so the fire times don't depend
        // on the day the tests run.
        var engine = new EngineContext(new EngineSetup(
            new Log(), application, new AssetStore(AppContext.BaseDirectory), new MemoryPreferences(), new RecordingAudioDevice(), new GameRandom(7), 1080, 1920, new FixedWallClock(now)));
        return engine.Scene.Create("Reminders").AddComponent(new NotificationManager { notifications = service, remindersWanted = remindersWanted });
    }
}
