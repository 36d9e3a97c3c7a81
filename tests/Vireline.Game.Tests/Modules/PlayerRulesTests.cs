/*
 * Checks the rate dialog rule and the random pick as plain functions of their arguments, with no
 * archive, preferences or harness, so thresholds and edge cases can be tried directly.
 */
using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

public class PlayerRulesTests
{
    /// <summary>
    /// Rate -1 needs two finishes; rate 0 needs five more than lastRate, so 7 against 2 passes and
    /// 6 against 2 does not. A null stored value means there is no new last count to write.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 0, true, null)]
    [InlineData(-1, 1, 0, false, null)]
    [InlineData(-1, null, 0, false, null)]     // no statistics
    [InlineData(1, 99, 0, false, null)]
    [InlineData(5, 99, 0, false, null)]
    [InlineData(0, 7, 2, true, 7)]
    [InlineData(0, 6, 2, false, null)]
    [InlineData(0, null, 0, false, null)]
    public void Rate_dialog(int rate, int? finished, int lastRate, bool expected, int? stored)
    {
        Assert.Equal(expected, PlayerRules.CanShowRateDialog(rate, finished, lastRate, out var newLast));
        Assert.Equal(stored, newLast);
    }

    /// <summary>
    /// An empty list gives -1, and one or two entries give index 0 whatever the seed.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void Pick_of_small_lists(int count, int expected)
    {
        for (int seed = 0; seed < 20; seed++)
            Assert.Equal(expected, PlayerRules.PickInProgressIndex(count, new Random(seed)));
    }

    [Fact]
    public void Pick_never_takes_the_last_entry_and_reaches_every_other()
    {
        // The fixed seed makes the run repeatable.
        var random = new Random(7);
        var seen = Enumerable.Range(0, 500).Select(_ => PlayerRules.PickInProgressIndex(5, random)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
    }
}
