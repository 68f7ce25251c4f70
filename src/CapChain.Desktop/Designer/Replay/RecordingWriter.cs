using System.Numerics;
using System.Text.Json;
using CapChain.Engine.Input;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>
/// Writes a recording as the game runs. Allocation-free per frame: one reused JSON writer over the file,
/// flushed to disk once a second of frames and at the end. A write that fails throws
/// <see cref="IOException"/>, and so does one that would take the file past <see cref="Recording.MaxBytes"/>.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly Stream file;
    private readonly Utf8JsonWriter json;
    /// <summary>
    /// Starts at (-1, -1) so that the first frame writes its view size. Read carries the last size
    /// forward, so sizes A, A, B are written on frames 0 and 2 only.
    /// </summary>
    private Vector2 lastSize = new(-1);
    private int frame;

    /// <param name="file">The file, opened for writing; the writer owns it from here.</param>
    public RecordingWriter(Stream file, RecordingStart start)
    {
        this.file = file;
        json = new Utf8JsonWriter(file);
        json.WriteStartObject();
        json.WriteString("recording", Recording.Kind);
        json.WriteNumber("version", start.Version);
        json.WriteString("game", start.Game);
        json.WriteNumber("seed", start.Seed);
        json.WriteString("save", start.Save);
        if (start.Level is { } level) json.WriteNumber("level", level);
        else json.WriteNull("level");
        json.WriteString("levels", start.Levels);
        json.WriteEndObject();
        EndLine();
    }

    public int Frames => frame;

    /// <summary>The frame about to be ticked: its step, the view size and the events queued for it.</summary>
    public void Frame(float frameTime, Vector2 viewSize, ReadOnlySpan<InputEvent> events)
    {
        json.WriteStartObject();
        json.WriteNumber("f", frame);
        json.WriteNumber("dt", frameTime);
        if (viewSize != lastSize)
        {
            json.WriteNumber("w", viewSize.X);
            json.WriteNumber("h", viewSize.Y);
            lastSize = viewSize;
        }
        if (events.Length > 0)
        {
            json.WriteStartArray("e");
            foreach (var e in events)
            {
                json.WriteStartArray();
                // Read takes these five by index: kind 0, x 1, y 2, touches 3, key 4.
                json.WriteNumberValue((int)e.Kind);
                json.WriteNumberValue(e.Position.X);
                json.WriteNumberValue(e.Position.Y);
                json.WriteNumberValue(e.Touches);
                json.WriteNumberValue((int)e.Key);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
        EndLine();
        frame++;
        if (frame % 120 == 0) file.Flush();
    }

    /// <summary>A level file reloaded before the tick of the frame about to be written: its name and what was read.</summary>
    public void Reload(LevelReload reload)
    {
        json.WriteStartObject();
        // First, so a reader knows the long line for one before it has read it all.
        json.WriteString("reload", reload.Name);
        json.WriteNumber("f", frame);
        if (reload.Text is { } text) json.WriteString("text", text);
        else json.WriteString("fault", reload.Fault);
        json.WriteEndObject();
        EndLine();
    }

    public void End(string digest, string result)
    {
        json.WriteStartObject();
        json.WriteNumber("end", frame);
        json.WriteString("digest", digest);
        json.WriteString("result", result);
        json.WriteEndObject();
        EndLine();
    }

    private void EndLine()
    {
        json.Flush();
        file.WriteByte((byte)'\n');
        json.Reset();
        if (file.Position > Recording.MaxBytes)
            throw new IOException($"the recording has reached the {Recording.MaxBytes / (1024 * 1024)} MB a recording may hold");
    }

    public void Dispose()
    {
        // The JSON writer goes first: disposing it flushes into the file, which must still be
        // open.
        json.Dispose();
        file.Dispose();
    }
}
