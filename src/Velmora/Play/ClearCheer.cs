using Velmora.Board;

namespace Velmora.Play;

/// <summary>Which reaction the chosen character shows for a clear.</summary>
public enum CharacterReaction
{
    None,
    Happy1,

    /// <summary>An animation drawn uniformly from the character's list of happy animations.</summary>
    RandomHappy,
}

/// <summary>
/// How the screen cheers a clear: a combo text (if any), the reaction of characters 0 to 4 and
/// that of character 5, chosen by the lines the drop completed and the streak before it.
/// </summary>
public readonly record struct ClearCheer(TextEffectType? Text, CharacterReaction Reaction, CharacterReaction LastCharacterReaction)
{
    /// <summary>The character whose reactions follow their own column of the table.</summary>
    public const int LastCharacterId = 5;

    /// <summary>The cheer for the clear of <paramref name="reward"/>.</summary>
    public static ClearCheer For(ClearReward reward) => reward.Lines switch
    {
        1 => reward.Combo switch
        {
            <= 0 => new(null, CharacterReaction.Happy1, CharacterReaction.None),
            1 => new(TextEffectType.TE_COOL, CharacterReaction.Happy1, CharacterReaction.None),
            2 => new(TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.None),
            _ => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.Happy1),
        },
        2 => new(TextEffectType.TE_GOOD, CharacterReaction.Happy1, CharacterReaction.None),
        3 => new(TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy),
        _ => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy),
    };

    /// <summary>The reaction of character <paramref name="characterId"/>.</summary>
    public CharacterReaction ReactionOf(int characterId) => characterId == LastCharacterId ? LastCharacterReaction : Reaction;
}
