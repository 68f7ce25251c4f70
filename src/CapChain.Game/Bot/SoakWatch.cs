namespace CapChain.Game.Bot;

/// <summary>
/// The soak rules over one bot's run: <see cref="Check"/> after each frame, then <see cref="Report"/> lists
/// every rule that broke at the first frame it broke in, with the frames it stayed broken.
/// </summary>
public sealed class SoakWatch(BotSession session, BotPlayer bot)
{
    private readonly SoakState state = new(session);
    private readonly Dictionary<SoakInvariant, (long First, int Frames, string What)> broken = new();

    public void Check()
    {
        foreach (var invariant in SoakInvariants.All)
        {
            if (invariant.Check(state) is not { } what) continue;
            broken[invariant] = broken.TryGetValue(invariant, out var seen) ? seen with { Frames = seen.Frames + 1 } : (bot.Frames, 1, what);
        }
    }

    /// <summary>Adds to <paramref name="breaks"/> a line per rule that broke, each starting with <paramref name="where"/>.</summary>
    public void Report(string where, List<string> breaks)
    {
        foreach (var (invariant, (first, count, what)) in broken)
        {
            breaks.Add($"{where}, frame {first}: {invariant.Name}: {what} (broken in {count} frames)");
        }
    }

    /// <summary>The line for an exception the run threw, at the frame it came.</summary>
    public string Thrown(string where, Exception e) => $"{where}, frame {bot.Frames}: exception {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
}
