/*
 * Checks how the window's first place is computed from a monitor's work area, when a remembered
 * place still counts, and how a place survives a save and load. The cases need no real window or
 * disk, because the folder is an in-memory directory and the log a recorder whose lines are then
 * inspected.
 */
using CapChain.Desktop.Host;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Tests.Host;

public sealed class WindowPlaceTests
{
    /// <summary>
    /// Areas are x, y, width, height. For the first, 85% of 728 is 618 rounded down, 9/16 of that
    /// is 347, and the halved remainders give 509 and 55. In the portrait case width is the limit:
    /// 570 is 95% of 600.
    /// </summary>
    public static TheoryData<(int, int, int, int), WindowPlace> WorkAreas => new()
    {
        // A 1366 x 768 laptop with a 40-pixel taskbar: the whole of play stands on it.
        { (0, 0, 1366, 728), new WindowPlace(509, 55, 347, 618) },
        { (0, 0, 1920, 1040), new WindowPlace(711, 78, 497, 884) },
        // A second monitor to the right, below a menu bar.
        { (1920, 25, 2560, 1415), new WindowPlace(2862, 131, 676, 1202) },
        // A portrait screen narrower than 9:16 of its height.
        { (0, 0, 600, 1900), new WindowPlace(15, 443, 570, 1013) },
        // Too small for the smallest legible window: the smallest it is.
        { (0, 0, 400, 400), new WindowPlace(65, -40, 270, 480) },
    };

    [Theory]
    [MemberData(nameof(WorkAreas))]
    public void The_first_window_is_9_16_at_most_85_percent_of_the_work_areas_height_and_centred((int, int, int, int) area, WindowPlace expected)
    {
        Assert.Equal(expected, WindowPlace.Fit(area, 270, 480));
    }

    /// <summary>
    /// At x -100 the 360-wide window still shows 260 pixels, so it counts. At y -200 its body
    /// reaches into the monitor but its top edge does not, so it doesn't.
    /// </summary>
    [Theory]
    [InlineData(100, 40, true)]
    [InlineData(-100, 40, true)]
    [InlineData(3000, 40, false)]
    [InlineData(100, -200, false)]
    [InlineData(100, 1100, false)]
    public void A_kept_place_counts_only_while_its_title_strip_is_on_a_monitor(int x, int y, bool on)
    {
        Assert.Equal(on, new WindowPlace(x, y, 360, 640).IsOn([(0, 0, 1280, 1024)], 270, 480));
    }

    [Fact]
    public void A_place_kept_is_read_back_as_it_was()
    {
        var folder = new MemoryDataDirectory("/data");
        var log = new RecordingLog();

        new WindowPlace(-20, 35, 400, 711).Save(folder, log);

        Assert.Equal(new WindowPlace(-20, 35, 400, 711), WindowPlace.Load(folder, log));
        Assert.Empty(log.Lines);
        Assert.Equal(["/data/Window"], folder.Writes.Select(w => w.Path));
    }

    /// <summary>
    /// An unusable file yields null and exactly one error naming the path; a fraction such as 300.5
    /// is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("not json", "/data/Window:")]
    [InlineData("[1,2,3,4]", "field x is missing")]
    [InlineData("""{"x":"a","y":1,"width":300,"height":500}""", "field x is missing or not a whole number")]
    [InlineData("""{"x":1,"y":1,"width":300.5,"height":500}""", "field width is missing or not a whole number")]
    [InlineData("""{"x":1,"y":1,"width":300}""", "field height is missing")]
    public void A_bad_place_file_is_named_with_its_field_and_the_window_opens_at_its_first_size(string text, string said)
    {
        var folder = new MemoryDataDirectory("/data");
        folder.Seed("/data/Window", text);
        var log = new RecordingLog();

        Assert.Null(WindowPlace.Load(folder, log));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Window place /data/Window:", line);
        Assert.Contains(said, line);
    }
}
