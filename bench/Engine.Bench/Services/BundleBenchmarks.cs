using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Bench.Services;

/// <summary>A 5 MB bundle: loaded from the disk cache, and downloaded from a loopback server through the cache's handle.</summary>
public class BundleCacheLoadBench
{
    private string _root = "";
    private BundleCache _cache = null!;
    private MainThreadQueue _queue = null!;
    private HttpClientTransport _transport = null!;
    private const string Address = "http://127.0.0.1:9/b/bench.bin"; // never contacted: the bundle is cached

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-cache-").FullName;
        _queue = new MainThreadQueue();
        _transport = new HttpClientTransport();
        _cache = new BundleCache(_root, _transport, _queue, new LogStream());
        var path = _cache.PathFor(Address, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BenchBundles.FiveMegabytes());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transport.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Description = "5 MB bundle from the disk cache (handle)")]
    public ContentBundle LoadFromCache()
    {
        var h = _cache.Download(Address, 1);
        BenchBundles.PumpUntilDone(_queue, () => h.IsDone);
        if (!h.FromCache || h.Bundle == null) throw new InvalidOperationException(h.Error);
        h.Dispose();
        return h.Bundle;
    }
}

/// <summary>Download of the same 5 MB from a loopback server: through the cache's handle (write, hash while arriving,
/// verify, rename) versus a plain copy to a file, in the same run.</summary>
public class BundleDownloadBench
{
    private LoopbackFileServer _server = null!;
    private string _root = "";
    private BundleCache _cache = null!;
    private MainThreadQueue _queue = null!;
    private HttpClientTransport _transport = null!;
    private HttpClient _plain = null!;
    private int _version;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackFileServer(BenchBundles.FiveMegabytes());
        _root = Directory.CreateTempSubdirectory("bench-download-").FullName;
        _queue = new MainThreadQueue();
        _transport = new HttpClientTransport();
        _cache = new BundleCache(_root, _transport, _queue, new LogStream());
        _plain = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _transport.Dispose();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    // The fair yardstick: what any download to disk costs at least. 80 KB reads, each written straight to a file
    // with no buffer of its own (the handle writes the same way).
    [Benchmark(Baseline = true, Description = "plain copy: 80 KB reads into an unbuffered file")]
    public long PlainCopy() => PlainCopyAsync().GetAwaiter().GetResult();

    private async Task<long> PlainCopyAsync()
    {
        // Awaited like the transport's own loop, so neither side pays for blocking a thread per piece.
        using var response = await _plain.GetAsync(_server.BaseUrl + "/b/bench.bin", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var path = Path.Combine(_root, "plain.bin");
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            file.Write(buffer, 0, n);
            total += n;
        }
        return total;
    }

    // The yardstick used before: CopyToAsync into a file with a 1-byte buffer and asynchronous writes, which is
    // slower than a download needs to be and so flattered the handle. Kept to compare with older figures.
    [Benchmark(Description = "old yardstick: CopyToAsync into a 1-byte-buffer asynchronous file")]
    public long OldPlainCopy()
    {
        using var response = _plain.GetAsync(_server.BaseUrl + "/b/bench.bin", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        var path = Path.Combine(_root, "plain-old.bin");
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            response.Content.CopyToAsync(file).GetAwaiter().GetResult();
        return new FileInfo(path).Length;
    }

    [Benchmark(Description = "download through the bundle handle (write, verify, rename)")]
    public ContentBundle ThroughHandle()
    {
        // a new version each time, so every call downloads (and retires the previous version)
        var h = _cache.Download(_server.BaseUrl + "/b/bench.bin", ++_version);
        BenchBundles.PumpUntilDone(_queue, () => h.IsDone);
        if (h.FromCache || h.Bundle == null) throw new InvalidOperationException(h.Error);
        h.Dispose();
        return h.Bundle;
    }
}

internal static class BenchBundles
{
    /// <summary>Twenty incompressible 256 KB images, a template and a sound: about 5 MB stored.</summary>
    public static byte[] FiveMegabytes()
    {
        var random = new Random(1);
        var writer = new BundleWriter("bench").AddPrefab("SlotView", "{\"name\":\"SlotView\"}");
        for (var i = 0; i < 20; i++)
        {
            var bytes = new byte[256 * 1024];
            random.NextBytes(bytes);
            writer.AddSprite("image" + i, bytes);
        }
        return writer.ToBytes();
    }

    /// <summary>What the frame loop does while a download runs: drain the completions each "frame".</summary>
    public static void PumpUntilDone(MainThreadQueue queue, Func<bool> done)
    {
        var spin = new SpinWait();
        while (!done())
        {
            queue.Drain();
            if (!done()) spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}
