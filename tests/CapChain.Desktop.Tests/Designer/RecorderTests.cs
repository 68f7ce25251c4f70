using CapChain.Desktop.Designer;
using CapChain.Desktop.Designer.Replay;
using CapChain.Game.Level;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Tests.Designer;

/// <summary>A recording is a bug report: when it can no longer be written, it stops and the game does not.</summary>
public sealed class RecorderTests
{
    private static readonly RecordingStart Start = new(Recording.FormatVersion, "test", 7, null, null, "levels");

    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    [InlineData(5000)]
    public void A_disk_that_fills_up_stops_the_recording_with_one_line_and_frames_go_on(int room)
    {
        var log = new RecordingLog();
        var disk = new FullDisk(room);
        var world = new World();
        using (var recorder = new InputRecorder(disk, "/small/session.rec", Start, log))
        {
            for (var frame = 0; frame < 2000; frame++)
            {
                world.Input.Press(new System.Numerics.Vector2(frame % 500, 40));
                recorder.Frame(world, 0, 1f / 120f);
                world.Tick(1f / 120f);
            }
            Assert.False(recorder.IsRecording);
        }

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Stopped recording to /small/session.rec: ", line, StringComparison.Ordinal);
        Assert.EndsWith("the game plays on", line, StringComparison.Ordinal);
        Assert.True(disk.Written <= room);
    }

    /// <summary>
    /// A reload holds a whole level file, far longer than any other line: one at the largest a level file can
    /// be, every character escaped, reads back as it was written; a byte more is refused, naming the line.
    /// </summary>
    [Theory]
    [InlineData(LevelFile.MaxFileBytes, null)]
    [InlineData(LevelFile.MaxFileBytes + 1, "line 2: the reload of 01-big.json is larger than a level file can be (1048576 bytes)")]
    public void A_reload_of_a_level_file_at_its_largest_reads_back_and_one_over_it_is_refused(int size, string? fault)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reload-{Guid.NewGuid():N}.rec");
        var text = new string('<', size);
        try
        {
            using (var writer = new RecordingWriter(File.Create(path), Start))
            {
                writer.Reload(new LevelReload("01-big.json", text, null));
                writer.Frame(1f / 120f, new System.Numerics.Vector2(540, 960), []);
                writer.Reload(new LevelReload("02-gone.json", null, "file not readable: is a FIFO"));
                writer.Frame(1f / 120f, new System.Numerics.Vector2(540, 960), []);
            }

            if (fault is not null)
            {
                var refused = Assert.Throws<InvalidDataException>(() => Recording.Read(path));
                Assert.Equal($"{path}: {fault}", refused.Message);
                return;
            }
            var read = Recording.Read(path);
            Assert.Equal(2, read.Frames.Count);
            Assert.Equal([new RecordedReload(0, new LevelReload("01-big.json", text, null)), new RecordedReload(1, new LevelReload("02-gone.json", null, "file not readable: is a FIFO"))],
                read.Reloads);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A file on a disk with <paramref name="room"/> bytes left.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public long Written { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Written + buffer.Length > room) throw new IOException("No space left on device");
            Written += buffer.Length;
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void WriteByte(byte value) => Write([value]);
    }
}
