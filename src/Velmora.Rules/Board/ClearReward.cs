namespace Velmora.Board;

/// <summary>Which reaction the chosen character shows for a clear.</summary>
public enum CharacterReaction
{
    None,
    Happy1,

    /// <summary>An animation drawn uniformly from the character's list of happy animations.</summary>
    RandomHappy,
}

/// <summary>
/// What a drop that completes lines earns: a combo text (if any), the reaction of characters 0
/// to 4, that of character 5, and the bonus added to the score and the star points.
/// </summary>
public readonly record struct ClearReward(TextEffectType? Text, CharacterReaction Reaction, CharacterReaction LastCharacterReaction, int Bonus)
{
    /// <summary>Placements that complete more lines than this get no reward at all.</summary>
    public const int MostLines = 6;

    /// <summary>The character whose reactions follow their own column of the table.</summary>
    public const int LastCharacterId = 5;

    /// <summary>
    /// The reward for <paramref name="lines"/> completed lines (1 to <see cref="MostLines"/>) by a
    /// drop that follows <paramref name="combo"/> clearing drops in a row; null for other counts.
    /// </summary>
    public static ClearReward? For(int lines, int combo) => lines switch
    {
        1 => combo switch
        {
            <= 0 => new(null, CharacterReaction.Happy1, CharacterReaction.None, 10),
            1 => new(TextEffectType.TE_COOL, CharacterReaction.Happy1, CharacterReaction.None, 10),
            2 => new(TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.None, 10),
            _ => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.Happy1, 10),
        },
        2 => new(TextEffectType.TE_GOOD, CharacterReaction.Happy1, CharacterReaction.None, 30),
        3 => new(TextEffectType.TE_GOOD, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 60),
        4 => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 100),
        5 => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 150),
        6 => new(TextEffectType.TE_EXCELLENT, CharacterReaction.RandomHappy, CharacterReaction.RandomHappy, 250),
        _ => null,
    };

    /// <summary>The reaction of character <paramref name="characterId"/>.</summary>
    public CharacterReaction ReactionOf(int characterId) => characterId == LastCharacterId ? LastCharacterReaction : Reaction;
}
