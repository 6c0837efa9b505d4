/*
 * Exercises the on-disk bundle cache: downloading, checking, storing by version, serving again
 * from disk and cleaning up after failures. Most tests use a fake transport that shares a queue
 * and a frame clock with the cache's test setup, so a download advances only while Frames or an
 * explicit loop moves the clock and drains the queue. Complete wraps the usual path of starting a
 * download and pumping until it is done. One test goes through a real loopback server and HTTP
 * client instead.
 */
using Engine.Content;
using Engine.Core;
using Engine.Net;
using Engine.Testing.Fakes;
using Engine.Tests.Net;
using Engine.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Content;

/// <summary>
/// The test class gets a new instance for each test case, so the temporary folder, queue, clock and
/// fake transport are not shared between cases.
/// </summary>
public sealed class BundleCacheTests : IDisposable
{
    private const string Address = "http://cdn.test/b/slot_demo.bin";
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly MainThreadQueue _queue = new();
    private readonly FrameClock _clock = new();
    private readonly FakeHttpTransport _fake;
    private readonly BundleCache _cache;
    private readonly byte[] _good = TestBundles.Slot().ToBytes();

    public BundleCacheTests()
    {
        // The clock gets its first frame at time 0 before the transport that uses it is created;
        // delayed answers then count from a known start.
        _clock.BeginFrame(0);
        _fake = new FakeHttpTransport(_queue, _clock);
        _cache = new BundleCache(_dir["cache"], _fake, _queue, _log.Stream);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Moves the clock by 0.05 s per pass, so an answer delayed by 1 takes about 20 passes. Without
    /// the clock step a delayed answer would not come due.
    /// </summary>
    private void Frames(Func<bool> until) => Pump.Until(_queue, until, () => _clock.BeginFrame(0.05));

    /// <summary>
    /// Returns once the download is done, whether it succeeded or failed; callers have to look at
    /// Error themselves.
    /// </summary>
    private BundleDownload Complete(string address = Address, int version = 5)
    {
        var h = _cache.Download(address, version);
        Frames(() => h.IsDone);
        return h;
    }

    [Fact]
    public void A_second_load_of_the_same_version_comes_from_disk_without_a_request()
    {
        _fake.When(Address, FakeHttpAnswer.Ok(_good));
        var first = Complete();
        Assert.Equal("", first.Error);
        Assert.False(first.FromCache);
        Assert.True(File.Exists(_cache.PathFor(Address, 5)));

        var second = Complete();
        Assert.Equal("", second.Error);
        Assert.True(second.FromCache);
        Assert.Equal(1f, second.Progress);
        Assert.Equal("{\"lines\":9}", second.Bundle!.GetText("prefs"));
        // One request for two loads shows that the second was answered without the network.
        Assert.Equal(1, _fake.RequestCount);
    }

    [Theory]
    [InlineData(0, 0, true)]          // no size declared, no cap beyond the default
    [InlineData(-1, 0, true)]         // declared exactly
    [InlineData(-2, 0, false)]        // declared one byte short: refused at the limit
    [InlineData(0, -2, false)]        // the cap applies when nothing is declared
    public void A_download_is_bounded_by_its_declared_size_and_the_cap(int declaredDelta, int capDelta, bool loads)
    {
        // Deltas are relative to the bundle's size: -1 = exactly its size, -2 = one byte less.
        long Size(int delta) => delta == 0 ? 0 : _good.Length + delta + 1;
        // A capDelta of 0 leaves the default cap in place. With -2 the cap is one byte below the
        // bundle's size and no size is declared, so the cap alone must cause the refusal.
        if (capDelta != 0) _cache.MaxBundleBytes = Size(capDelta);
        _fake.When(Address, FakeHttpAnswer.Ok(_good));
        var h = _cache.Download(Address, 5, Size(declaredDelta));
        Frames(() => h.IsDone);
        if (loads) Assert.Equal("", h.Error);
        else
        {
            Assert.Contains("larger than the limit", h.Error);
            Assert.False(File.Exists(_cache.PathFor(Address, 5)));
            // Looking at the whole folder, and not just the final path, also catches a temporary
            // file left behind by the refused download.
            Assert.Empty(Directory.EnumerateFiles(_cache.FolderFor(Address)));
        }
    }

    [Fact]
    public void A_download_abandoned_and_picked_up_by_a_second_watcher_completes_once()
    {
        _fake.When(Address, FakeHttpAnswer.Ok(_good).After(1));
        var first = _cache.Download(Address, 5);
        // Runs the download part of the way: each round waits for queued work, advances the clock
        // and drains the queue, and five rounds stop before the delayed answer is complete.
        for (var i = 0; i < 5; i++) { Frames(() => _queue.Count > 0); _clock.BeginFrame(0.05); _queue.Drain(); }
        // the first watcher goes away without disposing; a second one asks again while it runs
        var second = _cache.Download(Address, 5);
        Assert.Equal(first.Progress, second.Progress);
        Frames(() => second.IsDone);

        Assert.True(first.IsDone);
        // Both handles give the same bundle object, so the second watcher joined the running
        // download and did not start its own.
        Assert.Same(first.Bundle, second.Bundle);
        Assert.Equal(1, _fake.RequestCount);
        // A single file means that the finished bundle is there and no temporary file remains
        // beside it.
        Assert.Single(Directory.GetFiles(_cache.FolderFor(Address)));
    }

    [Fact]
    public void Progress_grows_to_one_only_when_the_bundle_is_verified()
    {
        _fake.When(Address, FakeHttpAnswer.Ok(_good).After(0.5));
        var h = _cache.Download(Address, 5);
        var seen = new List<float>();
        // Samples the progress once per pass, after moving the clock. The 0.5 delay spreads over
        // about ten passes, which leaves room for values between the two ends.
        Pump.Until(_queue, () => h.IsDone, () => { _clock.BeginFrame(0.05); seen.Add(h.Progress); });
        // Equality with the sorted copy proves that progress does not go backwards; equal
        // neighbours are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Contains(seen, p => p is > 0.1f and < 0.9f);
        Assert.Equal(1f, seen[^1]);
        Assert.DoesNotContain(seen.Take(seen.Count - 1), p => p >= 1f);
    }

    [Fact]
    public void A_partial_temporary_file_from_a_killed_download_is_never_served()
    {
        // a killed process left the whole archive in a part file, and the part of another version
        var folder = _cache.FolderFor(Address);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "5.bundle.part-0123"), _good);
        File.WriteAllBytes(Path.Combine(folder, "5.bundle.part-4567"), _good[..(_good.Length / 2)]);
        // The network fails on purpose: the first part file holds a complete, valid archive, so a
        // load without an error could only mean that the leftover was served.
        _fake.When(Address, FakeHttpAnswer.NetworkFailure("unreachable"));

