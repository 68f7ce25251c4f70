/*
 * Checks how RaylibAudioOutput turns requests from numbered sources into device calls, with a fake
 * device standing in for the sound hardware. Most tests follow one path: list the files the fake
 * device knows, build the output on it, ask for one-shots, clips or volumes, then compare the
 * fake's recorded calls, playing sounds and volumes with what is expected. Sounds and music are
 * numbered separately from 0 in load order, and an alias takes the next sound number, so the
 * literal numbers in the assertions depend on the order of the requests above them. The last test
 * opens the real device instead.
 */
using CapChain.Desktop.Audio;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Tests.Audio;

public class RaylibAudioOutputTests
{
    /// <summary>
    /// No such folder needs to exist, because the fake device answers from its own list of files.
    /// The expected log lines spell the joined path out with forward slashes.
    /// </summary>
    private const string Content = "/game/content";
    private static readonly AudioClip Pick = new("capSelection_1", "sounds/capSelection_1.wav");
    private static readonly AudioClip Knock = new("woodenBox", "sounds/woodenBox.wav");
    private static readonly AudioClip Music = new("ambientMusic", "sounds/ambientMusic.wav");
    private static readonly AudioClip Calm = new("calm", "sounds/calm.wav");

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a log starts
    /// empty and "named once" can be checked by comparing the whole list.
    /// </summary>
    private readonly RecordingLog log = new();

    /// <summary>
    /// Registers each clip under the content folder joined with its own path, the same path that
    /// appears in the load calls and log lines. The clips passed in must have a path; one without a
    /// file is tested by leaving it out.
    /// </summary>
    private FakeAudioDevice DeviceWithFiles(params AudioClip[] clips)
    {
        var device = new FakeAudioDevice();
        foreach (var clip in clips)
        {
            device.Files.Add(Path.Combine(Content, clip.Path!));
        }
        return device;
    }

    public static TheoryData<string> NoDeviceCases => new() { "closed", "no native library" };

    [Theory]
    [MemberData(nameof(NoDeviceCases))]
    public void Without_a_sound_device_it_says_so_once_and_stays_silent(string why)
    {
        // A device can be absent in two ways: opening reports failure, or the native library
        // cannot be loaded and the call throws. Both must end in the same silent state.
        var device = why == "closed"
            ? new FakeAudioDevice { Opens = false }
            : new FakeAudioDevice { OpenThrows = new DllNotFoundException("raylib") };
        // The file is present, so silence here can come from the device alone and not from a
        // missing sound.
        device.Files.Add(Path.Combine(Content, Pick.Path!));
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayOnce(1, Pick, 1f);
        audio.PlayClip(2, Music, loop: true, 1f);
        audio.SetVolume(1, 0.5f);
        audio.Stop(2);
        audio.Update();
        // The using declaration disposes a second time at the end of the test. Neither the
        // requests nor this call may reach a device that did not open, which is why "Open" stays
        // the whole call list below.
        audio.Dispose();

        Assert.False(audio.IsAvailable);
        Assert.Equal(["No sound device: the game runs silent"], log.Lines);
        Assert.Equal(["Open"], device.Calls);
    }

    [Fact]
    public void A_missing_file_is_named_once_and_the_rest_still_plays()
    {
        var device = DeviceWithFiles(Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);

        // Knock goes the one-shot way and Calm the looped way, each twice, so both ways must
        // remember a file they have already reported. Pick then proves that the failures did not
        // switch the output off.
        audio.PlayOnce(1, Knock, 1f);
        audio.PlayOnce(1, Knock, 1f);
        audio.PlayClip(2, Calm, loop: true, 1f);
        audio.PlayClip(2, Calm, loop: true, 1f);
        audio.PlayOnce(1, Pick, 1f);

        Assert.Equal(
            ["Missing sound file: /game/content/sounds/woodenBox.wav", "Missing sound file: /game/content/sounds/calm.wav"],
            log.Lines);
        Assert.Single(device.PlayingSounds);
    }

    [Fact]
    public void An_unreadable_file_is_named_once()
    {
        var device = DeviceWithFiles(Knock);
        // The path is in Files as well as in Unreadable, so the file is found and the load is what
        // fails. That gives a different message from a missing file.
        device.Unreadable.Add(Path.Combine(Content, Knock.Path!));
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayOnce(1, Knock, 1f);
        audio.PlayOnce(1, Knock, 1f);

        Assert.Equal(["Unreadable sound file: /game/content/sounds/woodenBox.wav"], log.Lines);
        Assert.Empty(device.PlayingSounds);
    }

