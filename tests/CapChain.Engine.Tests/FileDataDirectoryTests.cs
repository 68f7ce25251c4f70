/*
 * Runs FileDataDirectory on real files to check that a save either replaces the old file whole or
 * leaves it untouched. A write puts the text in a temporary file beside the target, renames it
 * into place and then flushes the directory; the BeforeReplace and FlushDirectory hooks let tests
 * look or fail between those steps. Each test works under its own root, which Dispose removes. The
 * data directory is not made up front, so tests that place files themselves create it first.
 * DirectoryFlush and DataFolderLock are tested directly on the same folder.
 */
using System.Text;
using CapChain.Engine.Services;
using CapChain.Tests.Shared;

namespace CapChain.Engine.Tests;

public sealed class FileDataDirectoryTests : IDisposable
{
    private const string Previous = "{\"currentLevel\":3,\"coins\":120}";
    /// <summary>
    /// The accented letters and the tick take several bytes each in UTF-8, so a wrong encoding
    /// shows in the byte comparison.
    /// </summary>
    private const string Next = "{\"currentLevel\":4,\"coins\":95,\"note\":\"café ü ✓\"}";

    private readonly string root = Path.Combine(Path.GetTempPath(), "capchain-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string dataDir;
    private readonly string file;

    public FileDataDirectoryTests()
    {
        // Two levels that do not exist yet, so the first write has to create the parent as well.
        dataDir = Path.Combine(root, "share", "CapChain");
        file = Path.Combine(dataDir, "GameModel");
    }

    public void Dispose()
    {
        // Deleting a missing directory throws, and a test may end before anything was created.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_write_makes_the_directory_and_stores_utf8_without_a_byte_order_mark_byte_for_byte()
    {
        var dir = new FileDataDirectory(dataDir);
        Assert.False(Directory.Exists(dataDir));
        Assert.False(dir.Exists(file));

        dir.WriteAllText(file, Next);

        Assert.True(Directory.Exists(dataDir));
        Assert.True(dir.Exists(file));
        // GetBytes adds no byte order mark, so three extra bytes at the start of the file would
        // fail here.
        Assert.Equal(new UTF8Encoding(false).GetBytes(Next), File.ReadAllBytes(file));
        Assert.Equal(Next, dir.ReadAllText(file));
        Assert.Equal(new[] { "GameModel" }, FileNames());
    }

    [Fact]
    public void A_shorter_text_replaces_the_whole_file()
    {
        var dir = new FileDataDirectory(dataDir);
        dir.WriteAllText(file, Next);
        // Writing two bytes over the longer text without replacing the file would leave the old
        // tail behind them.
        dir.WriteAllText(file, "{}");

        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(file));
        Assert.Equal(new[] { "GameModel" }, FileNames());
    }

    [Fact]
    public void A_file_that_carries_a_byte_order_mark_reads_without_it()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(file, Previous, new UTF8Encoding(true));

        Assert.Equal(Previous, new FileDataDirectory(dataDir).ReadAllText(file));
    }

    [Fact]
    public void A_write_interrupted_before_the_replace_leaves_the_previous_file_whole_and_no_temporary_file()
    {
        var dir = new FileDataDirectory(dataDir);
        dir.WriteAllText(file, Previous);
        string? temporaryContent = null;
        // The hook gets the temporary file's path once its text is written; throwing from it stops
        // the save just before the rename.
        dir.BeforeReplace = temporary =>
        {
            Assert.Equal(dataDir, Path.GetDirectoryName(temporary)); // beside the target, so the rename is one step
            temporaryContent = File.ReadAllText(temporary);
            throw new IOException("the process dies here");
        };

        var error = Assert.Throws<IOException>(() => dir.WriteAllText(file, Next));

        Assert.Equal("the process dies here", error.Message);
        Assert.Equal(Next, temporaryContent); // the whole new text was on disk before the replace
        Assert.Equal(Encoding.UTF8.GetBytes(Previous), File.ReadAllBytes(file));
        Assert.Equal(Previous, dir.ReadAllText(file));
        // The failed save also removed its temporary file, though the exception still reached the
        // caller.
        Assert.Equal(new[] { "GameModel" }, FileNames());

        // The next save goes through.
        dir.BeforeReplace = null;
        dir.WriteAllText(file, Next);
        Assert.Equal(Next, dir.ReadAllText(file));
    }

