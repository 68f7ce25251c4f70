using CapChain.Engine.Input;

namespace CapChain.Game.UI;

/// <summary>
/// A label that speaks of what the player plays with: its text (and size) for the mouse, the keys or a
/// gamepad, whichever was used last.
/// </summary>
public sealed class DeviceText : Behaviour
{
    public TextLabel label = null!;
    public string pointerText = "";
    public string keysText = "";
    public string padText = "";
    public float pointerSize = 50f;
    public float keysSize = 50f;
    public float padSize = 50f;

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var (text, size) = World.Input.LastDevice switch
        {
            InputDevice.Keyboard => (keysText, keysSize),
            InputDevice.Gamepad => (padText, padSize),
            _ => (pointerText, pointerSize),
        };
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
        if (label.FontSize != size) label.FontSize = size;
    }
}