    [Fact]
    public void A_clip_without_a_file_is_quietly_nothing()
    {
        var device = DeviceWithFiles();
        using var audio = new RaylibAudioOutput(device, Content, log);

        // This clip has a name but no path. It must not be reported as missing, and no load may be
        // tried, so "Open" remains the single device call.
        audio.PlayOnce(1, new AudioClip("silence"), 1f);
        audio.PlayClip(1, new AudioClip("silence"), loop: true, 1f);

        Assert.Empty(log.Lines);
        Assert.Equal(["Open"], device.Calls);
    }

    [Fact]
    public void Rapid_one_shots_of_one_clip_overlap_on_voices_that_share_one_load()
    {
        var device = DeviceWithFiles(Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);

        Assert.Single(device.Calls, call => call.StartsWith("LoadSound", StringComparison.Ordinal));
        var voices = device.PlayingSounds.ToArray();
        Assert.Equal(3, voices.Length);
        // The first voice is the loaded sound itself and the other two are aliases of it, so the
        // source of each of the three is voice 0.
        Assert.All(voices, voice => Assert.Equal(voices[0], device.SourceOf(voice)));
    }

    [Fact]
    public void Held_while_paused_the_music_and_the_sounds_still_playing_go_on_from_where_they_were()
    {
        var device = DeviceWithFiles(Pick, Music);
        using var audio = new RaylibAudioOutput(device, Content, log);
        audio.PlayClip(2, Music, loop: true, 1f);
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);
        // Ends both one-shots, so the next PlayOnce takes over one voice and leaves the other
        // idle. Holding must then pause the one that plays and skip the idle one.
        device.FinishAll();
        audio.PlayOnce(1, Pick, 1f);
        var playing = device.PlayingSounds.ToArray();
        // Drops the calls made while setting up, so the exact list at the end covers the holding
        // and releasing alone.
        device.Calls.Clear();

        audio.Hold(true);
        // Holding twice must not pause twice: the expected list has one pause for the music and
        // one for each playing sound.
        audio.Hold(true);
        Assert.Empty(device.PlayingSounds);
        audio.Hold(false);

