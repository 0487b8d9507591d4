/*
 * Checks the two pieces of geometry behind the sky: a grid of triangles that fills the picture,
 * and a small rectangle around the sun's disc. Both work in picture coordinates from -1 to 1 on
 * each axis. The grid is checked by its counts, winding and total area, while the sun's rectangle
 * is checked by projecting rays from the rim of the disc back onto the picture with Project.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;

namespace MotoStunt.Desktop.Tests.Rendering;

public sealed class SkyGridTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(SkyGrid.Columns, SkyGrid.Rows)]
    [InlineData(3, 7)]
    public void Build_CoversThePictureOnceWithTrianglesThatShareTheirCorners(int columns, int rows)
    {
        var (positions, indices) = SkyGrid.Build(columns, rows);

        // Three floats per corner, with corners shared between cells: a 3 by 7 grid has 4 * 8 = 32
        // corners, where separate triangles would need 126.
        Assert.Equal((columns + 1) * (rows + 1) * 3, positions.Length);
        Assert.Equal(columns * rows * 6, indices.Length);
        double area = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = At(indices[t]);
            var b = At(indices[t + 1]);
            var c = At(indices[t + 2]);
            foreach (var p in new[] { a, b, c })
            {
                Assert.InRange(p.X, -1f, 1f);
                Assert.InRange(p.Y, -1f, 1f);
            }
            // All one way round, none degenerate: together they tile the square from -1 to 1 without overlap.
            double cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0, $"triangle {t / 3} is turned the other way or flat");
            area += cross / 2;
        }
        // The picture is 2 by 2, so its area is 4; a gap would lower the sum and an overlap would
        // raise it.
        Assert.Equal(4.0, area, 5);

        Vector2 At(int i) => new(positions[i * 3], positions[i * 3 + 1]);
    }

    [Fact]
    public void Build_RefusesAnEmptyGridOrOneTooBigForItsIndices()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SkyGrid.Build(0, 4));
        // 301 * 301 is 90,601 corners, more than 16 bits can number.
        Assert.Throws<ArgumentOutOfRangeException>(() => SkyGrid.Build(300, 300));
    }

    /// <summary>Where the sky programs show the ray <paramref name="d"/>: the inverse of their view ray, forward + right·tan·aspect·x + up·tan·y.</summary>
    private static Vector2 Project(Vector3 d, Vector3 fwd, Vector3 right, Vector3 up, float tan, float aspect)
    {
        // The depth along the view must be positive: a ray behind the camera would come out
        // mirrored, and one at right angles would divide by zero.
        float z = Vector3.Dot(d, fwd);
        return new Vector2(Vector3.Dot(d, right) / (z * tan * aspect), Vector3.Dot(d, up) / (z * tan));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(-0.9f, 0.85f)]
    [InlineData(0.97f, -0.95f)]
    public void SunQuad_HoldsTheWholeDiscWhereverItIsInView(float sx, float sy)
    {
        var fwd = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        float tan = MathF.Tan(35f * MathF.PI / 180f), aspect = 16f / 9f;
        var toSun = Vector3.Normalize(fwd + right * (tan * aspect * sx) + up * (tan * sy));

        // The direction is passed at three times unit length, so the result must not depend on its
        // length.
        Assert.True(SkyGrid.SunQuad(toSun * 3f, fwd, right, up, tan, aspect, out var q));

        // Every ray at the disc's rim (where the sky program's disc fades out) lands inside the quad, or off the picture.
        var side = Vector3.Normalize(Vector3.Cross(toSun, up));
        var other = Vector3.Cross(toSun, side);
        // About 0.03 radians, or 1.7 degrees, from the middle of the disc to its rim.
        float rim = MathF.Acos(0.99955f);
        for (int k = 0; k < 64; k++)
        {
            float a = k * MathF.PI / 32f;
            var d = toSun * MathF.Cos(rim) + (side * MathF.Cos(a) + other * MathF.Sin(a)) * MathF.Sin(rim);
            var p = Project(d, fwd, right, up, tan, aspect);
            // With the sun at 0.97, part of the rim lies past the picture's edge, where the
            // clipped quad cannot hold it.
            if (MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f)
            {
                Assert.InRange(p.X, q.X, q.Z);
                Assert.InRange(p.Y, q.Y, q.W);
            }
        }
        Assert.True(q.X >= -1f && q.Z <= 1f && q.Y >= -1f && q.W <= 1f);
        // Small: a few degrees of the view, not a full-screen pass.
        Assert.True((q.Z - q.X) * (q.W - q.Y) < 0.05f, $"quad {q}");
    }

    /// <summary>
    /// The sun straight behind would project to the middle of the picture, so the sign of its depth
    /// has to be checked. The last two rows are in front but land at about x = 2.8 and y = -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(2.5f, 0f, 1f)]
    [InlineData(0f, -3f, 1f)]
    public void SunQuad_IsNoneWhenTheSunIsBehindOrOffThePicture(float x, float y, float z)
    {
        Assert.False(SkyGrid.SunQuad(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.6f, 1.5f, out _));
    }
}
