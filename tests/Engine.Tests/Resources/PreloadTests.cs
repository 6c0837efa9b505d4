/*
 * Tests ResourceStore.Preload, which runs a loader on the pool so that a later Load can take the
 * result. Two loaders are registered: .clip may run off the main thread, .pic may not. The .clip
 * loader records the thread it runs on, and the tests use that list to count runs and to see where
 * they happened. Unload and Add are also tried while a preload may be under way.
 */
using Engine.Resources;
using Engine.Testing;

namespace Engine.Tests.Resources;

/// <summary>Decoding a resource ahead on the pool, for the main thread's later Load.</summary>
public sealed class PreloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("preload-").FullName;
    private readonly TestWorld _t;
    /// <summary>
    /// Filled from pool threads, hence the lock in the loader and in the wait below.
    /// </summary>
    private readonly List<int> _loaderThreads = [];

    private sealed class Clip(string text) { public string Text { get; } = text; }
    private sealed class Picture(string text) { public string Text { get; } = text; }

    public PreloadTests()
    {
        File.WriteAllText(Path.Combine(_dir, "loop.clip"), "samples");
        File.WriteAllText(Path.Combine(_dir, "broken.clip"), "bad");
        File.WriteAllText(Path.Combine(_dir, "icon.pic"), "pixels");
        _t = new TestWorld(configure: o => o with { ResourceRoots = [_dir] });
        // The thread is noted before the file is read, so a run that fails is counted too. The
        // content "bad" makes the loader throw.
        Store.RegisterLoader(".clip", r =>
        {
            lock (_loaderThreads) _loaderThreads.Add(Environment.CurrentManagedThreadId);
            var text = File.ReadAllText(r.FilePath);
            return text == "bad" ? throw new InvalidDataException("not a clip") : new Clip(text);
        }, offMainThread: true);
        // Registered without offMainThread, so Preload must turn it down.
        Store.RegisterLoader(".pic", r => new Picture(File.ReadAllText(r.FilePath)));
    }

    private ResourceStore Store => _t.World.Resources;

    public void Dispose()
    {
        _t.Dispose();
        // A directory that cannot be deleted yet must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_preloaded_asset_is_decoded_on_the_pool_once_and_handed_out_and_cached_by_Load()
    {
        Assert.True(Store.Preload<Clip>("loop"));
        Assert.False(Store.Preload<Clip>("loop")); // already under way
        // (A Load that comes before the pool started it runs the loader itself: wait for the pool here.)
        Assert.True(SpinWait.SpinUntil(() => { lock (_loaderThreads) return _loaderThreads.Count == 1; }, TimeSpan.FromSeconds(10)));

        var clip = Store.Load<Clip>("loop");

        Assert.Equal("samples", clip!.Text);
        Assert.Same(clip, Store.Load<Clip>("loop"));
        Assert.False(Store.Preload<Clip>("loop")); // already loaded
        // A single entry for all the Preload and Load calls shows the result was reused. The
        // waiting test occupied its own thread, so the loader's must be another one.
        var thread = Assert.Single(_loaderThreads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void What_the_loader_threw_on_the_pool_comes_out_of_Load_as_if_it_had_run_there()
    {
        Assert.True(Store.Preload<Clip>("broken"));
        // Assert.Throws wants the exact type, so an AggregateException from the pool task would
        // fail here. The outcome is the same if Load gets to run the loader first.
        Assert.Throws<InvalidDataException>(() => Store.Load<Clip>("broken"));
    }

    [Theory]
    [InlineData(false, "icon")] // its loader runs on the main thread only
    [InlineData(true, "missing")]
    [InlineData(true, "../loop")]
    [InlineData(true, "/loop")]
    public void Nothing_is_started_for_a_main_thread_loader_a_missing_file_or_an_unsafe_path(bool clip, string path)
    {
        // The flag picks the asset type, and with it the loader under test.
        Assert.False(clip ? Store.Preload<Clip>(path) : Store.Preload<Picture>(path));
        Assert.Empty(_loaderThreads);
        if (!clip) Assert.Equal("pixels", Store.Load<Picture>(path)!.Text); // still loads the ordinary way
    }

    [Fact]
    public void An_asset_unloaded_or_replaced_while_preloading_is_read_again_or_replaced()
    {
        Store.Preload<Clip>("loop");
        // Unload comes before the file changes, so samples from the earlier preload must be
        // dropped and the new text read.
        Store.Unload("loop");
        File.WriteAllText(Path.Combine(_dir, "loop.clip"), "new samples");
        Assert.Equal("new samples", Store.Load<Clip>("loop")!.Text);

        Store.Unload("loop");
        // Unloading cleared the entry, so this preload is a fresh one, and the asset added next
        // must win over its result.
        Store.Preload<Clip>("loop");
        var added = new Clip("generated");
        Store.Add("loop", added);
        Assert.Same(added, Store.Load<Clip>("loop"));
    }
}
