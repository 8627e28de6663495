/*
 * Pins the per-level number tables of levelcontroller, timer and GamplayUI as literals, so
 * changing a value there also means changing it here, and checks the completion rule built on
 * them.
 */
namespace Kestrelmoor.Tests.Behavior.Level;

public sealed class LevelTablesTests
{
    [Fact]
    public void ScreenTargets_PerLevel() =>
        Assert.Equal([4, 5, 13, 9, 11, 7, 10, 11, 9, 12, 12, 23, 11, 12, 18], levelcontroller.Targets);

    [Fact]
    public void CountdownLengths_PerLevel() =>
        Assert.Equal([120, 120, 150, 135, 140, 145, 150, 180, 180, 190, 200, 190, 200, 200, 200], timer.Lengths);

    [Fact]
    public void CompletionCountsRewardsAndFame_PerLevel()
    {
        // All 25 entries are compared; level n reads entry n - 1, so level 14 needs the 16 at
        // index 13.
        Assert.Equal([4, 6, 6, 8, 6, 7, 9, 12, 8, 10, 7, 7, 9, 16, 12, 10, 11, 9, 8, 10, 10, 9, 7, 12, 11], GamplayUI.Completion.Select(c => c.count));
        Assert.Equal([500, 700, 1000, 1200, 1500, 2000, 2500, 3000, 3500, 4000, 4500, 5000, 5500, 6000, 6500], GamplayUI.Completion.Take(15).Select(c => c.reward));
        // The entries after the fifteenth share one reward and one fame, so the literal lists
        // around this line stop at 15.
        Assert.All(GamplayUI.Completion.Skip(15), c => Assert.Equal((6500, 10), (c.reward, c.fame)));
        Assert.Equal([5, 5, 5, 5, 10, 10, 5, 10, 10, 10, 10, 10, 10, 10, 10], GamplayUI.Completion.Take(15).Select(c => c.fame));
    }

    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(1, 4, true)]
    [InlineData(1, 5, false)]
    [InlineData(2, 5, false)] // shows 5/5 but needs six
    [InlineData(2, 6, true)]
    [InlineData(12, 7, true)] // shows a target of 23
    [InlineData(14, 15, false)]
    [InlineData(14, 16, true)]
    [InlineData(14, 17, true)] // the one level that completes at a minimum count
    [InlineData(16, 10, true)]
    [InlineData(26, 10, false)]
    public void Completes_AtExactlyTheCount_ButLevel14AtLeast(int level, int count, bool completes) =>
        Assert.Equal(completes, GamplayUI.Completes(level, count));
}
