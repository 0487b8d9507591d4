/*
 * Turns a resource path into a painted 96 by 96 sprite. Load strips the folder prefix, looks up
 * the rest in a fixed table of motif and colours, and paints the icon on its first request, with
 * Pixel deciding each pixel's colour. Pixel cuts the rounded square, shades the background and
 * asks the motif's shape test whether the foreground colour goes on top. Finished sprites stay in
 * a cache shared by all callers and guarded by its own lock.
 */
using MotoStunt.Engine;

namespace MotoStunt.Game.Ads;

/// <summary>
/// The icons of the promoted games, drawn in code and found by resource path
/// ("CrossPromotion/Icons/&lt;account&gt;/&lt;bundle id&gt;"): a rounded square in the game's two colours with
/// its motif (a wheel, peaks, a wave, a bolt, a shell, a star). Only the games of the five lists have one.
/// </summary>
public static class PromoIcons
{
    public const string Folder = "CrossPromotion/Icons/";

    /// <summary>
    /// Star has no arm of its own in Pixel's switch, so a new motif without one would be drawn as a
    /// star.
    /// </summary>
    private enum Motif
    {
        Wheel,
        Peaks,
        Wave,
        Bolt,
        Shell,
        Star,
    }

    /// <summary>
    /// Keyed by the path after Folder, case-sensitive. An entry here is enough to make Load serve
    /// another icon.
    /// </summary>
    private static readonly Dictionary<string, (Motif Motif, string Back, string Fore)> Known = new(StringComparer.Ordinal)
    {
        ["OrvoGames/com.orvogames.harbourdrift"] = (Motif.Wave, "#1d5fa8", "#ffd35a"),
        ["OrvoGames/com.orvogames.skytrials"] = (Motif.Peaks, "#5aa7e8", "#ffffff"),
        ["OrvoGames/com.orvogames.dunebuggy"] = (Motif.Wheel, "#e39b3b", "#3a2410"),
        ["RedlineForge/com.redlineforge.karts"] = (Motif.Wheel, "#c8231d", "#ffffff"),
        ["RedlineForge/com.redlineforge.torquetown"] = (Motif.Bolt, "#2b2e35", "#ff8c1f"),
        ["RedlineForge/com.redlineforge.nightcourier"] = (Motif.Star, "#1a1f3c", "#ffe28a"),
        ["RedlineForge/com.redlineforge.rallyridge"] = (Motif.Peaks, "#7a4a22", "#f2d6a2"),
        ["PixelPeaks/com.pixelpeaks.summitsprint"] = (Motif.Peaks, "#3d6b4a", "#ffffff"),
        ["PixelPeaks/com.pixelpeaks.glacierglide"] = (Motif.Wave, "#9fd8f0", "#1d4f7a"),
        ["PixelPeaks/com.pixelpeaks.peakpainter"] = (Motif.Star, "#8a3ea8", "#ffd35a"),
        ["TurboTortoise/com.turbotortoise.shellshock"] = (Motif.Shell, "#2f8a3e", "#d9f27a"),
        ["TurboTortoise/com.turbotortoise.slowsteady"] = (Motif.Shell, "#6a8a2f", "#ffffff"),
        ["TurboTortoise/com.turbotortoise.garden"] = (Motif.Bolt, "#3e9a55", "#ffe14a"),
        ["NorthwindPlay/com.northwindplay.fjordferry"] = (Motif.Wave, "#24476b", "#e8f1ff"),
        ["NorthwindPlay/com.northwindplay.aurorakites"] = (Motif.Star, "#0f2a3a", "#5cf2b0"),
        ["NorthwindPlay/com.northwindplay.lighthouse"] = (Motif.Bolt, "#b8322a", "#ffffff"),
    };

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>The icon at a resource path, or null when there is none.</summary>
    public static Sprite? Load(string path)
    {
        if (!path.StartsWith(Folder, StringComparison.Ordinal))
        {
            return null;
        }
        string key = path[Folder.Length..];
        if (!Known.TryGetValue(key, out var look))
        {
            return null;
        }
        // Holding the lock while painting makes a second caller for the same icon wait and receive
        // the same sprite instead of painting it again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s))
            {
                var back = Color.FromHex(look.Back);
                var fore = Color.FromHex(look.Fore);
                s = Sprite.Paint(path, 96, 96, (x, y) => Pixel(x, y, look.Motif, back, fore));
                Cache[key] = s;
            }
            return s;
        }
    }

    private static Color Pixel(int x, int y, Motif motif, Color back, Color fore)
    {
        // Rounded square with a soft top light.
        float r = 20f;
        // Nearest point of the inner square from 20 to 76. Away from the corners the distance to
        // it stays at 19.5 or less, so only corners are cut: pixel (0, 0) lies about 27.6 away and
        // is clear.
        float cx = Math.Clamp(x + 0.5f, r, 96 - r), cy = Math.Clamp(y + 0.5f, r, 96 - r);
        float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
        if (d > r)
        {
            return Color.Clear;
        }
        float light = 1.15f - (y / 96f * 0.35f);
        // Brightness falls from 1.15 at y = 0 to about 0.8 at y = 95, hence the cap at 1. Alpha
        // fades from 1 to 0.5 over the last half pixel of the corner radius.
        var bg = new Color(Math.Min(1f, back.R * light), Math.Min(1f, back.G * light), Math.Min(1f, back.B * light), Math.Clamp(r - d + 0.5f, 0f, 1f));
        // Centred coordinates: x = 0 gives -1, x = 48 gives 0, and v grows downwards.
        float u = (x - 48f) / 48f, v = (y - 48f) / 48f;
        bool on = motif switch
        {
            Motif.Wheel => Ring(u, v, 0.62f, 0.18f) || Ring(u, v, 0.12f, 0.1f) || (MathF.Sqrt((u * u) + (v * v)) < 0.5f && (MathF.Abs(u) < 0.05f || MathF.Abs(v) < 0.05f)),
            Motif.Peaks => v > 0.45f - (0.9f * (0.6f - MathF.Abs(u + 0.15f))) && v < 0.55f || v > 0.45f - (0.9f * (0.35f - MathF.Abs(u - 0.35f))) && v < 0.55f,
            Motif.Wave => MathF.Abs(v - (0.18f * MathF.Sin(u * 5f))) < 0.1f || MathF.Abs(v - 0.35f - (0.18f * MathF.Sin((u * 5f) + 1.5f))) < 0.07f,
            Motif.Bolt => InBolt(u, v),
            Motif.Shell => Ring(u, v * 1.2f + 0.1f, 0.5f, 0.5f) && (((int)((u + 1) * 5) + (int)((v + 1) * 5)) % 2 == 0 || MathF.Abs(v + 0.1f) > 0.45f),
            _ => InStar(u, v),
        };
        return on ? fore : bg;
    }

    /// <summary>
    /// A width equal to the radius fills the disc except its exact centre, as the shell uses it.
    /// </summary>
    private static bool Ring(float u, float v, float radius, float width)
    {
        float d = MathF.Sqrt((u * u) + (v * v));
        return d < radius && d > radius - width;
    }

    /// <summary>
    /// Two slanted bars, each 0.35 wide and shifting left by 0.5 per unit of v.
    /// </summary>
    private static bool InBolt(float u, float v) =>
        (v > -0.7f && v < 0.05f && u > -0.1f - ((v + 0.7f) * 0.5f) && u < 0.25f - ((v + 0.7f) * 0.5f)) ||
        (v > -0.05f && v < 0.7f && u > -0.25f + ((v + 0.05f) * -0.5f) + 0.3f && u < 0.1f + ((v + 0.05f) * -0.5f) + 0.3f);

    private static bool InStar(float u, float v)
    {
        // The quarter turn makes the angle 0 straight up, so one point of the star faces upwards.
        float a = MathF.Atan2(v, u) + (MathF.PI / 2f);
        float d = MathF.Sqrt((u * u) + (v * v));
        float k = MathF.Cos(5f * a) * 0.5f + 0.5f;
        // The radius limit runs from 0.3 between points to 0.7 at a tip. Cubing k narrows the
        // points: halfway, k = 0.5 gives only 0.35.
        return d < 0.3f + (0.4f * MathF.Pow(k, 3f));
    }
}
