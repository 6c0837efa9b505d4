/*
 * Builds bundle archives in memory for tests, by two routes. `Slot` goes through `BundleWriter`
 * and returns the writer itself, so a caller can add to it before building. `Raw` writes the zip
 * and its manifest by hand, which lets a test pair a manifest with entries that do not match it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>Small bundles for the tests: a good one, and hand-made archives the writer would refuse to make.</summary>
public static class TestBundles
{
    public static byte[] Png2x2() => Png.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);

    /// <summary>
    /// 800 silent samples on one channel at 8000 Hz, so the clip lasts 0.1 s.
    /// </summary>
    public static byte[] Wav() => AudioClip.EncodeWav(1, 8000, new short[800]);

    public static BundleWriter Slot(string name = "slot_demo") => new BundleWriter(name)
        .AddPrefab("SlotView", "{\"name\":\"SlotView\",\"children\":[]}")
        .AddSprite("BetImage", Png2x2())
        .AddAudio("spin.mp3", Wav())
        .AddText("prefs", "{\"lines\":9}")
        .AddAnimator("s_1_anim", "{\"states\":[]}");

    /// <summary>An archive with a manifest listing <paramref name="listed"/> (sizes and digests computed) plus unlisted entries.</summary>
    public static byte[] Raw(IEnumerable<(string Name, string Kind, string Path, byte[] Bytes)> listed,
        IEnumerable<(string Path, byte[] Bytes)>? unlisted = null, Func<JsonObject, JsonObject>? editManifest = null)
    {
        // Copied to a list because it is walked twice: once for the manifest, once for the zip
        // entries.
        var items = listed.ToList();
        var entries = new JsonArray();
        foreach (var (name, kind, path, bytes) in items)
            entries.Add(new JsonObject
            {
                ["name"] = name, ["kind"] = kind, ["path"] = path, ["size"] = bytes.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            });
        var manifest = new JsonObject { ["format"] = 1, ["name"] = "raw", ["entries"] = entries };
        // Edited after sizes and digests are computed, so a changed value stays changed and
        // disagrees with the stored bytes.
        if (editManifest != null) manifest = editManifest(manifest);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Put(zip, "manifest.json", Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            foreach (var (_, _, path, bytes) in items) Put(zip, path, bytes);
            foreach (var (path, bytes) in unlisted ?? []) Put(zip, path, bytes);
        }
        // Read after the inner block has closed the archive, since closing writes the zip's
        // central directory; `leaveOpen` keeps the stream usable until here.
        return memory.ToArray();
    }

    private static void Put(ZipArchive zip, string path, byte[] bytes)
    {
        using var s = zip.CreateEntry(path, CompressionLevel.NoCompression).Open();
        s.Write(bytes);
    }
}
