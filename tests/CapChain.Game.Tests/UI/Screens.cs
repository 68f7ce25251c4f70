using CapChain.Engine.Scene;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.UI;

/// <summary>Finding the open screens of a test game, and the small levels their tests play.</summary>
internal static class Screens
{
    public static readonly string[] Board = Fixture.TwoFantaAtBottom;

    public static LevelModel[] Levels(int count, int moves = 10) => Fixture.Levels(count, moves);

    /// <summary>A game on distinct levels with the save file at <paramref name="index"/> (1: no tutorial in the way).</summary>
    public static TestGame Start(int index = 1, int count = 4, int moves = 10, string? save = null) =>
        TestGame.Start(Levels(count, moves), before: SaveFile.Holding(save ?? SaveFile.WithIndex(index)));

    /// <summary>The views of type <typeparamref name="T"/> on screens that are still there, oldest first.</summary>
    public static List<T> All<T>(TestGame game) where T : class
    {
        var found = new List<T>();
        foreach (var root in game.World.Roots)
        {
            if (!root.IsDestroyed && !root.IsDestroyPending && root.GetComponent<T>() is { } view) found.Add(view);
        }
        return found;
    }

    public static T Single<T>(TestGame game) where T : class => Assert.Single(All<T>(game));

    /// <summary>Steps frames until the object is destroyed and returns how long that took.</summary>
    public static double SecondsUntilDestroyed(TestGame game, GameObject go, float maxSeconds = 2f)
    {
        var from = game.World.Time;
        return game.StepUntil(() => go.IsDestroyed, maxSeconds, $"{go.Name} destroyed") - from;
    }

    /// <summary>Clips started since <paramref name="from"/> entries were recorded.</summary>
    public static string[] PlayedSince(TestGame game, int from) => game.Services.Audio.Played.Skip(from).ToArray();
}
