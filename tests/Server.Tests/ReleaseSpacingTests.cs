/*
 * Checks that memory releases keep a minimum number of seconds apart, and that this gap can be set
 * on the command line. The spacing reads a clock which the test moves by hand, so no real time
 * passes.
 */
namespace Gomoku.Server.Tests;

public sealed class ReleaseSpacingTests
{
    private const long MiB = 1 << 20;

    /// <summary>Quiet moments, each with 20 MiB spare, at these seconds: which gave pages back.</summary>
    [Theory]
    [InlineData(30, new[] { 0, 1, 5, 29 }, new[] { 0 })]
    [InlineData(30, new[] { 0, 10, 30, 31, 61 }, new[] { 0, 30, 61 })]
    [InlineData(0, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    public void Spare_pages_go_back_at_most_once_in_the_gap_and_a_release_not_due_waits_for_a_later_quiet_moment(int gapSeconds, int[] moments, int[] expected)
    {
        long now = 0;
        var spacing = new ReleaseSpacing(gapSeconds, () => now);
        var released = new List<int>();
        foreach (int second in moments)
        {
            // The spacing's clock delegate reads this same variable, in milliseconds, so setting
            // it moves the clock.
            now = second * 1000L;
            // With a gap of 30, second 31 reports no spare memory because the last release was at
            // 30; second 61 is due again.
            if (MemoryRelease.AtQuietMoment(() => { }, () => spacing.Due ? 20 * MiB : 0, () => { released.Add(second); spacing.Released(); }))
            {
                Assert.Equal(second, released[^1]);
            }
        }

        Assert.Equal(expected, released);
    }

    [Fact]
    public void The_gap_is_read_from_its_option()
    {
        Assert.Equal(5, ServerOptions.Parse(["--memory-release-gap-seconds", "5"]).MemoryReleaseGapSeconds);
    }
}
