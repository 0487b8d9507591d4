/*
 * Checks how glyph boxes are packed into an atlas and which atlas a text is sent to. The packing
 * test feeds seeded random boxes to GlyphPacker.Pack, rebuilds each glyph's padded cell from the
 * returned places, and compares the cells with the atlas bounds and with one another. The text
 * tests pass UTF-8 bytes ending in a zero byte to Fonts.Reach, or to a GlyphTable built from
 * Fonts.HugeCodepoints.
 */
using System.Text;
using MotoStunt.Desktop.UI;

namespace MotoStunt.Desktop.Tests.UI;

public sealed class FontAtlasTests
{
    /// <summary>Glyph boxes like a sans-serif's at 80 px: narrow and wide letters, tall capitals, low punctuation, an empty space.</summary>
    private static List<(int W, int H)> GlyphLike(int count, int size, int seed)
    {
        // A fixed seed gives the same boxes on each run, so a failing case can be repeated.
        var rng = new Random(seed);
        // These two boxes are there whatever the count, so a count of 1 still returns two; callers
        // must go by the list's own length.
        var list = new List<(int, int)> { (size / 4, size), (0, 0) };
        while (list.Count < count)
        {
            list.Add((rng.Next(size / 8, size), rng.Next(size / 6, size + size / 4)));
        }
        return list;
    }

    [Theory]
    [InlineData(208, 80, 4, 1)]
    [InlineData(336, 34, 4, 2)]
    [InlineData(191, 160, 4, 3)]
    [InlineData(1, 12, 0, 4)]
    public void Pack_PutsEveryGlyphWithItsPaddingInsideTheAtlasWithoutTouchingAnother(int count, int size, int padding, int seed)
    {
        var sizes = GlyphLike(count, size, seed);
        var (w, h, places) = GlyphPacker.Pack(sizes, padding);

        Assert.Equal(sizes.Count, places.Length);
        Assert.True(w % 4 == 0 && h % 4 == 0, $"atlas {w}x{h}: its first two mipmaps must halve exactly");
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        long padded = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (x, y) = places[i];
            // A place is the corner of the glyph itself, so the padding is added outwards: a glyph
            // 20 wide at x 4 with padding 4 owns the columns from 0 up to 28.
            var cell = (X0: x - padding, Y0: y - padding, X1: x + sizes[i].W + padding, Y1: y + sizes[i].H + padding);
            Assert.True(cell.X0 >= 0 && cell.Y0 >= 0 && cell.X1 <= w && cell.Y1 <= h, $"glyph {i} at {cell} leaves the {w}x{h} atlas");
            cells.Add(cell);
            padded += (long)(cell.X1 - cell.X0) * (cell.Y1 - cell.Y0);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                // The far edges are exclusive, so cells that share a border count as apart.
                bool apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"glyphs {i} {a} and {j} {b} overlap");
            }
        }
        // The two-box case is left out of these bounds. For the larger sets a factor of 1.4 lets
        // at most about 29% of the atlas lie unused.
        if (count > 50)
        {
            // Tight: well under the power-of-two square such a set used to take, and near square.
            Assert.True(w * (long)h < padded * 1.4, $"atlas {w}x{h} for {padded} padded pixels");
            Assert.InRange(w / (double)h, 0.5, 2.0);
        }
    }

    [Fact]
    public void Pack_OfNoGlyphsIsASmallEmptyAtlas_AndANegativeSizeIsRefused()
    {
        var (w, h, places) = GlyphPacker.Pack(Array.Empty<(int, int)>(), 4);
        Assert.True(w > 0 && h > 0);
        Assert.Empty(places);
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphPacker.Pack(new[] { (3, -1) }, 4));
    }

    [Theory]
    [InlineData("LEVEL 3", "Latin1")]
    [InlineData("Zürich café ×2 ½", "Latin1")]
    [InlineData("Next → ★★★ …", "Symbols")]
    [InlineData("Łódź", "Full")]
    [InlineData("Best — Škoda", "Full")]
    [InlineData("ſ", "Full")]
    [InlineData("Ā", "Full")]
    [InlineData("", "Latin1")]
    public void Reach_SendsATextToTheAtlasesThatHaveAllItsLetters(string text, string expected)
    {
        var utf8 = Encoding.UTF8.GetBytes(text + "\0");
        Assert.Equal(expected, Fonts.Reach(utf8).ToString());
    }

    [Theory]
    [InlineData("3", true)]
    [InlineData("GO!", true)]
    [InlineData("First Gear", true)]
    [InlineData("CAREER  ·  CHOOSE A LEVEL", true)]
    [InlineData("1×", true)]
    [InlineData("", true)]
    [InlineData("Zürich", false)]
    [InlineData("Café", false)]
    [InlineData("Next →", false)]
    public void HugeAtlas_HasTheLettersOfCountdownsAndTitles_AndSendsOthersToTheLargeOne(string text, bool huge)
    {
        var table = new GlyphTable(Fonts.HugeCodepoints());
        // A single missing letter turns the answer false, as the ü of Zürich does.
        Assert.Equal(huge, table.HasAll(Encoding.UTF8.GetBytes(text + "\0")));
    }
}
