using System.Collections.Concurrent;
using System.Text;
using Catalogue;
using Content.Bundles.Slots;
using Engine.Content;

namespace Content.Tests.Bundles;

/// <summary>The tests that share <see cref="SlotBundles"/>.</summary>
[CollectionDefinition(SlotBundles.Collection)]
public sealed class SlotBundlesCollection : ICollectionFixture<SlotBundles>;

/// <summary>Every reel slot's bundle, built once (in parallel) and shared by the tests that only read them.</summary>
public sealed class SlotBundles
{
    public const string Collection = "slot bundles";

    public const int Version = GameCatalogue.SLOT_REVISION;

    public IReadOnlyDictionary<string, byte[]> ByKey { get; }

    public SlotBundles()
    {
        var built = new ConcurrentDictionary<string, byte[]>();
        Parallel.ForEach(GameCatalogue.Slots, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            s => built[s.BundleKey] = SlotBundleGenerator.Build(s.BundleKey, Version));
        ByKey = built;
    }

    /// <summary>
    /// A copy of <paramref name="archive"/> with entries changed: <paramref name="edit"/> gets each entry's
    /// name, kind and bytes and returns the new bytes, or null to leave the entry out.
    /// </summary>
    public static byte[] Rewrite(byte[] archive, Func<string, AssetKind, byte[], byte[]?> edit)
    {
        var bundle = ContentBundle.Load(archive);
        var writer = new BundleWriter(bundle.Name);
        foreach (var e in bundle.Entries)
            if (edit(e.Name, e.Kind, bundle.GetBytes(e.Name, e.Kind)!) is { } bytes) writer.Add(e.Name, e.Kind, bytes);
        return writer.ToBytes();
    }

    /// <summary>Replaces text in one entry (the template or a controller).</summary>
    public static byte[] Replace(byte[] archive, string entry, string from, string to) => Rewrite(archive, (name, _, bytes) =>
    {
        if (name != entry) return bytes;
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains(from, text);
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    });
}
