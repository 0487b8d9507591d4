using MotoStunt.Desktop.UI;

namespace MotoStunt.Desktop.Tests.UI;

public sealed class DiscTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void FillDisc_IsAWhiteRoundDiscWithASmoothEdge(int size)
    {
        var rgba = new byte[size * size * 4];
        Array.Fill(rgba, (byte)7);
        UiPainter.FillDisc(rgba, size);
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];

        for (int i = 0; i < rgba.Length; i += 4)
        {
            Assert.True(rgba[i] == 255 && rgba[i + 1] == 255 && rgba[i + 2] == 255, $"pixel {i / 4} is not white");
        }
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        // Round and centred: mirrored across both axes and the diagonal.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Assert.Equal(Alpha(x, y), Alpha(size - 1 - x, y));
                Assert.Equal(Alpha(x, y), Alpha(x, size - 1 - y));
                Assert.Equal(Alpha(x, y), Alpha(y, x));
            }
        }
        // Along the middle row the edge goes from clear to solid through partly covered pixels.
        int partial = 0;
        for (int x = 0; x < size / 2; x++)
        {
            Assert.True(Alpha(x, size / 2) <= Alpha(x + 1, size / 2), $"coverage falls at {x} on the way in");
            partial += Alpha(x, size / 2) is > 0 and < 255 ? 1 : 0;
        }
        Assert.InRange(partial, 1, 2);
    }

    /// <summary>
    /// Lines, rings, small panels and plain quads are filled from <see cref="UiPainter.DiscCentre"/>: every texel
    /// that bilinear filtering can read there must be opaque white in the disc and in its box-filtered mipmaps
    /// down to 8×8 (a shape narrower than a pixel reads level 2 at most), or those shapes would show see-through.
    /// </summary>
    [Fact]
    public void DiscCentre_IsOpaqueWhiteAtEveryMipmapAShapeReads()
    {
        int size = UiPainter.DiscSize;
        var level = new byte[size * size * 4];
        UiPainter.FillDisc(level, size);
        var rect = UiPainter.DiscCentre;
        for (int lod = 0; size >= 8; lod++)
        {
            float scale = 1f / (1 << lod);
            int x0 = (int)MathF.Floor(rect.X * scale) - 1, x1 = (int)MathF.Ceiling((rect.X + rect.Width) * scale);
            int y0 = (int)MathF.Floor(rect.Y * scale) - 1, y1 = (int)MathF.Ceiling((rect.Y + rect.Height) * scale);
            Assert.True(x0 >= 0 && y0 >= 0 && x1 < size && y1 < size, $"the centre leaves the {size}x{size} level");
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = (y * size + x) * 4;
                    Assert.True(level[i] == 255 && level[i + 1] == 255 && level[i + 2] == 255 && level[i + 3] == 255,
                        $"level {lod} ({size}x{size}) texel {x},{y} is ({level[i]},{level[i + 1]},{level[i + 2]},{level[i + 3]}), not opaque white");
                }
            }
            level = HalfSize(level, size);
            size /= 2;
        }
    }

    /// <summary>The next mipmap level: each texel the mean of a 2×2 block, as the GL and Raylib make them.</summary>
    private static byte[] HalfSize(byte[] rgba, int size)
    {
        int half = size / 2;
        var next = new byte[half * half * 4];
        for (int y = 0; y < half; y++)
        {
            for (int x = 0; x < half; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    int sum = rgba[((2 * y) * size + 2 * x) * 4 + c] + rgba[((2 * y) * size + 2 * x + 1) * 4 + c]
                        + rgba[((2 * y + 1) * size + 2 * x) * 4 + c] + rgba[((2 * y + 1) * size + 2 * x + 1) * 4 + c];
                    next[(y * half + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        }
        return next;
    }
}
