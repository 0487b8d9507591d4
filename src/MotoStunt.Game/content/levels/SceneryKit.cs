/*
 * Places a course's trees, rocks, buildings, boats, cones, lamps and cliff wall, and merges them
 * into one mesh. Build collects parts in a list: it picks random points, keeps those at a suitable
 * terrain height and has Kit add the shapes, while other helpers walk along the road by distance.
 * Random choices share one generator seeded from the course, so the order and number of draws
 * decide the layout, and an extra draw moves whatever is placed after it. The cliff wall hashes
 * its position instead, so switching it on leaves the rest where it was.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The roadside scenery of a course, drawn from one of five kits (its <c>"props"."style"</c>): pines and round
/// trees, palms with boats on the water, cacti among dunes, a city of blocks with cones on the kerbs, or
/// snow-capped pines and boulders; optionally a cliff wall along the road. Everything lands in one merged mesh,
/// so a course's scenery is a single draw call whatever its kit.
/// </summary>
internal static class SceneryKit
{
    /// <summary>The kit names a course file may give in <c>"style"</c>.</summary>
    public static readonly string[] Styles = { "forest", "palms", "cacti", "city", "alpine" };

    /// <summary>The scenery of <paramref name="line"/>'s course in its kit, merged into one mesh.</summary>
    public static Mesh Build(CourseLine line, PropsData props, Vector2 centre, float size, float waterY, Palette pal)
    {
        var parts = new List<MeshPart>();
        var rng = new Random(props.Seed);
        var kit = new Kit(pal);
        // An unlisted or null style becomes "forest", so the switches below only meet known names.
        string style = Array.IndexOf(Styles, props.Style) >= 0 ? props.Style : "forest";
        // The cliff wall goes first in the merged mesh: it stands between the road and the land, and what is
        // drawn first spares the trees and rocks it hides from being shaded at all.
        if (props.Cliffs)
        {
            Cliff(parts, line, waterY, pal, props.Seed);
        }

        // Trees (or cacti, or blocks of the city) on the land around the course.
        int placed = 0;
        // The try limit ends the loop on courses with little suitable land: 20 trees get at most
        // 600 tries, and fewer trees may be placed. A count of zero places none.
        for (int tries = 0; placed < props.Trees && tries < props.Trees * 30; tries++)
        {
            var p = RandomPoint(rng, centre, size * 0.8f);
            float h = LevelGeometry.TerrainHeight(line, p, waterY, props.Seed);
            // Keeps trees off the shoreline and high slopes. A rejected point has used two random
            // draws and no more.
            if (h < waterY + 2f || h > waterY + 45f)
            {
                continue;
            }
            float sc = 0.8f + (float)rng.NextDouble() * 0.9f;
            // Sunk 0.3 into the ground so the base does not show a gap on a slope.
            var at = new Vector3(p.X, h - 0.3f, p.Y);
            // Drawn even for kits that ignore it, which keeps the sequence the same for styles
            // that make no further draw per tree.
            float turn = (float)rng.NextDouble() * MathF.Tau;
            switch (style)
            {
                case "palms":
                    kit.Palm(parts, at, sc, turn);
                    break;
                case "cacti":
                    kit.Cactus(parts, at, sc, turn);
                    break;
                case "alpine":
                    kit.SnowPine(parts, at, sc);
                    break;
                case "city":
                    kit.RoundTree(parts, at, sc);
                    break;
                default:
                    if (rng.Next(3) == 0)
                    {
                        kit.RoundTree(parts, at, sc);
                    }
                    else
                    {
                        kit.Pine(parts, at, sc);
                    }
                    break;
            }
            placed++;
        }

        // Rocks, boulders or dunes.
        placed = 0;
        for (int tries = 0; placed < props.Rocks && tries < props.Rocks * 30; tries++)
        {
            var p = RandomPoint(rng, centre, size * 0.7f);
            float h = LevelGeometry.TerrainHeight(line, p, waterY, props.Seed);
            // Starts 1 below the water, unlike the trees, so rocks may also stand in the shallows.
            if (h < waterY - 1f || h > waterY + 30f)
            {
                continue;
            }
            float sc = 1f + (float)rng.NextDouble() * 2.5f;
            float turn = (float)rng.NextDouble() * 6f;
            // Counts placed pieces, not tries, so dunes and rocks alternate starting with a dune:
            // five pieces give three dunes and two rocks.
            if (style == "cacti" && placed % 2 == 0)
            {
                kit.Dune(parts, new Vector3(p.X, h - 1f, p.Y), sc * 3f, turn);
            }
            else
            {
                kit.Rock(parts, new Vector3(p.X, h, p.Y), sc * (style == "alpine" ? 1.5f : 1f), turn);
            }
            placed++;
        }

        // These extras draw from the generator after trees and rocks, so changing them does not
        // disturb the pieces above.
        switch (style)
        {
            case "palms":
                Boats(parts, kit, line, rng, waterY);
                break;
            case "city":
                City(parts, kit, line, rng, centre, size, waterY, props.Seed);
                Cones(parts, kit, line);
                break;
        }
        // Besides switching lamps off, this guards the loop in Lamps, whose step is this value: a
        // step of zero would never end.
        if (props.LampEvery > 1f)
        {
            Lamps(parts, kit, line, props.LampEvery);
        }
        return MeshBuilder.Combine(parts, "Scenery");
    }

    /// <summary>
    /// Gives a point in a square of side span around the centre. The Y of the result is world Z,
    /// and X is drawn before it.
    /// </summary>
    private static Vector2 RandomPoint(Random rng, Vector2 centre, float span) =>
        new(centre.X + ((float)rng.NextDouble() - 0.5f) * span, centre.Y + ((float)rng.NextDouble() - 0.5f) * span);

    /// <summary>Boats on the water beside the road: hulls with a cabin, some with a mast.</summary>
    private static void Boats(List<MeshPart> parts, Kit kit, CourseLine line, Random rng, float waterY)
    {
        // Each step draws a fresh gap of 70 to 110, so boats are unevenly spaced; the start and
        // end margins keep them away from both ends of the road.
        for (float s = 40f; s < line.Length - 20f; s += 70f + (float)rng.NextDouble() * 40f)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            // Between 18 and 48 beyond the road's edge, on the side just drawn. The height of the
            // road point is dropped below in favour of the water level.
            float off = side * (line.Width * 0.5f + 18f + (float)rng.NextDouble() * 30f);
            var c = line.PointAt(s) + line.RightAt(s) * off;
            kit.Boat(parts, new Vector3(c.X, waterY, c.Z), 0.9f + (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * MathF.Tau, rng.Next(3));
        }
    }

    /// <summary>Blocks of buildings on the land past the road, their heights varied.</summary>
    private static void City(List<MeshPart> parts, Kit kit, CourseLine line, Random rng, Vector2 centre, float size, float waterY, int seed)
    {
        int placed = 0;
        // Stops at 70 buildings or 2000 tries, whichever comes first, so a course with little free
        // land gets a smaller city.
        for (int tries = 0; placed < 70 && tries < 2000; tries++)
        {
            var p = RandomPoint(rng, centre, size * 0.6f);
            if (line.DistanceXZ(p) < 70f)
            {
                continue;
            }
            // Finds the road point nearest the plot. Only its X and Z are used, to turn the
            // building towards the road.
            var c = line.PointAt(line.Project(new Vector3(p.X, line.MinHeight, p.Y)));
            float h = LevelGeometry.TerrainHeight(line, p, waterY, seed);
            if (h < waterY + 1f)
            {
                continue;
            }
            float height = 14f + (float)rng.NextDouble() * 50f;
            float width = 10f + (float)rng.NextDouble() * 12f;
            // Atan2 takes X first because a yaw of zero faces +Z: a road due +X gives 90 degrees.
            // The base is sunk by 2, so a building of height 14 shows about 12 above ground.
            kit.Building(parts, new Vector3(p.X, h - 2f, p.Y), width, height, MathF.Atan2(c.X - p.X, c.Z - p.Y), rng.Next(4));
            placed++;
        }
    }

    /// <summary>Traffic cones on both kerbs every 30 m.</summary>
    private static void Cones(List<MeshPart> parts, Kit kit, CourseLine line)
    {
        // The middle of the kerb, measured from the centre line, so the cones stand on the kerb
        // and not on the lane.
        float edge = line.Width * 0.5f - LevelGeometry.KerbWidth * 0.5f;
        for (float s = 25f; s < line.Length - 10f; s += 30f)
        {
            kit.Cone(parts, line.Place(s, edge, 0.04f));
            // The opposite kerb is offset by half a step, so the two rows are staggered: 25, 55,
            // 85 on one side and 40, 70, 100 on the other.
            kit.Cone(parts, line.Place(s + 15f, -edge, 0.04f));
        }
    }

    /// <summary>
    /// Lamps alternate between the two sides, so on one side they stand twice the given spacing
    /// apart. The spacing must be above zero; Build passes only values over 1.
    /// </summary>
    private static void Lamps(List<MeshPart> parts, Kit kit, CourseLine line, float every)
    {
        int side = 1;
        for (float s = 20f; s < line.Length - 10f; s += every)
        {
            Vector3 c = line.PointAt(s);
            Vector3 r = line.RightAt(s);
            // The pole stands 0.4 outside the road's edge, and the negated side vector turns the
            // arm back over the road.
            kit.Lamp(parts, c + r * side * (line.Width * 0.5f + 0.4f), -r * side);
            side = -side;
        }
    }

    /// <summary>
    /// A wall of rock along the left of the road, from the water to well above the road: slabs of terraced strata,
    /// each band set back and shaded apart from the one below, their tops ragged, a ledge of grass or snow on top.
    /// </summary>
    private static void Cliff(List<MeshPart> parts, CourseLine line, float waterY, Palette pal, int seed)
    {
        // One white unit box serves the whole wall; each part brings its own size and tint.
        var slab = MeshBuilder.Box(Vector3.One, Color.White);
        float inner = line.Width * 0.5f + 3f;
        // Rock warmed towards earth and sand, so the strata read as stone rather than concrete.
        var rock = Color.Lerp(pal.Rock, pal.Trunk, 0.3f);
        var dark = rock.MultiplyRgb(0.75f);
        var light = Color.Lerp(rock, pal.Sand, 0.45f);
        for (float s = 0f; s < line.Length; s += 8f)
        {
            // Two separate values per slab, from the same distance with different second
            // arguments. Both depend only on distance and seed, so the wall is the same on each
            // build.
            float n = Noise.Hash((int)s, 3, seed);
            float m = Noise.Hash((int)s, 11, seed);
            Vector3 c = line.PointAt(s);
            Vector3 r = line.RightAt(s);
            // Up to 7 degrees either way from the road's direction, which breaks up the straight
            // face.
            var yaw = line.YawAt(s) * MathX.Euler(0f, (n - 0.5f) * 14f, 0f);
            float bottom = waterY;
            // The top follows the road, 10 to 24 above it, while the bottom stays at the water, so
            // bands grow taller where the road climbs.
            float top = c.Y + 10f + n * 14f;
            const int Bands = 4;
            float band = (top - bottom) / Bands;
            for (int k = 0; k < Bands; k++)
            {
                float y0 = bottom + k * band;
                // Lower bands are 5% too tall and reach into the one above, closing the seam. The
                // last keeps its exact height so that it ends at top, where the ledge rests.
                float h = band * (k == Bands - 1 ? 1f : 1.05f);
                float setBack = k * (1.2f + m * 1.4f);
                float depth = 9f + m * 5f;
                // Adding half the depth puts the front face, not the middle, at inner plus the
                // set-back. Lowering inner therefore brings the rock closer to the road.
                var at = c - r * (inner + setBack + depth * 0.5f);
                // Even bands lean dark and odd ones light, then a factor rising from 0.925 at the
                // bottom to 1.075 at the top brightens the wall upwards.
                var tint = (k % 2 == 0 ? Color.Lerp(dark, rock, n) : Color.Lerp(rock, light, m)).MultiplyRgb(1f + (k - 1.5f) * 0.05f);
                // Slabs are 9.2 to 10.7 long but placed every 8, so neighbours overlap and hide
                // the gaps left by their different angles and by bends.
                parts.Add(new MeshPart(slab, MeshBuilder.Trs(new Vector3(at.X, y0 + h * 0.5f, at.Z), yaw, new Vector3(depth, h, 9.2f + n * 1.5f)), tint));
            }
            var ledge = c - r * (inner + (Bands - 1) * (1.2f + m * 1.4f) + 5f);
            // Raised by half its 0.7 thickness so that it lies on top of the last band.
            parts.Add(new MeshPart(slab, MeshBuilder.Trs(new Vector3(ledge.X, top + 0.35f, ledge.Z), yaw, new Vector3(9f + m * 5f, 0.7f, 9.6f)), pal.Grass.MultiplyRgb(0.95f)));
            // A boulder fallen to the foot of the wall now and then.
            if (n > 0.7f)
            {
                var foot = c - r * (inner - 0.5f) + line.TangentAt(s) * 3f;
                parts.Add(new MeshPart(MeshBuilder.Sphere(1f, 8, Color.White), Matrix4x4.CreateScale(2.2f, 1.5f, 1.8f) * Matrix4x4.CreateTranslation(foot.X, waterY + 1f, foot.Z), dark));
            }
        }
    }

    /// <summary>The shared meshes of the kits, made once per course in its palette.</summary>
    private sealed class Kit(Palette pal)
    {
        private readonly Mesh _trunk = MeshBuilder.Cylinder(0.35f, 3f, 8, Axis.Y, pal.Trunk);
        private readonly Mesh _crown = MeshBuilder.Cone(2.2f, 6f, 9, Axis.Y, pal.Foliage);
        private readonly Mesh _crown2 = MeshBuilder.Cone(1.7f, 4.5f, 9, Axis.Y, pal.Foliage.MultiplyRgb(1.15f));
        /// <summary>
        /// White meshes such as this one take their colour from the tint given with each part, so
        /// one mesh serves leaves, rocks, dunes and coconuts.
        /// </summary>
        private readonly Mesh _ball = MeshBuilder.Sphere(1f, 10, Color.White);
        private readonly Mesh _snowCap = MeshBuilder.Cone(1.05f, 2.2f, 9, Axis.Y, Color.FromHex("#f6f9fc"));
        private readonly Mesh _unitBox = MeshBuilder.Box(Vector3.One, Color.White);
        /// <summary>
        /// Radius 0.5 and height 1, so the X and Z scales are diameters and the Y scale is the
        /// length.
        /// </summary>
        private readonly Mesh _unitCyl = MeshBuilder.Cylinder(0.5f, 1f, 10, Axis.Y, Color.White);
        private readonly Mesh _hull = MeshBuilder.Wedge(new Vector3(2.6f, 1.2f, 3f), Color.White);
        private readonly Mesh _cone = MeshBuilder.Cone(0.28f, 0.75f, 10, Axis.Y, Color.FromHex("#ff6a1a"));
        private readonly Mesh _coneBand = MeshBuilder.Cylinder(0.2f, 0.12f, 10, Axis.Y, Color.FromHex("#f4f4f4"));
        private readonly Mesh _pole = MeshBuilder.Cylinder(0.12f, 6f, 8, Axis.Y, Color.FromHex("#4b5563"));
        private readonly Mesh _arm = MeshBuilder.Box(new Vector3(0.12f, 0.12f, 1.6f), Color.FromHex("#4b5563"));
        private readonly Mesh _lamp = MeshBuilder.Box(new Vector3(0.5f, 0.2f, 0.8f), Color.FromHex("#fff4c2"));

        /// <summary>
        /// Offsets are the middles of the pieces, times the scale. At scale 1 the trunk spans 0 to
        /// 3, the lower crown 2.5 to 8.5 and the upper 5.95 to 10.45, so they overlap without gaps.
        /// </summary>
        public void Pine(List<MeshPart> parts, Vector3 at, float sc)
        {
            var scale = Matrix4x4.CreateScale(sc);
            parts.Add(new MeshPart(_trunk, scale * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.5f * sc, 0))));
            parts.Add(new MeshPart(_crown, scale * Matrix4x4.CreateTranslation(at + new Vector3(0, 5.5f * sc, 0))));
            parts.Add(new MeshPart(_crown2, scale * Matrix4x4.CreateTranslation(at + new Vector3(0, 8.2f * sc, 0))));
        }

        public void SnowPine(List<MeshPart> parts, Vector3 at, float sc)
        {
            Pine(parts, at, sc * 1.15f);
            // Must repeat the 1.15 passed to Pine, or the cap leaves the tip. Unscaled it spans 9
            // to 11.2 and so covers the tip at 10.45.
            parts.Add(new MeshPart(_snowCap, Matrix4x4.CreateScale(sc * 1.15f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 10.1f * sc * 1.15f, 0))));
        }

        public void RoundTree(List<MeshPart> parts, Vector3 at, float sc)
        {
            parts.Add(new MeshPart(_trunk, Matrix4x4.CreateScale(sc * 0.8f, sc, sc * 0.8f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.5f * sc, 0))));
            var leaf = pal.Foliage.MultiplyRgb(1.25f);
            // The lower ball reaches down to 2.4 at scale 1, hiding the top of the trunk at 3.
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(2.6f * sc, 2.2f * sc, 2.6f * sc) * Matrix4x4.CreateTranslation(at + new Vector3(0, 4.6f * sc, 0)), leaf));
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(1.7f * sc) * Matrix4x4.CreateTranslation(at + new Vector3(1.2f * sc, 5.8f * sc, 0.4f * sc)), leaf.MultiplyRgb(1.1f)));
        }

        public void Palm(List<MeshPart> parts, Vector3 at, float sc, float turn)
        {
            // A curved trunk of four leaning pieces, then a crown of drooping fronds and a few coconuts.
            var lean = new Vector3(MathF.Sin(turn), 0f, MathF.Cos(turn));
            var p = at;
            for (int i = 0; i < 4; i++)
            {
                // The sideways part grows from 0.25 to 0.85 per piece, which bends the trunk. At
                // scale 1 the top ends 8.8 up and 2.2 to the side.
                var next = p + (Vector3.UnitY * 2.2f + lean * (0.25f + i * 0.2f)) * sc;
                AddStick(parts, p, next, 0.34f * sc * (1f - i * 0.12f), pal.Trunk.MultiplyRgb(i % 2 == 0 ? 1f : 0.85f));
                p = next;
            }
            for (int k = 0; k < 7; k++)
            {
                float a = turn + k * MathF.Tau / 7f;
                var dir = new Vector3(MathF.Sin(a), -0.35f, MathF.Cos(a));
                var rot = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                // After the loop above, p is the top of the trunk. The shift of 1.7 along dir is
                // about 1.8 long, half the frond's 3.6, so the inner end meets the trunk.
                parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(p + dir * 1.7f * sc, rot, new Vector3(1.1f, 0.08f, 3.6f) * sc), pal.Foliage.MultiplyRgb(k % 2 == 0 ? 1.15f : 0.95f)));
            }
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(0.5f * sc) * Matrix4x4.CreateTranslation(p - new Vector3(0, 0.4f * sc, 0)), pal.Trunk.MultiplyRgb(0.7f)));
        }

        public void Cactus(List<MeshPart> parts, Vector3 at, float sc, float turn)
        {
            var green = Color.FromHex("#4f8a3a");
            float h = 5f * sc;
            parts.Add(new MeshPart(_unitCyl, MeshBuilder.Trs(at + new Vector3(0, h * 0.5f, 0), Quaternion.Identity, new Vector3(0.9f * sc, h, 0.9f * sc)), green));
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(0.45f * sc) * Matrix4x4.CreateTranslation(at + new Vector3(0, h, 0)), green));
            var side = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn));
            // Runs for -1 and 1 only, giving two arms on opposite sides at different heights.
            for (int k = -1; k <= 1; k += 2)
            {
                float y = h * (k < 0 ? 0.45f : 0.6f);
                var elbow = at + new Vector3(0, y, 0) + side * k * 1.1f * sc;
                // The cylinder stands along Y, so it is first tipped by 90 degrees and then turned
                // along side. Its length of 1.1, centred at 0.55, joins the trunk's axis to the
                // elbow.
                parts.Add(new MeshPart(_unitCyl, MeshBuilder.Trs(at + new Vector3(0, y, 0) + side * k * 0.55f * sc, MathX.LookRotation(side, Vector3.UnitY) * MathX.Euler(90f, 0f, 0f), new Vector3(0.55f * sc, 1.1f * sc, 0.55f * sc)), green.MultiplyRgb(0.92f)));
                parts.Add(new MeshPart(_unitCyl, MeshBuilder.Trs(elbow + new Vector3(0, 0.9f * sc, 0), Quaternion.Identity, new Vector3(0.55f * sc, 1.8f * sc, 0.55f * sc)), green.MultiplyRgb(0.92f)));
                parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(0.28f * sc) * Matrix4x4.CreateTranslation(elbow + new Vector3(0, 1.8f * sc, 0)), green));
            }
        }

        /// <summary>
        /// A flattened ball, partly buried. Scaling must come before the turn, or it would stretch
        /// along world axes. With a scale of 3 it rises 1.65 from its centre, and as Build sinks
        /// that by 1, about 0.65 shows.
        /// </summary>
        public void Dune(List<MeshPart> parts, Vector3 at, float sc, float turn) =>
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(sc * 2.2f, sc * 0.55f, sc * 1.2f) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at), pal.Sand.MultiplyRgb(1.04f)));

        /// <summary>
        /// Centred at ground level, so only the upper half of the ball shows, up to 0.8 times the
        /// scale.
        /// </summary>
        public void Rock(List<MeshPart> parts, Vector3 at, float sc, float turn) =>
            parts.Add(new MeshPart(_ball, Matrix4x4.CreateScale(sc * 1.4f, sc * 0.8f, sc) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at), pal.Rock));

        public void Boat(List<MeshPart> parts, Vector3 at, float sc, float turn, int kind)
        {
            // Offsets below are in the boat's own space, with the bow towards +Z, and are turned
            // by this before being scaled and added.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            var hullColour = kind switch { 0 => Color.FromHex("#f4f4f0"), 1 => Color.FromHex("#d84a3a"), _ => Color.FromHex("#2f5f9f") };
            // The hull: a long box with a pointed bow.
            parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(at + Vector3.Transform(new Vector3(0, 0.4f, -1f), rot) * sc, rot, new Vector3(2.6f, 1.2f, 5f) * sc), hullColour));
            // The scale applies before the turns, so 0.34 shrinks the wedge's own 3 to about 1,
            // which tipping it then makes the height, close to the hull's 1.2.
            parts.Add(new MeshPart(_hull, MeshBuilder.Trs(at + Vector3.Transform(new Vector3(0, 0.4f, 3f), rot) * sc, rot * MathX.Euler(0f, 180f, 0f) * MathX.Euler(-90f, 0f, 0f), new Vector3(1f, 1f, 0.34f) * sc), hullColour));
            parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(at + Vector3.Transform(new Vector3(0, 1.5f, -1.6f), rot) * sc, rot, new Vector3(1.8f, 1.1f, 2f) * sc), Color.FromHex("#e8e4d8")));
            if (kind != 1)
            {
                // Six long and centred at 4, the mast starts at 1, level with the top of the hull.
                parts.Add(new MeshPart(_unitCyl, MeshBuilder.Trs(at + Vector3.Transform(new Vector3(0, 4f, 0.2f), rot) * sc, rot, new Vector3(0.12f, 6f, 0.12f) * sc), Color.FromHex("#6b5a44")));
            }
        }

        public void Building(List<MeshPart> parts, Vector3 at, float width, float height, float yaw, int kind)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var wall = kind switch
            {
                0 => Color.FromHex("#c9c2b4"),
                1 => Color.FromHex("#8fa3b8"),
                2 => Color.FromHex("#b88a6a"),
                _ => Color.FromHex("#d8d8d0"),
            };
            var glass = kind == 1 ? Color.FromHex("#3f6f9f") : Color.FromHex("#f2d98a");
            parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(at + new Vector3(0, height * 0.5f, 0), rot, new Vector3(width, height, width)), wall));
            // Bands of windows round the block, every 3.5 m.
            for (float y = 3f; y < height - 1.5f; y += 3.5f)
            {
                // The band is 0.1 wider than the block and so stands 0.05 proud on each face; at
                // equal width the surfaces would flicker. A height of 14 gets bands at 3, 6.5 and
                // 10.
                parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(at + new Vector3(0, y, 0), rot, new Vector3(width + 0.1f, 1.3f, width + 0.1f)), glass));
            }
            parts.Add(new MeshPart(_unitBox, MeshBuilder.Trs(at + new Vector3(0, height + 0.4f, 0), rot, new Vector3(width * 0.4f, 0.8f, width * 0.4f)), wall.MultiplyRgb(0.7f)));
        }

        public void Cone(List<MeshPart> parts, Vector3 at)
        {
            parts.Add(new MeshPart(_cone, Matrix4x4.CreateTranslation(at + new Vector3(0, 0.375f, 0))));
            // At this height the cone's radius is about 0.14, so the band's 0.2 keeps it outside
            // the cone's surface.
            parts.Add(new MeshPart(_coneBand, Matrix4x4.CreateTranslation(at + new Vector3(0, 0.38f, 0))));
        }

        public void Lamp(List<MeshPart> parts, Vector3 at, Vector3 facing)
        {
            var rot = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(facing));
            parts.Add(new MeshPart(_pole, Matrix4x4.CreateTranslation(at + new Vector3(0, 3f, 0))));
            // Shifted by half its length before turning, so the arm starts at the pole and swings
            // about it. The lamp head below relies on the same order of steps.
            parts.Add(new MeshPart(_arm, Matrix4x4.CreateTranslation(0, 0, 0.8f) * rot * Matrix4x4.CreateTranslation(at + new Vector3(0, 6f, 0))));
            parts.Add(new MeshPart(_lamp, Matrix4x4.CreateTranslation(0, -0.1f, 1.5f) * rot * Matrix4x4.CreateTranslation(at + new Vector3(0, 6f, 0))));
        }

        /// <summary>
        /// Stretches the unit cylinder between two points. They must differ, since the direction is
        /// divided by the length.
        /// </summary>
        private void AddStick(List<MeshPart> parts, Vector3 from, Vector3 to, float thickness, Color c)
        {
            var d = to - from;
            float len = d.Length();
            // UnitX is the up hint because these sticks are nearly vertical, and UnitY would be
            // almost parallel to them. The 90 degree tip lays the cylinder's Y axis along the
            // direction.
            var rot = MathX.LookRotation(d / len, Vector3.UnitX) * MathX.Euler(90f, 0f, 0f);
            parts.Add(new MeshPart(_unitCyl, MeshBuilder.Trs((from + to) * 0.5f, rot, new Vector3(thickness, len, thickness)), c));
        }
    }
}
