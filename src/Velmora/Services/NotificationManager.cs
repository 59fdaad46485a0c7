using Velmora.Engine.Scenes;
using Velmora.Services.Notifications;

namespace Velmora.Services;

/// <summary>
/// Daily reminders for lapsed players. Each time its object is created it cancels every
/// notification of the game, registers the channel and, when the system speaks Japanese or
/// Korean, schedules seven weekly reminders at 19 o'clock, one for each day of the week. The
/// reminder that fires on a weekday always carries the text of that weekday (index 0 Monday to
/// 6 Sunday), whatever day they were scheduled on. A player who switched the reminders off gets
/// the cancel and no new ones.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string ChannelId = "channel_id";

    public const string SmallIcon = "small_icon";

    public const string LargeIcon = "large_icon";

    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Generic notifications", NotificationImportance.Default);

    public static readonly TimeSpan RepeatInterval = TimeSpan.FromDays(7);

    /// <summary>Monday to Sunday.</summary>
    public static readonly IReadOnlyList<string> JapaneseTexts =
    [
        "高得点が取れるか。プレーナウ！",
        "タブしてリラックスしよう！",
        "ブロックでリラックス！",
        "こんばんは！",
        "あなたに会いたいわ！",
        "あなたは最高のプレイヤーですか？",
        "素敵な週末！リラックスタイム",
    ];

    /// <summary>Monday to Sunday.</summary>
    public static readonly IReadOnlyList<string> KoreanTexts =
    [
        "우리는 당신이 그리워요!",
        "긴장을 풀려면 여기를 탭하십시오.",
        "당신은 최고의 선수입니까?",
        " 전설은 무엇입니까? 지금 플레이하세요!",
        "블록으로 휴식을 취하십시오!",
        "자신의 점수 기록을 깰까요? 여기를 탭하십시오.",
        "좋은 주말! 휴식 시간",
    ];

    /// <summary>The service the reminders go to; the screen sets it when it builds the component.</summary>
    internal INotificationService notifications = null!;

    /// <summary>The player's reminder setting at start; <see cref="SetReminders"/> changes it later.</summary>
    public bool remindersWanted = true;

    /// <summary>The text list for a two-letter system language, or null when the game sends none in it.</summary>
    public static IReadOnlyList<string>? TextsFor(string language) => language switch
    {
        "ja" => JapaneseTexts,
        "ko" => KoreanTexts,
        _ => null,
    };

    /// <summary>
    /// The reminders <see cref="PushNotification"/> sends at <paramref name="now"/>: position
    /// <c>i</c> fires <c>i + 1</c> days later at 19 hours and the minutes and seconds of
    /// <paramref name="now"/>, with the text of the weekday it fires on. None falls after the
    /// last moment a date can hold.
    /// </summary>
    public static IReadOnlyList<Notification> Reminders(DateTime now, string title, IReadOnlyList<string> texts)
    {
        // The systems' schedulers count whole seconds: a fraction would put the first elapse before the fire time.
        now = now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
        var reminders = new List<Notification>(texts.Count);
        var d = (int)now.DayOfWeek;
        var h = 43;
        for (var i = 0; i < texts.Count; i++)
        {
            // The calendar ends with the year 9999: a clock in its last week has fewer evenings left.
            if (DateTime.MaxValue - now < TimeSpan.FromHours(h - now.Hour))
            {
                break;
            }

            // Wall-clock arithmetic: 19:mm:ss local on the day i + 1 after today.
            var fireTime = now.AddHours(h - now.Hour);
            reminders.Add(new Notification(title, texts[d], SmallIcon, LargeIcon, fireTime, RepeatInterval));
            d = (d + 1) % 7;
            h += 24;
        }

        return reminders;
    }

    /// <summary>Schedules one reminder per entry of <paramref name="texts"/>, counted from today on the wall clock.</summary>
    public void PushNotification(string[] texts)
    {
        foreach (var reminder in Reminders(Engine.WallClock.Now, Engine.Application.ProductName, texts))
        {
            notifications.Send(reminder, ChannelId);
        }
    }

    /// <summary>Removes the game's reminders and, when <paramref name="wanted"/>, schedules them again from today.</summary>
    public void SetReminders(bool wanted)
    {
        remindersWanted = wanted;
        notifications.CancelAll();
        PushWanted();
    }

    protected override void OnCreated()
    {
        notifications.CancelAll();
        notifications.RegisterChannel(Channel);
        PushWanted();
    }

    private void PushWanted()
    {
        if (remindersWanted && TextsFor(Engine.Application.SystemLanguage) is { } texts)
        {
            PushNotification([.. texts]);
        }
    }
}
