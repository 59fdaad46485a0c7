/*
 * Lists the clips to produce, pairing each sound id with its limits and the function that
 * synthesises it. Building the list renders nothing, because each recipe holds a delegate that
 * runs only when called. ClipCheck later measures the resulting signal against the recipe's peak
 * and length, and the Loops flag selects a seam check instead of the silent-edge check.
 */
namespace SoundGen;

/// <summary>One clip to write: its sound id, how loud its peak may be and how long it may last.</summary>
internal sealed record ClipRecipe(string Name, double PeakDbfs, double MaxSeconds, Func<Signal> Render, bool Loops = false)
{
    /// <summary>
    /// The prefix is matched case-sensitively and decides which side of the loudness comparison a
    /// clip falls on. CompareWithClears takes a minimum over the clears, so it throws if no report
    /// matches.
    /// </summary>
    public bool IsClear => Name.StartsWith("AC_MATCH_", StringComparison.Ordinal);
}

/// <summary>
/// Levels are peak limits in dBFS, where 0 is a gain of 1. Other clips must peak strictly below the
/// quietest clear, so raising one of these limits can make that comparison fail.
/// </summary>
internal static class ClipCatalogue
{
    /// <summary>
    /// About 0.71 as a gain. The highest limit among the other recipes is -5, which leaves 2 dB of
    /// headroom under the clears.
    /// </summary>
    private const double Clear = -3;
    private const double Voice = -7;
    private const double Instrument = -7;
    /// <summary>
    /// About 0.2 as a gain.
    /// </summary>
    private const double Click = -14;

    /// <summary>Every sound id in the order of <c>AudioClipType</c>.</summary>
    public static readonly IReadOnlyList<ClipRecipe> All =
    [
        new("AC_MAIN_MUSIC", -10, 16, MainMusic.Render, Loops: true),
        new("AC_MATCH_1", Clear, 0.6, () => RewardSounds.Match(1)),
        new("AC_MATCH_2", Clear, 0.6, () => RewardSounds.Match(2)),
        new("AC_MATCH_3", Clear, 0.6, () => RewardSounds.Match(3)),
        new("AC_MATCH_4", Clear, 0.6, () => RewardSounds.Match(4)),
        new("AC_MATCH_5", Clear, 0.6, () => RewardSounds.Match(5)),
        new("AC_MATCH_6", Clear, 0.6, () => RewardSounds.Match(6)),
        new("AC_TAKE_BLOCK", Click, 0.2, UiSounds.TakeBlock),
        new("AC_PUT_BLOCK", -10, 0.3, UiSounds.PutBlock),
        new("AC_BUTTON", Click, 0.2, UiSounds.Button),
        new("AC_LOSE_EFFECT", -7, 2, RewardSounds.Lose),
        new("AC_Score", -13, 1.2, RewardSounds.ScoreTicks),
        new("AC_Drum", -6, 0.99, InstrumentSounds.Drum),
        new("AC_Ghitar", Instrument, 0.99, InstrumentSounds.Guitar),
        new("AC_Harmonica", Instrument, 0.99, InstrumentSounds.Harmonica),
        new("AC_BatDauChoi", -5, 1.49, RewardSounds.NewGameJingle),
        new("AC_Saxophone", Instrument, 0.99, InstrumentSounds.Saxophone),
        new("AC_OnOff", Click, 0.2, UiSounds.OnOff),
        new("AC_Popup_Open_Close", -16, 0.5, UiSounds.PopupWhoosh),
        new("AC_Violin", Instrument, 0.99, InstrumentSounds.Violin),
        new("Char6_happy1", -8, 1.5, CatSounds.PumpkinSong1),
        new("Char6_happy2", -8, 1.5, CatSounds.PumpkinSong2),
        new("TapKitty", Voice, 1, CatSounds.TapKitty),
        new("TapLuna", -9, 1.2, CatSounds.TapLuna),
        new("TapOscar", Voice, 1, CatSounds.TapOscar),
        new("TapPumpkin", Voice, 1, CatSounds.TapPumpkin),
        new("TapToby", Voice, 1, CatSounds.TapToby),
        new("TapJasper", Voice, 1, CatSounds.TapJasper),
        new("AC_ButtonClose", Click, 0.2, UiSounds.ButtonClose),
        new("Jasper_Happy_3", Voice, 1.2, CatSounds.JasperHappy3),
        new("Luna_Happy_2", -9, 1.2, CatSounds.LunaHappy2),
        new("Luna_Happy_3", -9, 1.2, CatSounds.LunaHappy3),
        new("Oscar_Happy_2", Voice, 1.2, CatSounds.OscarHappy2),
        new("Oscar_Happy_3", Voice, 1.2, CatSounds.OscarHappy3),
        new("Toby_Happy_2", Voice, 1.2, CatSounds.TobyHappy2),
        new("Toby_Happy_3", Voice, 1.2, CatSounds.TobyHappy3),
        new("ActiveStarActionPhase", -8, 1, RewardSounds.StarShimmer),
        new("StarActiveGamePlay", -7, 1.2, RewardSounds.StarBell),
        new("Popip_star3", -6, 1.5, RewardSounds.ScoreChime),
    ];
}
