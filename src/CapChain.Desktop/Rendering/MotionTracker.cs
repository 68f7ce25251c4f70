using System.Numerics;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Remembers what each mesh looked like when last drawn, so the renderer can tell from the scene alone
/// what is moving: a mesh whose matrix, colour, model or emblem changed in the last few frames. Nothing in
/// the game has to say so. It also knows which meshes stand in the kept picture and where on the screen,
/// so a mesh that leaves the picture names the patch to mend. Steady frames allocate nothing.
/// </summary>
internal sealed class MotionTracker
{
    /// <summary>A mesh counts as moving until it has kept still this many frames: motions pause between steps.</summary>
    public const int SettleFrames = 12;

    private const int SweepInterval = 256;

    // Sized for a few boards' worth of meshes, so a level's churn never grows them mid-play.
    private readonly Dictionary<MeshRenderer, Track> tracks = new(1024, ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new(1024);
    private int frame;
    private int cachedSeen;

    public int Frame => frame;

    /// <summary>How many meshes stand in the kept picture.</summary>
    public int CachedCount { get; private set; }

    /// <summary>Whether a mesh was forgotten while it stood in the picture; the picture must be drawn whole.</summary>
    public bool PictureLost { get; private set; }

    /// <summary>
    /// Ticks that drew no frame before this one: on <paramref name="resting"/> of them the scene showed just
    /// what the last frame drew, so each mesh seen then counts as seen there unchanged; on the other
    /// <paramref name="moving"/> something moved less than a pixel, and the meshes are taken as seen only at
    /// the next frame. Either way they count toward a mesh's settling as frames do.
    /// </summary>
    public void Pass(int resting, int moving)
    {
        if (resting > 0)
        {
            var last = frame;
            frame += resting;
            stale.Clear();
            foreach (var (renderer, track) in tracks)
            {
                if (track.SeenAt == last) stale.Add(renderer);
            }
            foreach (var renderer in stale)
            {
                var track = tracks[renderer];
                track.SeenAt = frame;
                tracks[renderer] = track;
            }
            stale.Clear();
        }
        frame += moving;
    }

    public void BeginFrame()
    {
        frame++;
        cachedSeen = 0;
        if (frame % SweepInterval == 0) Sweep();
    }

    /// <summary>
    /// Notes how <paramref name="item"/> looks this frame and fills in whether it moves and whether the kept
    /// picture still shows it as it is. True when it stood in the picture and no longer does: then
    /// <paramref name="left"/> is the patch of the picture it covered, which has to be drawn again without it.
    /// </summary>
    public bool Observe(ref DrawItem item, out ScreenRect left)
    {
        left = default;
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
        // A change makes the mesh move, so a still mesh in the picture is unchanged since it was drawn there.
        var leaves = track.InCache && (item.Moving || item.Hidden);
        if (leaves)
        {
            left = track.Rect;
            track.InCache = false;
            CachedCount--;
        }
        else if (track.InCache)
        {
            cachedSeen++;
            item.Cached = true;
            item.Rect = track.Rect;
        }
        tracks[item.Renderer] = track;
        return leaves;
    }

    /// <summary>Takes out of the picture every mesh in it that was not observed this frame (destroyed, switched off), adding the patches they covered.</summary>
    public void LeaveUnseen(List<ScreenRect> patches)
    {
        if (cachedSeen == CachedCount) return;
        stale.Clear();
        foreach (var (renderer, track) in tracks)
        {
            if (track.InCache && track.SeenAt != frame) stale.Add(renderer);
        }
        foreach (var renderer in stale)
        {
            var track = tracks[renderer];
            patches.Add(track.Rect);
            track.InCache = false;
            tracks[renderer] = track;
            CachedCount--;
        }
        stale.Clear();
    }

    /// <summary>Marks the item as drawn into the kept picture, covering <paramref name="rect"/>.</summary>
    public void Cache(ref DrawItem item, ScreenRect rect)
    {
        var track = tracks[item.Renderer];
        if (!track.InCache) CachedCount++;
        track.InCache = true;
        track.Rect = rect;
        tracks[item.Renderer] = track;
        item.Cached = true;
        item.Rect = rect;
    }

    /// <summary>The picture is drawn anew: nothing stands in it any more.</summary>
    public void ClearCache()
    {
        PictureLost = false;
        if (CachedCount == 0) return;
        stale.Clear();
        foreach (var (renderer, track) in tracks)
        {
            if (track.InCache) stale.Add(renderer);
        }
        foreach (var renderer in stale)
        {
            var track = tracks[renderer];
            track.InCache = false;
            tracks[renderer] = track;
        }
        stale.Clear();
        CachedCount = 0;
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Sweep()
    {
        stale.Clear();
        foreach (var (renderer, track) in tracks)
        {
            if (frame - track.SeenAt <= SweepInterval) continue;
            stale.Add(renderer);
            // Still in the picture: no frame looked at the picture's meshes for that long, so its patch
            // is forgotten with it and the whole picture has to be drawn again.
            if (!track.InCache) continue;
            CachedCount--;
            PictureLost = true;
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
        public bool InCache;
        public ScreenRect Rect;
    }
}
