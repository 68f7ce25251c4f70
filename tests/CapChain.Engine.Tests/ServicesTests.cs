/*
 * Tests the services the engine calls through interfaces, and the Application class that holds the
 * current set of them. ServicesTests works on single objects, mostly recording or scripted
 * versions that other tests rely on, and touches no shared state. ApplicationTests installs a
 * whole ServiceSet into static state before each test and puts a quiet one in its place
 * afterwards. For that reason it sits in a collection that does not run in parallel with others.
 */
using CapChain.Engine.Audio;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;

namespace CapChain.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void The_recording_log_keeps_every_line_in_order_and_the_errors_apart()
    {
        var log = new RecordingLog();
        log.Info("Loaded: {}");
        log.Error("could not write");
        log.Info("No save data to load");

        Assert.Equal(new[] { "Loaded: {}", "could not write", "No save data to load" }, log.Lines);
        // An error goes into both lists: Lines keeps the overall order, Errors only the failures.
        Assert.Equal(new[] { "could not write" }, log.Errors);
    }

    [Fact]
    public void A_seeded_random_gives_the_same_sequence_for_the_same_seed()
    {
        // Draws floats first and integers second from one generator, so the integers match only if
        // the floats used up the same amount of the sequence.
        static (float[], int[]) Draw(int seed)
        {
            var r = new SeededRandom(seed);
            var values = Enumerable.Range(0, 20).Select(_ => r.Value()).ToArray();
            var ranges = Enumerable.Range(0, 20).Select(_ => r.Range(0, 100)).ToArray();
            return (values, ranges);
        }

        var (values, ranges) = Draw(42);
        var (valuesAgain, rangesAgain) = Draw(42);
        Assert.Equal(values, valuesAgain);
        Assert.Equal(ranges, rangesAgain);
        Assert.NotEqual(values, Draw(43).Item1);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    public void Range_covers_its_lower_bound_and_never_reaches_its_upper_bound(int min, int max)
    {
        // A fixed seed makes the 2000 draws the same in each run. The widest range here has four
        // values, so a value that can occur does turn up.
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(min, max));

        // Comparing sets checks both sides at once: for (-2, 2) exactly -2, -1, 0 and 1 must
        // appear, and 2 must not.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_range_gives_its_lower_bound(int min, int max)
    {
        // Equal bounds and reversed bounds both return min without throwing, and both
        // implementations must agree on that.
        Assert.Equal(min, new SeededRandom(1).Range(min, max));
        Assert.Equal(min, new RecordingRandom().Range(min, max));
    }

    [Fact]
    public void Value_stays_within_0_and_1_and_spreads_over_them()
    {
        var r = new SeededRandom(3);
        var values = Enumerable.Range(0, 4000).Select(_ => r.Value()).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.47, 0.53);
        // A quarter of 4000 draws is 1000, and 880 to 1120 pass. The average alone would also
        // accept values bunched around 0.5.
        Assert.InRange(values.Count(v => v < 0.25f) / 4000.0, 0.22, 0.28);
    }

    [Fact]
    public void The_recording_random_plays_scripted_draws_first_and_counts_every_draw()
    {
        var r = new RecordingRandom(seed: 5);
        r.EnqueueValues(0.9f, 0.1f);
        r.EnqueueRanges(4);

        Assert.Equal(0.9f, r.Value());
        Assert.Equal(0.1f, r.Value());
        Assert.Equal(4, r.Range(0, 10));

        // Once the script is used up, draws come from a generator with the same seed. The three
        // scripted draws took nothing from it, so it still matches a new SeededRandom(5) from its
        // first value on.
        var fallback = new SeededRandom(5);
        Assert.Equal(fallback.Value(), r.Value());
        Assert.Equal(fallback.Range(0, 10), r.Range(0, 10));
        Assert.Equal(3, r.ValueDraws);
        Assert.Equal(2, r.RangeDraws);
        // The bounds are recorded for scripted draws too, not only for generated ones.
        Assert.Equal(new[] { (0, 10), (0, 10) }, r.RangeRequests);
    }

    [Fact]
    public void A_rewound_recording_random_draws_its_sequence_again_from_nought_and_keeps_what_is_scripted()
    {
        var r = new RecordingRandom(seed: 5);
        // The integer draw is converted to float so that all three fit one array; whole numbers
        // below 100 survive that exactly.
        var first = new[] { r.Value(), r.Range(0, 100), r.Value() };
        r.EnqueueRanges(7);

        r.Rewind();

        Assert.Equal(0, r.ValueDraws);
        Assert.Empty(r.RangeRequests);
        // The scripted 7 was queued before the rewind and still comes first. It takes nothing from
        // the sequence, so the next three draws repeat the first three.
        Assert.Equal(7, r.Range(0, 100));
        Assert.Equal(first, new[] { r.Value(), r.Range(0, 100), r.Value() });
    }

    public static TheoryData<IHaptics> AllHaptics => new() { new RecordingHaptics(), new SilentHaptics() };

    [Theory]
    [MemberData(nameof(AllHaptics))]
    public void The_haptics_switch_starts_on(IHaptics haptics)
    {
        Assert.True(haptics.Enabled);
    }

    [Fact]
    public void Haptics_are_felt_only_while_the_switch_is_on()
    {
        var haptics = new RecordingHaptics();
        haptics.Play(HapticPreset.LightImpact);
        haptics.Enabled = false;
        // This call is dropped and not saved up: Failure is missing from the list even after the
        // switch is on again.
        haptics.Play(HapticPreset.Failure);
        haptics.Enabled = true;
        haptics.Play(HapticPreset.Success);
        haptics.Play(HapticPreset.MediumImpact);

        Assert.Equal(new[] { HapticPreset.LightImpact, HapticPreset.Success, HapticPreset.MediumImpact }, haptics.Played);
    }

    [Fact]
    public void The_recording_publisher_sdk_writes_events_as_text_and_reports_consent_to_listeners()
    {
        var sdk = new RecordingPublisherSdk();
        var consents = new List<(bool Ad, bool Tracking)>();
        sdk.GameStarted("3");
        sdk.GameFinished(true, 0, "3");
        sdk.GameFinished(false, 120, "4");
        sdk.ReportConsent(false, true); // nobody listens yet: skipped
        sdk.InitializationFinished += (ad, tracking) => consents.Add((ad, tracking));
        sdk.ReportConsent(true, false);

        // Booleans are written in lower case, unlike the True and False of bool.ToString, so tests
        // that compare these texts must do the same.
        Assert.Equal(new[] { "started 3", "finished true 0 3", "finished false 120 4" }, sdk.Events);
        Assert.Equal(new[] { (true, false) }, consents);
    }

    [Fact]
    public void The_offline_publisher_sdk_never_reports_consent()
    {
        IPublisherSdk sdk = new OfflinePublisherSdk();
        var heard = false;
        // The handler is attached before any call, so a report at any point of the sequence would
        // be heard.
        sdk.InitializationFinished += (_, _) => heard = true;
        sdk.GameStarted("0");
        sdk.GameFinished(true, 1, "0");
        Assert.False(heard);
    }

    [Fact]
    public void Resources_load_by_exact_path_and_record_every_request()
    {
        var table = new ResourceTable();
        var clips = new List<AudioClip>();
        table.Register("SFXData", clips);

        // The table returns the very object that was registered, so changes to the list show up
        // for all who load it.
        Assert.Same(clips, table.Load("SFXData"));
        Assert.Same(clips, table.Load<List<AudioClip>>("SFXData"));
        Assert.Null(table.Load("sfxdata"));
        // Asking for the wrong type gives null, like an unknown path, and throws no cast error.
        Assert.Null(table.Load<string>("SFXData"));
        // Failed requests are listed as well, so a test can see what was looked for in vain.
        Assert.Equal(new[] { "SFXData", "SFXData", "sfxdata", "SFXData" }, table.Requests);
    }

    [Fact]
    public void The_memory_data_directory_keeps_the_previous_text_when_a_write_fails()
    {
        var dir = new MemoryDataDirectory();
        var path = Path.Combine(dir.Root, "GameModel");
        Assert.False(dir.Exists(path));
        Assert.Throws<FileNotFoundException>(() => dir.ReadAllText(path));

        dir.WriteAllText(path, "first");
        dir.FailWrites = true;
        // The failed write must throw before it touches the stored text or the list of writes,
        // which the two checks below confirm.
        Assert.Throws<IOException>(() => dir.WriteAllText(path, "second"));

        Assert.Equal("first", dir.ReadAllText(path));
        Assert.Equal(new[] { (path, "first") }, dir.Writes);

        // Seeding works even while FailWrites is on, so a test can set up earlier data and failing
        // writes together.
        dir.Seed(path, "from an earlier run");
        Assert.Equal("from an earlier run", dir.ReadAllText(path));
    }

    [Fact]
    public void The_recording_audio_output_lists_clips_started_and_the_volumes_set()
    {
        var audio = new RecordingAudioOutput();
        audio.PlayClip(1, new AudioClip("music"), loop: true, volume: 0.5f);
        audio.PlayOnce(2, new AudioClip("pop"), 1f);
        audio.SetVolume(1, 0.25f);
        audio.Stop(1);

        // Both kinds of playback land in one list in start order, and stopping a channel removes
        // nothing from it.
        Assert.Equal(new[] { "music", "pop" }, audio.Played);
        // The later SetVolume replaces the 0.5 given at the start, and the value can still be read
        // after Stop.
        Assert.Equal(0.25f, audio.Volumes[1]);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApplicationCollection
{
    /// <summary>
    /// Both attributes use this constant, so the definition and the test class cannot drift apart
    /// to different collections.
    /// </summary>
    public const string Name = "Application-wide services";
}

/// <summary>These tests swap the application-wide services, so they run on their own.</summary>
[Collection(ApplicationCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Log and audio are kept as fields with their concrete types, so tests can read what was
    /// recorded, which the service interfaces need not offer.
    /// </summary>
    private readonly RecordingLog log = new();
    private readonly RecordingAudioOutput audio = new();
    private readonly ServiceSet services;

    public ApplicationTests()
    {
        services = new ServiceSet(log, new RecordingRandom(), new ResourceTable(), new MemoryDataDirectory(),
            new RecordingHaptics(), new RecordingPublisherSdk(), audio);
        // Runs before each test, since xUnit builds a new instance every time, so recordings never
        // carry over from one test to the next.
        Application.Install(services);
    }

    /// <summary>
    /// Leaves fresh, quiet services behind after each test, so code that runs later does not write
    /// into this test's recordings.
    /// </summary>
    public void Dispose() => Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(0), new ResourceTable(),
        new MemoryDataDirectory(), new SilentHaptics(), new OfflinePublisherSdk(), new SilentAudioOutput()));

    [Fact]
    public void Install_replaces_every_service_at_once_and_announces_a_new_run()
    {
        var runs = 0;
        void OnRun() => runs++;
        // Subscribed after the constructor has already installed once, so the count covers only
        // the call below.
        Application.RunStarted += OnRun;
        // A value other than 0 is needed here, or the reset checked at the end could not be seen.
        Application.TargetFrameRate = 120;
        try
        {
            Application.Install(services);
        }
        finally
        {
            // The event is static and outlives the test. Without this, a failing test would leave
            // its handler attached for the following ones.
            Application.RunStarted -= OnRun;
        }

        Assert.Equal(1, runs);
        Assert.Same(log, Application.Log);
        Assert.Same(services.Random, Application.Random);
        Assert.Same(services.Resources, Application.Resources);
        Assert.Same(services.DataDirectory, Application.DataDirectory);
        Assert.Same(services.Haptics, Application.Haptics);
        Assert.Same(services.PublisherSdk, Application.PublisherSdk);
        Assert.Same(audio, Application.Audio);
        Assert.Equal(0, Application.TargetFrameRate);
    }

    [Fact]
    public void LoadScene_asks_the_host_for_the_scene_by_index()
    {
        var asked = new List<int>();
        void OnAsk(int i) => asked.Add(i);
        Application.LoadScene(3); // nobody listens: skipped
        Application.SceneRequested += OnAsk;
        try
        {
            Application.LoadScene(1);
        }
        finally
        {
            // Detached even when LoadScene throws, for the same reason: the static event would
            // keep the handler and its list.
            Application.SceneRequested -= OnAsk;
        }

        Assert.Equal(new[] { 1 }, asked);
    }

    [Fact]
    public void An_audio_source_plays_its_clip_on_top_shots_and_applies_its_volume_at_once()
    {
        var world = new World();
        var source = world.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("theme");
        source.Volume = 2f; // clamped
        source.Play();
        source.PlayOneShot(new AudioClip("pop"));
        source.Volume = 0.3f;

        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "theme", "pop" }, audio.Played);
        // The volume was changed while the clip was playing and must reach the output straight
        // away, under the source's own Id.
        Assert.Equal(0.3f, audio.Volumes[source.Id]);

        var silent = world.CreateObject("silent").AddComponent<AudioSource>();
        silent.Play(); // no clip: nothing to play
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void An_audio_source_set_to_play_on_awake_starts_once_when_first_enabled()
    {
        var world = new World();
        var template = new Template("jingle", root =>
        {
            var s = root.AddComponent<AudioSource>();
            // Clip and PlayOnAwake are set after AddComponent, which works because a template
            // holds Awake and OnEnable back until its callback has finished.
            s.Clip = new AudioClip("jingle");
            s.PlayOnAwake = true;
        });

        var go = world.Instantiate(template);
        // Switching off and on enables the source a second time. The single "jingle" below shows
        // that PlayOnAwake acts on the first enabling only.
        go.SetActive(false);
        go.SetActive(true);

        Assert.Equal(new[] { "jingle" }, audio.Played);
    }
}