    [Fact]
    public void A_write_whose_temporary_file_cannot_be_made_leaves_the_previous_file_whole()
    {
        var dir = new FileDataDirectory(dataDir);
        dir.WriteAllText(file, Previous);
        string? temporary = null;
        // A successful save reveals the temporary path. The test relies on the next save from this
        // process using the same name, so that a folder placed there blocks it.
        dir.BeforeReplace = t => temporary = t;
        dir.WriteAllText(file, Previous);
        dir.BeforeReplace = null;
        // Something in the way where the temporary file would go.
        Directory.CreateDirectory(temporary!);

        var error = Record.Exception(() => dir.WriteAllText(file, Next));

        // Which of the two exceptions comes from opening a folder as a file depends on the
        // platform.
        Assert.True(error is IOException or UnauthorizedAccessException, $"unexpected {error}");
        Assert.Equal(Encoding.UTF8.GetBytes(Previous), File.ReadAllBytes(file));
        Assert.Equal(new[] { "GameModel" }, FileNames());
        Assert.True(Directory.Exists(temporary)); // what was in the way is not ours to remove
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_the_first_time_the_file_is_used()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(file, Previous);
        // 2147483646 is beyond any process id; process 1 always runs.
        string[] stale = { ".GameModel.2147483646.tmp", $".GameModel.{Environment.ProcessId}.tmp" };
        // Each of these misses one condition for removal: a running process, an id that is not a
        // number, an empty id, another file's name, no leading dot, or something after .tmp. This
        // process's own id counts as stale above, since the new instance has not begun a save.
        string[] kept = { ".GameModel.1.tmp", ".GameModel.abc.tmp", ".GameModel..tmp", ".Other.2147483646.tmp", "GameModel.2147483646.tmp", ".GameModel.2147483646.tmp.bak" };
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(dataDir, name), "{\"half");

        var dir = new FileDataDirectory(dataDir);
        // Asking whether the file exists is enough to trigger the sweep; no read or write is
        // needed first.
        Assert.True(dir.Exists(file));

        Assert.Equal(kept.Append("GameModel").OrderBy(n => n, StringComparer.Ordinal), FileNames());
        Assert.Equal(Previous, dir.ReadAllText(file));
    }

    [Fact]
    public void The_directory_is_flushed_after_the_new_file_is_in_place()
    {
        var dir = new FileDataDirectory(dataDir);
        var flushed = new List<(string Directory, string Text)>();
        // Reading the file inside the hook records what was in place at the moment of the flush.
        // Had it come before the rename, there would be no file to read.
        dir.FlushDirectory = d => flushed.Add((d, File.ReadAllText(file)));

        dir.WriteAllText(file, Next);

        Assert.Equal(new[] { (dataDir, Next) }, flushed);
    }

    [Fact]
    public void The_real_directory_flush_works_on_this_system()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dataDir);

        DirectoryFlush.Flush(dataDir);

        Assert.Throws<IOException>(() => DirectoryFlush.Flush(Path.Combine(dataDir, "missing")));
    }

    [Fact]
    public void A_save_that_is_a_link_is_written_through_to_its_target_and_stays_a_link()
    {
        var elsewhere = Path.Combine(root, "synced", "GameModel");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, Previous);
        Directory.CreateDirectory(dataDir);
        // A relative target is resolved from the link's own folder: two levels up from
        // share/CapChain is the root, then synced/GameModel.
        File.CreateSymbolicLink(file, Path.Combine("..", "..", "synced", "GameModel"));
        var dir = new FileDataDirectory(dataDir);

        dir.WriteAllText(file, Next);
        // The second save checks that the first did not turn the link into a regular file; the
        // added space tells the two results apart.
        dir.WriteAllText(file, Next + " ");

        Assert.NotNull(new FileInfo(file).LinkTarget);
        Assert.Equal(Next + " ", File.ReadAllText(elsewhere));
        Assert.Equal(Next + " ", dir.ReadAllText(file));
        // No temporary file is left beside the link's target either.
        Assert.Equal(new[] { "GameModel" }, Directory.GetFiles(Path.GetDirectoryName(elsewhere)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public async Task A_save_that_is_no_regular_file_is_refused_at_once_instead_of_read(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dataDir);
        switch (what)
        {
            // Opening a pipe for reading waits until someone writes to it, and /dev/zero never
            // ends, so a plain read would never return for either.
            case "fifo": Fifos.MakeFifo(file); break;
            case "folder": Directory.CreateDirectory(file); break;
            default: File.CreateSymbolicLink(file, "/dev/zero"); break;
        }
        var dir = new FileDataDirectory(dataDir);

        // The read runs on another thread so that the time limit below can apply even if it
        // blocks.
        var read = Task.Run(() => Record.Exception(() => dir.ReadAllText(file)));

        // A read that waits on the file fails here instead of hanging the tests.
        var error = Assert.IsType<IOException>(await read.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(file, error.Message);
        Assert.Contains("not a file", error.Message);
    }

    [Fact]
    public void A_second_lock_on_the_folder_is_refused_as_held_elsewhere_until_the_first_goes()
    {
        using (var first = DataFolderLock.TryTake(dataDir, out var firstHeld))
        {
            Assert.NotNull(first);
            Assert.False(firstHeld);

            // A null lock alone does not say why it was refused; the out value tells that another
            // holder has it.
            Assert.Null(DataFolderLock.TryTake(dataDir, out var secondHeld));
            Assert.True(secondHeld);
        }

        // Leaving the using block disposed the first lock, which is what frees the folder.
        using var again = DataFolderLock.TryTake(dataDir, out var againHeld);
        Assert.NotNull(again);
        Assert.False(againHeld);
    }

    /// <summary>
    /// GetFiles promises no order, so the names are sorted ordinally to compare as a list. It
    /// leaves out subfolders, so a folder in the data directory does not appear.
    /// </summary>
    private string[] FileNames() =>
        Directory.GetFiles(dataDir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
}

