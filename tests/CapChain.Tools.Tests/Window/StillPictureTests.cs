using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Tools.Tests.Window;

/// <summary>
/// The renderer keeps a picture of the still board and mends it where meshes leave it. Whatever it keeps,
/// the frames must be the ones drawing every mesh anew would give: the bench's scripted play (a drag, a
/// move with its fall and refill, a bomb, a wave change) steps the same frames either way, so every tenth
/// frame of each phase is compared pixel by pixel.
/// </summary>
public sealed class StillPictureTests(ITestOutputHelper output)
{
    // The kept depth goes through a texture and back, which can tip a few edge pixels between two meshes
    // that meet; a mesh missing from the picture or left in it costs hundreds.
    private const int MaxDifferingPixels = 16;

    [SkippableFact]
    public void The_kept_picture_gives_the_frames_that_drawing_everything_gives()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        if (xvfb is null) output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).");
        Skip.If(xvfb is null, "xvfb-run is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-still-");
        try
        {
            // Two runs side by side, each in its own X server.
            var keptRun = Task.Run(() => Shots(xvfb!, Path.Combine(work.FullName, "kept"), ""));
            var drawnRun = Task.Run(() => Shots(xvfb!, Path.Combine(work.FullName, "drawn"), "--draw-everything"));
            var kept = keptRun.GetAwaiter().GetResult();
            var drawn = drawnRun.GetAwaiter().GetResult();
            Assert.Equal(drawn.Select(Path.GetFileName), kept.Select(Path.GetFileName));
            Assert.True(kept.Length >= 20, $"only {kept.Length} frames were written");
            // The plain baseline writes its frames too, and draws the same whichever way the game keeps its picture.
            foreach (var phase in new[] { "plain-scene-drawn-directly", "idle", "drag", "move-with-fall-and-refill", "bomb", "wave-change" })
            {
                Assert.Contains(kept, f => Path.GetFileName(f).StartsWith(phase + "-", StringComparison.Ordinal));
            }

            var faults = new List<string>();
            for (var i = 0; i < kept.Length; i++)
            {
                var differing = Differing(kept[i], drawn[i]);
                if (differing > MaxDifferingPixels) faults.Add($"{Path.GetFileName(kept[i])}: {differing} pixels differ");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static string[] Shots(string xvfb, string directory, string extra)
    {
        Directory.CreateDirectory(directory);
        var args = $"-a -s \"{WindowRun.XvfbScreen}\" dotnet \"{WindowRun.Tools}\" bench --frames 30 --startup-runs 0 " +
                   $"--shots \"{directory}\" --shot-every 10 {extra}";
        var (code, log) = WindowRun.Run(xvfb, args, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"the bench {extra} exited with {code}:\n{log}");
        return Directory.GetFiles(directory, "*.png").Order(StringComparer.Ordinal).ToArray();
    }

    private static unsafe int Differing(string a, string b)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        var p = Raylib.LoadImageColors(first);
        var q = Raylib.LoadImageColors(second);
        try
        {
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            var differing = 0;
            for (var i = 0; i < first.Width * first.Height; i++)
            {
                if (p[i].R != q[i].R || p[i].G != q[i].G || p[i].B != q[i].B) differing++;
            }
            return differing;
        }
        finally
        {
            Raylib.UnloadImageColors(p);
            Raylib.UnloadImageColors(q);
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }
}
