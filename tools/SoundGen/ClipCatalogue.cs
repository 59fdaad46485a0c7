namespace SoundGen;

/// <summary>What a clip is for, which sets what its loudness is checked against.</summary>
internal enum ClipKind
{
    Effect,
    Clear,
    ClearLayer,
    CatCall,
    Music,
}

/// <summary>
/// One clip to write: its sound id, its loudness in LUFS (the loudest 400 ms for an effect, the
/// whole loop for the music), what it is and how long it may last.
/// </summary>
internal sealed record ClipRecipe(string Name, double Lufs, double MaxSeconds, Func<Signal[]> Render, ClipKind Kind = ClipKind.Effect)
{
    public bool Loops => Kind == ClipKind.Music;
}

internal static class ClipCatalogue
{
    // Levels by loudness, centred on both speakers: the clears on top, every other effect under
    // them, the cats level with each other, the interface quietest.
    private const double Clear = -14;
    private const double CatCall = -19;
    private const double Instrument = -19;
    private const double Click = -27;

    /// <summary>Every sound id in the order of <c>AudioClipType</c>; effects are mono (the game places them), the music stereo.</summary>
    public static readonly IReadOnlyList<ClipRecipe> All =
    [
        new("AC_MAIN_MUSIC", -22, 180, MainMusic.Render, ClipKind.Music),
        new("AC_MATCH_1", Clear, 0.6, Mono(() => RewardSounds.Match(1)), ClipKind.Clear),
        new("AC_MATCH_2", Clear, 0.6, Mono(() => RewardSounds.Match(2)), ClipKind.Clear),
        new("AC_MATCH_3", Clear, 0.6, Mono(() => RewardSounds.Match(3)), ClipKind.Clear),
        new("AC_MATCH_4", Clear, 0.6, Mono(() => RewardSounds.Match(4)), ClipKind.Clear),
        new("AC_MATCH_5", Clear, 0.6, Mono(() => RewardSounds.Match(5)), ClipKind.Clear),
        new("AC_MATCH_6", Clear, 0.6, Mono(() => RewardSounds.Match(6)), ClipKind.Clear),
        new("AC_TAKE_BLOCK", Click, 0.2, Mono(UiSounds.TakeBlock)),
        new("AC_PUT_BLOCK", -23, 0.3, Mono(UiSounds.PutBlock)),
        new("AC_BUTTON", Click, 0.2, Mono(UiSounds.Button)),
        new("AC_LOSE_EFFECT", -18, 2, Mono(RewardSounds.Lose)),
        new("AC_Score", -24, 1.2, Mono(RewardSounds.ScoreTicks)),
        new("AC_Drum", Instrument, 0.99, Mono(InstrumentSounds.Drum)),
        new("AC_Ghitar", Instrument, 0.99, Mono(InstrumentSounds.Guitar)),
        new("AC_Harmonica", Instrument, 0.99, Mono(InstrumentSounds.Harmonica)),
        new("AC_BatDauChoi", -16, 1.49, Mono(RewardSounds.NewGameJingle)),
        new("AC_Saxophone", Instrument, 0.99, Mono(InstrumentSounds.Saxophone)),
        new("AC_OnOff", Click, 0.2, Mono(UiSounds.OnOff)),
        new("AC_Popup_Open_Close", -29, 0.5, Mono(UiSounds.PopupWhoosh)),
        new("AC_Violin", Instrument, 0.99, Mono(InstrumentSounds.Violin)),
        new("Char6_happy1", CatCall, 1.5, Mono(CatSounds.PumpkinSong1), ClipKind.CatCall),
        new("Char6_happy2", CatCall, 1.5, Mono(CatSounds.PumpkinSong2), ClipKind.CatCall),
        new("TapKitty", CatCall, 1, Mono(CatSounds.TapKitty), ClipKind.CatCall),
        new("TapLuna", CatCall, 1.2, Mono(CatSounds.TapLuna), ClipKind.CatCall),
        new("TapOscar", CatCall, 1, Mono(CatSounds.TapOscar), ClipKind.CatCall),
        new("TapPumpkin", CatCall, 1, Mono(CatSounds.TapPumpkin), ClipKind.CatCall),
        new("TapToby", CatCall, 1, Mono(CatSounds.TapToby), ClipKind.CatCall),
        new("TapJasper", CatCall, 1, Mono(CatSounds.TapJasper), ClipKind.CatCall),
        new("AC_ButtonClose", Click - 1, 0.2, Mono(UiSounds.ButtonClose)),
        new("Jasper_Happy_3", CatCall, 1.2, Mono(CatSounds.JasperHappy3), ClipKind.CatCall),
        new("Luna_Happy_2", CatCall, 1.2, Mono(CatSounds.LunaHappy2), ClipKind.CatCall),
        new("Luna_Happy_3", CatCall, 1.2, Mono(CatSounds.LunaHappy3), ClipKind.CatCall),
        new("Oscar_Happy_2", CatCall, 1.2, Mono(CatSounds.OscarHappy2), ClipKind.CatCall),
        new("Oscar_Happy_3", CatCall, 1.2, Mono(CatSounds.OscarHappy3), ClipKind.CatCall),
        new("Toby_Happy_2", CatCall, 1.2, Mono(CatSounds.TobyHappy2), ClipKind.CatCall),
        new("Toby_Happy_3", CatCall, 1.2, Mono(CatSounds.TobyHappy3), ClipKind.CatCall),
        new("ActiveStarActionPhase", -20, 1, Mono(RewardSounds.StarShimmer)),
        new("StarActiveGamePlay", -19, 1.2, Mono(RewardSounds.StarBell)),
        new("Popip_star3", -18, 1.5, Mono(RewardSounds.ScoreChime)),

        // The layers a clear adds as it grows: louder with the lines, brighter with the streak,
        // each under the clip it goes with.
        new("AC_CLEAR_LINES_2", -23, 1.3, Mono(() => RewardSounds.ClearLines(2)), ClipKind.ClearLayer),
        new("AC_CLEAR_LINES_3", -21.5, 1.3, Mono(() => RewardSounds.ClearLines(3)), ClipKind.ClearLayer),
        new("AC_CLEAR_LINES_4", -20, 1.3, Mono(() => RewardSounds.ClearLines(4)), ClipKind.ClearLayer),
        new("AC_CLEAR_LINES_5", -18.5, 1.3, Mono(() => RewardSounds.ClearLines(5)), ClipKind.ClearLayer),
        new("AC_CLEAR_LINES_6", -17, 1.3, Mono(() => RewardSounds.ClearLines(6)), ClipKind.ClearLayer),
        new("AC_CLEAR_COMBO_1", -25, 0.8, Mono(() => RewardSounds.ClearCombo(1)), ClipKind.ClearLayer),
        new("AC_CLEAR_COMBO_2", -24, 0.8, Mono(() => RewardSounds.ClearCombo(2)), ClipKind.ClearLayer),
        new("AC_CLEAR_COMBO_3", -23, 0.8, Mono(() => RewardSounds.ClearCombo(3)), ClipKind.ClearLayer),
        new("AC_CLEAR_COMBO_4", -22, 0.8, Mono(() => RewardSounds.ClearCombo(4)), ClipKind.ClearLayer),
        new("AC_GAME_OVER_STING", -20, 1, Mono(RewardSounds.GameOverSting)),
    ];

    private static Func<Signal[]> Mono(Func<Signal> render) => () => [render()];
}
