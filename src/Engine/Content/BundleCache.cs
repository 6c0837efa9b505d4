using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Content;

/// <summary>
/// Downloads bundles by (address, version) through a persistent disk cache under
/// <c>root/bundles/&lt;sha256 of the address&gt;/&lt;version&gt;.bundle</c>.
/// </summary>
/// <remarks>
/// <para>A cached (address, version) loads from disk with no network request. A download streams into a
/// temporary file beside its final place, is flushed to disk and verified against its manifest, and only
/// then renamed into place, so a process killed mid-download never leaves a file that is later taken as
/// a whole bundle. A cached file that fails verification is deleted (with a warning) and fetched again.
/// Once a version is complete, older versions of the same address are deleted.</para>
/// <para>All work runs off the main thread; handles change only when the <see cref="MainThreadQueue"/>
/// drains. Two Download calls for the same (address, version) while one is running share one transfer.
/// Call <see cref="Download"/> on the main thread.</para>
/// </remarks>
public sealed class BundleCache
{
    private const string Extension = ".bundle";
    private readonly IHttpTransport _transport;
    private readonly MainThreadQueue _queue;
    private readonly LogStream _log;
    private readonly AssetDecoders _decoders;
    private readonly Dictionary<(string, int), BundleFetch> _running = new();

    /// <param name="cacheRoot">The cache folder (the user's cache dir for the app, or the host's data dir).</param>
    public BundleCache(string cacheRoot, IHttpTransport transport, MainThreadQueue queue, LogStream log, AssetDecoders? decoders = null)
    {
        Root = Path.Combine(Path.GetFullPath(cacheRoot), "bundles");
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _decoders = decoders ?? AssetDecoders.CreateDefault();
    }

    /// <summary>The folder that holds every cached bundle.</summary>
    public string Root { get; }

    /// <summary>Longest wait for the answer and between two pieces of the body (default 30 s).</summary>
    public TimeSpan Timeout { get; set; } = HttpService.DefaultTimeout;

    // How much of an announced length is allocated before the bytes arrive.
    private const long TrustedLengthBytes = 16L << 20;

    /// <summary>Largest bundle downloaded, in bytes (default 256 MiB); also the limit when no size is declared.</summary>
    public long MaxBundleBytes { get; set; } = 256L << 20;

