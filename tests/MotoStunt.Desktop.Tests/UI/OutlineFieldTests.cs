/*
 * Checks the outline field made from glyph coverage, the glyph lookup table and the UTF-8 decoder.
 * The field tests draw single texels into a coverage array, run OutlineField.Build into a second
 * array of the same size and compare it with the linear fall computed by Expected. The table and
 * decoder tests pin down the fallbacks: an unknown code point gives the question mark's index, and
 * a broken byte sequence gives a question mark.
 */
using System.Text;
using MotoStunt.Desktop.UI;

namespace MotoStunt.Desktop.Tests.UI;

public sealed class OutlineFieldTests
{
    /// <summary>A coverage picture of <paramref name="w"/> × <paramref name="h"/> with the texels of <paramref name="solid"/> fully covered.</summary>
    private static byte[] Coverage(int w, int h, params (int X, int Y)[] solid)
    {
        var c = new byte[w * h];
        foreach (var (x, y) in solid)
        {
            c[y * w + x] = 255;
        }
        return c;
    }

    /// <summary>The field value the text program reads at <paramref name="d"/> texels from a glyph's edge, for a field of <paramref name="reach"/>.</summary>
    private static int Expected(double d, int reach) => (int)Math.Round(255 * (1 - Math.Clamp(d / reach, 0, 1)));

    [Fact]
    public void Build_FallsLinearlyWithTheTrueDistanceFromAGlyph_InEveryDirection()
    {
        const int w = 21, h = 21, reach = 6;
        var cov = Coverage(w, h, (10, 10));
        var field = new byte[w * h];

        OutlineField.Build(cov, w, h, reach, field);

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Distance runs between texel centres, while the glyph's edge lies half a texel
                // out from its centre. Four texels to the side is thus 3.5 from the edge: 255 * (1
                // - 3.5 / 6) rounds to 106. The range of one either way allows for rounding in
                // Build.
                double d = Math.Sqrt((x - 10) * (x - 10) + (y - 10) * (y - 10));
                int want = d == 0 ? 255 : Expected(d - 0.5, reach);
                Assert.InRange(field[y * w + x], want - 1, want + 1);
            }
        }
        // Round, not a square or a diamond: the diagonal at distance 4.24 is fainter than the straight 4.
        Assert.True(field[13 * w + 13] < field[10 * w + 14]);
    }

    [Fact]
    public void Build_TakesTheNearestOfSeveralGlyphs_AndTheEdgeOfAPartlyCoveredTexelIsInside()
    {
        const int w = 30, h = 5, reach = 4;
        var cov = Coverage(w, h, (2, 2), (20, 2));
        cov[2 * w + 25] = 40;
        var field = new byte[w * h];

        OutlineField.Build(cov, w, h, reach, field);

        Assert.Equal(255, field[2 * w + 25]);
        // Between the two glyphs each side follows its own glyph; far from both it is empty.
        Assert.Equal(Expected(2.5, reach), field[2 * w + 5]);
        // Texel 18 is 2 from the glyph at 20, so 1.5 from its edge, which gives 159; the glyph at
        // 2 is out of reach.
        Assert.Equal(Expected(1.5, reach), field[2 * w + 18]);
        Assert.Equal(0, field[2 * w + 11]);
        // The faint texel at 25 counts as covered for the outline but not as a glyph for the distance.
        Assert.Equal(Expected(3.5, reach), field[2 * w + 24]);
    }

    [Fact]
    public void Build_OfAnAtlasWithNoGlyphIsEmpty_AndWrongSizesAreRefused()
    {
        var field = new byte[12];
        // Starting from a non-zero fill shows that Build writes the empty texels too, instead of
        // relying on a cleared array.
        Array.Fill(field, (byte)7);
        OutlineField.Build(new byte[12], 4, 3, 3, field);
        Assert.All(field, b => Assert.Equal(0, b));

        // The coverage is one byte short of 4 * 3; in the next call the sizes agree and only the
        // reach of 0 is wrong.
        Assert.Throws<ArgumentException>(() => OutlineField.Build(new byte[11], 4, 3, 3, new byte[12]));
        Assert.Throws<ArgumentOutOfRangeException>(() => OutlineField.Build(new byte[12], 4, 3, 0, new byte[12]));
    }

    [Theory]
    [InlineData(1.9f, 5, 0.62f)]
    [InlineData(4.4f, 6, 0.2667f)]
    [InlineData(0f, 5, 1f)]
    [InlineData(9f, 5, 0.02f)]
    public void Edge_IsWhereTheOutlineEnds_KeptInsideTheField(float texels, int reach, float expected)
    {
        // The expected value is 1 - texels / reach, so 1.9 of 5 gives 0.62. An outline of 9 in a
        // reach of 5 would give -0.8 and is held at 0.02.
        Assert.Equal(expected, OutlineField.Edge(texels, reach), 3);
    }

    [Fact]
    public void GlyphTable_FindsEveryGlyphOrTheQuestionMark_AsRaylibsSearchDoes()
    {
        // The code points are out of order on purpose: the index returned must be the position in
        // this list, not in a sorted one.
        var cps = new List<int> { 32, 65, 63, 0x141, 0x2192, 0x20AC, 66 };
        var table = new GlyphTable(cps);

        for (int i = 0; i < cps.Count; i++)
        {
            Assert.Equal(i, table.IndexOf(cps[i]));
        }
        Assert.Equal(2, table.IndexOf('Z'));
        Assert.Equal(2, table.IndexOf(0x2605));
        Assert.Equal(2, table.IndexOf(-5));
        // With no question mark in the list the fallback is index 0.
        Assert.Equal(0, new GlyphTable(new[] { 65, 66 }).IndexOf('Z'));
        // Of repeated code points the first position wins, for a low code and for a high one.
        Assert.Equal(1, new GlyphTable(new[] { 70, 65, 65, 0x2192, 0x2192 }).IndexOf(65));
        Assert.Equal(3, new GlyphTable(new[] { 70, 65, 65, 0x2192, 0x2192 }).IndexOf(0x2192));
    }

    [Theory]
    [InlineData("A", new[] { 65 }, new[] { 1 })]
    [InlineData("é→★", new[] { 0xE9, 0x2192, 0x2605 }, new[] { 2, 3, 3 })]
    [InlineData("😀", new[] { 0x1F600 }, new[] { 4 })]
    public void Utf8Decode_ReadsEachCodePointAndItsLength(string text, int[] codepoints, int[] lengths)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int at = 0;
        for (int k = 0; k < codepoints.Length; k++)
        {
            Assert.Equal(codepoints[k], Utf8Decode.Next(bytes, at, out int used));
            Assert.Equal(lengths[k], used);
            // Each step starts where the last one ended, so a wrong length would spoil the next
            // code point as well as the final position.
            at += used;
        }
        Assert.Equal(bytes.Length, at);
    }

    [Theory]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xE2, 0x86 })]
    [InlineData(new byte[] { 0xC3, 0x41 })]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xFF, 0x41 })]
    public void Utf8Decode_ABrokenSequenceIsAQuestionMarkOneByteLong(byte[] bytes)
    {
        // Using up one byte only keeps what follows readable: after 0xC3 the 0x41 is still there
        // to be decoded as an A.
        Assert.Equal('?', Utf8Decode.Next(bytes, 0, out int used));
        Assert.Equal(1, used);
    }
}
