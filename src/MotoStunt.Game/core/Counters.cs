namespace MotoStunt.Game.Core;

/// <summary>
/// Arithmetic for the game's counters (coins, levels): an addition never wraps round to a negative number,
/// it stops at the largest (or smallest) value an int holds.
/// </summary>
public static class Counters
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within <see cref="int.MinValue"/>..<see cref="int.MaxValue"/>.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary><paramref name="a"/> + <paramref name="b"/> + <paramref name="c"/>, held within the range of an int.</summary>
    public static int Add(int a, int b, int c) => (int)Math.Clamp((long)a + b + c, int.MinValue, int.MaxValue);
}
