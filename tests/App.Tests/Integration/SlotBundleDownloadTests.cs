/*
 * Follows a slot from the start answer's file list to an opened bundle, on a server that generates
 * its slot bundles. The file list goes into the client's model, which looks up a file by bundle
 * key; the file's name and time then serve as address and version for the BundleCache. Downloads
 * complete through the main-thread queue, so the test has to step frames until each one is done.
 */
using App.Tests.LobbyCore;
using Catalogue;
using Content.Bundles.Slots;
using Engine.Content;

namespace App.Tests.Integration;

/// <summary>The lobby's file list leading a reel slot to the bundle the sandbox builds for it, through the bundle cache.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class SlotBundleDownloadTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    [Fact]
    public async Task Each_slot_finds_its_generated_bundle_which_downloads_and_opens_its_slot_view()
    {
        var dir = Directory.CreateTempSubdirectory("lobby-slot-bundles-").FullName;
        // The fixture's server holds only two hand-made files, so this test runs its own with
        // generation switched on, in a folder that also holds the cache.
        await using var own = await Sandbox.SandboxServer.StartAsync(new Sandbox.SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            BundlesDirectory = Path.Combine(dir, "bundles"),
            GenerateSlotBundles = true,
            PasswordIterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var transport = new Engine.Net.HttpClientTransport();
        try
        {
            // The start answer as the lobby client reads it (the client's own requests are covered by the start tests).
            using var http = new HttpClient();
            var query = "start?rnd=100009&client_id=moravelclub_android_freeslots&client_version=42&slotdir=android_v1&ck=9f780ecddaffde590f7b0ee5da53f0af";
            var answer = App.LobbyCore.Service.LobbyXmlReader.Read<App.LobbyCore.Service.Records.StartAppLDO>(await http.GetStringAsync(own.ApiAddress + query));
            // This client sends nothing here; it lends its model, main-thread queue, log and frame
            // stepping.
            using var c = new SandboxClient(sandbox, App.LobbyCore.Statics.LobbySettings.ForApi(own.ApiAddress.ToString()));
            c.Model.slotFiles = answer.files;
            Assert.Equal(GameCatalogue.Slots.Count, c.Model.slotFiles.Count);
            foreach (var slot in GameCatalogue.Slots)
            {
                var file = c.Model.getFileDOByName(slot.BundleKey);
                Assert.NotNull(file);
                Assert.Equal((GameCatalogue.SLOT_REVISION, slot.Id), (file!.time, file.game_id));
            }

            var cache = new BundleCache(Path.Combine(dir, "cache"), transport, c.Test.World.MainThread, c.Test.World.Log);
            // One game of each bonus kind is enough here; every bundle's contract is checked in the content tests.
            var keys = GameCatalogue.Slots.Select(s => s.BundleKey)
                .GroupBy(k => SlotDefinitionGenerator.For(k).Features.Bonus).Select(g => g.First()).ToList();
            // Pins the number of bonus kinds among the catalogue's slots; a new kind, or the loss
            // of the last slot of one, changes it.
            Assert.Equal(4, keys.Count);
            foreach (var key in keys)
            {
                var file = c.Model.getFileDOByName(key)!;
                using var download = cache.Download(file.name!, file.time);
                // Each round waits up to five seconds for queued work and then steps a frame,
                // which lets the download finish. Without the wait, 600 quick frames could pass
                // before the network answers.
                for (var frames = 0; !download.IsDone; frames++)
                {
                    Assert.True(frames < SandboxClient.FrameCap, $"{key}: bundle download did not finish");
                    SpinWait.SpinUntil(() => c.Test.World.MainThread.Count > 0, TimeSpan.FromSeconds(5));
                    c.Test.Step();
                }
                Assert.Equal("", download.Error);
                var bundle = download.Bundle!;
                Assert.Contains(bundle.Entries, e => e.Name == SlotBundleGenerator.ViewName && e.Kind == AssetKind.Prefab);
                var view = System.Text.Encoding.UTF8.GetString(bundle.GetBytes(SlotBundleGenerator.ViewName, AssetKind.Prefab)!);
                Assert.Contains("\"GUIGame\"", view);
                Assert.NotNull(bundle.LoadAsset<Engine.Animation.AnimatorController>(SlotBundleGenerator.SymbolController));
                // Each bundle is unloaded before the next key is downloaded, so only one is open
                // at a time.
                bundle.Unload(true);
            }
        }
        finally
        {
            // An IOException, as from a file still held open, is swallowed so that cleanup cannot
            // replace the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
