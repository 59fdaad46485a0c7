namespace Velmora.Data;

/// <summary>
/// Adding to a count that may have come from an edited save: any 32-bit value can stand there,
/// and a sum that wrapped would turn the stars or a score negative (and a negative count is
/// reset to 0 at the next load). Staying at the largest value harms nothing, so the sum saturates.
/// </summary>
public static class Counter
{
    public static int Add(int count, int more) => (int)Math.Clamp((long)count + more, int.MinValue, int.MaxValue);
}