        Assert.Equal(playing, device.PlayingSounds);
        Assert.Equal(["PauseMusic 0", .. playing.Select(v => $"PauseSound {v}"), "ResumeMusic 0", .. playing.Select(v => $"ResumeSound {v}")],
            device.Calls);
    }

    [Fact]
    public void A_voice_that_has_finished_is_used_again()
    {
        var device = DeviceWithFiles(Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);
        device.FinishAll();
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);

        // The first two plays need the loaded sound and one alias. After FinishAll both are idle,
        // so two more plays add no second alias.
        Assert.Single(device.Calls, call => call.StartsWith("AliasSound", StringComparison.Ordinal));
        Assert.Equal(2, device.PlayingSounds.Count());
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_voice_starts_over()
    {
        var device = DeviceWithFiles(Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);

        // One play more than there are voices. The extra one must take the voice that started
        // first, sound 0, by stopping it and playing it again, which the last two calls show.
        for (var i = 0; i < RaylibAudioOutput.MaxVoicesPerClip + 1; i++)
        {
            audio.PlayOnce(1, Pick, 1f);
        }

        Assert.Equal(RaylibAudioOutput.MaxVoicesPerClip, device.PlayingSounds.Count());
        Assert.Equal(["StopSound 0", "PlaySound 0"], device.Calls.TakeLast(2));
    }

    [Fact]
    public void A_volume_change_reaches_everything_the_source_plays_and_nothing_else()
    {
        var device = DeviceWithFiles(Pick, Knock, Music);
        using var audio = new RaylibAudioOutput(device, Content, log);
        audio.PlayClip(1, Music, loop: true, 0.8f);
        audio.PlayOnce(1, Pick, 0.8f);
        audio.PlayOnce(1, Knock, 0.8f);
        // Source 1 already plays Pick as sound 0 and Knock as sound 1, so this play gets an alias,
        // sound 2. A volume belongs to a voice, which lets source 2 keep 0.6 while source 1
        // changes.
        audio.PlayOnce(2, Pick, 0.6f);

        audio.SetVolume(1, 0.25f);

        Assert.Equal(0.25f, device.MusicVolumes[0]);
        Assert.Equal(0.25f, device.SoundVolumes[0]); // source 1's pick
        Assert.Equal(0.25f, device.SoundVolumes[1]); // source 1's knock
        Assert.Equal(0.6f, device.SoundVolumes[2]);  // source 2's pick, on its own voice
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false and a plain clamp would pass it
    /// through; it must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_are_kept_within_zero_to_one(float asked, float applied)
    {
        var device = DeviceWithFiles(Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayOnce(1, Pick, asked);

        Assert.Equal(applied, device.SoundVolumes[0]);
    }

    [Fact]
    public void Looped_music_streams_while_it_plays_and_stops_with_its_source()
    {
        var device = DeviceWithFiles(Music, Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);
        audio.PlayClip(1, Music, loop: true, 1f);
        audio.PlayOnce(1, Pick, 1f);

        // Three updates while the music plays and one after Stop must give three stream updates.
        // Stop also ends the one-shot of the same source, so no sound is left playing.
        for (var frame = 0; frame < 3; frame++)
        {
            audio.Update();
        }
        audio.Stop(1);
        audio.Update();

        Assert.Equal(3, device.MusicUpdates);
        Assert.Contains("StopMusic 0", device.Calls);
        Assert.Empty(device.PlayingSounds);
    }

    [Fact]
    public void A_new_clip_replaces_the_source_own_clip_but_not_its_one_shots()
    {
        var device = DeviceWithFiles(Music, Calm, Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);
        audio.PlayClip(1, Music, loop: true, 1f);
        audio.PlayOnce(1, Pick, 1f);

        audio.PlayClip(1, Calm, loop: true, 1f);
        audio.Update();

        // The order matters: the old music is stopped before the new file is loaded. The single
        // Update afterwards then feeds one stream, which shows that the old one is no longer
        // served.
        Assert.Equal(["LoadMusic /game/content/sounds/ambientMusic.wav", "PlayMusic 0", "StopMusic 0",
            "LoadMusic /game/content/sounds/calm.wav", "PlayMusic 1"],
            device.Calls.Where(call => call.Contains("Music", StringComparison.Ordinal)));
        Assert.Equal(1, device.MusicUpdates);
        Assert.Single(device.PlayingSounds);
    }

    [Fact]
    public void A_clip_played_as_the_source_own_clip_stops_when_it_is_replaced()
    {
        var device = DeviceWithFiles(Pick, Knock);
        using var audio = new RaylibAudioOutput(device, Content, log);

        audio.PlayClip(1, Knock, loop: false, 1f);
        audio.PlayClip(1, Pick, loop: false, 1f);

        // Clips that do not loop are played as sounds, not as music streams. Knock became sound 0
        // and Pick sound 1, so replacing Knock leaves just 1 playing.
        Assert.Equal([1], device.PlayingSounds);
    }

    [Fact]
    public void Nothing_is_allocated_per_frame_or_per_repeated_one_shot()
    {
        var device = DeviceWithFiles(Music, Pick);
        using var audio = new RaylibAudioOutput(device, Content, log);
        // Loading and the first play, stream update and list growth may allocate, so they happen
        // before the measurement starts.
        audio.PlayClip(1, Music, loop: true, 1f);
        audio.PlayOnce(2, Pick, 1f);
        audio.Update();
        // The fake records calls in a list, and a list that grows allocates. Room set aside here
        // keeps the fake's own memory out of the count.
        device.Calls.Capacity = 1024;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++)
        {
            audio.Update();
        }
        audio.SetVolume(1, 0.5f);
        var after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // One update before the measurement and 1000 inside it, which also proves that the
        // measured loop really reached the stream.
        Assert.Equal(1001, device.MusicUpdates);
    }

    [Fact]
    public void Dispose_frees_aliases_before_the_sound_they_borrow_from_and_closes_the_device()
    {
        var device = DeviceWithFiles(Pick, Music);
        var audio = new RaylibAudioOutput(device, Content, log);
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayClip(2, Music, loop: true, 1f);

        audio.Dispose();
        // A second Dispose and a play after it must add nothing: "Close" has to appear once and be
        // the last call.
        audio.Dispose();
        audio.PlayOnce(1, Pick, 1f);

        var unloads = device.Calls.Where(call => call.StartsWith("Unload", StringComparison.Ordinal)).ToArray();
        // An alias borrows the sample data of the sound it was made from, so alias 1 must be
        // unloaded while sound 0 still exists.
        Assert.Equal(["UnloadMusic 0", "UnloadAlias 1", "UnloadSound 0"], unloads);
        Assert.Equal("Close", device.Calls[^1]);
        Assert.Single(device.Calls, call => call == "Close");
    }

    [Fact]
    public void The_shipped_clips_play_on_the_real_device_or_it_runs_silent()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // This constructor takes no device and uses the real one, so the result depends on the
        // machine: a desktop may play, a build server may have no sound device.
        using var audio = new RaylibAudioOutput(content, log);

        audio.PlayOnce(1, Pick, 1f);
        audio.PlayOnce(1, Pick, 1f);
        audio.PlayClip(2, Music, loop: true, 0.5f);
        audio.Update();
        audio.SetVolume(2, 0f);
        audio.Stop(2);

        // A missing or unreadable shipped file would add another line and fail here, on a machine
        // with a device. Without one, the single line allowed is the notice of silence.
        Assert.All(log.Lines, line => Assert.Equal(RaylibAudioOutput.NoDeviceMessage, line));
        Assert.Equal(audio.IsAvailable ? 0 : 1, log.Lines.Count);
    }
}
