/*
 * Turns an icon name into a picture by issuing draw calls on the spot; nothing is kept between
 * calls. Draw fits a square into the target rectangle, and its local helpers scale coordinates
 * from 0 to 1 (y pointing down) to that square, so each case is written without pixel sizes.
 * Lines, boxes and discs go through the painter, while rings and triangles go straight to Raylib
 * and so need an active drawing frame. Filled shapes with corners pass through Triangle, which
 * fixes the vertex order, and Star builds its ten-point outline on top of it.
 */
using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.UI;

/// <summary>The vector icons of the game (<c>GameIcons.Names</c>), drawn from simple shapes in a unit box.</summary>
internal static class Icons
{
    /// <summary>
    /// Names match by exact case, and an unknown or null name ends in the default disc instead of
    /// an exception. Shapes are painted in the order written, so later ones cover earlier ones.
    /// </summary>
    public static void Draw(string name, UiRect r, R.Color c, UiPainter p)
    {
        // The shorter side sets the scale and the spare length is split evenly: a 60 by 40
        // rectangle gives s = 40 and shifts the origin 10 to the right.
        float s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f);
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        // Stroke width follows the icon size but stops shrinking at 1.5, which takes over once s
        // drops below about 13.6.
        float lw = MathF.Max(1.5f, s * 0.11f);
        void Line(float x0, float y0, float x1, float y1) => p.Line(P(x0, y0), P(x1, y1), lw, c);
        void Tri(float x0, float y0, float x1, float y1, float x2, float y2) => Triangle(P(x0, y0), P(x1, y1), P(x2, y2), c);
        void Box(float x, float y, float w, float h, float rad = 0.06f) => p.RoundedRect(new UiRect(o.X + x * s, o.Y + y * s, w * s, h * s), rad * s, c, c);
        void Dot(float x, float y, float rad) => p.Disc(P(x, y), rad * s, c);
        // The radius marks the middle of the stroke, so half of lw falls on either side. Angles
        // are in degrees, start at the right and run clockwise on screen: 180 to 360 is the upper
        // half.
        void Ring(float x, float y, float rad, float start = 0f, float end = 360f) => RL.DrawRing(P(x, y), rad * s - lw * 0.5f, rad * s + lw * 0.5f, start, end, 48, c);

