/*
 * Runs tools/publish.sh once into a temporary directory, then opens the Linux tarball, the Windows
 * zip and the two macOS zips it leaves there. The test skips before any of this when zip or tar is
 * missing. TarEntries supplies names and Unix modes for the tarball, while the zips are read
 * through their own entry lists. The version in each archive name comes from
 * WindowsBuildTests.Version(), so output named with another version fails when it is opened.
 * Dispose deletes the shared work directory and the archives with it.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>tools/publish.sh makes the four archives, each with what a player of that system needs.</summary>
public sealed class PublishTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("capchain-publish-");

    public void Dispose() => work.Delete(recursive: true);

    private static readonly string[] Notices =
        ["NOTICES.txt", "window-library-licence.txt", "font-OFL.txt", "runtime-LICENSE.txt", "runtime-ThirdPartyNotices.txt"];

    [SkippableFact]
    public void Each_archive_holds_the_game_its_icons_and_the_licence_notices()
    {
        var missing = WindowRun.FindOnPath("zip") is null ? "zip" : WindowRun.FindOnPath("tar") is null ? "tar" : null;
        if (missing is not null) output.WriteLine($"Skipped: {missing} is not installed (apt-get install zip).");
        Skip.If(missing is not null, $"{missing} is not installed");
        // Climbs from the test binaries to the directory that holds CapChain.sln, because the
        // script is addressed from there. With no such directory above, GetDirectoryName ends in
        // null and Path.Combine throws, so the loop cannot run for ever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CapChain.sln"))) root = Path.GetDirectoryName(root)!;
        var version = WindowsBuildTests.Version();

        // ARTIFACTS is set through env for this one process and points the script's output at the
        // work directory, where the checks below look.
        var (code, log) = WindowRun.Run("env", $"ARTIFACTS=\"{work.FullName}\" bash \"{Path.Combine(root, "tools", "publish.sh")}\"", TimeSpan.FromMinutes(15));
        output.WriteLine(log);
        Assert.True(code == 0, log);

        var linux = TarEntries(Path.Combine(work.FullName, $"CapChain-{version}-linux-x64.tar.gz"));
        var top = $"CapChain-{version}/";
        Assert.Contains(top + "CapChain", linux.Keys);
        Assert.True(linux[top + "CapChain"].HasFlag(UnixFileMode.UserExecute), "the Linux game is not executable");
        Assert.Contains(top + "CapChain.desktop", linux.Keys);
        Assert.Contains(top + "install-linux.sh", linux.Keys);
        Assert.All(new[] { 16, 32, 48, 64, 128, 256, 512 }, size => Assert.Contains($"{top}icons/hicolor/{size}x{size}/apps/capchain.png", linux.Keys));
        Assert.All(Notices, notice => Assert.Contains($"{top}licenses/{notice}", linux.Keys));

        using (var windows = ZipFile.OpenRead(Path.Combine(work.FullName, $"CapChain-{version}-win-x64.zip")))
        {
            var names = windows.Entries.Select(e => e.FullName).ToHashSet();
            Assert.Contains("CapChain/CapChain.exe", names);
            Assert.Contains("CapChain/raylib.dll", names);
            Assert.All(Notices, notice => Assert.Contains($"CapChain/licenses/{notice}", names));
        }

        foreach (var rid in new[] { "osx-arm64", "osx-x64" })
        {
            using var mac = ZipFile.OpenRead(Path.Combine(work.FullName, $"CapChain-{version}-{rid}.zip"));
            // ToDictionary throws on a repeated key, so a zip that holds the same entry name twice
            // fails here.
            var entries = mac.Entries.ToDictionary(e => e.FullName);
            const string contents = "CapChain.app/Contents/";
            Assert.Contains(contents + "Resources/CapChain.icns", entries.Keys);
            Assert.Contains(contents + "MacOS/libraylib.dylib", entries.Keys);
            // The executable bit rides in the high half of the entry's attributes.
            Assert.True(((entries[contents + "MacOS/CapChain"].ExternalAttributes >> 16) & 0x40) != 0, $"the {rid} game is not executable");
            using var plist = new StreamReader(entries[contents + "Info.plist"].Open());
            var text = plist.ReadToEnd();
            // Key and value are matched as one string, so the right version under another key does
            // not pass; the line break must be a bare \n followed by two spaces.
            Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{version}</string>", text);
            Assert.Contains("<key>LSMinimumSystemVersion</key>\n  <string>15.0</string>", text);
            Assert.Contains("<key>CFBundleExecutable</key>\n  <string>CapChain</string>", text);
            Assert.All(Notices, notice => Assert.Contains($"{contents}Resources/licenses/{notice}", entries.Keys));
        }
    }

    /// <summary>
    /// Maps each entry's name to its mode, reading until GetNextEntry returns null. TrimStart drops
    /// any leading run of dots and slashes, so "./CapChain-1.0/CapChain" is stored as
    /// "CapChain-1.0/CapChain"; if a name repeats, the later mode wins.
    /// </summary>
    private static Dictionary<string, UnixFileMode> TarEntries(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        var entries = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } entry) entries[entry.Name.TrimStart('.', '/')] = entry.Mode;
        return entries;
    }
}
