namespace Velmora.Play;

/// <summary>The combo texts shown for clearing streaks and large clears.</summary>
public enum TextEffectType
{
    TE_COOL = 0,
    TE_GOOD = 1,
    TE_EXCELLENT = 2,
    TE_UnlockCharacter = 3,
}
