using CapChain.Engine.Services;

namespace CapChain.Game.Tests.Support;

/// <summary>The save file of a test run, as a previous run of the game would have left it.</summary>
public static class SaveFile
{
    public const string Default =
        """{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":0,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""";

    public static string PathIn(MemoryDataDirectory data) => Path.Combine(data.Root, "GameModel");

    /// <summary>What the run wrote to the save file itself, oldest first (the progress file beside it aside).</summary>
    public static List<(string Path, string Text)> Writes(MemoryDataDirectory data) =>
        data.Writes.Where(w => w.Path == PathIn(data)).Select(w => (w.Path, w.Text)).ToList();

    /// <summary>A save file holding the default record with another level index.</summary>
    public static string WithIndex(int index) => Default.Replace("\"currentlevelIndex\":0", $"\"currentlevelIndex\":{index}", StringComparison.Ordinal);

    /// <summary>For <see cref="TestGame.Start"/>: the file holds <paramref name="text"/> before the game starts.</summary>
    public static Action<TestGame.RecordedServices> Holding(string text) => s => s.Data.Seed(PathIn(s.Data), text);
}
