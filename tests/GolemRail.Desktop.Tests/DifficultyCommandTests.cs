/*
 * Runs the difficulty verb once on two levels with a fixed seed, then reads its table line by line
 * to check the columns, the sums and that progress stays out of standard output.
 */
namespace GolemRail.Desktop.Tests;

/// <summary>`author difficulty`: the human bot's table per level, with a progress bar beside it on standard error.</summary>
public sealed class DifficultyCommandTests
{
    [Fact]
    public void TwoLevelsTwice_GiveTheTableInTheDashboardsColumnOrder_AndAProgressBarOnStandardError()
    {
        var result = Game.Run(null, "author", "difficulty", "--levels", "1-2", "--runs", "2", "--seed", "3");
        Assert.True(result.ExitCode == 0, result.Stderr);
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("level  runs  starts  wins  losses  win rate  mean time  shots  hits", lines[0]);
        Assert.Equal(3, lines.Length);
        for (int i = 1; i <= 2; i++)
        {
            var f = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(i.ToString(), f[0]);
            Assert.Equal("2", f[1]); // runs
            Assert.Equal("2", f[2]); // starts
            int wins = int.Parse(f[3]), losses = int.Parse(f[4]);
            Assert.Equal(2, wins + losses);
            // Columns are at least two spaces apart, so splitting on two keeps each cell whole;
            // index 5 is the win rate.
            Assert.EndsWith("%", lines[i].Split("  ", StringSplitOptions.RemoveEmptyEntries)[5]);
            // Shots and hits are counted from the end, so the number of words in the cells before
            // them does not matter.
            Assert.True(int.Parse(f[^2]) > 0 && int.Parse(f[^1]) <= int.Parse(f[^2]), lines[i]);
        }

        // Two levels with two runs each make four attempts.
        Assert.Contains("4/4 attempts", result.Stderr);
        Assert.DoesNotContain("attempts", result.Stdout);
    }
}
