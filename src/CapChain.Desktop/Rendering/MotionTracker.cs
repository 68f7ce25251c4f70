using System.Numerics;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Remembers what each mesh looked like when last drawn, so the renderer can tell from the scene alone
/// what is moving: a mesh whose matrix, colour, model or emblem changed in the last few frames. Nothing in
/// the game has to say so. Steady frames allocate nothing.
/// </summary>
internal sealed class MotionTracker
{
    /// <summary>A mesh counts as moving until it has kept still this many frames: motions pause between steps.</summary>
    public const int SettleFrames = 12;

    private const int SweepInterval = 256;

    private readonly Dictionary<MeshRenderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new();
    private int frame;

    public int Frame => frame;

    public void BeginFrame()
    {
        frame++;
        if (frame % SweepInterval == 0) Sweep();
    }

    /// <summary>Notes how <paramref name="item"/> looks this frame and fills in whether it moves and whether the cache of <paramref name="build"/> still holds it.</summary>
    public void Observe(ref DrawItem item, int build, int builtAt)
    {
        if (!tracks.TryGetValue(item.Renderer, out var track))
        {
            track = new Track { ChangedAt = frame };
        }
        else if (track.World != item.World || !Same(track.Tint, item.Tint) || track.Model != item.Model || track.Emblem != item.Emblem)
        {
            track.ChangedAt = frame;
        }
        track.World = item.World;
        track.Tint = item.Tint;
        track.Model = item.Model;
        track.Emblem = item.Emblem;
        track.SeenAt = frame;
        item.Moving |= frame - track.ChangedAt < SettleFrames || item.Tint.A < 255;
        item.Cached = track.Build == build && track.ChangedAt <= builtAt;
        tracks[item.Renderer] = track;
    }

    /// <summary>Marks the item as drawn into the cache of <paramref name="build"/>.</summary>
    public void Cache(in DrawItem item, int build)
    {
        var track = tracks[item.Renderer];
        track.Build = build;
        tracks[item.Renderer] = track;
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Sweep()
    {
        stale.Clear();
        foreach (var (renderer, track) in tracks)
        {
            if (frame - track.SeenAt > SweepInterval) stale.Add(renderer);
        }
        foreach (var renderer in stale) tracks.Remove(renderer);
        stale.Clear();
    }

    private struct Track
    {
        public Matrix4x4 World;
        public Color Tint;
        public ModelId Model;
        public EmblemId Emblem;
        public int ChangedAt;
        public int SeenAt;
        public int Build;
    }
}