        switch (name)
        {
            case "play":
                Tri(0.28f, 0.15f, 0.28f, 0.85f, 0.85f, 0.5f);
                break;
            case "pause":
                Box(0.24f, 0.16f, 0.18f, 0.68f);
                Box(0.58f, 0.16f, 0.18f, 0.68f);
                break;
            case "close":
            case "exit":
                Line(0.22f, 0.22f, 0.78f, 0.78f);
                Line(0.78f, 0.22f, 0.22f, 0.78f);
                break;
            case "check":
                Line(0.18f, 0.52f, 0.42f, 0.76f);
                Line(0.42f, 0.76f, 0.84f, 0.26f);
                break;
            case "retry":
                // The arc leaves an 80 degree gap at the upper right, and the arrowhead sits over
                // its end at 300 degrees.
                Ring(0.5f, 0.52f, 0.3f, 20f, 300f);
                Tri(0.56f, 0.06f, 0.56f, 0.38f, 0.80f, 0.22f);
                break;
            case "home":
                Tri(0.5f, 0.12f, 0.12f, 0.5f, 0.88f, 0.5f);
                Box(0.22f, 0.46f, 0.56f, 0.4f, 0.03f);
                break;
            case "next":
            case "arrow_right":
                Line(0.2f, 0.5f, 0.78f, 0.5f);
                Tri(0.55f, 0.24f, 0.55f, 0.76f, 0.86f, 0.5f);
                break;
            case "back":
            case "arrow_left":
                Line(0.22f, 0.5f, 0.8f, 0.5f);
                Tri(0.45f, 0.24f, 0.14f, 0.5f, 0.45f, 0.76f);
                break;
            case "arrow_up":
                Line(0.5f, 0.22f, 0.5f, 0.8f);
                Tri(0.24f, 0.45f, 0.76f, 0.45f, 0.5f, 0.14f);
                break;
            case "arrow_down":
                Line(0.5f, 0.2f, 0.5f, 0.78f);
                Tri(0.24f, 0.55f, 0.5f, 0.86f, 0.76f, 0.55f);
                break;
            case "settings":
            case "gear":
                // Eight teeth, 45 degrees apart, run from 0.22 to 0.42 of s. They start inside the
                // ring's band (about 0.185 to 0.295), so no gap shows between teeth and ring.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Line(P(0.5f, 0.5f) + d * s * 0.22f, P(0.5f, 0.5f) + d * s * 0.42f, s * 0.14f, c);
                }
                Ring(0.5f, 0.5f, 0.24f);
                break;
            case "sound":
            case "sound_off":
            case "music":
                if (name == "music")
                {
                    Dot(0.34f, 0.72f, 0.12f);
                    Dot(0.72f, 0.64f, 0.12f);
                    Line(0.44f, 0.72f, 0.44f, 0.2f);
                    Line(0.82f, 0.64f, 0.82f, 0.14f);
                    Line(0.44f, 0.22f, 0.82f, 0.14f);
                    // Leaves the whole switch, so the speaker shapes below are drawn only for the
                    // two sound names.
                    break;
                }
                Box(0.14f, 0.38f, 0.18f, 0.24f, 0.02f);
                // The two triangles share the diagonal from (0.28, 0.38) to (0.52, 0.82) and
                // together fill the four-sided speaker cone.
                Tri(0.28f, 0.38f, 0.28f, 0.62f, 0.52f, 0.82f);
                Tri(0.28f, 0.38f, 0.52f, 0.82f, 0.52f, 0.18f);
                if (name == "sound")
                {
                    Ring(0.52f, 0.5f, 0.16f, -50f, 50f);
                    Ring(0.52f, 0.5f, 0.3f, -50f, 50f);
                }
                else
                {
                    Line(0.62f, 0.36f, 0.86f, 0.64f);
                    Line(0.86f, 0.36f, 0.62f, 0.64f);
                }
                break;
            case "coin":
                Dot(0.5f, 0.5f, 0.4f);
                // The inner rim is translucent black whatever c is, and it must follow the disc to
                // show as a darker band on it.
                RL.DrawRing(P(0.5f, 0.5f), s * 0.26f, s * 0.31f, 0, 360, 48, new R.Color((byte)0, (byte)0, (byte)0, (byte)60));
                break;
            case "star":
            case "star_empty":
                // The centre sits at 0.53 because a five-pointed star reaches further up than
                // down: it spans roughly 0.08 to 0.89, which looks centred in the box.
                Star(P(0.5f, 0.53f), s * 0.45f, s * 0.19f, c, name == "star_empty", p);
                break;
            case "lock":
                Box(0.22f, 0.44f, 0.56f, 0.44f, 0.08f);
                Ring(0.5f, 0.42f, 0.18f, 180f, 360f);
                // These short legs carry the half ring's ends at x = 0.32 and 0.68 down past the
                // body's top edge at 0.44, joining the two.
                Line(0.32f, 0.42f, 0.32f, 0.5f);
                Line(0.68f, 0.42f, 0.68f, 0.5f);
                break;
            case "trophy":
                Box(0.28f, 0.14f, 0.44f, 0.36f, 0.14f);
                Box(0.44f, 0.48f, 0.12f, 0.2f, 0.02f);
                Box(0.3f, 0.7f, 0.4f, 0.12f, 0.04f);
                Ring(0.26f, 0.3f, 0.1f, 90f, 270f);
                Ring(0.74f, 0.3f, 0.1f, -90f, 90f);
                break;
            case "timer":
                Ring(0.5f, 0.55f, 0.33f);
                Line(0.5f, 0.55f, 0.5f, 0.36f);
                Line(0.5f, 0.55f, 0.64f, 0.62f);
                Box(0.42f, 0.08f, 0.16f, 0.08f, 0.02f);
                break;
            case "flag":
                Line(0.24f, 0.12f, 0.24f, 0.9f);
                Tri(0.26f, 0.14f, 0.26f, 0.52f, 0.82f, 0.33f);
                break;
            case "info":
                Ring(0.5f, 0.5f, 0.4f);
                Dot(0.5f, 0.3f, 0.06f);
                Line(0.5f, 0.44f, 0.5f, 0.74f);
                break;
            case "heart":
                Dot(0.34f, 0.4f, 0.19f);
                Dot(0.66f, 0.4f, 0.19f);
                Tri(0.16f, 0.46f, 0.5f, 0.86f, 0.84f, 0.46f);
                break;
            case "user":
                Dot(0.5f, 0.32f, 0.17f);
                p.RoundedRect(new UiRect(o.X + 0.18f * s, o.Y + 0.56f * s, 0.64f * s, 0.34f * s), 0.16f * s, c, c);
                break;
            case "brake":
                Ring(0.5f, 0.5f, 0.36f);
                Box(0.3f, 0.44f, 0.4f, 0.12f, 0.03f);
                break;
            case "boost":
                Tri(0.56f, 0.08f, 0.2f, 0.56f, 0.5f, 0.56f);
                Tri(0.5f, 0.44f, 0.44f, 0.92f, 0.8f, 0.44f);
                break;
            case "cart":
                Line(0.1f, 0.2f, 0.24f, 0.2f);
                Line(0.24f, 0.2f, 0.34f, 0.64f);
                Box(0.3f, 0.3f, 0.56f, 0.3f, 0.04f);
                Dot(0.38f, 0.8f, 0.07f);
                Dot(0.74f, 0.8f, 0.07f);
                break;
            case "video":
                Box(0.1f, 0.26f, 0.56f, 0.48f, 0.08f);
                Tri(0.64f, 0.5f, 0.9f, 0.28f, 0.9f, 0.72f);
                break;
            default:
                Dot(0.5f, 0.5f, 0.3f);
                break;
        }
    }

    /// <summary>A filled triangle in either winding (Raylib culls the clockwise ones).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, R.Color col)
    {
        // With y pointing down, a positive cross product means clockwise on screen, and swapping
        // two corners reverses that. The "video" lens gives 0.26 * 0.22 + 0.22 * 0.26 = 0.1144 in
        // unit coordinates, so it is swapped; "play" gives -0.399 and passes unchanged.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }
        RL.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Both radii are in pixels, already scaled by the caller. Hollow strokes the outline through
    /// the painter; otherwise the star is filled with triangles.
    /// </summary>
    private static void Star(Vector2 c, float outer, float inner, R.Color col, bool hollow, UiPainter p)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, straight up on screen, and steps by 36 degrees. Even points
            // take the outer radius and odd ones the inner: point 0 is the top tip, point 1 the
            // notch at -54 degrees.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        if (hollow)
        {
            for (int i = 0; i < 10; i++)
            {
                // The modulo joins point 9 back to point 0 and closes the outline.
                p.Line(pts[i], pts[(i + 1) % 10], MathF.Max(1.5f, outer * 0.12f), col);
            }
            return;
        }
        for (int i = 0; i < 10; i++)
        {
            // Fans out from the centre, which sees every edge of the star directly, so the ten
            // triangles fill it without spilling into the notches. The later point comes first to
            // give the order Raylib draws.
            Triangle(c, pts[(i + 1) % 10], pts[i], col);
        }
    }
}
