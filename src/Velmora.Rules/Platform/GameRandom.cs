namespace Velmora.Platform;

/// <summary>
/// The one source of chance for the game. The game uses an unseeded instance; tests seed it so
/// that draws repeat.
/// </summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom() => random = new Random();

    public GameRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value() => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}