    /// <summary>Headers sent with every download (copied when a download starts).</summary>
    public IDictionary<string, string> Headers { get; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The folder of one address.</summary>
    public string FolderFor(string address)
        => Path.Combine(Root, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address ?? ""))));

    /// <summary>The file a complete (address, version) is kept in.</summary>
    public string PathFor(string address, int version)
        => Path.Combine(FolderFor(address), version.ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension);

    /// <summary>
    /// Starts (or joins) loading the bundle: from the cache when present, else from the network. The handle
    /// keeps going whether or not anyone polls it. Costs one pool work item; never blocks. A bad address is
    /// reported through the handle's error text at the next drain.
    /// </summary>
    /// <param name="declaredSize">
    /// The size the server's file list gives for the bundle, in bytes (0 when unknown): a download
    /// larger than it, or than <see cref="MaxBundleBytes"/>, is refused at the limit.
    /// </param>
    public BundleDownload Download(string address, int version, long declaredSize = 0)
    {
        var key = (address ?? "", version);
        if (!_running.TryGetValue(key, out var fetch))
        {
            var limit = declaredSize > 0 ? Math.Min(declaredSize, MaxBundleBytes) : MaxBundleBytes;
            fetch = new BundleFetch(this, key.Item1, version, limit);
            _running[key] = fetch;
            fetch.Start();
        }
        return fetch.Attach();
    }

    internal void Finished(BundleFetch fetch)
    {
        var key = (fetch.Address, fetch.Version);
        if (_running.TryGetValue(key, out var f) && f == fetch) _running.Remove(key);
    }

    internal sealed class BundleFetch(BundleCache cache, string address, int version, long maxBytes)
    {
        private readonly List<BundleDownload> _handles = [];
        private readonly CancellationTokenSource _cancel = new();
        private long _received, _total = -1;
        private int _progressPosted;

        public string Address { get; } = address;
        public int Version { get; } = version;
        public bool Done { get; private set; }
        public float Progress { get; private set; }
        public string Error { get; private set; } = "";
        public ContentBundle? Bundle { get; private set; }
        public bool FromCache { get; private set; }

        public BundleDownload Attach()
        {
            var h = new BundleDownload(this);
            _handles.Add(h);
            return h;
        }

        public void Detach(BundleDownload handle)
        {
            _handles.Remove(handle);
            if (_handles.Count == 0 && !Done)
            {
                _cancel.Cancel(); // nobody can ever read it: stop the transfer and drop the temp file
                cache.Finished(this);
            }
        }

        public void Start()
        {
            if (!HttpService.TryParseHttpUrl(Address, out var uri, out var reason))
            {
                cache._queue.Post(() => Complete(null, reason, false, []));
                return;
            }
            var token = _cancel.Token;
            _ = Task.Run(() => RunAsync(uri, token));
        }

        private async Task RunAsync(Uri uri, CancellationToken token)
        {
            var warnings = new List<string>();
            try
            {
                var folder = cache.FolderFor(Address);
                var final = cache.PathFor(Address, Version);
                if (File.Exists(final))
                {
                    try
                    {
                        var cached = ContentBundle.Load(final, cache._decoders);
                        cache._queue.Post(() => Complete(cached, "", true, warnings));
                        return;
                    }
                    catch (BundleFormatException ex)
                    {
                        File.Delete(final);
                        warnings.Add($"cached bundle {Address} v{Version} is damaged ({ex.Message}); deleted, downloading again");
                    }
                }
                Directory.CreateDirectory(folder);
                DeleteStaleParts(folder);
                var temp = Path.Combine(folder, $"{Version}{Extension}.part-{Guid.NewGuid():N}");
                try
                {
                    // The body goes to the temp file and to memory at once, and each entry is hashed as soon as its
                    // last byte is in, so verifying the whole needs no second read.
                    HttpTransportResponse response;
                    BundleReceiver receiver;
                    await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
                    {
                        receiver = new BundleReceiver(file);
                        var request = new HttpTransportRequest("GET", uri, cache.Headers.ToList(), null, null, cache.Timeout, maxBytes);
                        response = await cache._transport.SendAsync(request, receiver, (received, total) =>
                        {
                            // The announced length sizes the buffer only up to a modest amount: it is the server's word, and
                            // a larger body grows the buffer as its bytes actually arrive.
                            if (received == 0 && total is > 0) receiver.Expect(Math.Min(total.Value, Math.Min(maxBytes, TrustedLengthBytes)));
                            OnProgress(received, total);
                        }, token).ConfigureAwait(false);
                        // No fsync: the rename below makes a killed process harmless, and a file damaged by a
                        // system crash fails verification on its next load and is fetched again.
                    }
                    if (!response.IsSuccess)
                    {
                        DeleteQuietly(temp); // before the handle says so: whoever reads it finds nothing left
                        Post($"HTTP {response.StatusCode} {response.ReasonPhrase}".TrimEnd(), warnings);
                        return;
                    }
                    ContentBundle bundle;
                    try { bundle = receiver.Finish(cache._decoders); }
                    catch (BundleFormatException ex)
                    {
                        DeleteQuietly(temp);
                        Post($"downloaded bundle is refused: {ex.Message}", warnings);
                        return;
                    }
                    token.ThrowIfCancellationRequested();
                    File.Move(temp, final, overwrite: true);
                    DeleteOlderVersions(folder, warnings);
                    cache._queue.Post(() => Complete(bundle, "", false, warnings));
                }
                finally
                {
                    if (File.Exists(temp)) File.Delete(temp);
                }
            }
            catch (HttpTransportException ex)
            {
                Post(ex.Kind == HttpFailureKind.Network ? $"network error: {ex.Message}" : ex.Message, warnings);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Post($"bundle cache error: {ex.Message}", warnings);
            }
            catch (Exception ex)
            {
                Post($"bundle download failed: {ex.Message}", warnings);
            }
        }

        private static void DeleteQuietly(string path)
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // the finally tries again
        }

        private void Post(string error, List<string> warnings) => cache._queue.Post(() => Complete(null, error, false, warnings));

        // A part file of this version is left by a killed process, or is being written right now by another process
        // sharing the cache folder: a download holds its part file open exclusively, so only files nobody holds go.
        private void DeleteStaleParts(string folder)
        {
            foreach (var part in Directory.EnumerateFiles(folder, $"{Version}{Extension}.part-*"))
            {
                try
                {
                    using (new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                    File.Delete(part);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }

        // Complete older versions and the part files of older versions left by killed processes.
        private void DeleteOlderVersions(string folder, List<string> warnings)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension + "*"))
            {
                var name = Path.GetFileName(file);
                var dot = name.IndexOf(Extension, StringComparison.Ordinal);
                var rest = name[(dot + Extension.Length)..];
                if (rest.Length > 0 && !rest.StartsWith(".part-", StringComparison.Ordinal)) continue;
                if (!int.TryParse(name[..dot], System.Globalization.NumberStyles.AllowLeadingSign,
                        System.Globalization.CultureInfo.InvariantCulture, out var v) || v >= Version) continue;
                try { File.Delete(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { warnings.Add($"old bundle {file} could not be deleted: {ex.Message}"); }
            }
        }

        private void OnProgress(long received, long? total)
        {
            Interlocked.Exchange(ref _received, received);
            Interlocked.Exchange(ref _total, total ?? -1);
            if (Interlocked.Exchange(ref _progressPosted, 1) == 0) cache._queue.Post(PublishProgress);
        }

        private void PublishProgress()
        {
            Volatile.Write(ref _progressPosted, 0);
            var total = Interlocked.Read(ref _total);
            if (Done || total <= 0) return;
            // The last step (verify, rename) is still to come: hold progress just below 1 until done.
            var p = (float)Math.Min(0.999, (double)Interlocked.Read(ref _received) / total);
            if (p > Progress) Progress = p;
        }

        private void Complete(ContentBundle? bundle, string error, bool fromCache, List<string> warnings)
        {
            foreach (var w in warnings) cache._log.Warning(w);
            cache.Finished(this);
            if (_cancel.IsCancellationRequested) return;
            Bundle = bundle;
            Error = bundle == null && error.Length == 0 ? "bundle download failed" : error;
            FromCache = fromCache;
            if (bundle != null) Progress = 1f;
            Done = true;
        }
    }
}

