using CapChain.Desktop.Designer.Replay;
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
