using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>How the garage sells one bike: price or the career level that opens it, its hint and its backdrop.</summary>
public sealed record GarageEntry(int CashPrice, int LevelRequired, bool Locked, string Info, Color Backdrop);

/// <summary>
/// The garage's bike catalogue: one <see cref="PlayerAttributes"/> per bike template, in garage order. Bikes 1
/// and 2 are coin bikes (the reward calendar's bike cards open saved bikes 1 and 2); the progress bikes open
/// with career progress. The bars come from <see cref="BikeRatings"/>, so they follow the bikes' tuning.
/// </summary>
public static class BikeCatalogue
{
    /// <summary>Garage data by bike name; a bike missing here is a free coin bike.</summary>
    public static readonly IReadOnlyDictionary<string, GarageEntry> Entries = new Dictionary<string, GarageEntry>
    {
        ["Viper 250"] = new(0, 0, false, "", Color.FromHex("#c0392b")),
        ["Thunder 600"] = new(1500, 0, true, "", Color.FromHex("#1f5fbf")),
        ["Desert Raptor"] = new(3000, 0, true, "", Color.FromHex("#e07b12")),
        ["Night Hawk 1000"] = new(0, 3, true, "Reach career level 3 to unlock the Night Hawk.", Color.FromHex("#3a3f4b")),
        ["Hornet 125"] = new(800, 0, true, "", Color.FromHex("#6fae1c")),
        ["Interceptor"] = new(0, 2, true, "Reach career level 2 to join the patrol.", Color.FromHex("#2348a8")),
    };

    /// <summary>A fresh catalogue (one entry per bike template, in order), without turntable models.</summary>
    public static List<PlayerAttributes> Create()
    {
        var list = new List<PlayerAttributes>(BikeTemplates.Designs.Count);
        foreach (var design in BikeTemplates.Designs)
        {
            var entry = Entries.TryGetValue(design.Name, out var e) ? e : new GarageEntry(0, 0, false, "", design.Paint);
            var (speed, handling, acceleration) = BikeRatings.Attributes(design);
            list.Add(new PlayerAttributes
            {
                Name = design.Name,
                Info = entry.Info,
                Speed = speed,
                Handling = handling,
                Acceleration = acceleration,
                Locked = entry.Locked,
                cashPrice = entry.CashPrice,
                playerBgColor = entry.Backdrop,
                LevelRequired = entry.LevelRequired,
            });
        }
        return list;
    }
}
