using CapChain.Game.Audio;
using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Scene;

/// <summary>Bad content the game cannot start with; the message names the file or level and the fault.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>What the main scene is built from: the level list, the element templates and the clip set.</summary>
public sealed class SceneContent
{
    public required IReadOnlyList<LevelModel> Levels { get; init; }
    public List<ElementTemplate> Elements { get; init; } = ElementTemplates.All();
    public SFXModel Sounds { get; init; } = new();

    /// <summary>The folder of the level files under <paramref name="contentDirectory"/>.</summary>
    public static string LevelsDirectory(string contentDirectory) => Path.Combine(contentDirectory, "levels");

    /// <summary>The shipped font under <paramref name="contentDirectory"/>, which every text is drawn in.</summary>
    public static string FontFile(string contentDirectory) => Path.Combine(contentDirectory, "fonts", "Quicksand-Bold.ttf");

    /// <summary>
    /// Loads the shipped content from <paramref name="contentDirectory"/> (levels/, sounds/). Level files
    /// with faults are skipped and logged; no playable level at all is a <see cref="ContentException"/>.
    /// </summary>
    public static SceneContent Load(string contentDirectory, ILog log)
    {
        var elements = ElementTemplates.All();
        var loader = new LevelLoader(elements.Select(e => e.gameplayElementType));
        var result = loader.LoadDirectory(LevelsDirectory(contentDirectory));
        result.LogErrors(log);
        if (result.Levels.Count == 0)
        {
            throw new ContentException($"No playable level in {LevelsDirectory(contentDirectory)}: every level file was skipped (see the lines above).");
        }
        return new SceneContent { Levels = result.Levels, Elements = elements, Sounds = ClipSet() };
    }

    /// <summary>As <see cref="Load"/>, for a command: bad content is written to <paramref name="error"/>, and null returned.</summary>
    public static SceneContent? TryLoad(string contentDirectory, ILog log, TextWriter error)
    {
        try
        {
            return Load(contentDirectory, log);
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>The clip set, by the file names under sounds/.</summary>
    public static SFXModel ClipSet()
    {
        static AudioClip Clip(string name) => new(name, $"sounds/{name}.wav");
        return new SFXModel
        {
            ambientMusic = Clip("ambientMusic"),
            capSelection = Enumerable.Range(1, 6).Select(i => Clip($"capSelection_{i}")).ToList(),
            capDeselection = Clip("capDeselection"),
            cheer = Clip("cheer"),
            victory = Clip("victory"),
            defeat = Clip("defeat"),
            bombBooster = Clip("bombBooster"),
            bombCreation = Clip("bombCreation"),
            correctMove = Clip("correctMove"),
            firework = Clip("firework"),
            woodenBox = Clip("woodenBox"),
            buttonPressed = Clip("buttonPressed"),
        };
    }

    /// <summary>
    /// Refuses content that would hang the board: every level must weigh some kind that has a template,
    /// or filling a cell would search for a template forever.
    /// </summary>
    public void Validate()
    {
        if (Levels.Count == 0) throw new ContentException("The level list is empty.");
        var kinds = Elements.Select(e => e.gameplayElementType).ToHashSet();
        foreach (var level in Levels)
        {
            if (!level.tilesWeights.Any(w => w.weight > 0 && kinds.Contains(w.type)))
            {
                throw new ContentException($"Level {level.name}: tilesWeights names no kind of positive weight that has a template.");
            }
        }
    }
}
