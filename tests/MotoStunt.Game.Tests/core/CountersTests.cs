/*
 * Checks that Counters.Add stops at the limits of an int: 2,147,483,600 + 250 is 203 too much and
 * gives int.MaxValue.
 */
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Core;

public sealed class CountersTests
{
    [Theory]
    [InlineData(2_147_483_600, 250, 0, int.MaxValue)]
    [InlineData(2_147_483_600, 30, 250, int.MaxValue)]
    [InlineData(100, 30, 250, 380)]
    [InlineData(int.MinValue, -5, 0, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Add_NearTheEndsOfAnInt_StopsThereInsteadOfWrapping(int a, int b, int c, int expected)
    {
        Assert.Equal(expected, Counters.Add(a, b, c));
        // Only a zero third term leaves the two-argument sum with the same expected result.
        if (c == 0)
        {
            Assert.Equal(expected, Counters.Add(a, b));
        }
    }
}
