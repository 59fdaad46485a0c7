/*
 * Turns short lists of voice keys into finished clips, one method per sound. Each public method
 * picks a cat's voice and builds keys through CatVoice's phrase builders or by hand. Say, TwoNotes
 * or Sing then sizes a new Signal from the last key's time and lets the voice speak into it. The
 * voices are immutable and shared, and their seeds are fixed, so a call repeats the same random
 * drift each time.
 */
namespace SoundGen;

/// <summary>The six cats' miaows and happy calls, each cat with its own throat and pitch.</summary>
internal static class CatSounds
{
    /// <summary>
    /// Speak draws on Seed, Seed + 1 and Seed + 2, and TwoNotes on Seed + 5 to Seed + 7. Steps of
    /// ten between cats therefore keep their random streams apart; a new cat needs the same
    /// spacing.
    /// </summary>
    private static readonly CatVoice Kitty = new(Size: 1.25, Tilt: 0.9, Breath: 0.15, Seed: 11);
    private static readonly CatVoice Toby = new(Size: 1.1, Tilt: 1.0, Breath: 0.15, Seed: 21);
    private static readonly CatVoice Luna = new(Size: 1.0, Tilt: 1.25, Breath: 0.3, Seed: 31);
    private static readonly CatVoice Oscar = new(Size: 0.85, Tilt: 1.05, Breath: 0.2, Seed: 41);
    private static readonly CatVoice Jasper = new(Size: 1.0, Tilt: 1.0, Breath: 0.15, Seed: 51);
    private static readonly CatVoice Pumpkin = new(Size: 1.4, Tilt: 0.7, Breath: 0.12, Seed: 61);

    /// <summary>
    /// Fraction of the pitch, so 0.02 swings a note about 34 cents either way; Speak fades it in
    /// over the first 0.15 s.
    /// </summary>
    private const double SongVibrato = 0.02;

    /// <summary>
    /// The last argument places the pitch peak as a fraction of the length: 0.38 * 0.42 puts 1120
    /// Hz at about 0.16 s. Meow clamps it to 0.3 to 0.65 so the keys stay in time order.
    /// </summary>
    public static Signal TapKitty() => Say(Kitty, CatVoice.Meow(0.42, 760, 1120, 700, 0.38));

    /// <summary>Toby's miaow bounces: up, a dip, up again, then down.</summary>
    public static Signal TapToby() => Say(Toby,
    [
        new(0, 640, 0, 0, 0),
        new(0.04, 690, 0.55, 0, 0.3),
        new(0.12, 820, 0.9, 0.4, 0.8),
        new(0.18, 900, 1, 0.9, 1),
        new(0.26, 790, 0.8, 1, 0.85),
        new(0.34, 890, 1, 1.1, 1),
        new(0.44, 740, 0.7, 1.6, 0.6),
        new(0.55, 600, 0, 2, 0.25),
    ]);

    public static Signal TapLuna() => Say(Luna, CatVoice.Meow(0.95, 500, 760, 440, 0.45));

    public static Signal TapOscar() => Say(Oscar, CatVoice.Meow(0.7, 360, 540, 310, 0.4));

    public static Signal TapJasper() => Say(Jasper, CatVoice.Meow(0.6, 520, 780, 470, 0.4));

    public static Signal TapPumpkin() => Say(Pumpkin, CatVoice.Meow(0.34, 1100, 1600, 1050, 0.45));

    /// <summary>
    /// Chirrup scales its pitches from the base: 760 Hz starts at 646 and tops out at 988.
    /// </summary>
    public static Signal TobyHappy2() => Say(Toby, CatVoice.Chirrup(0.5, 760));

    public static Signal TobyHappy3() => TwoNotes(Toby, CatVoice.Meow(0.28, 700, 880, 800, 0.45), CatVoice.Meow(0.36, 860, 1120, 900, 0.4));

    public static Signal OscarHappy2() => Say(Oscar, CatVoice.Chirrup(0.55, 430));

    public static Signal OscarHappy3() => TwoNotes(Oscar, CatVoice.Meow(0.32, 420, 540, 480, 0.45), CatVoice.Meow(0.42, 520, 680, 540, 0.4));

    public static Signal LunaHappy2() => Say(Luna, CatVoice.Chirrup(0.7, 620));

    public static Signal LunaHappy3() => TwoNotes(Luna, CatVoice.Meow(0.4, 560, 700, 620, 0.45), CatVoice.Meow(0.55, 660, 860, 640, 0.4));

    public static Signal JasperHappy3() => TwoNotes(Jasper, CatVoice.Meow(0.3, 580, 740, 660, 0.45), CatVoice.Meow(0.4, 700, 920, 720, 0.4));

    /// <summary>Pumpkin only sings: do-mi-sol-mi-la, up to a held high note.</summary>
    public static Signal PumpkinSong1() => Sing(CatVoice.Song([(84, 0.16), (88, 0.16), (91, 0.16), (88, 0.14), (93, 0.34)]));

    /// <summary>mi-sol-la-sol-mi-sol: a bounce around the fifth.</summary>
    public static Signal PumpkinSong2() => Sing(CatVoice.Song([(88, 0.13), (91, 0.13), (93, 0.2), (91, 0.13), (88, 0.13), (91, 0.35)]));

    private static Signal Say(CatVoice voice, VoiceKey[] keys)
    {
        // Keys must be non-empty and in time order, since the last one sets the length. The extra
        // 0.03 s covers the 0.01 s lead-in and leaves 0.02 s after the voice ends, for quiet
        // edges.
        var signal = new Signal(keys[^1].Time + 0.03);
        voice.Speak(signal, 0.01, keys);
        return signal;
    }

    /// <summary>A short miaow answered by a higher one.</summary>
    private static Signal TwoNotes(CatVoice voice, VoiceKey[] first, VoiceKey[] second)
    {
        // With a 0.28 s first call, it sounds from 0.01 to 0.29 s and the answer enters at 0.32 s.
        var secondAt = first[^1].Time + 0.03;
        var signal = new Signal(secondAt + second[^1].Time + 0.03);
        voice.Speak(signal, 0.01, first);

        // A fresh seed so the answer's unsteadiness is not a copy of the first call's.
        (voice with { Seed = voice.Seed + 5 }).Speak(signal, secondAt + 0.01, second);
        return signal;
    }

    private static Signal Sing(VoiceKey[] keys)
    {
        var signal = new Signal(keys[^1].Time + 0.03);
        Pumpkin.Speak(signal, 0.01, keys, SongVibrato);
        return signal;
    }
}
