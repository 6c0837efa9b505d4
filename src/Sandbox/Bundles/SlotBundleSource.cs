using System.Collections.Concurrent;
using System.Text.Json;
using Catalogue;
using Content.Bundles.Slots;
using Microsoft.Extensions.Logging;

namespace Sandbox.Bundles;

/// <summary>
/// The reel slots of the catalogue as bundles the server can build itself: each one is offered at
/// the catalogue's slot version, built from its game definition on its first request (one build per
/// file, however many requests wait for it; at most two builds at a time), then written to the bundle
/// folder with its sidecar (game id and title) and served from there. Without a folder, or when the
/// folder cannot be written, the bundle is kept in memory.
/// </summary>
public sealed class SlotBundleSource
{
    private readonly string? _directory;
    private readonly ILogger _log;
    private readonly Func<string, int, byte[]> _build;
    private readonly Dictionary<string, BundleFile> _offers;
    private readonly ConcurrentDictionary<string, Lazy<Task<BundleContent>>> _builds = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _gate = new(2);

    /// <param name="build">Builds the bundle of a key and version; the generator by default (tests give their own).</param>
    public SlotBundleSource(string? directory, ILogger log, Func<string, int, byte[]>? build = null)
    {
        _directory = directory;
        _log = log;
        _build = build ?? SlotBundleGenerator.Build;
        _offers = GameCatalogue.Slots
            .Select(s => new BundleFile($"{s.BundleKey}_{GameCatalogue.SLOT_REVISION}.bundle", s.BundleKey, GameCatalogue.SLOT_REVISION, 0, s.Id, s.Title))
            .ToDictionary(b => b.FileName, StringComparer.Ordinal);
    }

    /// <summary>Every bundle this source can build, size 0 (not known before it is built).</summary>
    public IEnumerable<BundleFile> Offers => _offers.Values;

    /// <summary>The size of a bundle already built and kept in memory, else 0.</summary>
    public long KnownSize(string fileName)
        => _builds.TryGetValue(fileName, out var b) && b.IsValueCreated && b.Value.IsCompletedSuccessfully && b.Value.Result.Bytes is { } bytes
            ? bytes.Length : 0;

    /// <summary>The bundle <paramref name="fileName"/>, built on the first call; null for a file this source does not offer.</summary>
    /// <remarks>A caller that gives up only stops waiting: the build goes on for the next request. A failed build is retried by the next request.</remarks>
    public async Task<BundleContent?> GetAsync(string fileName, CancellationToken cancellationToken = default)
    {
        if (!_offers.TryGetValue(fileName, out var offer))
            return null;
        var build = _builds.GetOrAdd(fileName, _ => new Lazy<Task<BundleContent>>(() => BuildAsync(offer)));
        try
        {
            return await build.Value.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception) when (build.Value.IsFaulted)
        {
            _builds.TryRemove(new KeyValuePair<string, Lazy<Task<BundleContent>>>(fileName, build));
            throw;
        }
    }

    private async Task<BundleContent> BuildAsync(BundleFile offer)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        byte[] bytes;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bytes = await Task.Run(() => _build(offer.Key, offer.Version)).ConfigureAwait(false);
            _log.LogInformation("built bundle {File} ({Bytes} bytes) in {Ms} ms", offer.FileName, bytes.Length, watch.ElapsedMilliseconds);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "bundle {File} could not be built", offer.FileName);
            throw;
        }
        finally
        {
            _gate.Release();
        }
        if (_directory is null)
            return new BundleContent(null, bytes);
        try
        {
            Directory.CreateDirectory(_directory);
            string path = Path.Combine(_directory, offer.FileName);
            // The sidecar first: once the bundle file appears, the folder listing finds its game id.
            WriteAtomically(Path.ChangeExtension(path, ".json"),
                JsonSerializer.SerializeToUtf8Bytes(new { game_id = offer.GameId, game_name = offer.GameName }));
            WriteAtomically(path, bytes);
            return new BundleContent(path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("bundle {File} is kept in memory: the bundle folder cannot be written ({Message})", offer.FileName, ex.Message);
            return new BundleContent(null, bytes);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
