/*
 * Records small hand-made frames as signatures and compares them two at a time, to pin down which
 * screen patches a change asks to have redrawn. A frame is a view value followed by leaves, each
 * with an owner, a value and the rectangle it covers.
 */
using CapChain.Desktop.Rendering;

namespace CapChain.Desktop.Tests.Rendering;

public sealed class FrameSignatureTests
{
    private static readonly object Cap = new(), Bar = new(), Label = new();
    private static readonly ScreenRect CapAt = new(10, 10, 40, 40), BarAt = new(0, 900, 540, 930), LabelAt = new(0, 50, 540, 90);

    private static FrameSignature Frame(int view, params (object Owner, float Value, ScreenRect Cover)[] leaves)
    {
        var signature = new FrameSignature();
        signature.Reset();
        // Written before any leaf begins, so a difference here belongs to no rectangle.
        signature.Both(view);
        foreach (var (owner, value, cover) in leaves)
        {
            signature.BeginLeaf(owner);
            signature.Pixels(value);
            signature.EndLeaf(cover);
        }
        return signature;
    }

    /// <summary>
    /// Null means the change cannot be confined to patches; an empty list means nothing changed.
    /// Owners are matched by reference, not by Equals.
    /// </summary>
    private static List<ScreenRect>? Changed(FrameSignature before, FrameSignature after)
    {
        var patches = new List<ScreenRect>();
        return after.Changed(before, patches, new Dictionary<object, int>(ReferenceEqualityComparer.Instance)) ? patches : null;
    }

    [Fact]
    public void The_same_frame_changes_nothing()
    {
        var before = Frame(540, (Cap, 1f, CapAt), (Bar, 0.5f, BarAt));
        var after = Frame(540, (Cap, 1f, CapAt), (Bar, 0.5f, BarAt));

        Assert.Empty(Changed(before, after)!);
        Assert.Equal(before.Exact, after.Exact);
    }

    /// <summary>
    /// The new rectangle comes before the old one, and a leaf changed in place therefore names its
    /// box twice.
    /// </summary>
    [Fact]
    public void A_leaf_that_changes_names_where_it_stood_and_where_it_stands()
    {
        var moved = new ScreenRect(12, 10, 42, 40);
        var before = Frame(540, (Cap, 1f, CapAt), (Bar, 0.5f, BarAt));

        Assert.Equal([moved, CapAt], Changed(before, Frame(540, (Cap, 1.2f, moved), (Bar, 0.5f, BarAt))));
        // Its own values alone: a bar that fills further in the same box.
        Assert.Equal([BarAt, BarAt], Changed(before, Frame(540, (Cap, 1f, CapAt), (Bar, 0.7f, BarAt))));
    }

    [Fact]
    public void A_leaf_that_comes_or_goes_names_its_box_and_the_others_stay_out()
    {
        var before = Frame(540, (Cap, 1f, CapAt), (Bar, 0.5f, BarAt));

        // The label pushes the bar from second to third place, yet the bar is not reported, since
        // leaves are matched by owner.
        Assert.Equal([LabelAt], Changed(before, Frame(540, (Cap, 1f, CapAt), (Label, 3f, LabelAt), (Bar, 0.5f, BarAt))));
        Assert.Equal([CapAt], Changed(before, Frame(540, (Bar, 0.5f, BarAt))));
    }

    [Fact]
    public void A_change_outside_the_leaves_changes_the_whole_view() =>
        Assert.Null(Changed(Frame(540, (Cap, 1f, CapAt)), Frame(720, (Cap, 1f, CapAt))));
}