        var h = Complete();

        Assert.Contains("unreachable", h.Error);
        Assert.Null(h.Bundle);
        Assert.Equal(1, _fake.RequestCount);
        Assert.Empty(Directory.GetFiles(folder)); // stale parts cleared, nothing promoted
    }

    [Fact]
    public void A_part_file_still_being_written_by_another_cache_on_the_same_folder_is_left_alone()
    {
        // a second copy of the program shares the cache folder and asks for the same version meanwhile
        _fake.When(Address, FakeHttpAnswer.Ok(_good).After(1));
        var first = _cache.Download(Address, 5);
        // A separate cache object knows nothing of the first one's running downloads, so the two
        // can meet only through the folder on disk.
        var other = new BundleCache(_dir["cache"], _fake, _queue, _log.Stream);
        // Waits for the first request to go out before the second cache starts, so that the two
        // downloads overlap.
        Frames(() => _fake.RequestCount == 1);
        var second = other.Download(Address, 5);
        Frames(() => _fake.RequestCount == 2);

        Frames(() => first.IsDone && second.IsDone);

        Assert.Equal("", first.Error);
        Assert.Equal("", second.Error);
        // Both downloads end in the same final name, and neither leaves its own temporary file.
        Assert.Equal(["5.bundle"], Directory.GetFiles(_cache.FolderFor(Address)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_cached_file_with_one_flipped_byte_is_deleted_and_fetched_again()
    {
        _fake.When(Address, FakeHttpAnswer.Ok(_good));
        Complete();
        var path = _cache.PathFor(Address, 5);
        var bytes = File.ReadAllBytes(path);
        // The four letters of the tag are followed by the image width, so an offset of 6 hits the
        // width's third byte. The archive keeps its size and layout, and just the content check
        // can notice the change.
        var pngAt = IndexOf(bytes, "IHDR"u8.ToArray()) + 6; // inside the stored image
        bytes[pngAt] ^= 0x01;
        File.WriteAllBytes(path, bytes);

        var again = Complete();

        Assert.Equal("", again.Error);
        Assert.False(again.FromCache);
        // One request is the first download and the other replaces the damaged copy.
        Assert.Equal(2, _fake.RequestCount);
        Assert.Equal(_good, File.ReadAllBytes(path));
        Assert.Contains(_log.Warnings, w => w.Message.Contains("damaged"));
    }

    public static TheoryData<string> HostilePaths => new() { "../../x", "/etc/x", "..\\..\\x" };

    [Theory, MemberData(nameof(HostilePaths))]
    public void A_bundle_with_an_escaping_entry_is_refused_and_writes_nothing_outside_the_cache(string path)
    {
        // TestBundles.Raw puts the path into the archive as given, which BundleWriter would refuse
        // to do.
        _fake.When(Address, FakeHttpAnswer.Ok(TestBundles.Raw([("x", "text", path, "pwned"u8.ToArray())])));

        var h = Complete();

        Assert.Contains("refused", h.Error);
        Assert.Null(h.Bundle);
        Assert.False(File.Exists(_cache.PathFor(Address, 5)));
        // The temporary folder may hold nothing but the cache folder: an entry that climbed out of
        // it would show up here as a second name.
        Assert.Equal(["cache"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(_dir["cache"], "*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/etc/x"));
    }

    [Fact]
    public void A_newer_version_replaces_older_ones_only_once_it_is_complete()
    {
        // The predicate matches requests without a query, so versions 3 and 4 succeed while the
        // address with ?v=5 further down gets its own answer.
        _fake.When(r => r.Url.Query == "", FakeHttpAnswer.Ok(_good));
        Complete(version: 3);
        File.WriteAllBytes(_cache.PathFor(Address, 3) + ".part-dead", [1, 2, 3]); // left by a killed run
        Complete(version: 4);
        // Once version 4 is complete, both the version 3 bundle and its leftover part file are
        // gone.
        Assert.Equal(["4.bundle"], Directory.GetFiles(_cache.FolderFor(Address)).Select(Path.GetFileName));

        var failing = Address + "?v=5";
        _fake.When(failing, FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        var failed = Complete(failing, 5);
        Assert.Contains("500", failed.Error);

        // The failed version 5 must not cost the player the copy that still works.
        Assert.True(File.Exists(_cache.PathFor(Address, 4)));
    }

    [Fact]
    public void Disposing_the_last_watcher_of_a_running_download_stops_it()
    {
        _fake.When(Address, FakeHttpAnswer.Ok(_good).After(1));
        var h = _cache.Download(Address, 5);
        // Waits until the download has queued some work, so that Dispose hits it while it is
        // running and not before it began.
        Frames(() => _queue.Count > 0);
        h.Dispose();
        // 30 frames of 0.05 s make 1.5 s, longer than the answer's delay of 1, so a download that
        // was still alive would have finished by now.
        for (var i = 0; i < 30; i++) { _clock.BeginFrame(0.05); _queue.Drain(); }
        Assert.False(h.IsDone);
        Assert.False(File.Exists(_cache.PathFor(Address, 5)));

        _fake.When(Address, FakeHttpAnswer.Ok(_good));
        Assert.Equal("", Complete().Error); // a later download starts afresh
    }

    [Theory]
    [InlineData("")]
    [InlineData("cdn.test/b/x.bin")]
    [InlineData("file:///etc/passwd")]
    public void Bad_addresses_end_with_an_error(string address)
    {
        // The handle has to reach IsDone even for an address that cannot be requested; the failure
        // arrives through Error and not as an exception.
        var h = Complete(address);
        Assert.NotEqual("", h.Error);
        Assert.Equal(0, _fake.RequestCount);
    }

    [Fact]
    public async Task Downloads_from_a_real_server_show_progress_and_are_cached()
    {
        var bundle = TestBundles.Slot().AddSprite("big", new byte[300_000]).ToBytes();
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            ctx.Response.ContentLength = bundle.Length;
            // Sends pieces of at most 32768 bytes with a flush and a short pause after each, so
            // the body does not arrive in one go. The last piece is cut to what remains.
            for (var at = 0; at < bundle.Length; at += 32_768)
            {
                await ctx.Response.Body.WriteAsync(bundle.AsMemory(at, Math.Min(32_768, bundle.Length - at)));
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(5);
            }
        });
        using var transport = new HttpClientTransport();
        var cache = new BundleCache(_dir["real"], transport, _queue, _log.Stream);
        var url = server.BaseUrl + "/b/slot_demo.bin";

        var h = cache.Download(url, 1);
        var seen = new List<float>();
        // The pump has no clock step here, because the real transport works in real time.
        Pump.Until(_queue, () => h.IsDone, () => seen.Add(h.Progress));
        Assert.Equal("", h.Error);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(seen.OrderBy(p => p), seen);

        var again = cache.Download(url, 1);
        Pump.Until(_queue, () => again.IsDone);
        Assert.True(again.FromCache);
        Assert.Equal(1, server.RequestCount);
    }

    /// <summary>
    /// Gives the first position of the marker. The loop includes the last place where it still
    /// fits, for example index 6 for 4 bytes in 10. A missing marker throws, so the test cannot go
    /// on to flip some unrelated byte.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("marker not found");
    }
}
