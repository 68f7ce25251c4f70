/*
 * Checks which clip a growing chain plays, how the sound and music switches fade their sources,
 * and when those switches write the save file. Each game test starts a session from a prepared
 * save through Game, works the switches as the settings screen would, steps time forward and reads
 * volumes, played clips and writes. The audio sources and the game model are reached through
 * static members, so a session has to be started before any helper reads them. Sound and music
 * share many tests through the Source parameter, but they differ at start-up, where saved-off
 * music is silent at once and saved-off sound fades.
 */
using CapChain.Engine.Audio;
using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Hud;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Audio;

public sealed class AudioControllerTests
{
    /// <summary>
    /// Length of one frame, used to stop just short of the end of a fade.
    /// </summary>
    private const float Frame = TestGame.Delta;

    // The scene's volumes of the two sources.
    private const float MusicVolume = 0.35f;
    private const float SfxVolume = 0.9f;

    /// <summary>
    /// Public because the public theory methods take it as a parameter; a less visible type would
    /// not compile there.
    /// </summary>
    public enum Source
    {
        Sound,
        Music,
    }

    // Seven fanta caps in a row of five and two above its right end.
    private static readonly string[] Board =
    {
        "PSCRP",
        "CRPSC",
        "PCRFF",
        "FFFFF",
    };

    /// <summary>
    /// Edits the save text by exact match. If the saved form of a flag changed, for instance by a
    /// space after the colon, Replace would find nothing and the game would silently start with
    /// that flag on.
    /// </summary>
    private static TestGame Game(bool soundOn = true, bool musicOn = true) =>
        Session.Start(Fixture.Level(Board, waves: Fixture.ColaWave), before: SaveFile.Holding(
            SaveFile.WithIndex(1)
                .Replace("\"isSoundOn\":true", $"\"isSoundOn\":{(soundOn ? "true" : "false")}", StringComparison.Ordinal)
                .Replace("\"isMusicOn\":true", $"\"isMusicOn\":{(musicOn ? "true" : "false")}", StringComparison.Ordinal)));

    private static AudioSource SourceOf(Source which) => which == Source.Sound ? AudioController.sfx! : AudioController.music!;

    private static float SceneVolume(Source which) => which == Source.Sound ? SfxVolume : MusicVolume;

    private static bool IsOn(Source which) => which == Source.Sound ? GameController.GameModel.isSoundOn : GameController.GameModel.isMusicOn;

    /// <summary>What the settings screen does: the flag first, then the switch (music fades out over 1 s).</summary>
    private static void Switch(Source which, bool on)
    {
        if (which == Source.Sound)
        {
            // The flag has to come first: switching on while the model still says off has no
            // effect, as a test below shows.
            GameController.GameModel.isSoundOn = on;
            AudioController.TurnOnSound(on);
        }
        else
        {
            GameController.GameModel.isMusicOn = on;
            AudioController.TurnOnMusic(on, 1f);
        }
    }

    /// <summary>
    /// Reads what reached the audio device, apart from the volume the source itself reports.
    /// </summary>
    private static float DeviceVolume(TestGame game, AudioSource source) => game.Services.Audio.Volumes[source.Id];

    [Theory]
    [InlineData(0, "capSelection_1")]
    [InlineData(1, "capSelection_1")]
    [InlineData(2, "capSelection_2")]
    [InlineData(3, "capSelection_3")]
    [InlineData(4, "capSelection_4")]
    [InlineData(5, "capSelection_5")]
    [InlineData(6, "capSelection_6")]
    [InlineData(7, "capSelection_6")]
    [InlineData(40, "capSelection_6")]
    public void The_selection_clip_rises_with_the_chain_until_the_six_clips_are_used_up(int chain, string clip)
    {
        var clips = SceneContent.ClipSet();
        // Pins the number of clips, since the expected names above are capped at six: lengths 7
        // and 40 both give clip 6, and length 0 gives clip 1.
        Assert.Equal(6, clips.capSelection.Count);

        Assert.Equal(clip, clips.GetSelectionSFX(chain)!.Name);
    }

