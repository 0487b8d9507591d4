/*
 * Builds the visible parts of a bike from code: solid groups as meshes, plus the emitters for
 * stunt sparks and exhaust flames. BikeFactory asks for the materials first, then hands them with
 * the design and a parent object to the methods that draw the chassis, fork, wheels, swing arm and
 * light bar. Each of these lists coloured parts made from shared unit shapes and passes the list
 * to Part, which merges it and hangs it under the parent. Positions are local to that parent: the
 * chassis measures height from the ground, while the fork, wheels and swing arm measure from an
 * axle.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>The materials of one bike.</summary>
public sealed record BikeMaterials(Material Body, Material Chrome, Material Rubber, Material Glow, Material Tail);

/// <summary>Procedural meshes of a bike: each visual group is merged into one mesh (one draw call).</summary>
public static class BikeLooks
{
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.84f);
    private static readonly Color DarkMetal = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.075f);

    /// <summary>
    /// The materials stay white because the hue comes from each part's own colour, which lets paint
    /// and accent share one mesh and one material. The result does not depend on the design, but
    /// each call makes new instances.
    /// </summary>
    public static BikeMaterials Materials(BikeDesign d)
    {
        _ = d;
        return new BikeMaterials(
            new Material(Color.White, "BikePaint") { Shininess = 0.7f },
            new Material(Color.White, "BikeChrome") { Shininess = 0.9f },
            new Material(Color.White, "BikeRubber") { Shininess = 0.05f },
            new Material(Color.White, "BikeHeadGlow") { Emissive = new Color(1f, 0.95f, 0.75f), Unlit = true },
            new Material(Color.White, "BikeTailGlow") { Emissive = new Color(1f, 0.12f, 0.08f), Unlit = true });
    }

    /// <summary>
    /// Built on first use and then shared by the bikes, so a part must set its size through its
    /// transform and leave these meshes unchanged.
    /// </summary>
    private static Mesh? _unitBox;
    private static Mesh? _unitSphere;
    private static Mesh? _unitCylX;
    private static Mesh? _unitCylY;
    private static Mesh? _unitCylZ;

    /// <summary>
    /// The unit shapes measure 1 across (radius 0.5 is diameter 1), so a part's scale is its full
    /// size in metres, not its half size.
    /// </summary>
    private static Mesh UnitBox => _unitBox ??= MeshBuilder.Box(Vector3.One, Color.White);
    private static Mesh UnitSphere => _unitSphere ??= MeshBuilder.Sphere(0.5f, 14, Color.White);
    /// <summary>
    /// For the cylinders the scale along the named axis is the length and the other two are the
    /// diameter: (0.56, 0.028, 0.028) on the X cylinder is a bar 0.56 long and 0.028 thick.
    /// </summary>
    private static Mesh UnitCylX => _unitCylX ??= MeshBuilder.Cylinder(0.5f, 1f, 16, Axis.X, Color.White);
    private static Mesh UnitCylY => _unitCylY ??= MeshBuilder.Cylinder(0.5f, 1f, 12, Axis.Y, Color.White);
    private static Mesh UnitCylZ => _unitCylZ ??= MeshBuilder.Cylinder(0.5f, 1f, 14, Axis.Z, Color.White);

    /// <summary>
    /// Takes the full size and a tilt in degrees about the box's own centre; without a tilt the box
    /// stays square to its parent.
    /// </summary>
    private static MeshPart Box(Vector3 centre, Vector3 size, Color c, Vector3 euler = default) =>
        new(UnitBox, MeshBuilder.Trs(centre, MathX.Euler(euler), size), c);

    private static MeshPart Ball(Vector3 centre, Vector3 size, Color c, Vector3 euler = default) =>
        new(UnitSphere, MeshBuilder.Trs(centre, MathX.Euler(euler), size), c);

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static MeshPart Tube(Vector3 a, Vector3 b, float diameter, Color c)
    {
        var dir = b - a;
        float len = dir.Length();
        // The floor on the length keeps two equal end points from dividing zero by zero and
        // filling the mesh with NaN.
        var rot = MathX.FromToRotation(Vector3.UnitY, dir / MathF.Max(len, 1e-4f));
        // The unit cylinder is centred, so it goes to the midpoint and is stretched by the length.
        // A fork leg spanning (-0.02, 0.6, -0.27) comes out about 0.66 long.
        return new MeshPart(UnitCylY, MeshBuilder.Trs((a + b) * 0.5f, rot, new Vector3(diameter, len, diameter)), c);
    }

    private static SceneObject Part(SceneObject parent, string name, List<MeshPart> parts, Material m)
    {
        var o = parent.CreateChild(name);
        // The mesh object takes its parent's layer, so tests that filter by layer treat both
        // alike.
        o.Layer = parent.Layer;
        o.AddComponent<MeshRenderer>().Set(MeshBuilder.Combine(parts, name), m);
        return o;
    }

    /// <summary>Frame, engine, tank, seat, tail, exhaust, pegs and the tail light, under the leaning body.</summary>
    public static void Chassis(SceneObject body, BikeDesign d, BikeMaterials m)
    {
        // Only the lower end of the rear shock uses this, at 0.36 + 0.12 = 0.48, so the shock
        // follows a change of wheel height while the other heights here are fixed numbers.
        float y = BikeFactory.WheelY;
        // The tank's crest is at 0.98 + 0.13 = 1.11 and the stripe's top at 1.105 + 0.01 = 1.115,
        // so the stripe shows by 5 mm. Move the two together or it sinks into the paint.
        var paint = new List<MeshPart>
        {
            // Tank, with a darker knee recess.
            Ball(new Vector3(0f, 0.98f, 0.25f), new Vector3(0.36f, 0.26f, 0.62f), d.Paint),
            Box(new Vector3(0f, 0.9f, 0.22f), new Vector3(0.3f, 0.14f, 0.5f), d.Paint),
            // Side panels under the seat.
            Box(new Vector3(0f, 0.78f, -0.32f), new Vector3(0.3f, 0.18f, 0.42f), d.Paint),
            // Tail cowl.
            Box(new Vector3(0f, 0.9f, -0.72f), new Vector3(0.22f, 0.12f, 0.34f), d.Paint, new Vector3(-12f, 0f, 0f)),
            // Racing stripe on the tank.
            Box(new Vector3(0f, 1.105f, 0.25f), new Vector3(0.08f, 0.02f, 0.5f), d.Accent),
        };
        if (d.Offroad)
        {
            // Number plates on both sides.
            paint.Add(Box(new Vector3(0.17f, 0.8f, -0.4f), new Vector3(0.02f, 0.2f, 0.3f), d.Accent));
            // The side panels end at x = 0.15 and the plates start at 0.16, which keeps their
            // faces from coinciding.
            paint.Add(Box(new Vector3(-0.17f, 0.8f, -0.4f), new Vector3(0.02f, 0.2f, 0.3f), d.Accent));
            // High rear fender.
            paint.Add(Box(new Vector3(0f, 0.86f, -0.98f), new Vector3(0.16f, 0.03f, 0.5f), d.Paint, new Vector3(-18f, 0f, 0f)));
        }
        else
        {
            // Belly pan and side fairing.
            paint.Add(Box(new Vector3(0f, 0.44f, 0.12f), new Vector3(0.34f, 0.1f, 0.55f), d.Paint));
            paint.Add(Box(new Vector3(0f, 0.7f, 0.5f), new Vector3(0.38f, 0.32f, 0.28f), d.Paint, new Vector3(-20f, 0f, 0f)));
            // The fairing's side is at x = 0.19, and this strip spans 0.19 to 0.20. It shares the
            // fairing's 20 degree tilt so that it lies flat along it.
            paint.Add(Box(new Vector3(0.195f, 0.7f, 0.45f), new Vector3(0.01f, 0.06f, 0.25f), d.Accent, new Vector3(-20f, 0f, 0f)));
            paint.Add(Box(new Vector3(-0.195f, 0.7f, 0.45f), new Vector3(0.01f, 0.06f, 0.25f), d.Accent, new Vector3(-20f, 0f, 0f)));
        }
        Part(body, "Bodywork", paint, m.Body);

        // The exhaust pieces join end to end: the second pipe stops at z = -0.5, where the
        // silencer begins (-0.74 + 0.24), and the silencer ends at -0.98, where BikeFactory places
        // the flames. Change one and the others must follow.
        var metal = new List<MeshPart>
        {
            // Engine block, cylinders and crankcase.
            Box(new Vector3(0f, 0.52f, 0.08f), new Vector3(0.32f, 0.28f, 0.42f), DarkMetal),
            Box(new Vector3(0f, 0.7f, 0.18f), new Vector3(0.26f, 0.2f, 0.22f), DarkMetal, new Vector3(-15f, 0f, 0f)),
            new MeshPart(UnitCylX, MeshBuilder.Trs(new Vector3(0f, 0.46f, -0.04f), Quaternion.Identity, new Vector3(0.38f, 0.2f, 0.2f)), Chrome),
            // Frame rails: headstock to swing-arm pivot, and the seat rails.
            Tube(new Vector3(0.1f, 0.98f, 0.56f), new Vector3(0.12f, 0.58f, -0.22f), 0.055f, d.Frame),
            Tube(new Vector3(-0.1f, 0.98f, 0.56f), new Vector3(-0.12f, 0.58f, -0.22f), 0.055f, d.Frame),
            Tube(new Vector3(0.09f, 0.82f, -0.2f), new Vector3(0.07f, 0.9f, -0.8f), 0.035f, d.Frame),
            Tube(new Vector3(-0.09f, 0.82f, -0.2f), new Vector3(-0.07f, 0.9f, -0.8f), 0.035f, d.Frame),
            Tube(new Vector3(0f, 0.98f, 0.58f), new Vector3(0f, 0.5f, 0.36f), 0.06f, d.Frame),
            // Footpegs.
            new MeshPart(UnitCylX, MeshBuilder.Trs(new Vector3(0.22f, 0.42f, -0.16f), Quaternion.Identity, new Vector3(0.14f, 0.03f, 0.03f)), Chrome),
            new MeshPart(UnitCylX, MeshBuilder.Trs(new Vector3(-0.22f, 0.42f, -0.16f), Quaternion.Identity, new Vector3(0.14f, 0.03f, 0.03f)), Chrome),
            // Exhaust: header pipe and two silencers.
            Tube(new Vector3(0.1f, 0.62f, 0.3f), new Vector3(0.17f, 0.44f, -0.1f), 0.05f, Chrome),
            Tube(new Vector3(0.17f, 0.44f, -0.1f), new Vector3(0.19f, 0.5f, -0.5f), 0.05f, Chrome),
            new MeshPart(UnitCylZ, MeshBuilder.Trs(new Vector3(0.19f, 0.5f, -0.74f), Quaternion.Identity, new Vector3(0.1f, 0.1f, 0.48f)), Chrome),
            Tube(new Vector3(-0.1f, 0.62f, 0.3f), new Vector3(-0.17f, 0.44f, -0.1f), 0.05f, Chrome),
            Tube(new Vector3(-0.17f, 0.44f, -0.1f), new Vector3(-0.19f, 0.5f, -0.5f), 0.05f, Chrome),
            new MeshPart(UnitCylZ, MeshBuilder.Trs(new Vector3(-0.19f, 0.5f, -0.74f), Quaternion.Identity, new Vector3(0.1f, 0.1f, 0.48f)), Chrome),
            // Rear shock.
            Tube(new Vector3(0f, 0.85f, -0.25f), new Vector3(0f, y + 0.12f, -0.5f), 0.06f, d.Accent),
        };
        Part(body, "Frame", metal, m.Chrome);

        var seat = new List<MeshPart>
        {
            Box(new Vector3(0f, 0.92f, -0.32f), new Vector3(0.27f, 0.09f, 0.6f), d.Seat),
            Box(new Vector3(0f, 0.97f, -0.58f), new Vector3(0.22f, 0.06f, 0.14f), d.Seat),
        };
        Part(body, "Seat", seat, m.Rubber);

        // Kept out of the bodywork mesh because it needs the unlit glowing material. The brake
        // light's own brightness comes from a separate Light that BikeFactory adds.
        var tail = new List<MeshPart> { Box(new Vector3(0f, 0.88f, -0.9f), new Vector3(0.16f, 0.05f, 0.04f), Color.White) };
        Part(body, "TailLight", tail, m.Tail);
    }

    /// <summary>Fork legs, yokes, handlebars, grips, mudguard, headlight and its cowl, turning with the steer.</summary>
    public static void Fork(SceneObject fork, BikeDesign d, BikeMaterials m)
    {
        // Local to the fork pivot (on the front axle). The legs rake back toward the headstock.
        var top = new Vector3(0f, 0.6f, -0.27f);
        // With the pivot on the axle at height 0.36, the top yoke is 0.96 above the ground, near
        // the frame's headstock. Going back 0.27 over a rise of 0.6 gives a rake of about 24
        // degrees.
        var parts = new List<MeshPart>
        {
            Tube(new Vector3(0.12f, 0f, 0f), top + new Vector3(0.1f, 0f, 0f), 0.05f, Chrome),
            Tube(new Vector3(-0.12f, 0f, 0f), top + new Vector3(-0.1f, 0f, 0f), 0.05f, Chrome),
            Box(top + new Vector3(0f, 0.02f, 0f), new Vector3(0.28f, 0.04f, 0.1f), DarkMetal),
            // Handlebar and risers.
            Tube(top + new Vector3(0f, 0.02f, -0.02f), top + new Vector3(0f, 0.1f, -0.06f), 0.04f, DarkMetal),
            new MeshPart(UnitCylX, MeshBuilder.Trs(top + new Vector3(0f, 0.12f, -0.08f), Quaternion.Identity, new Vector3(0.56f, 0.028f, 0.028f)), DarkMetal),
            new MeshPart(UnitCylX, MeshBuilder.Trs(top + new Vector3(0.27f, 0.12f, -0.08f), Quaternion.Identity, new Vector3(0.12f, 0.04f, 0.04f)), Tyre),
            new MeshPart(UnitCylX, MeshBuilder.Trs(top + new Vector3(-0.27f, 0.12f, -0.08f), Quaternion.Identity, new Vector3(0.12f, 0.04f, 0.04f)), Tyre),
            // Mudguard over the wheel.
            Box(new Vector3(0f, BikeFactory.WheelRadius + 0.06f, 0.02f), new Vector3(0.14f, 0.025f, 0.42f), d.Offroad ? d.Paint : DarkMetal, new Vector3(d.Offroad ? -8f : 0f, 0f, 0f)),
            // Headlight cowl.
            Ball(new Vector3(0f, 0.6f, 0.1f), new Vector3(0.2f, 0.2f, 0.16f), d.Offroad ? d.Paint : DarkMetal),
        };
        if (!d.Offroad)
        {
            parts.Add(Box(new Vector3(0f, 0.74f, 0.02f), new Vector3(0.26f, 0.16f, 0.02f), new Color(0.6f, 0.75f, 0.85f), new Vector3(-30f, 0f, 0f)));
        }
        Part(fork, "ForkLegs", parts, m.Chrome);
        // The lamp reaches z = 0.195 and the cowl 0.18, so the glowing face stands just proud of
        // the cowl.
        var lamp = new List<MeshPart> { Ball(new Vector3(0f, 0.6f, 0.17f), new Vector3(0.15f, 0.15f, 0.05f), Color.White) };
        Part(fork, "HeadLamp", lamp, m.Glow);

        // Grip points for the rider's hands.
        var right = fork.CreateChild("GripRight");
        // Uses the same height and depth as the rubber grips above, so the hands meet the bar. As
        // children of the fork, both points turn with the steering; move them whenever the bar
        // moves.
        right.Transform.LocalPosition = top + new Vector3(0.26f, 0.12f, -0.08f);
        var left = fork.CreateChild("GripLeft");
        left.Transform.LocalPosition = top + new Vector3(-0.26f, 0.12f, -0.08f);
    }

    /// <summary>A spoked wheel under its axle: tyre, rim, hub, brake disc and spokes, spun about local x.</summary>
    public static SceneObject Wheel(SceneObject axle, string name, BikeDesign d, BikeMaterials m)
    {
        float r = BikeFactory.WheelRadius;
        var wheel = axle.CreateChild(name);
        // The ring radius 0.255 plus the tube's 0.05 puts the tyre's edge at 0.305, 5 mm outside
        // the wheel radius used for the collider.
        var tyre = new List<MeshPart>
        {
            new(MeshBuilder.Torus(r - 0.045f, 0.05f, 28, 8, Axis.X, Color.White), Matrix4x4.Identity, Tyre),
        };
        if (d.Offroad)
        {
            // Knobbly tread blocks.
            for (int i = 0; i < 20; i++)
            {
                // Twenty blocks at 18 degrees close the full circle, so a new count needs a new
                // step.
                float a = i * 18f;
                var rot = MathX.Euler(a, 0f, 0f);
                // The block's position and its own tilt use the same rotation, which keeps its
                // thin side facing outward. Its outer face is at 0.295 + 0.0125 = 0.3075, just
                // above the tyre.
                var pos = Vector3.Transform(new Vector3(0f, r - 0.005f, 0f), rot);
                tyre.Add(new MeshPart(UnitBox, MeshBuilder.Trs(pos, rot, new Vector3(0.1f, 0.025f, 0.04f)), Tyre));
            }
        }
        Part(wheel, "Tyre", tyre, m.Rubber);

        var rim = new List<MeshPart>
        {
            new(MeshBuilder.Torus(r - 0.085f, 0.014f, 28, 6, Axis.X, Color.White), Matrix4x4.Identity, d.Offroad ? Chrome : d.Accent),
            new(UnitCylX, MeshBuilder.Trs(Vector3.Zero, Quaternion.Identity, new Vector3(0.14f, 0.07f, 0.07f)), Chrome),
            new(UnitCylX, MeshBuilder.Trs(new Vector3(0.06f, 0f, 0f), Quaternion.Identity, new Vector3(0.008f, 0.2f, 0.2f)), DarkMetal),
        };
        int spokes = d.Offroad ? 16 : 6;
        float spokeWidth = d.Offroad ? 0.008f : 0.03f;
        for (int i = 0; i < spokes; i++)
        {
            // The float factor avoids integer division: 16 spokes are 22.5 degrees apart, which
            // whole numbers would cut to 22.
            float a = i * 360f / spokes;
            var rot = MathX.Euler(a, 0f, 0f);
            // Wire spokes alternate between the two sides of the hub; the even count keeps the
            // pattern unbroken where the circle closes.
            float side = d.Offroad ? (i % 2 == 0 ? 0.03f : -0.03f) : 0f;
            // A spoke is centred at radius 0.11 and is 0.21 long, so it runs from 0.005, inside
            // the hub, to 0.215, the middle of the rim's ring.
            var mid = Vector3.Transform(new Vector3(side, (r - 0.08f) * 0.5f, 0f), rot);
            rim.Add(new MeshPart(UnitBox, MeshBuilder.Trs(mid, rot, new Vector3(spokeWidth, r - 0.09f, spokeWidth * 1.6f)), d.Offroad ? Chrome : d.Accent));
        }
        Part(wheel, "Rim", rim, m.Chrome);
        // Returns the pivot and not a mesh, so turning it spins tyre, rim and spokes together.
        return wheel;
    }

    /// <summary>The swing arm, drawn on the rear axle so it rides with the suspension.</summary>
    public static void SwingArm(SceneObject axle, BikeMaterials m)
    {
        // The forward ends lie at about height 0.52 and z = -0.17 in the body's space with the
        // suspension at rest, close to the foot of the frame rails.
        var parts = new List<MeshPart>
        {
            Tube(new Vector3(0.09f, 0f, 0f), new Vector3(0.11f, 0.16f, 0.55f), 0.05f, DarkMetal),
            Tube(new Vector3(-0.09f, 0f, 0f), new Vector3(-0.11f, 0.16f, 0.55f), 0.05f, DarkMetal),
            // Chain guard.
            Box(new Vector3(-0.12f, 0.08f, 0.25f), new Vector3(0.02f, 0.08f, 0.5f), DarkMetal, new Vector3(-16f, 0f, 0f)),
        };
        Part(axle, "SwingArm", parts, m.Chrome);
    }

    /// <summary>
    /// The police light bar across the tail: a black bar on two struts with a red lens on the left and a blue one
    /// on the right, around the flashing lamps (which sit at height 1.02, 0.12 m either side of the middle).
    /// </summary>
    public static void LightBar(SceneObject body, BikeMaterials m)
    {
        var frame = new List<MeshPart>
        {
            Box(new Vector3(0f, 0.97f, -0.78f), new Vector3(0.46f, 0.05f, 0.1f), DarkMetal),
            Tube(new Vector3(0.16f, 0.8f, -0.74f), new Vector3(0.16f, 0.96f, -0.78f), 0.025f, DarkMetal),
            Tube(new Vector3(-0.16f, 0.8f, -0.74f), new Vector3(-0.16f, 0.96f, -0.78f), 0.025f, DarkMetal),
        };
        Part(body, "LightBar", frame, m.Chrome);
        // The lenses start at height 0.985, 1 cm below the bar's top at 0.995, so no gap shows
        // between them.
        var lenses = new List<MeshPart>
        {
            Box(new Vector3(-0.12f, 1.02f, -0.78f), new Vector3(0.2f, 0.07f, 0.11f), new Color(0.85f, 0.08f, 0.06f)),
            Box(new Vector3(0.12f, 1.02f, -0.78f), new Vector3(0.2f, 0.07f, 0.11f), new Color(0.1f, 0.25f, 0.95f)),
        };
        Part(body, "LightBarLenses", lenses, new Material(Color.White, "LightBarLens") { Shininess = 0.9f });
    }

    /// <summary>Stunt sparks scraping off the tail: bright, fast, falling; started and stopped by the rider.</summary>
    public static ParticleEmitter Sparks(SceneObject body, string name, Vector3 at)
    {
        var o = body.CreateChild(name);
        o.Transform.LocalPosition = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.Emitting = false;
        // At 90 a second and 0.45 s of life about 40 sparks are alive at once, well under the
        // limit of 80.
        e.Rate = 90f;
        e.Additive = true;
        e.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        e.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        e.StartSize = 0.06f;
        e.EndSize = 0.02f;
        e.Lifetime = 0.45f;
        e.StartSpeed = 5f;
        e.SpeedJitter = 0.5f;
        e.Spread = 35f;
        e.Direction = new Vector3(0f, 0.5f, -1f);
        e.GravityFactor = 1f;
        // World space leaves the sparks behind on the road as the bike rides on.
        e.SimulationSpace = SimulationSpace.World;
        e.MaxParticles = 80;
        return e;
    }

    /// <summary>A boost flame at an exhaust tip: additive, emitted only while boosting (rate raised by the bike).</summary>
    public static ParticleEmitter Flame(SceneObject body, string name, Vector3 at)
    {
        var o = body.CreateChild(name);
        o.Transform.LocalPosition = at;
        var e = o.AddComponent<ParticleEmitter>();
        // The emitter is left running at rate zero, so raising the rate alone lights the flame;
        // the sparks instead wait for Emitting to be switched on.
        e.Emitting = true;
        e.Rate = 0f;
        e.Additive = true;
        e.StartColor = new Color(0.45f, 0.65f, 1f, 1f);
        e.EndColor = new Color(1f, 0.45f, 0.08f, 0f);
        e.StartSize = 0.32f;
        e.EndSize = 0.12f;
        e.Lifetime = 0.18f;
        e.LifetimeJitter = 0.3f;
        e.StartSpeed = 7f;
        e.SpeedJitter = 0.25f;
        e.Spread = 6f;
        e.Direction = -Vector3.UnitZ;
        // Local space carries the flame along with the exhaust tip, where world space would leave
        // it trailing behind at speed.
        e.SimulationSpace = SimulationSpace.Local;
        e.MaxParticles = 60;
        return e;
    }
}
