using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>What a session came to, in words and as a digest of the board, for a recording and its replay.</summary>
public static class SessionReport
{
    /// <summary>"level 1 won; level 2 (02-two-targets.json) in play: wave 1 of 1, 8 moves left".</summary>
    public static string Result(IHostedScene scene, ResultSdk sdk)
    {
        var parts = sdk.Results.Select(r => $"level {LevelNumber(r.Level)} {(r.Won ? "won" : "lost")}").ToList();
        parts.Add(scene is MainScene game && game.DescribeLevel() is { } level ? level : "on the title screen");
        return string.Join("; ", parts);
    }

    /// <summary>Sixteen hex digits over the level, its counters and every cell's element (kind and a crate's hit points).</summary>
    public static string Digest(IHostedScene scene)
    {
        var text = scene is MainScene game && game.DescribeBoard() is { } board ? board : "title";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    private static string LevelNumber(string savedIndex) =>
        int.TryParse(savedIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? (index + 1).ToString(CultureInfo.InvariantCulture) : savedIndex;
}
