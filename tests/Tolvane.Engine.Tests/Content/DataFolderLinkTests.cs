using Tolvane.Engine.Content;
using Tolvane.Engine.Logging;
using Tolvane.Settings.Sqlite;

namespace Tolvane.Engine.Tests.Content;

/// <summary>
/// A symbolic link planted in the data folder, in place of a file the player writes, that leads to a file elsewhere:
/// the player writes a file of its own in the folder and never through the link.
/// </summary>
public class DataFolderLinkTests
{
    [Theory]
    [InlineData("tolvane.log")]
    [InlineData(SqliteSettingsStore.FileName)]
    [InlineData(SqliteSettingsStore.FileName + "-wal")]
    [InlineData(SqliteSettingsStore.FileName + "-shm")]
    [InlineData(UnpackingClaim.FileName)]
    public void A_link_out_of_the_data_folder_is_replaced_and_never_written_through(string name)
    {
        using var dir = new TempFolder();
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var outside = Path.Combine(dir.Path, "elsewhere.txt");
        // Empty: SQLite would take it for a new database of its own.
        File.WriteAllText(outside, "");
        File.CreateSymbolicLink(Path.Combine(data, name), outside);

        using (var log = new FileLogSink(Path.Combine(data, "tolvane.log"), confinedTo: data))
            log.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "a line of the player's log"));
        using (var settings = new SqliteSettingsStore(data))
        {
            settings.SetInt("Torvel", 1);
            settings.Save();
            Assert.True(settings.IsPersistent);
        }
        using (UnpackingClaim.TryTake(data, new Log())) { }

        Assert.Equal(0, new FileInfo(outside).Length);
        Assert.Null(new FileInfo(Path.Combine(data, name)).LinkTarget);
        using (var again = new SqliteSettingsStore(data)) Assert.Equal(1, again.GetInt("Torvel"));
        Assert.Contains("a line of the player's log", File.ReadAllText(Path.Combine(data, "tolvane.log")));
    }
}
