using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Ads;

/// <summary>What one house ad promotes: one of the game's bikes, modes or courses, with its picture colours.</summary>
public sealed record HouseAdCreative(string Title, string Tagline, string CallToAction, Color Paint, Color Accent, bool ShowsBike, int Seed);

/// <summary>
/// The pictures of the house ads, painted in code: a side view of a bike, and course landscapes (sky, sun,
/// two ranges of hills, a road with a ramp) that the rewarded clip scrolls past for its fly-over. Each
/// picture is painted once per run and kept.
/// </summary>
public static class HouseAdArt
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static HouseAdCreative[]? _catalogue;

    /// <summary>The game's own bikes, modes and courses, in the order the house ads take turns.</summary>
    public static IReadOnlyList<HouseAdCreative> Catalogue => _catalogue ??= BuildCatalogue();

    private static HouseAdCreative[] BuildCatalogue()
    {
        var list = new List<HouseAdCreative>();
        var designs = BikeTemplates.Designs;
        var courses = new (string Title, string Tag, Color Sky, Color Hill)[]
        {
            ("HARBOUR SPRINT", "Career level 2: cranes, containers and one long jump over the docks.", Color.FromHex("#4f8fd6"), Color.FromHex("#3d6b4a")),
            ("CANYON GT", "GT mode: red rock, hairpins and a finish line at the canyon's lip.", Color.FromHex("#f0a15d"), Color.FromHex("#a4462a")),
            ("SUNSET LOOP", "Ride the loop before the sun goes down. Beat your best time.", Color.FromHex("#f08a5d"), Color.FromHex("#5a3a6a")),
        };
        var modes = new (string Title, string Tag)[]
        {
            ("TIME TRIAL", "Race the clock. Every tenth of a second counts."),
            ("FREE RIDE", "No timer, no rivals: just you, the bike and the ramps."),
        };
        for (int i = 0; i < Math.Max(designs.Count, courses.Length); i++)
        {
            if (i < designs.Count)
            {
                var d = designs[i];
                list.Add(new HouseAdCreative(d.Name.ToUpperInvariant(), "Now in the garage. Faster, louder, yours.", "RIDE IT NOW", d.Paint, d.Accent, true, i + 1));
            }
            if (i < courses.Length)
            {
                var c = courses[i];
                list.Add(new HouseAdCreative(c.Title, c.Tag, "PLAY NOW", c.Sky, c.Hill, false, 101 + i));
            }
            if (i < modes.Length)
            {
                list.Add(new HouseAdCreative(modes[i].Title, modes[i].Tag, "TRY IT", UiStyle.Accent, Color.FromHex("#2f5a8a"), false, 201 + i));
            }
        }
        return list.ToArray();
    }

    /// <summary>A bike seen from its side, facing right, on a transparent ground: wheels, frame, tank, seat and rider.</summary>
    public static Sprite Bike(Color paint, Color accent) => Cached($"bike:{paint}:{accent}", 256, 160, (x, y) => BikePixel(x, y, paint, accent));

    /// <summary>A sky gradient for a course: warm at the horizon, deep above.</summary>
    public static Sprite Sky(Color sky) => Cached($"sky:{sky}", 8, 256, (_, y) =>
    {
        float t = y / 255f;
        return Color.Lerp(Mix(sky, new Color(0.05f, 0.08f, 0.2f), 0.55f), Mix(sky, Color.White, 0.35f), t);
    });

    /// <summary>A tileable range of hills (left and right edges meet), <paramref name="roughness"/> 0..1, on a transparent sky.</summary>
    public static Sprite Hills(Color hill, int seed, float roughness) => Cached($"hills:{hill}:{seed}:{roughness}", 512, 160, (x, y) =>
    {
        float u = x / 512f * MathF.PI * 2f;
        float h = 0.55f + 0.18f * MathF.Sin(u * 2 + seed) + 0.1f * roughness * MathF.Sin(u * 7 + seed * 1.7f) + 0.05f * roughness * MathF.Sin(u * 13 + seed * 0.3f);
        float top = (1f - h) * 160f;
        // The bottom row stays clear too: a tiled picture's filtering blends its top edge with its bottom row.
        if (y < top || y == 159)
        {
            return Color.Clear;
        }
        float shade = 0.85f + 0.15f * MathF.Sin(u * 5 + y * 0.05f);
        float rim = y - top < 3 ? 1.25f : 1f;
        return Scale(hill, shade * rim * (1f - 0.25f * (y - top) / 160f));
    });

    /// <summary>A still picture of a creative for cards and banners: its course landscape, or its bike on a road.</summary>
    public static Sprite Picture(HouseAdCreative c) => Cached($"picture:{c.Title}", 320, 180, (x, y) => PicturePixel(x, y, c));

    private static Color PicturePixel(int x, int y, HouseAdCreative c)
    {
        float v = y / 180f;
        var sky = Color.Lerp(Mix(c.ShowsBike ? Color.FromHex("#4f8fd6") : c.Paint, new Color(0.05f, 0.08f, 0.2f), 0.5f), Mix(c.ShowsBike ? Color.FromHex("#f0a15d") : c.Paint, Color.White, 0.3f), v);
        // Sun.
        float dx = x - 240, dy = y - 60;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d < 22)
        {
            sky = Color.Lerp(Color.FromHex("#fff3c4"), Color.FromHex("#ffd35a"), d / 22f);
        }
        else if (d < 40)
        {
            sky = Mix(sky, Color.FromHex("#ffe9a0"), 0.35f * (1 - (d - 22) / 18f));
        }
        var hillColour = c.ShowsBike ? Color.FromHex("#3d6b4a") : c.Accent;
        float u = x / 320f * MathF.PI * 2f;
        float far = 95 - 22 * MathF.Sin(u * 1.3f + c.Seed) - 8 * MathF.Sin(u * 4.1f + c.Seed);
        float near = 125 - 14 * MathF.Sin(u * 2.2f + c.Seed * 0.7f) - 5 * MathF.Sin(u * 7f);
        var col = sky;
        if (y > far)
        {
            col = Mix(Scale(hillColour, 0.75f), sky, 0.35f);
        }
        if (y > near)
        {
            col = Scale(hillColour, 1f - 0.3f * (y - near) / 60f);
        }
        if (y > 150)
        {
            col = y < 153 || y > 176 ? Color.FromHex("#d8d8d0") : Color.FromHex("#34373d");
            if (y > 162 && y < 165 && x / 16 % 2 == 0)
            {
                col = Color.FromHex("#f5d04a");
            }
        }
        // A ramp on the road.
        if (!c.ShowsBike && y <= 150 && y > 150 - (x - 60) * 0.45f && x > 60 && x < 130)
        {
            col = Scale(Color.FromHex("#c98a3c"), 0.8f + 0.2f * ((x / 6) % 2));
        }
        if (c.ShowsBike)
        {
            int bx = (x - 70) * 256 / 180, by = (y - 62) * 160 / 112;
            if (bx >= 0 && bx < 256 && by >= 0 && by < 160)
            {
                var b = BikePixel(bx, by, c.Paint, c.Accent);
                if (b.A > 0)
                {
                    col = b;
                }
            }
        }
        return col;
    }

    private static Color BikePixel(int x, int y, Color paint, Color accent)
    {
        var tyre = Color.FromHex("#1b1c20");
        var rim = Color.FromHex("#b8bcc6");
        var frame = Color.FromHex("#2b2e35");
        // Wheels: tyre ring, rim ring, hub.
        foreach (var (cx, cy) in new[] { (52f, 118f), (204f, 118f) })
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            if (d < 38)
            {
                if (d > 28)
                {
                    return tyre;
                }
                if (d > 24)
                {
                    return rim;
                }
                if (d < 7)
                {
                    return rim;
                }
                float a = MathF.Atan2(y - cy, x - cx);
                if (MathF.Abs(MathF.Sin(a * 3)) < 0.12f)
                {
                    return Scale(rim, 0.8f);
                }
            }
        }
        // Swing arm and forks.
        if (Near(x, y, 52, 118, 118, 96, 5) || Near(x, y, 204, 118, 180, 50, 5))
        {
            return frame;
        }
        // Engine block.
        if (x > 100 && x < 150 && y > 80 && y < 112)
        {
            return (x + y) % 9 == 0 ? Scale(frame, 1.5f) : frame;
        }
        // Tank and body: a rounded wedge in the paint, with an accent stripe.
        if (y > 48 && y < 84 && x > 92 && x < 186 && y > 48 + (186 - x) * 0.05f && y < 84 - (x - 92) * 0.12f)
        {
            bool stripe = y > 62 && y < 68;
            return stripe ? accent : Scale(paint, 1f - (y - 48) / 120f);
        }
        // Tail and seat.
        if (y > 52 && y < 64 && x > 40 && x <= 96 && y > 52 + (96 - x) * 0.08f)
        {
            return Color.FromHex("#141416");
        }
        if (y > 60 && y < 76 && x > 28 && x <= 96 && y > 60 + (96 - x) * 0.05f)
        {
            return Scale(paint, 0.85f);
        }
        // Headlight and bars.
        if (Near(x, y, 190, 52, 198, 30, 3))
        {
            return frame;
        }
        float hd = MathF.Sqrt((x - 196) * (x - 196) + (y - 62) * (y - 62));
        if (hd < 7)
        {
            return Color.FromHex("#fff6c8");
        }
        // Rider: helmet, torso, arm, leg.
        float hx = x - 150, hy = y - 14;
        if (hx * hx + hy * hy < 15 * 15)
        {
            return hx > 6 && hy > -6 && hy < 4 ? Color.FromHex("#2a3a55") : accent;
        }
        if (Near(x, y, 112, 58, 146, 26, 11))
        {
            return Scale(paint, 0.55f);
        }
        if (Near(x, y, 146, 32, 192, 34, 5))
        {
            return Scale(paint, 0.5f);
        }
        if (Near(x, y, 112, 62, 136, 92, 8) || Near(x, y, 136, 92, 122, 112, 6))
        {
            return Color.FromHex("#22252c");
        }
        return Color.Clear;
    }

    private static bool Near(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + vx * t), dy = py - (ay + vy * t);
        return dx * dx + dy * dy < r * r;
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    private static Sprite Cached(string key, int w, int h, Func<int, int, Color> paint)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s))
            {
                s = Sprite.Paint(key, w, h, paint);
                Cache[key] = s;
            }
            return s;
        }
    }
}
