/*
 * Checks that SaveCopyDirectory reads through to the disk until a path is written, then answers
 * from its own copy and leaves the disk alone. One test uses an in-memory disk that records
 * writes, the other a disk whose reads and writes throw.
 */
using CapChain.Desktop.Host;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Tests.Host;

public sealed class SaveCopyDirectoryTests
{
    private const string Save = "/data/CapChain/GameModel";

    [Fact]
    public void Reads_the_disk_until_written_and_never_writes_to_it()
    {
        var disk = new MemoryDataDirectory("/data/CapChain");
        disk.Seed(Save, "{\"currentlevelIndex\":3}");
        var copy = new SaveCopyDirectory(disk);

        Assert.Equal("{\"currentlevelIndex\":3}", copy.ReadAllText(Save));
        copy.WriteAllText(Save, "{\"currentlevelIndex\":4}");

        Assert.Equal("{\"currentlevelIndex\":4}", copy.ReadAllText(Save));
        Assert.Equal("{\"currentlevelIndex\":3}", disk.ReadAllText(Save));
        Assert.Empty(disk.Writes);
    }

    [Theory]
    [InlineData(typeof(UnauthorizedAccessException))]
    [InlineData(typeof(IOException))]
    public void A_save_that_cannot_be_read_fails_the_read_as_on_the_disk(Type fault)
    {
        // The text argument makes Activator pick the exception's constructor that takes a message.
        var copy = new SaveCopyDirectory(new Unreadable((Exception)Activator.CreateInstance(fault, "denied")!));

        Assert.True(copy.Exists(Save));
        // Assert.Throws wants this exact type, so a wrapped or substituted exception would fail
        // the test.
        Assert.Throws(fault, () => copy.ReadAllText(Save));
    }

    private sealed class Unreadable(Exception fault) : IDataDirectory
    {
        public string Root => "/data/CapChain";
        public bool Exists(string path) => true;
        public long SizeOf(string path) => 10;
        public string ReadAllText(string path) => throw fault;
        public void WriteAllText(string path, string text) => throw fault;
    }
}