    [Fact]
    public void Without_selection_clips_a_chain_plays_nothing()
    {
        // An empty clip list must give null, not an index error from the capping.
        Assert.Null(new SFXModel().GetSelectionSFX(1));
    }

    [Fact]
    public void A_chain_of_seven_plays_clips_one_to_six_and_then_six_again()
    {
        var game = Game();

        game.Press(0, 0);
        // Runs along the bottom row, steps up at its right end and comes back one cell. With the
        // pressed cap that makes seven, the last of which repeats clip 6.
        foreach (var (x, y) in new[] { (1, 0), (2, 0), (3, 0), (4, 0), (4, 1), (3, 1) }) game.SlideTo(x, y);

        Assert.Equal(7, game.Level.selectedTileControllers.Count);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6 }.Select(i => $"capSelection_{i}"),
            game.Services.Audio.Played.Where(c => c.StartsWith("capSelection", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Source.Sound)]
    [InlineData(Source.Music)]
    public void Switched_off_a_source_fades_to_silence_over_a_second_and_back_up_from_zero_when_switched_on(Source which)
    {
        var game = Game();
        var source = SourceOf(which);
        var level = SceneVolume(which);
        Assert.Equal(level, source.Volume);

        Switch(which, on: false);
        game.Step(0.5f);
        Assert.InRange(source.Volume, 0.01f, level - 0.01f);
        // Stops one frame before the full second, where the source must still be audible; the
        // single frame after it must bring exact silence. Together they pin the fade length to the
        // frame.
        game.Step(0.5f - Frame);
        Assert.True(source.Volume > 0f);
        game.Frame();
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0f, DeviceVolume(game, source));
        // Switching off only silences: the music runs on and effects are still started.
        Assert.True(AudioController.music!.IsPlaying);
        // Starts a clip while the source is at zero, then lifts the finger so that no press is
        // held during the fade back up.
        game.Press(0, 0);
        Assert.Equal("capSelection_1", game.Services.Audio.Played[^1]);
        game.Release();

        Switch(which, on: true);
        // Read before any frame is stepped: switching on leaves the volume at zero and lets the
        // fade raise it.
        Assert.Equal(0f, source.Volume);
        game.Step(0.5f);
        Assert.InRange(source.Volume, 0.01f, level - 0.01f);
        game.Step(0.5f);
        // The fade reaches its level by float arithmetic, so a small tolerance is allowed here,
        // whereas silence is checked exactly.
        Assert.Equal(level, source.Volume, 1e-5f);
        Assert.Equal(level, DeviceVolume(game, source), 1e-5f);

