using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Bot;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Scene;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = CapChain.Engine.Visuals.Color;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The real game in a virtual X server, played turn by turn: each turn runs one shell command in the
/// server (xdotool keys, a wait) and hands back a picture of the window, taken with ImageMagick's import.
/// Skipped where Xvfb, xdotool or import is missing.
/// </summary>
internal sealed class KeySession : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly DirectoryInfo work;
    private readonly Process server;
    private readonly ITestOutputHelper output;
    private int turn;

    public string Data { get; }

    private KeySession(DirectoryInfo work, Process server, string data, ITestOutputHelper output)
    {
        this.work = work;
        this.server = server;
        Data = data;
        this.output = output;
    }

    /// <summary>Starts the game with <paramref name="arguments"/> on a data folder that <paramref name="seedData"/> may fill first.</summary>
    public static KeySession Start(ITestOutputHelper output, string arguments, Action<string>? seedData = null)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        var missing = xvfb is null ? "xvfb-run" : WindowRun.FindOnPath("xdotool") is null ? "xdotool" : WindowRun.FindOnPath("import") is null ? "import" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install xvfb xauth xdotool imagemagick libgl1-mesa-dri).");
        Skip.If(missing is not null, $"{missing} is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-keys-");
        var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
        seedData?.Invoke(data);
        var turns = work.FullName;
        var script = Path.Combine(turns, "turns.sh");
        File.WriteAllText(script, $$"""
            dotnet "{{WindowRun.Game}}" --data-dir "{{data}}" {{arguments}} &
            game=$!
            window=$(xdotool search --sync --name '^CapChain [0-9]' | head -1)
            xdotool windowfocus --sync "$window"
            sleep 1
            n=0
            while true; do
              while [ ! -f "{{turns}}/turn-$n.sh" ]; do sleep 0.05; done
              if grep -q '^quit$' "{{turns}}/turn-$n.sh"; then break; fi
              bash "{{turns}}/turn-$n.sh" > "{{turns}}/turn-$n.log" 2>&1
              import -window "$window" "{{turns}}/shot-$n.tmp.png"
              mv "{{turns}}/shot-$n.tmp.png" "{{turns}}/shot-$n.png"
              n=$((n+1))
            done
            kill -TERM $game
            wait $game
            """);
        var auth = Path.Combine(turns, "Xauthority");
        var info = new ProcessStartInfo(xvfb!, $"-a -f \"{auth}\" -s \"{WindowRun.XvfbScreen}\" bash \"{script}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return new KeySession(work, server, data, output);
    }

    /// <summary>Runs <paramref name="command"/> in the server and returns a picture of the window after it; unload it when done.</summary>
    public Image Turn(string command)
    {
        var shot = Path.Combine(work.FullName, $"shot-{turn}.png");
        File.WriteAllText(Path.Combine(work.FullName, $"turn-{turn}.tmp"), command + "\n");
        File.Move(Path.Combine(work.FullName, $"turn-{turn}.tmp"), Path.Combine(work.FullName, $"turn-{turn}.sh"));
        var clock = Stopwatch.StartNew();
        while (!File.Exists(shot))
        {
            Assert.False(server.HasExited, "the game's server ended before the turn");
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"no picture after turn {turn}: {command}");
            Thread.Sleep(50);
        }
        turn++;
        return Raylib.LoadImage(shot);
    }

    /// <summary>
    /// Runs <paramref name="command"/>, then looks again every half second until two pictures in a row
    /// match twice, or show a screen over the board (whose mascot and confetti never rest): the board has
    /// come to rest however slowly the machine draws. Unload the picture when done.
    /// </summary>
    public Image TurnUntilStill(string command, int maxLooks = 30)
    {
        var image = Turn(command);
        // Three alike in a row: a bomb waiting to go off stands still for a moment too.
        var alike = 0;
        for (var i = 0; i < maxLooks && alike < 2; i++)
        {
            var next = Turn("sleep 0.5");
            var same = Alike(image, next) || ScreenOnTop.ScreenShown(image) && ScreenOnTop.ScreenShown(next);
            alike = same ? alike + 1 : 0;
            Raylib.UnloadImage(image);
            image = next;
        }
        return image;
    }

    // Pictures alike but for a few pixels (a blinking text cursor of the system, a rounding).
    private static unsafe bool Alike(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        var differing = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12) differing++;
            }
        }
        return differing < 20;
    }

    /// <summary>The saved level index, as the game wrote it last.</summary>
    public int SavedLevel()
    {
        var path = Path.Combine(Data, "GameModel");
        if (!File.Exists(path)) return 0;
        using var save = JsonDocument.Parse(File.ReadAllText(path));
        return save.RootElement.GetProperty("currentlevelIndex").GetInt32();
    }

    public void Dispose()
    {
        try
        {
            File.WriteAllText(Path.Combine(work.FullName, $"turn-{turn}.sh"), "quit\n");
            if (!server.WaitForExit(TimeSpan.FromSeconds(30))) server.Kill(entireProcessTree: true);
            else server.WaitForExit();
        }
        finally
        {
            server.Dispose();
            work.Delete(recursive: true);
        }
    }
}

/// <summary>
/// What a picture of the window shows on a level's board: the kind of cap in each cell, told by the colour
/// of its face beside the emblem, and the crates by their wood. Where each cell lies in the picture comes
/// from the same level laid out headless at the picture's size.
/// </summary>
internal sealed class SeenBoard
{
    // A cap's face, beside its emblem, from its centre in world units.
    private const float FaceOffset = 0.31f;
    private const float FaceHeight = 0.1f;

    private static readonly GameplayElementType[] CapKinds =
    {
        GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
        GameplayElementType.redBullCap, GameplayElementType.colaCap,
    };

