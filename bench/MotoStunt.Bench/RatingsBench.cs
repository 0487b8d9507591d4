using System.Diagnostics;
using System.Globalization;
using MotoStunt.Game.Content.Bikes;

namespace MotoStunt.Bench;

/// <summary>
/// Rides every bike on the flat plane and prints the garage's measured table (paste it between the
/// "measured-table" markers of BikeRatings.cs), with the bars each bike gets and the time the rides took.
/// </summary>
public static class RatingsBench
{
    public static void Run(string[] args)
    {
        _ = args;
        var inv = CultureInfo.InvariantCulture;
        foreach (var design in BikeTemplates.Designs)
        {
            var sw = Stopwatch.StartNew();
            var f = BikeRatings.Measure(design);
            sw.Stop();
            var (speed, handling, accel) = BikeRatings.Attributes(f);
            Console.WriteLine(string.Format(inv, "        [\"{0}\"] = new({1:0.#}f, {2:0.##}f, {3:0.#}f),", design.Name, f.TopSpeed, f.ZeroTo100, f.TurnRate));
            Console.Error.WriteLine(string.Format(inv, "  {0}: speed {1}/500, handling {2}/200, acceleration {3}/300 ({4} ms of riding)", design.Name, speed, handling, accel, sw.ElapsedMilliseconds));
        }
    }
}
