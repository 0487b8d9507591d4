using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// The riders' avatar pictures, painted in code: a helmeted rider on a round badge, each with its own colours,
/// visor and stripe. The main menu, the profile window and the garage all show this one list, so a saved avatar
/// index means the same picture everywhere.
/// </summary>
public static class Avatars
{
    /// <summary>Pixels per side of each picture.</summary>
    public const int Size = 128;

    private static IReadOnlyList<Sprite>? _all;

    private readonly record struct Look(string Name, Color Badge, Color BadgeBottom, Color Shell, Color Stripe, Color Visor, int Pattern);

    private static readonly Look[] Looks =
    {
        new("Blaze", Color.FromHex("#ff8a1f"), Color.FromHex("#c2410c"), Color.FromHex("#f8fafc"), Color.FromHex("#f97316"), Color.FromHex("#1e293b"), 0),
        new("Frost", Color.FromHex("#38bdf8"), Color.FromHex("#1d4ed8"), Color.FromHex("#e0f2fe"), Color.FromHex("#2563eb"), Color.FromHex("#0f172a"), 1),
        new("Viper", Color.FromHex("#4ade80"), Color.FromHex("#15803d"), Color.FromHex("#1f2937"), Color.FromHex("#84cc16"), Color.FromHex("#a3e635"), 2),
        new("Ruby", Color.FromHex("#f43f5e"), Color.FromHex("#9f1239"), Color.FromHex("#fecdd3"), Color.FromHex("#be123c"), Color.FromHex("#111827"), 3),
        new("Storm", Color.FromHex("#a78bfa"), Color.FromHex("#5b21b6"), Color.FromHex("#312e81"), Color.FromHex("#facc15"), Color.FromHex("#c4b5fd"), 0),
        new("Dune", Color.FromHex("#fbbf24"), Color.FromHex("#b45309"), Color.FromHex("#78350f"), Color.FromHex("#fde68a"), Color.FromHex("#0c0a09"), 1),
        new("Ghost", Color.FromHex("#94a3b8"), Color.FromHex("#334155"), Color.FromHex("#f1f5f9"), Color.FromHex("#0f172a"), Color.FromHex("#22d3ee"), 2),
        new("Nitro", Color.FromHex("#2dd4bf"), Color.FromHex("#0f766e"), Color.FromHex("#111827"), Color.FromHex("#f43f5e"), Color.FromHex("#fb923c"), 3),
    };

    /// <summary>The avatar pictures, index 0 first (a new game's avatar).</summary>
    public static IReadOnlyList<Sprite> All => _all ??= Looks.Select((l, i) => Paint(l, i)).ToArray();

    /// <summary>The riders' names of the pictures, for tooltips and tests.</summary>
    public static IReadOnlyList<string> Names { get; } = Looks.Select(l => l.Name).ToArray();

    private static Sprite Paint(Look l, int index)
    {
        return Sprite.Paint("avatar_" + index, Size, Size, (px, py) =>
        {
            // Work in -1..1 with y up; one pixel is 2 / Size.
            float x = (px + 0.5f) / Size * 2f - 1f;
            float y = 1f - (py + 0.5f) / Size * 2f;
            float aa = 2.5f / Size;
            var p = new Vector2(x, y);

            // The badge: a vertical gradient disc with a light rim.
            float badgeD = p.Length() - 0.97f;
            var c = Color.Lerp(l.BadgeBottom, l.Badge, (y + 1f) * 0.5f);
            c = Color.Lerp(c, Color.Lerp(c, Color.White, 0.45f), Cover(MathF.Abs(badgeD + 0.04f) - 0.025f, aa));

            // Shoulders under the helmet.
            float shoulders = Ellipse(p - new Vector2(0f, -1.02f), new Vector2(0.78f, 0.46f));
            c = Over(c, Color.Lerp(l.Stripe, Color.Black, 0.35f), Cover(shoulders, aa));

            // The helmet shell, its stripe pattern, and a soft highlight.
            var hp = p - new Vector2(0f, 0.05f);
            float shell = Ellipse(hp, new Vector2(0.58f, 0.62f));
            var shellColour = Color.Lerp(l.Shell, Color.Black, MathX.Clamp01(-hp.Y * 0.35f + hp.X * 0.15f));
            shellColour = l.Pattern switch
            {
                0 => MathF.Abs(hp.X) < 0.09f ? l.Stripe : shellColour,
                1 => MathF.Abs(hp.X - hp.Y * 0.4f) % 0.34f < 0.1f && hp.Y > 0.1f ? l.Stripe : shellColour,
                2 => hp.Y > 0.32f + 0.12f * MathF.Sin(hp.X * 9f) ? l.Stripe : shellColour,
                _ => (new Vector2(hp.X + 0.25f, hp.Y - 0.32f).Length() < 0.16f) ? l.Stripe : shellColour,
            };
            float shine = MathX.Clamp01(1f - (new Vector2(hp.X + 0.22f, hp.Y - 0.3f).Length() / 0.28f));
            shellColour = Color.Lerp(shellColour, Color.White, shine * 0.35f);
            c = Over(c, shellColour, Cover(shell, aa));

            // The visor: a dark rounded band across the face with a glint.
            var vp = hp - new Vector2(0.05f, -0.02f);
            float visor = RoundedBox(vp, new Vector2(0.42f, 0.16f), 0.14f);
            var visorColour = Color.Lerp(l.Visor, Color.White, MathX.Clamp01((vp.Y + 0.16f) / 0.32f) * 0.18f);
            if (MathF.Abs(vp.X - vp.Y * 1.2f - 0.12f) < 0.05f)
            {
                visorColour = Color.Lerp(visorColour, Color.White, 0.45f);
            }
            c = Over(c, visorColour, Cover(visor, aa) * Cover(shell, aa));

            // The chin guard.
            float chin = RoundedBox(hp - new Vector2(0.05f, -0.38f), new Vector2(0.3f, 0.12f), 0.1f);
            c = Over(c, Color.Lerp(l.Shell, Color.Black, 0.3f), Cover(chin, aa) * Cover(shell, aa));

            return c with { A = Cover(badgeD, aa) };
        });
    }

    /// <summary>0 outside, 1 inside, a soft edge one pixel wide across the signed distance <paramref name="d"/>.</summary>
    private static float Cover(float d, float aa) => MathX.Clamp01(0.5f - d / aa);

    private static Color Over(Color under, Color over, float a) => Color.Lerp(under, over with { A = 1f }, a) with { A = 1f };

    private static float Ellipse(Vector2 p, Vector2 r) => (new Vector2(p.X / r.X, p.Y / r.Y).Length() - 1f) * MathF.Min(r.X, r.Y);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
