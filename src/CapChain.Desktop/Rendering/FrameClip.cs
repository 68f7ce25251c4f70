using Raylib_cs;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// The part of the view a frame redraws, as the GL's scissor: outside it the frame drawn before stays as it
/// was. A clip asked for inside the frame (a bar clipped to its fill) is cut to it, and ending that clip
/// returns to the frame's. Main thread only.
/// </summary>
internal static class FrameClip
{
    private static ScreenRect? frame;

    /// <summary>Redraws only <paramref name="rect"/> until <see cref="End"/>; null redraws everything.</summary>
    public static void Begin(ScreenRect? rect)
    {
        frame = rect;
        if (rect is { } r) Raylib.BeginScissorMode(r.X0, r.Y0, r.Width, r.Height);
    }

    public static void End()
    {
        if (frame is not null) Raylib.EndScissorMode();
        frame = null;
    }

    /// <summary>Clips what follows to the box, within the frame's clip, until <see cref="Pop"/>.</summary>
    public static void Push(int x, int y, int width, int height)
    {
        var r = new ScreenRect(x, y, x + width, y + height);
        if (frame is { } f) r = new ScreenRect(Math.Max(r.X0, f.X0), Math.Max(r.Y0, f.Y0), Math.Min(r.X1, f.X1), Math.Min(r.Y1, f.Y1));
        Raylib.BeginScissorMode(r.X0, r.Y0, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public static void Pop()
    {
        if (frame is { } f) Raylib.BeginScissorMode(f.X0, f.Y0, f.Width, f.Height);
        else Raylib.EndScissorMode();
    }
}
