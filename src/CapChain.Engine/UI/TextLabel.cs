/*
 * Holds a label's text and style as plain data; pointer hit tests look only at buttons and images.
 */
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.UI;

public sealed class TextLabel : Component
{
    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    /// <summary>
    /// In canvas units: on a world canvas at the default 0.01, 48 is 0.48 world units.
    /// </summary>
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}
