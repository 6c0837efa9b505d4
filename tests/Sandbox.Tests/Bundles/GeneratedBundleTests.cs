/*
 * Tests generated slot bundles in two ways. Through a running server with GenerateSlotBundles on,
 * the listing, the downloads, the folder's content and the game server's init answer are compared
 * with each other. Directly on SlotBundleSource, a stub builder makes builds countable and
 * failures controllable. Expected values come largely from the catalogue and the generators, so
 * most checks follow the catalogue when it changes.
 */
using System.Net;
using System.Text.Json;
using Catalogue;
using Content.Bundles.Slots;
using Microsoft.Extensions.Logging.Abstractions;
using Sandbox.Bundles;

namespace Sandbox.Tests.Bundles;

/// <summary>The sandbox offering every reel slot of the catalogue and building each bundle on its first request.</summary>
public class GeneratedBundleTests
{
    private static readonly HttpClient Http = new();
    private const int Version = GameCatalogue.SLOT_REVISION;

    [Fact]
    public async Task Every_slot_is_listed_with_address_version_and_game_id_and_a_folder_bundle_of_a_key_wins()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.GenerateSlotBundles = true);
        Directory.CreateDirectory(f.BundlesDir);
        File.WriteAllBytes(Path.Combine(f.BundlesDir, "velvet_comet_7.bundle"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(f.BundlesDir, "roulette_eu_5.bundle"), [4]);

        // Keyed by address, so an address listed twice would already throw here.
        var files = (await f.NewClient().StartAsync()).Root!.Element("files")!.Elements("file")
            .ToDictionary(e => e.Attribute("name")!.Value, e => (Time: e.Attribute("time")!.Value, Id: e.Attribute("game_id")!.Value, Size: e.Attribute("size")!.Value));

        // The folder's velvet_comet takes the place of a generated entry, while roulette_eu is no
        // slot and comes on top, hence one more than the catalogue has slots.
        Assert.Equal(GameCatalogue.Slots.Count + 1, files.Count);
        // A bundle that has not been built yet is listed with size 0, since its length is only
        // known after the build.
        foreach (var slot in GameCatalogue.Slots.Where(s => s.BundleKey != "velvet_comet"))
            Assert.Equal((Version.ToString(), slot.Id.ToString(), "0"), files[$"{f.Server.BaseAddress}bundles/{slot.BundleKey}_{Version}.bundle"]);
        Assert.Equal("7", files[$"{f.Server.BaseAddress}bundles/velvet_comet_7.bundle"].Time);
        Assert.Contains($"{f.Server.BaseAddress}bundles/roulette_eu_5.bundle", files.Keys);
        Assert.False(Directory.EnumerateFiles(f.BundlesDir, "amber_orchard*").Any()); // nothing is built before it is asked for
        // The folder's own bundle of a key is the only one of that key: none is built beside it.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync($"{f.Server.BaseAddress}bundles/velvet_comet_{Version}.bundle")).StatusCode);
    }

    [Fact]
    public async Task A_bundle_is_built_on_its_first_request_kept_in_the_folder_and_served_from_there_after_a_restart()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.GenerateSlotBundles = true);
        var address = $"{f.Server.BaseAddress}bundles/amber_orchard_{Version}.bundle";
        Assert.False(Directory.Exists(f.BundlesDir)); // a fresh server: the folder comes with the first bundle
        Assert.Contains((await f.NewClient().StartAsync()).Root!.Element("files")!.Elements("file"), e => e.Attribute("name")!.Value == address);

        var first = await Http.GetByteArrayAsync(address);

        // Building must be repeatable: the same key and version have to give identical bytes, or
        // this comparison with a second build fails.
        Assert.Equal(SlotBundleGenerator.Build("amber_orchard", Version), first);
        Assert.Empty(SlotBundleValidator.Check(first, SlotDefinitionGenerator.For("amber_orchard")));
        var path = Path.Combine(f.BundlesDir, $"amber_orchard_{Version}.bundle");
        Assert.Equal(first, File.ReadAllBytes(path));
        // The sidecar stores the game id beside the bundle; the listing after the restart must
        // show the same 81.
        using (var sidecar = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(path, ".json"))))
            Assert.Equal(81, sidecar.RootElement.GetProperty("game_id").GetInt32());
        Assert.Empty(Directory.EnumerateFiles(f.BundlesDir, "*.tmp"));

        // The kept file is what a restarted server lists (with its size) and serves.
        await f.RestartAsync();
        var listed = (await f.NewClient().StartAsync()).Root!.Element("files")!.Elements("file")
            .Single(e => e.Attribute("name")!.Value.EndsWith($"/amber_orchard_{Version}.bundle", StringComparison.Ordinal));
        Assert.Equal((first.Length.ToString(), "81"), (listed.Attribute("size")!.Value, listed.Attribute("game_id")!.Value));
        // The old date is a marker. Since a rebuild gives the same bytes, equal content alone
        // could not show that the file was reused, but a rewrite would change its time.
        File.SetLastWriteTimeUtc(path, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(first, await Http.GetByteArrayAsync(address));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(path)); // not built again
    }

    [Fact]
    public async Task The_game_server_plays_the_paylines_paytable_and_symbols_the_served_bundle_draws()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.GenerateSlotBundles = true);
        var (lobby, _, _, _) = await f.NewGuestAsync();
        var game = new GameServer.GameClient(f.Server.GameServerAddress, lobby.Cookie);
        // One game of each bonus kind.
        foreach (var key in GameCatalogue.Slots.Select(s => s.BundleKey).GroupBy(k => SlotDefinitionGenerator.For(k).Features.Bonus).Select(g => g.First()))
        {
            var init = await game.InitAsync(key);
            var bundle = await Http.GetByteArrayAsync($"{f.Server.BaseAddress}bundles/{key}_{Version}.bundle");
            var definition = SlotDefinitionGenerator.For(key);
            Assert.Empty(SlotBundleValidator.Check(bundle, definition));
            // What the game reads from the init answer is what the bundle was drawn from.
            static int[][] Rows(JsonElement e) => e.EnumerateArray().Select(r => r.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray();
            // The comparison is ordered, so line i of the init answer must be line i of the
            // definition, cell by cell.
            Assert.Equal(definition.Paylines.Select(l => l.ToArray()), Rows(init.GetProperty("lines")));
            Assert.Equal(definition.Paytable.Select(r => r.ToArray()), Rows(init.GetProperty("paytable")));
            Assert.Equal(SlotSymbols.Scatter, init.GetProperty("scatter_symbol").GetInt32());
            Assert.Equal(SlotSymbols.Bonus, init.GetProperty("bonus_symbols")[0].GetInt32());
            // Symbol numbers on the strips start at 1 and end at the number of paytable rows, so a
            // 0 would fail.
            Assert.All(Rows(init.GetProperty("stop_reel")).SelectMany(r => r), v => Assert.InRange(v, 1, definition.Paytable.Count));
        }
    }

    [Theory]
    [InlineData("amber_orchard_119.bundle")]  // only the catalogue's slot version is built
    [InlineData("roulette_eu_120.bundle")]    // roulette tables are not generated
    [InlineData("not_a_game_120.bundle")]
    [InlineData("amber_orchard_120.json")]
    public async Task Names_that_are_not_offered_are_not_built(string name)
    {
        await using var f = await SandboxFixture.StartAsync(o => o.GenerateSlotBundles = true);

        var r = await Http.GetAsync(f.Server.BaseAddress + "bundles/" + name);

        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // A folder that was never created and an empty one are both accepted; only a written file
        // fails.
        Assert.False(Directory.Exists(f.BundlesDir) && Directory.EnumerateFiles(f.BundlesDir).Any());
    }

    [Fact]
    public async Task Without_the_switch_only_the_folder_is_offered()
    {
        await using var f = await SandboxFixture.StartAsync();
        // BundlesDir is not created in this test, so the listing must also cope with having
        // nothing to read.
        Assert.Empty((await f.NewClient().StartAsync()).Root!.Element("files")!.Elements("file"));
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync($"{f.Server.BaseAddress}bundles/amber_orchard_{Version}.bundle")).StatusCode);
    }

    /// <summary>
    /// Gives the name under which the source offers a generated bundle; any other version of the
    /// key is refused.
    /// </summary>
    private static string FileOf(string key) => $"{key}_{Version}.bundle";

    [Fact]
    public async Task Requests_waiting_for_one_bundle_share_one_build_and_a_failed_build_is_tried_again()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-source-").FullName;
        try
        {
            int builds = 0;
            // Holds the builder until SetResult is called, so the first build cannot finish while
            // the other requests are still arriving.
            var release = new TaskCompletionSource();
            bool fail = true;
            var source = new SlotBundleSource(dir, NullLogger.Instance, (key, version) =>
            {
                // The builder runs on another thread than the test, and on several at once if
                // sharing were broken, so the count must be atomic.
                Interlocked.Increment(ref builds);
                release.Task.Wait();
                if (fail) throw new InvalidOperationException("art failed");
                return [(byte)version];
            });

            // GetAsync must return before the build is done. If it built on the calling thread,
            // the first call would block on the gate and SetResult would never be reached.
            var waiting = Enumerable.Range(0, 5).Select(_ => source.GetAsync(FileOf("amber_orchard"))).ToArray();
            release.SetResult();
            // All five callers must see the failure of the one shared build; none may hang or
            // start a build of its own.
            foreach (var w in waiting) await Assert.ThrowsAsync<InvalidOperationException>(() => w);
            Assert.Equal(1, builds);

            fail = false;
            // The failure must not be remembered: this call builds again, which brings the count
            // from 1 to 2, and writes the file whose single byte is the version.
            var content = await source.GetAsync(FileOf("amber_orchard"));
            Assert.Equal(2, builds);
            Assert.Equal([(byte)Version], File.ReadAllBytes(content!.Path!));
            // A name that is not offered gives null rather than an exception, even though its key
            // exists.
            Assert.Null(await source.GetAsync("amber_orchard_1.bundle"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_keeps_the_bundle_in_memory()
    {
        // A directory cannot be created at a path that a file already holds, so storing fails
        // without any change to access rights.
        var blocker = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            var source = new SlotBundleSource(blocker, NullLogger.Instance, (_, _) => [7, 7]);
            var content = await source.GetAsync(FileOf("velvet_comet"));
            // A null Path tells the caller that there is no file and that the content is in Bytes
            // instead.
            Assert.Null(content!.Path);
            Assert.Equal([7, 7], content.Bytes);
            // The size is known without a file: 2 is the length of the stub's [7, 7].
            Assert.Equal(2, source.KnownSize(FileOf("velvet_comet")));
            // Without any folder the source must still build and answer from memory.
            var inMemory = new SlotBundleSource(null, NullLogger.Instance, (_, _) => [1]);
            Assert.Equal([1], (await inMemory.GetAsync(FileOf("velvet_comet")))!.Bytes);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