/// <summary>
/// A watcher of one bundle load. Read it on the main thread; its values change only when the queue drains.
/// The load goes on whether or not the handle is polled; <see cref="Dispose"/> lets go of it (the transfer is
/// stopped once no handle is left and it has not finished). Disposing never unloads the bundle.
/// </summary>
public sealed class BundleDownload : IDisposable
{
    private BundleCache.BundleFetch? _fetch;
    private readonly BundleCache.BundleFetch _origin;

    internal BundleDownload(BundleCache.BundleFetch fetch) { _fetch = fetch; _origin = fetch; }

    public string Address => _origin.Address;
    public int Version => _origin.Version;

    /// <summary>0..1; bytes received over the announced length, 1 when done (stays 0 until done when no length is announced).</summary>
    public float Progress => _origin.Progress;

    /// <summary>True once the load has ended, with a bundle or an error.</summary>
    public bool IsDone => _origin.Done;

    /// <summary>Empty unless the load failed.</summary>
    public string Error => _origin.Error;

    /// <summary>The loaded bundle once done without error; null otherwise.</summary>
    public ContentBundle? Bundle => _origin.Bundle;

    /// <summary>True when the bundle came from the disk cache with no network request.</summary>
    public bool FromCache => _origin.FromCache;

    public bool IsDisposed => _fetch == null;

    public void Dispose()
    {
        var f = _fetch;
        _fetch = null;
        f?.Detach(this);
    }
}
