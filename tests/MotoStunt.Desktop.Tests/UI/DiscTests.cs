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
}