    private readonly Vector2[,,] faces;

    public int Width { get; }
    public int Height { get; }
    public bool[,] Cells { get; }
    public LevelModel Level { get; }

    /// <summary>Where the keys' cursor stands when the level starts.</summary>
    public Vector2Int CursorStart { get; }

    private SeenBoard(LevelModel level, bool[,] cells, Vector2[,,] faces, Vector2Int cursor)
    {
        Level = level;
        Cells = cells;
        this.faces = faces;
        Width = cells.GetLength(0);
        Height = cells.GetLength(1);
        CursorStart = cursor;
    }

    /// <summary>Lays out the level at <paramref name="index"/> of the shipped list headless, at the window's size.</summary>
    public static SeenBoard Of(int index)
    {
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(1), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(KeySession.Width, KeySession.Height) };
        var scene = MainScene.Build(world, content);
        scene.StartAt(index);
        world.Tick(1f / 120f);

        var board = scene.Playfield;
        var cells = (bool[,])board.cells.Clone();
        var faces = new Vector2[board.width, board.height, 2];
        for (var x = 0; x < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                var centre = new Vector3(x, PlayfieldController.RestHeight + FaceHeight, y);
                for (var side = 0; side < 2; side++)
                {
                    var p = scene.Camera.WorldToScreenPoint(centre + new Vector3((side * 2 - 1) * FaceOffset, 0f, 0f), world.ScreenSize);
                    faces[x, y, side] = new Vector2(p.X, p.Y);
                }
            }
        }
        return new SeenBoard(scene.LevelController.CurrentLevel, cells, faces, scene.BoardCursor.cell);
    }

    /// <summary>The board in <paramref name="image"/>: caps by kind (chainable unless <paramref name="onlyKind"/> says otherwise), crates as one-knock boxes.</summary>
    public BoardView Read(Image image, GameplayElementType? onlyKind = null)
    {
        var view = new BoardView();
        view.Reset(Width, Height);
        var candidates = CapKinds.Select(k => (Kind: (GameplayElementType?)k, Colour: Palette.Of(k)))
            .Append((GameplayElementType.WoodenBox_X1, Palette.Wood))
            .Append((GameplayElementType.WoodenBox_X1, Palette.Cardboard))
            .Append((null, Palette.Tile))
            .Append((null, Palette.Background))
            .Append((null, Palette.Can))
            .ToArray();
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (!Cells[x, y]) continue;
                var a = Nearest(image, faces[x, y, 0], candidates);
                var b = Nearest(image, faces[x, y, 1], candidates);
                if (a != b || a is not { } kind) continue;
                if (kind.IsWoodenBox()) view.Set(x, y, kind, canChain: false, boxHitPoints: 1);
                else view.Set(x, y, kind, canChain: onlyKind is null || onlyKind == kind);
            }
        }
        return view;
    }

    private static GameplayElementType? Nearest(Image image, Vector2 at, (GameplayElementType? Kind, EngineColor Colour)[] candidates)
    {
        var seen = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        // Brightness normalised away: the light shades the caps.
        var s = Normalise(new Vector3(seen.R, seen.G, seen.B) / 255f);
        return candidates.MinBy(c => Vector3.DistanceSquared(s, Normalise(new Vector3(c.Colour.R, c.Colour.G, c.Colour.B)))).Kind;

        static Vector3 Normalise(Vector3 v) => v / MathF.Max(0.05f, v.X + v.Y + v.Z);
    }

    /// <summary>
    /// The keys that take the cursor from <paramref name="from"/> to <paramref name="to"/>, the way the cursor
    /// steps (holes stepped over, the edge stopping it); diagonals on the number pad.
    /// </summary>
    public List<string> Walk(Vector2Int from, Vector2Int to)
    {
        var back = new Dictionary<Vector2Int, (Vector2Int From, string Key)>();
        var queue = new Queue<Vector2Int>();
        queue.Enqueue(from);
        back[from] = (from, "");
        while (queue.Count > 0 && !back.ContainsKey(to))
        {
            var cell = queue.Dequeue();
            foreach (var (dx, dy) in Neighbours.Around)
            {
                if (Step(cell, dx, dy) is not { } next || back.ContainsKey(next)) continue;
                back[next] = (cell, WalkKey(dx, dy));
                queue.Enqueue(next);
            }
        }
        var keys = new List<string>();
        for (var at = to; at != from; at = back[at].From) keys.Add(back[at].Key);
        keys.Reverse();
        return keys;
    }

    /// <summary>Where one step of the cursor leads, or null at the edge.</summary>
    public Vector2Int? Step(Vector2Int from, int dx, int dy)
    {
        var (x, y) = (from.x + dx, from.y + dy);
        while (x >= 0 && y >= 0 && x < Width && y < Height && !Cells[x, y])
        {
            x += dx;
            y += dy;
        }
        return x >= 0 && y >= 0 && x < Width && y < Height ? new Vector2Int(x, y) : null;
    }

    private static string WalkKey(int dx, int dy) => (dx, dy) switch
    {
        (0, 1) => "Up",
        (0, -1) => "Down",
        (-1, 0) => "Left",
        (1, 0) => "Right",
        (1, 1) => "KP_9",
        (-1, 1) => "KP_7",
        (-1, -1) => "KP_1",
        _ => "KP_3",
    };

    /// <summary>One step along a chain: across with an arrow, diagonally with two arrows together.</summary>
    public static string ChainKey(int dx, int dy) => (dx, dy) switch
    {
        (0, 1) => "Up",
        (0, -1) => "Down",
        (-1, 0) => "Left",
        (1, 0) => "Right",
        _ => $"{(dy > 0 ? "Up" : "Down")}+{(dx > 0 ? "Right" : "Left")}",
    };
}
