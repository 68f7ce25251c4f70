using System.Numerics;
using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// What a frame would draw, taken without drawing it: a digest of everything (<see cref="Exact"/>), a digest of
/// all but where things stand (<see cref="Structure"/>: models, colours, texts, effects and their order), and
/// where things stand in view pixels (the probes: a mesh's centre and the ends of its three half axes, an
/// image's or a text's box). Two frames of equal exact digests are the same picture; of equal structure, the
/// largest probe's difference tells how far anything moved on screen. Each thing drawn is also a leaf: what
/// draws it, a digest of its own values and the pixels it can cover, so the part of the view that changed
/// between two frames can be told (<see cref="Changed"/>). Reused: filling it allocates nothing.
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Prime = 0x100000001b3;
    private const ulong Start = 0xcbf29ce484222325;

    private float[] probes = new float[2048];
    private int count;
    private object?[] leafOwners = new object?[512];
    private ulong[] leafDigests = new ulong[512];
    private ScreenRect[] leafCovers = new ScreenRect[512];
    private int leaves;
    private object? leafOwner;
    private ulong leafDigest;
    private ulong frame;

    public ulong Exact { get; private set; }
    public ulong Structure { get; private set; }

    public void Reset()
    {
        Exact = Start;
        Structure = Start;
        frame = Start;
        count = 0;
        Array.Clear(leafOwners, 0, leaves);
        leaves = 0;
        leafOwner = null;
    }

    /// <summary>A value that changes the picture wherever it stands: a kind, a colour, a text, an effect's age.</summary>
    public void Both(ulong value)
    {
        Exact = (Exact ^ value) * Prime;
        Structure = (Structure ^ value) * Prime;
        Mix(value);
    }

    /// <summary>What follows until <see cref="EndLeaf"/> is drawn by <paramref name="owner"/> (a component).</summary>
    public void BeginLeaf(object owner)
    {
        leafOwner = owner;
        leafDigest = Start;
    }

    /// <summary>Ends the leaf begun last: it covers <paramref name="cover"/>, in view pixels.</summary>
    public void EndLeaf(ScreenRect cover)
    {
        if (leafOwner is null) return;
        if (leaves == leafOwners.Length)
        {
            Array.Resize(ref leafOwners, leaves * 2);
            Array.Resize(ref leafDigests, leaves * 2);
            Array.Resize(ref leafCovers, leaves * 2);
        }
        leafOwners[leaves] = leafOwner;
        leafDigests[leaves] = leafDigest;
        leafCovers[leaves] = cover;
        leaves++;
        leafOwner = null;
    }

    /// <summary>
    /// Adds to <paramref name="patches"/> the pixels that differ between <paramref name="before"/> and this frame:
    /// where a leaf changed (as it stood and as it stands), came or went. False when more than the leaves
    /// differs (a camera, the view's size), so the whole view changed. <paramref name="index"/> is scratch room.
    /// </summary>
    public bool Changed(FrameSignature before, List<ScreenRect> patches, Dictionary<object, int> index)
    {
        if (frame != before.frame) return false;
        index.Clear();
        for (var i = 0; i < before.leaves; i++) index.TryAdd(before.leafOwners[i]!, i);
        for (var i = 0; i < leaves; i++)
        {
            if (!index.Remove(leafOwners[i]!, out var j))
            {
                patches.Add(leafCovers[i]);
                continue;
            }
            if (before.leafDigests[j] == leafDigests[i] && before.leafCovers[j] == leafCovers[i]) continue;
            patches.Add(leafCovers[i]);
            patches.Add(before.leafCovers[j]);
        }
        foreach (var gone in index.Values) patches.Add(before.leafCovers[gone]);
        return true;
    }

    /// <summary>Fills <paramref name="index"/> with where each leaf's owner stands among the leaves, for <see cref="CoverOf"/>.</summary>
    public void Index(Dictionary<object, int> index)
    {
        index.Clear();
        for (var i = 0; i < leaves; i++) index.TryAdd(leafOwners[i]!, i);
    }

    /// <summary>The pixels the leaf of <paramref name="owner"/> covers, found through an <see cref="Index"/> of this frame.</summary>
    public bool CoverOf(object owner, Dictionary<object, int> index, out ScreenRect cover)
    {
        cover = index.TryGetValue(owner, out var i) ? leafCovers[i] : default;
        return index.ContainsKey(owner);
    }

    private void Mix(ulong value)
    {
        if (leafOwner is null) frame = (frame ^ value) * Prime;
        else leafDigest = (leafDigest ^ value) * Prime;
    }

    public void Both(int value) => Both((ulong)(uint)value);

    public void Both(float value) => Both((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Both(Color colour) => Both((ulong)colour.R | (ulong)colour.G << 8 | (ulong)colour.B << 16 | (ulong)colour.A << 24);

    /// <summary>A value only the exact digest keeps, as a matrix whose probes stand for it.</summary>
    public void Exactly(float value)
    {
        Exact = (Exact ^ BitConverter.SingleToUInt32Bits(value)) * Prime;
        Mix(BitConverter.SingleToUInt32Bits(value));
    }

    public void Exactly(in Matrix4x4 m)
    {
        Exactly(m.M11); Exactly(m.M12); Exactly(m.M13);
        Exactly(m.M21); Exactly(m.M22); Exactly(m.M23);
        Exactly(m.M31); Exactly(m.M32); Exactly(m.M33);
        Exactly(m.M41); Exactly(m.M42); Exactly(m.M43);
    }

    /// <summary>A position or size in view pixels: in the exact digest and as a probe.</summary>
    public void Pixels(float value)
    {
        Exactly(value);
        Probe(value);
    }

    /// <summary>Where a point lands on the view, in pixels, standing for values already in the exact digest.</summary>
    public void Probe(Vector2 p)
    {
        Probe(p.X);
        Probe(p.Y);
    }

    private void Probe(float value)
    {
        if (count == probes.Length) Array.Resize(ref probes, probes.Length * 2);
        probes[count++] = value;
    }

    /// <summary>How far, in pixels, the furthest probe stands from where it stood in <paramref name="other"/>; infinite when their structures differ.</summary>
    public float Distance(FrameSignature other)
    {
        if (Structure != other.Structure || count != other.count) return float.PositiveInfinity;
        var furthest = 0f;
        for (var i = 0; i < count; i++) furthest = MathF.Max(furthest, MathF.Abs(probes[i] - other.probes[i]));
        return furthest;
    }
}

/// <summary>How the frame about to be drawn differs from the one on screen.</summary>
internal enum FrameChange
{
    /// <summary>It is the same picture.</summary>
    None,

    /// <summary>Something moves, by less than a pixel from the frame on screen so far.</summary>
    Slight,

    /// <summary>It differs by a pixel or more, or it came to rest less than a pixel from the frame on screen.</summary>
    Visible,
}