        // The levels noted at start-up are not touched by the fades.
        Assert.Equal(SfxVolume, AudioController.sfxVolume);
        Assert.Equal(MusicVolume, AudioController.musicVolume);
    }

    [Fact]
    public void Switched_on_while_still_fading_out_the_sound_starts_again_from_zero()
    {
        var game = Game();
        var sfx = AudioController.sfx!;

        Switch(Source.Sound, on: false);
        game.Step(0.3f);
        Switch(Source.Sound, on: true);
        // The fade-out was cut off at 0.3 of its 1 second, so the source was still audible;
        // switching on drops it to zero instead of rising from where it stood. Full volume a
        // second later shows that the old fade no longer pulls it down.
        Assert.Equal(0f, sfx.Volume);
        game.Step(1f);

        Assert.Equal(SfxVolume, sfx.Volume, 1e-5f);
    }

    [Fact]
    public void With_music_saved_off_the_game_starts_with_the_music_silent_at_once()
    {
        var game = Game(musicOn: false);
        var music = AudioController.music!;

        Assert.Equal(0f, music.Volume);
        Assert.Equal(0f, DeviceVolume(game, music));
        // The noted level stays at the scene's value although the source is already silent, so it
        // must be taken before the music is muted.
        Assert.Equal(MusicVolume, AudioController.musicVolume);
        Assert.Equal(SfxVolume, AudioController.sfx!.Volume);
        Assert.False(GameController.GameModel.isMusicOn);
        // Single also requires that start-up wrote the file exactly once.
        Assert.Contains("\"isMusicOn\":false", game.Services.Data.Writes.Single().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_sound_saved_off_the_effects_fade_out_over_the_first_second()
    {
        var game = Game(soundOn: false);
        var sfx = AudioController.sfx!;

        // Unlike the music, the effects begin at full scene volume and reach zero only after the
        // steps below.
        Assert.Equal(SfxVolume, sfx.Volume);
        Assert.Equal(SfxVolume, AudioController.sfxVolume);
        game.Step(0.5f);
        Assert.InRange(sfx.Volume, 0.01f, SfxVolume - 0.01f);
        game.Step(0.5f);
        Assert.Equal(0f, sfx.Volume);
        Assert.Equal(MusicVolume, AudioController.music!.Volume);
        Assert.Contains("\"isSoundOn\":false", game.Services.Data.Writes.Single().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_both_saved_off_the_start_up_writes_the_file_twice()
    {
        var game = Game(soundOn: false, musicOn: false);
        game.Step(1f);

        // One write for each switch that is off, matching the single write when only one is. The
        // second of play before this adds none.
        Assert.Equal(2, game.Services.Data.Writes.Count);
        Assert.Equal(0f, AudioController.sfx!.Volume);
        Assert.Equal(0f, AudioController.music!.Volume);
    }

    [Theory]
    [InlineData(Source.Sound)]
    [InlineData(Source.Music)]
    public void Switching_on_while_the_saved_flag_is_still_off_changes_nothing_and_saves_nothing(Source which)
    {
        var game = Game(soundOn: which != Source.Sound, musicOn: which != Source.Music);
        var source = SourceOf(which);
        // Longer than the one-second fade, so the start-up fade-out is over and its write is
        // already in the count taken next.
        game.Step(1.5f);
        var writes = game.Services.Data.Writes.Count;

        // Calls the controller directly, without Switch, so that the flag in the model stays off.
        if (which == Source.Sound) AudioController.TurnOnSound(true);
        else AudioController.TurnOnMusic(true, 1f);
        game.Step(1f);

        Assert.Equal(0f, source.Volume);
        Assert.False(IsOn(which));
        Assert.Equal(writes, game.Services.Data.Writes.Count);
    }

    [Theory]
    [InlineData(Source.Sound, "isSoundOn")]
    [InlineData(Source.Music, "isMusicOn")]
    public void Every_switch_change_writes_the_save_file(Source which, string key)
    {
        var game = Game();
        // Starting with both flags on writes nothing, so the counts below belong to the switches
        // alone.
        Assert.Empty(game.Services.Data.Writes);

        Switch(which, on: false);
        Assert.Contains($"\"{key}\":false", game.Services.Data.Writes.Single().Text, StringComparison.Ordinal);
        Assert.Equal(SaveFile.PathIn(game.Services.Data), game.Services.Data.Writes[0].Path);

        // Half a second leaves the fade unfinished: a change in mid-fade must still be saved.
        game.Step(0.5f);
        Switch(which, on: true);
        Assert.Equal(2, game.Services.Data.Writes.Count);
        Assert.Contains($"\"{key}\":true", game.Services.Data.Writes[1].Text, StringComparison.Ordinal);

        // Follows the previous switch with no frame between, and the count is read at once, so
        // each write happens within the call and is not merged with the one before.
        Switch(which, on: false);
        Assert.Equal(3, game.Services.Data.Writes.Count);
        Assert.Contains($"\"{key}\":false", game.Services.Data.Writes[2].Text, StringComparison.Ordinal);
    }
}
