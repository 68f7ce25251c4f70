/*
 * Runs FormerSavePlace.MoveOnce against real directories and checks the files and the log
 * afterwards. xUnit makes a new instance for each test, so each has its own temporary root. Former
 * and Today are only paths below that root, and a test creates the ones its case needs.
 */
using CapChain.Desktop.Host;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Tests.Host;

public sealed class FormerSavePlaceTests : IDisposable
{
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("capchain-move-");
    private string Former => Path.Combine(work.FullName, "old", "CapChain");
    private string Today => Path.Combine(work.FullName, "new", "CapChain");

    /// <summary>
    /// Runs after a failed test too, and has to be recursive because the saves lie in nested
    /// directories.
    /// </summary>
    public void Dispose() => work.Delete(recursive: true);

    [Fact]
    public void A_save_at_the_former_place_moves_once_with_the_files_beside_it_and_is_logged()
    {
        Directory.CreateDirectory(Former);
        File.WriteAllText(Path.Combine(Former, "GameModel"), "{\"currentlevelIndex\":7}");
        File.WriteAllText(Path.Combine(Former, "GameModel.damaged"), "kept");
        var log = new RecordingLog();

        FormerSavePlace.MoveOnce(Former, Today, log);
        // By now the former directory is gone, so this call must do nothing; a second log line
        // would fail Assert.Single below.
        FormerSavePlace.MoveOnce(Former, Today, log);

        Assert.Equal("{\"currentlevelIndex\":7}", File.ReadAllText(Path.Combine(Today, "GameModel")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Today, "GameModel.damaged")));
        Assert.False(Directory.Exists(Former));
        Assert.Equal($"Moved the save from {Former} to {Today}", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_save_at_todays_place_is_never_replaced_by_the_former_one()
    {
        Directory.CreateDirectory(Former);
        Directory.CreateDirectory(Today);
        File.WriteAllText(Path.Combine(Former, "GameModel"), "old");
        File.WriteAllText(Path.Combine(Today, "GameModel"), "new");
        var log = new RecordingLog();

        FormerSavePlace.MoveOnce(Former, Today, log);

        // The two contents differ, so an overwrite in either direction shows up here.
        Assert.Equal("new", File.ReadAllText(Path.Combine(Today, "GameModel")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Former, "GameModel")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_save_at_the_former_place_nothing_is_made()
    {
        var log = new RecordingLog();

        FormerSavePlace.MoveOnce(Former, Today, log);
        // A null former place is accepted and counts as having nothing to move.
        FormerSavePlace.MoveOnce(null, Today, log);

        Assert.False(Directory.Exists(Today));
        Assert.Empty(log.Lines);
    }
}
