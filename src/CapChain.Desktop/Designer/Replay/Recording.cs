using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CapChain.Engine.Input;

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
public sealed record RecordedFrame(float FrameTime, Vector2 ViewSize, IReadOnlyList<InputEvent> Events);

/// <summary>How the recorded session ended, when it ended in order (a crash leaves no end).</summary>
public sealed record RecordingEnd(int Frames, string Digest, string Result);

/// <summary>
/// A recorded session, for bug reports: the version, the seed, the save and level it began with, and every
/// frame with its time step, view size and input events. One JSON object a line, written as the game runs,
/// so a crash keeps all but the last moment.
/// </summary>
public sealed record Recording(RecordingStart Start, IReadOnlyList<RecordedFrame> Frames, RecordingEnd? End)
{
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
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable";
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>Reads a recording; a fault names the file, the line and what is wrong.</summary>
    /// <exception cref="InvalidDataException">The file is not a recording this game can replay.</exception>
    public static Recording Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) throw Fault(path, 1, "the file is empty");
        RecordingStart start;
        var frames = new List<RecordedFrame>();
        RecordingEnd? end = null;
        var size = Vector2.Zero;
        try
        {
            using (var header = JsonDocument.Parse(lines[0]))
            {
                var root = header.RootElement;
                if (!root.TryGetProperty("recording", out var kind) || kind.GetString() != Kind)
                    throw Fault(path, 1, $"not a recording: the first line must name \"{Kind}\"");
                var version = root.GetProperty("version").GetInt32();
                if (version != FormatVersion)
                    throw Fault(path, 1, $"recording format {version}; this game replays format {FormatVersion}");
                start = new RecordingStart(version, root.GetProperty("game").GetString() ?? "",
                    root.GetProperty("seed").GetInt32(),
                    root.GetProperty("save").ValueKind == JsonValueKind.Null ? null : root.GetProperty("save").GetString(),
                    root.GetProperty("level").ValueKind == JsonValueKind.Null ? null : root.GetProperty("level").GetInt32(),
                    root.GetProperty("levels").GetString() ?? "");
            }

            for (var i = 1; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                using var line = JsonDocument.Parse(lines[i]);
                var root = line.RootElement;
                if (root.TryGetProperty("end", out var endFrames))
                {
                    end = new RecordingEnd(endFrames.GetInt32(), root.GetProperty("digest").GetString() ?? "",
                        root.GetProperty("result").GetString() ?? "");
                    break;
                }

                if (root.GetProperty("f").GetInt32() != frames.Count)
                    throw Fault(path, i + 1, $"frame {root.GetProperty("f").GetInt32()} where frame {frames.Count} was due");
                if (root.TryGetProperty("w", out var w)) size = new Vector2(w.GetSingle(), root.GetProperty("h").GetSingle());
                var events = new List<InputEvent>();
                if (root.TryGetProperty("e", out var list))
                {
                    foreach (var e in list.EnumerateArray())
                    {
                        var kind = (InputEventKind)e[0].GetInt32();
                        if (!Enum.IsDefined(kind)) throw Fault(path, i + 1, $"unknown input event kind {(int)kind}");
                        events.Add(new InputEvent(kind, new Vector2(e[1].GetSingle(), e[2].GetSingle()), (Key)e[4].GetInt32(), e[3].GetInt32()));
                    }
                }
                var dt = root.GetProperty("dt").GetSingle();
                if (!float.IsFinite(dt) || dt < 0) throw Fault(path, i + 1, $"frame time {dt} is not a time");
                frames.Add(new RecordedFrame(dt, size, events));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: not a readable recording: {e.Message}", e);
        }
        return new Recording(start, frames, end);
    }

    private static InvalidDataException Fault(string path, int line, string message) => new($"{path}: line {line}: {message}");
}
