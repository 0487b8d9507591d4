using System.Globalization;

namespace MotoStunt.Engine;

/// <summary>
/// The text of whole numbers, made once and shared: a counter on screen (coins picked up, a score, a count-up
/// on a result panel) changes its text without building a string each time. 0 to <see cref="Prepared"/> - 1
/// are made when the class is first used; other numbers up to <see cref="Cached"/> - 1 the first time they
/// are asked for; negative and larger ones are formatted anew each time. Invariant culture, no separators.
/// </summary>
public static class NumberStrings
{
    /// <summary>How many numbers, from 0, are ready before the first one is asked for.</summary>
    public const int Prepared = 1024;

    /// <summary>How many numbers, from 0, are kept once made.</summary>
    public const int Cached = 10_000;

    private static readonly string?[] Made = Prepare();

    /// <summary>The text of <paramref name="value"/>, as <c>value.ToString(CultureInfo.InvariantCulture)</c> gives it.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        // Two threads making the same number at once both store an equal string: either one is right.
        return Made[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    private static string?[] Prepare()
    {
        var made = new string?[Cached];
        for (int i = 0; i < Prepared; i++)
        {
            made[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return made;
    }
}
