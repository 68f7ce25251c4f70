using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CapChain.Desktop.Cli;
using CapChain.Engine.Input;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Level;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>How a recorded session began: what a replay needs to start the same game.</summary>
public sealed record RecordingStart(
    int Version,
    string Game,
    int Seed,
    string? Save,
    int? Level,
    string Levels);

/// <summary>One frame: its time step, the game view's size and the input events queued before its tick.</summary>
public readonly record struct RecordedFrame(float FrameTime, Vector2 ViewSize, InputEvent[] Events);

/// <summary>A level file reloaded under --watch, applied before the tick of frame <paramref name="Frame"/>.</summary>
public readonly record struct RecordedReload(int Frame, LevelReload Reload);

/// <summary>How the recorded session ended, when it ended in order (a crash leaves no end).</summary>
public sealed record RecordingEnd(int Frames, string Digest, string Result);

/// <summary>
/// A recorded session, for bug reports: the version, the seed, the save and level it began with, and every
/// frame with its time step, view size and input events, and each level file reloaded under --watch with the
/// text the game read. One JSON object a line, written as the game runs, so a crash keeps all but the last
/// moment. A reload is a line of its own before the frame it took effect in; recordings without one (all
/// those made before reloads were kept) read as they always did.
/// </summary>
public sealed record Recording(RecordingStart Start, IReadOnlyList<RecordedFrame> Frames, RecordingEnd? End,
    IReadOnlyList<RecordedReload>? Reloads = null)
{
    /// <summary>The reloads in frame order; none for a game played without --watch.</summary>
    public IReadOnlyList<RecordedReload> Reloads { get; init; } = Reloads ?? [];

    public const int FormatVersion = 1;

    /// <summary>
    /// The largest recording written or read: a frame without input is a line of about 30 bytes, one of a
    /// drag about 60, so this holds some ten hours of play at 120 frames a second.
    /// </summary>
    public const long MaxBytes = 256L * 1024 * 1024;
    public const string Kind = "CapChain recording";

    public static string GameVersion =>
        typeof(Recording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>A short digest of the level files, so a replay can tell that the levels have changed since.</summary>
    public static string LevelsDigest(string levelsDirectory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            foreach (var file in Directory.GetFiles(levelsDirectory, "*.json").Order(StringComparer.Ordinal))
            {
                hash.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(file)));
                // Read as the loader reads a level: a FIFO or a device among them is no level, and no wait.
                using var level = RegularFile.OpenRead(file, LevelFile.MaxFileBytes);
                using var bytes = new MemoryStream();
                level.CopyTo(bytes);
                hash.AppendData(bytes.GetBuffer(), 0, (int)bytes.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable";
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>The longest line read: a frame with a few hundred input events.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>
    /// The longest reload line: a level file at its largest with every character escaped (six characters
    /// each), and room for the name.
    /// </summary>
    public const int MaxReloadLineChars = 6 * LevelFile.MaxFileBytes + 4096;

    /// <summary>The most reloads one frame may carry: a folder made anew reads all its files in one frame.</summary>
    public const int MaxReloadsPerFrame = 1000;

    /// <summary>The longest file name of a reload, as most file systems allow.</summary>
    public const int MaxReloadNameChars = 255;

    /// <summary>The longest fault of a file that could not be read: one line of the system's, with a path in it.</summary>
    public const int MaxReloadFaultChars = 16 * 1024;

    /// <summary>The most input events one frame may carry; a frame of play has a handful.</summary>
    public const int MaxEventsPerFrame = 1000;

    /// <summary>The longest frame step: the window holds a longer stall to this, so a recording holds no longer one.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The farthest a pointer position may lie from the view, in pixels either way.</summary>
    private const float MaxPosition = 4 * 16384;

    /// <summary>
    /// Reads a recording, streaming it a line at a time into frames that take about the room of their text.
    /// Every value is held to the bounds of the option it stands for (a view size to those of --window, the
    /// level to those of --level); a fault names the file, the line and what is wrong.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a recording this game can replay.</exception>
    /// <exception cref="IOException">The file is no regular file, is over <see cref="MaxBytes"/>, or cannot be read.</exception>
    public static Recording Read(string path)
    {
        using var stream = RegularFile.OpenRead(path, MaxBytes);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        var lines = new LineReader(reader, path);
        RecordingStart? start = null;
        var frames = new List<RecordedFrame>();
        RecordingEnd? end = null;
        var size = Vector2.Zero;
        var events = new List<InputEvent>();
        var reloads = new List<RecordedReload>();
        try
        {
            while (lines.Next() is { } text)
            {
                if (start is null)
                {
                    start = ReadStart(path, text);
                    continue;
                }
                if (text.Length == 0) continue;
                using var line = JsonDocument.Parse(text);
                var root = line.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw Fault(path, lines.Number, "a frame must be a JSON object");
                if (root.TryGetProperty("end", out var endFrames))
                {
                    var count = endFrames.GetInt32();
                    if (count < 0) throw Fault(path, lines.Number, $"the end names {count} frames");
                    end = new RecordingEnd(count, root.GetProperty("digest").GetString() ?? "", root.GetProperty("result").GetString() ?? "");
                    break;
                }
                if (root.TryGetProperty("reload", out var reloaded))
                {
                    var reload = ReadReload(path, lines.Number, root, reloaded, frames.Count);
                    if (reloads.Count >= MaxReloadsPerFrame && reloads[^MaxReloadsPerFrame].Frame == reload.Frame)
                        throw Fault(path, lines.Number, $"more than {MaxReloadsPerFrame} reloads in one frame");
                    reloads.Add(reload);
                    continue;
                }

                var number = root.GetProperty("f").GetInt32();
                if (number != frames.Count) throw Fault(path, lines.Number, $"frame {number} where frame {frames.Count} was due");
                if (root.TryGetProperty("w", out var w))
                {
                    var width = w.GetSingle();
                    var height = root.GetProperty("h").GetSingle();
                    if (!InWindowBounds(width) || !InWindowBounds(height))
                        throw Fault(path, lines.Number,
                            $"view size {width}x{height}: each side must be from {WindowSize.MinSide} to {WindowSize.MaxSide}, as for --window");
                    size = new Vector2(width, height);
                }
                events.Clear();
                if (root.TryGetProperty("e", out var list))
                {
                    if (list.GetArrayLength() > MaxEventsPerFrame)
                        throw Fault(path, lines.Number, $"{list.GetArrayLength()} input events in one frame; at most {MaxEventsPerFrame}");
                    foreach (var e in list.EnumerateArray()) events.Add(ReadEvent(path, lines.Number, e));
                }
                var dt = root.GetProperty("dt").GetSingle();
                if (!(dt >= 0 && dt <= MaxFrameTime)) throw Fault(path, lines.Number, $"frame time {dt}: a step is from 0 to {MaxFrameTime} s");
                frames.Add(new RecordedFrame(dt, size, events.Count == 0 ? [] : events.ToArray()));
            }
        }
        catch (JsonException e)
        {
            // The parser counts from 0 within the one line it was given; the file's line is ours.
            var position = e.BytePositionInLine is { } at ? $", position {at + 1}" : "";
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            throw new InvalidDataException($"{path}: line {lines.Number}{position}: not readable JSON: {reason}", e);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: line {lines.Number}: not a readable recording: {e.Message}", e);
        }
        if (start is null) throw Fault(path, 1, "the file is empty");
        frames.TrimExcess();
        return new Recording(start, frames, end, reloads);
    }

    private static bool InWindowBounds(float side) => side >= WindowSize.MinSide && side <= WindowSize.MaxSide;

    private static RecordingStart ReadStart(string path, string text)
    {
        using var header = JsonDocument.Parse(text);
        var root = header.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("recording", out var kind) ||
            kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            throw Fault(path, 1, $"not a recording: the first line must name \"{Kind}\"");
        var version = root.GetProperty("version").GetInt32();
        if (version != FormatVersion)
            throw Fault(path, 1, $"recording format {version}; this game replays format {FormatVersion}");
        int? level = root.GetProperty("level").ValueKind == JsonValueKind.Null ? null : root.GetProperty("level").GetInt32();
        if (level < 0) throw Fault(path, 1, $"level {level}: a level index is 0 or more (0 is the first level, which --level calls 1)");
        var save = root.GetProperty("save").ValueKind == JsonValueKind.Null ? null : root.GetProperty("save").GetString();
        if (save is not null && Encoding.UTF8.GetByteCount(save) > SavingSystem<GameModel>.MaxBytes)
            throw Fault(path, 1, $"the save it began with is larger than a save can be ({SavingSystem<GameModel>.MaxBytes} bytes)");
        return new RecordingStart(version, root.GetProperty("game").GetString() ?? "", root.GetProperty("seed").GetInt32(), save, level,
            root.GetProperty("levels").GetString() ?? "");
    }

    private static RecordedReload ReadReload(string path, int line, JsonElement root, JsonElement name, int due)
    {
        var file = name.GetString() ?? "";
        if (file.Length is 0 or > MaxReloadNameChars || Path.GetFileName(file) != file ||
            !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            throw Fault(path, line, $"reload of \"{(file.Length > 80 ? file[..80] + "…" : file)}\": a reload names a level file of the folder, up to {MaxReloadNameChars} characters, ending in .json");
        var number = root.GetProperty("f").GetInt32();
        if (number != due) throw Fault(path, line, $"a reload at frame {number} where frame {due} was due");
        var hasText = root.TryGetProperty("text", out var text);
        var hasFault = root.TryGetProperty("fault", out var fault);
        if (hasText == hasFault) throw Fault(path, line, $"the reload of {file} must hold either the file's text or the fault met reading it");
        if (hasText)
        {
            var content = text.GetString() ?? "";
            if (Encoding.UTF8.GetByteCount(content) > LevelFile.MaxFileBytes)
                throw Fault(path, line, $"the reload of {file} is larger than a level file can be ({LevelFile.MaxFileBytes} bytes)");
            return new RecordedReload(number, new LevelReload(file, content, null));
        }
        var why = fault.GetString() ?? "";
        if (why.Length > MaxReloadFaultChars)
            throw Fault(path, line, $"the fault of the reload of {file} is longer than {MaxReloadFaultChars} characters");
        return new RecordedReload(number, new LevelReload(file, null, why));
    }

    private static InputEvent ReadEvent(string path, int line, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 5)
            throw Fault(path, line, "an input event is a list of five numbers: kind, x, y, touches, key");
        var kind = (InputEventKind)e[0].GetByte();
        if (!Enum.IsDefined(kind)) throw Fault(path, line, $"unknown input event kind {(int)kind}");
        var position = new Vector2(e[1].GetSingle(), e[2].GetSingle());
        if (!(Math.Abs(position.X) <= MaxPosition && Math.Abs(position.Y) <= MaxPosition))
            throw Fault(path, line, $"pointer position {position.X},{position.Y} is far outside any window");
        var touches = e[3].GetInt32();
        if (touches is < 0 or > 10) throw Fault(path, line, $"{touches} touches; a pointer holds 0 to 10");
        var key = (Key)e[4].GetByte();
        if (!Enum.IsDefined(key)) throw Fault(path, line, $"unknown key {(int)key}");
        return new InputEvent(kind, position, key, touches);
    }

    /// <summary>
    /// The lines of a recording one by one, counted from 1, none longer than <see cref="MaxLineChars"/> but a
    /// reload's, which holds a whole level file and may be up to <see cref="MaxReloadLineChars"/>.
    /// </summary>
    private sealed class LineReader(TextReader reader, string path)
    {
        private const string ReloadStart = "{\"reload\":";
        private readonly StringBuilder line = new();

        public int Number { get; private set; }

        public string? Next()
        {
            line.Clear();
            var any = false;
            var limit = MaxLineChars;
            while (reader.Read() is var c and >= 0)
            {
                any = true;
                if (c == '\n') break;
                if (line.Length >= limit)
                {
                    if (limit == MaxLineChars && IsReload()) limit = MaxReloadLineChars;
                    else
                        throw Fault(path, Number + 1, limit == MaxLineChars
                            ? $"a line longer than {MaxLineChars} characters"
                            : $"a reload line longer than {MaxReloadLineChars} characters");
                }
                line.Append((char)c);
            }
            if (!any) return null;
            Number++;
            if (line.Length > 0 && line[^1] == '\r') line.Length--;
            return line.ToString();
        }

        private bool IsReload()
        {
            for (var i = 0; i < ReloadStart.Length; i++)
                if (line[i] != ReloadStart[i]) return false;
            return true;
        }
    }

    private static InvalidDataException Fault(string path, int line, string message) => new($"{path}: line {line}: {message}");
}
