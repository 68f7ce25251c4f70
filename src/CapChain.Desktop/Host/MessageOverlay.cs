/*
 * Wraps a message to the width between the side margins, then sizes the band from the resulting
 * line count and anchors it to the bottom edge.
 */
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>A designer's message over the bottom of the game view: light text, wrapped, on a dark band.</summary>
internal static class MessageOverlay
{
    private const int Margin = 12;

    public static void Draw(string message, int width, int height)
    {
        // Height 960 gives size 20, so lines sit 24 pixels apart; below 720 the size stays 14.
        var size = Math.Max(14, height / 48);
        var lines = Wrap(message, width - 2 * Margin, size);
        var band = lines.Count * (size + 4) + 2 * Margin;
        Raylib.DrawRectangle(0, height - band, width, band, new Color(20, 20, 28, 230));
        for (var i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], Margin, height - band + Margin + i * (size + 4), size, new Color(255, 214, 120, 255));
    }

    private static List<string> Wrap(string message, int width, int size)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // The length check keeps a word wider than the limit on its own line, overflowing,
                // instead of adding an empty line before it.
                if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }
}
