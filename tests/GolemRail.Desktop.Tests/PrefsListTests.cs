/*
 * Runs the prefs commands with no display against one temporary data folder: list, set, then list
 * again. The steps build on each other through that folder, so the first list has to come before
 * the set.
 */
namespace GolemRail.Desktop.Tests;

public sealed class PrefsListTests
{
    [Fact]
    public void ListingAnEmptyDataFolder_SaysThatNothingIsStored_ThenListsWhatIsSet()
    {
        string dir = Directory.CreateTempSubdirectory("golemrail-list-").FullName;
        try
        {
            var empty = Game.Run(null, "prefs", "list", "--data-dir", dir);
            Assert.Equal(0, empty.ExitCode);
            Assert.Equal("No preferences are stored in this data folder yet.", empty.Stdout.Trim());

            Assert.Equal(0, Game.Run(null, "prefs", "set", "Level", "3", "--data-dir", dir).ExitCode);
            var one = Game.Run(null, "prefs", "list", "--data-dir", dir);
            // The value was passed as plain text, yet is listed with the type int.
            Assert.Equal("Level (int) = 3", one.Stdout.Trim());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
