using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>
/// Writes every frame of a session to a recording: its step, its view size and the input events queued for
/// it. A recording that can no longer be written (a full disk, a file taken away) stops with one line in the
/// log, and the game plays on: a bug report is not worth the player's level.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly string path;
    private readonly ILog log;
    private RecordingWriter? writer;
    private InputEvent[] fresh = new InputEvent[16];

    /// <param name="file">The recording's file, opened for writing before the run began; the recorder owns it.</param>
    public InputRecorder(Stream file, string path, RecordingStart start, ILog log)
    {
        this.path = path;
        this.log = log;
        try
        {
            writer = new RecordingWriter(file, start);
        }
        catch (IOException e)
        {
            file.Dispose();
            Stop(e);
        }
    }

    /// <summary>False once the recording has stopped.</summary>
    public bool IsRecording => writer is not null;

    /// <summary>What a recording of a session about to start on <paramref name="data"/> begins with.</summary>
    public static RecordingStart StartOf(int seed, IDataDirectory data, int? level, string levelsDirectory)
    {
        string? save = null;
        var path = SavingSystem<GameModel>.PathIn(data);
        try
        {
            if (data.Exists(path)) save = data.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game reports the unreadable save itself and plays with the defaults; so does the replay.
        }
        return new RecordingStart(Recording.FormatVersion, Recording.GameVersion, seed, save, level, Recording.LevelsDigest(levelsDirectory));
    }

    /// <summary>The frame about to be ticked; the events queued since <paramref name="pendingBefore"/> are this frame's.</summary>
    public void Frame(World world, int pendingBefore, float frameTime)
    {
        var count = world.Input.PendingCount - pendingBefore;
        if (count > fresh.Length) fresh = new InputEvent[Math.Max(count, fresh.Length * 2)];
        if (count > 0)
        {
            var skip = world.Input.PendingCount - count;
            var i = 0;
            foreach (var e in world.Input.Pending)
            {
                if (skip-- > 0) continue;
                fresh[i++] = e;
            }
        }
        try
        {
            writer?.Frame(frameTime, world.ScreenSize, fresh.AsSpan(0, Math.Max(count, 0)));
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    /// <summary>A level file the watcher reloaded before this frame's tick; give it before <see cref="Frame"/>.</summary>
    public void Reload(LevelReload reload)
    {
        try
        {
            writer?.Reload(reload);
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    public void End(IHostedScene scene, ResultSdk results)
    {
        try
        {
            writer?.End(SessionReport.Digest(scene), SessionReport.Result(scene, results));
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Stop(IOException e)
    {
        log.Error($"Stopped recording to {path}: {e.Message}; the game plays on");
        CloseQuietly();
    }

    private void CloseQuietly()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // What is still buffered has nowhere to go; the line above said so.
        }
        writer = null;
    }

    public void Dispose()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException e)
        {
            log.Error($"Could not finish the recording {path}: {e.Message}");
        }
        writer = null;
    }
}

/// <summary>
/// Feeds a recording's frames back into a world: the same view size, events and steps, frame by frame, and
/// the level files reloaded before each.
/// </summary>
public sealed class InputReplayer(Recording recording)
{
    private int frame;
    private int reload;

    public bool Done => frame >= recording.Frames.Count;

    public int Frame => frame;

    /// <summary>Sets up the next recorded frame in <paramref name="world"/> and returns its time step.</summary>
    public float Feed(World world)
    {
        var next = recording.Frames[frame++];
        world.ScreenSize = next.ViewSize;
        foreach (var e in next.Events) world.Input.Enqueue(e);
        return next.FrameTime;
    }

    /// <summary>Applies the reloads recorded at the frame last fed, through the watcher as the game applied them.</summary>
    public void Reload(LevelWatcher? watcher, IHostedScene scene)
    {
        if (watcher is null) return;
        var reloads = recording.Reloads;
        while (reload < reloads.Count && reloads[reload].Frame < frame) watcher.Replay(reloads[reload++].Reload, scene);
    }
}
