using System.Numerics;
using CapChain.Game.Level;
using Raylib_cs;

namespace CapChain.Desktop.Tests.Window;

/// <summary>How far apart the kinds of cap look on a picture once colour is taken away or changed.</summary>
internal static class CapKindSeparation
{
    /// <summary>Half the side of the square cut out round a cap's top, in pixels at 540 × 960: its emblem and a little more.</summary>
    private const int Half = 14;

    private const int Block = 4;

    /// <summary>Two kinds must differ by this many times the larger spread of either kind's own caps.</summary>
    private const float Margin = 2f;

    /// <summary>And by at least this much, in grey levels (0-255) per pixel, so that noise alone cannot pass.</summary>
    private const float MinDifference = 16f;

    /// <summary>The ways of seeing: a pixel's colour (0-1) to what such eyes tell apart.</summary>
    public static readonly (string Name, Func<Vector3, Vector3> See)[] Views =
    [
        ("greyscale", c => new Vector3(0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z)),
        // A full deuteranopia simulation (severity 1) on linear light.
        ("deuteranopia", c =>
        {
            var l = new Vector3(Linear(c.X), Linear(c.Y), Linear(c.Z));
            var d = new Vector3(
                0.367322f * l.X + 0.860646f * l.Y - 0.227968f * l.Z,
                0.280085f * l.X + 0.672501f * l.Y + 0.047413f * l.Z,
                -0.011820f * l.X + 0.042940f * l.Y + 0.968881f * l.Z);
            return new Vector3(Encoded(d.X), Encoded(d.Y), Encoded(d.Z));
        }),
    ];

    public sealed record Report(bool AllApart, string Text)
    {
        public override string ToString() => Text;
    }

    public static Report Measure(Image image, IReadOnlyList<(Vector2 Pixel, GameplayElementType Kind)> tops, Func<Vector3, Vector3> see)
    {
        var patches = tops.Select(t => (t.Kind, Patch: Cut(image, t.Pixel, see))).ToList();
        var kinds = patches.Select(p => p.Kind).Distinct().OrderBy(k => k).ToList();
        var means = kinds.ToDictionary(k => k, k => Mean(patches.Where(p => p.Kind == k).Select(p => p.Patch).ToList()));
        var spread = kinds.ToDictionary(k => k, k => patches.Where(p => p.Kind == k).Average(p => Distance(p.Patch, means[k])));

        var apart = true;
        var lines = new List<string>();
        foreach (var a in kinds)
        foreach (var b in kinds.Where(b => b > a))
        {
            var d = Distance(means[a], means[b]);
            var needed = MathF.Max(MinDifference, Margin * MathF.Max(spread[a], spread[b]));
            if (d < needed)
            {
                apart = false;
                lines.Add($"{a}/{b} differ by {d:F1}, need {needed:F1}");
            }
        }
        var misread = patches.Count(p => kinds.MinBy(k => Distance(p.Patch, means[k])) != p.Kind);
        if (misread > 0)
        {
            apart = false;
            lines.Add($"{misread} of {patches.Count} caps lie nearer another kind");
        }
        var closest = kinds.SelectMany(a => kinds.Where(b => b > a).Select(b => Distance(means[a], means[b]))).Min();
        lines.Insert(0, $"closest two kinds differ by {closest:F1}, largest spread {spread.Values.Max():F1}");
        return new Report(apart, string.Join("; ", lines));
    }

    /// <summary>
    /// The square round a cap's top as seen, averaged over blocks of <see cref="Block"/> pixels, so that a
    /// pixel or two of misplacement does not count as a difference while the shape of an emblem still does.
    /// </summary>
    private static float[] Cut(Image image, Vector2 centre, Func<Vector3, Vector3> see)
    {
        const int blocks = 2 * Half / Block;
        var patch = new float[blocks * blocks * 3];
        for (var y = -Half; y < Half; y++)
        for (var x = -Half; x < Half; x++)
        {
            var c = Raylib.GetImageColor(image, (int)centre.X + x, (int)centre.Y + y);
            var v = see(new Vector3(c.R, c.G, c.B) / 255f) * 255f / (Block * Block);
            var cell = ((y + Half) / Block * blocks + (x + Half) / Block) * 3;
            patch[cell] += v.X;
            patch[cell + 1] += v.Y;
            patch[cell + 2] += v.Z;
        }
        // Shape alone: take away the patch's own average, so a kind cannot pass on its shade of grey.
        for (var channel = 0; channel < 3; channel++)
        {
            var sum = 0f;
            for (var i = channel; i < patch.Length; i += 3) sum += patch[i];
            var mean = sum / (patch.Length / 3);
            for (var i = channel; i < patch.Length; i += 3) patch[i] -= mean;
        }
        return patch;
    }

    private static float[] Mean(List<float[]> patches)
    {
        var mean = new float[patches[0].Length];
        foreach (var p in patches)
        {
            for (var i = 0; i < mean.Length; i++) mean[i] += p[i] / patches.Count;
        }
        return mean;
    }

    /// <summary>Root mean square difference per value.</summary>
    private static float Distance(float[] a, float[] b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Length; i++) sum += (a[i] - b[i]) * (a[i] - b[i]);
        return (float)Math.Sqrt(sum / a.Length);
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Encoded(float l)
    {
        l = Math.Clamp(l, 0f, 1f);
        return l <= 0.0031308f ? 12.92f * l : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
    }
}
