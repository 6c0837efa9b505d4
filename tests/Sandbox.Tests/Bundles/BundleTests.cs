/*
 * Tests how the server offers bundle files that lie in its folder: which of them the start answer
 * lists, and which names can be downloaded. Each test starts its own fixture and fills BundlesDir
 * before it sends a request.
 */
using System.IO.Compression;
using System.Net;
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Bundles;

public class BundleTests
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// The writer is disposed before the archive, which flushes the entry before the zip is
    /// completed.
    /// </summary>
    private static void Zip(string path, string manifest)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var w = new StreamWriter(zip.CreateEntry("manifest.json").Open());
        w.Write(manifest);
    }

    [Fact]
    public async Task The_start_answer_lists_the_newest_version_of_each_bundle_with_address_version_and_game_id()
    {
        await using var f = await SandboxFixture.StartAsync();
        Directory.CreateDirectory(f.BundlesDir);
        File.WriteAllBytes(Path.Combine(f.BundlesDir, "roulette_eu_5.bundle"), [1, 2, 3]);
        // The bundle's three bytes hold no manifest, so id 200 can only come from this sidecar;
        // the zips below carry their ids inside.
        File.WriteAllText(Path.Combine(f.BundlesDir, "roulette_eu_5.json"), """{"game_id": 200, "game_name": "European roulette"}""");
        Zip(Path.Combine(f.BundlesDir, "fruit_slot_3.bundle"), """{"game_id": 7, "entries": []}""");
        // Versions must compare as numbers: as text, "3" would sort after "12" and the older
        // bundle would win.
        Zip(Path.Combine(f.BundlesDir, "fruit_slot_12.bundle"), """{"game_id": 8, "entries": []}""");
        File.WriteAllBytes(Path.Combine(f.BundlesDir, "Bad-Name_1.bundle"), [0]);
        File.WriteAllBytes(Path.Combine(f.BundlesDir, "noversion.bundle"), [0]);

        var d = await f.NewClient().StartAsync();
        AnswerShape.Start(d);
        var files = d.Root!.Element("files")!.Elements("file").ToList();

        Assert.Equal(
            [$"{f.Server.BaseAddress}bundles/fruit_slot_12.bundle 12 8", $"{f.Server.BaseAddress}bundles/roulette_eu_5.bundle 5 200"],
            files.Select(e => $"{e.Attribute("name")!.Value} {e.Attribute("time")!.Value} {e.Attribute("game_id")!.Value}"));
        Assert.Equal("3", files[1].Attribute("size")!.Value);
        Assert.Equal([1, 2, 3], await Http.GetByteArrayAsync(files[1].Attribute("name")!.Value));
    }

    [Theory]
    [InlineData("..%2Fsandbox.db")]
    [InlineData("%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    [InlineData("missing_1.bundle")]
    [InlineData("roulette_eu_5.json")]
    public async Task Only_listed_bundle_files_are_served(string name)
    {
        await using var f = await SandboxFixture.StartAsync();
        Directory.CreateDirectory(f.BundlesDir);
        // The sidecar really exists, so its 404 shows that lying in the folder is not enough to be
        // served.
        File.WriteAllText(Path.Combine(f.BundlesDir, "roulette_eu_5.json"), "{}");

        var r = await Http.GetAsync(f.Server.BaseAddress + "bundles/" + name);

        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}
