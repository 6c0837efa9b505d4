using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>What an asset of a bundle is; decides which decoders may read it.</summary>
public enum AssetKind
{
    /// <summary>A template object in the layout/prefab JSON form.</summary>
    Prefab,
    /// <summary>A PNG image.</summary>
    Sprite,
    /// <summary>A WAV or OGG sound.</summary>
    Audio,
    /// <summary>UTF-8 text (language tables, preferences JSON, anything read as text).</summary>
    Text,
    /// <summary>An animator controller in JSON.</summary>
    Animator,
}

/// <summary>One asset of a bundle as its manifest lists it.</summary>
/// <param name="Name">The name callers load it by ("SlotView", "spin.mp3"); unique per kind.</param>
/// <param name="Path">The archive entry holding its bytes.</param>
/// <param name="Sha256">Lower-case hex SHA-256 of the bytes.</param>
public sealed record BundleEntry(string Name, AssetKind Kind, string Path, long Size, string Sha256);

/// <summary>The manifest.json of a bundle: format number, bundle name and the entries.</summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public BundleManifest(string name, IReadOnlyList<BundleEntry> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public string ToJson()
    {
        var entries = new JsonArray();
        foreach (var e in Entries)
            entries.Add(new JsonObject
            {
                ["name"] = e.Name,
                ["kind"] = KindName(e.Kind),
                ["path"] = e.Path,
                ["size"] = e.Size,
                ["sha256"] = e.Sha256,
            });
        return new JsonObject { ["format"] = CurrentFormat, ["name"] = Name, ["entries"] = entries }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a manifest; throws <see cref="BundleFormatException"/> naming what is wrong.</summary>
    public static BundleManifest Parse(string json)
    {
        JsonNode? root;
        // A member given twice is refused like any other malformed manifest (it would otherwise throw once read).
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException ex) { throw new BundleFormatException($"manifest.json is not JSON ({ex.Message})"); }
        if (root is not JsonObject obj) throw new BundleFormatException("manifest.json is not a JSON object");
        var format = Read<int>(obj, "format", "manifest.json");
        if (format != CurrentFormat) throw new BundleFormatException($"manifest.json has format {format}; this program reads format {CurrentFormat}");
        var name = obj["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "";
        if (obj["entries"] is not JsonArray list) throw new BundleFormatException("manifest.json has no \"entries\" list");
        var entries = new List<BundleEntry>(list.Count);
        foreach (var node in list)
        {
            if (node is not JsonObject e) throw new BundleFormatException("manifest.json: an entry is not an object");
            var entryName = Read<string>(e, "name", "manifest entry");
            var where = $"manifest entry \"{entryName}\"";
            var kindText = Read<string>(e, "kind", where);
            if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                throw new BundleFormatException($"{where} has an unknown kind \"{kindText}\"");
            var size = Read<long>(e, "size", where);
            if (size < 0) throw new BundleFormatException($"{where} has a negative size");
            var sha = Read<string>(e, "sha256", where);
            if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new BundleFormatException($"{where} has no valid sha256");
            entries.Add(new BundleEntry(entryName, kind, Read<string>(e, "path", where), size, sha.ToLowerInvariant()));
        }
        return new BundleManifest(name, entries);
    }

    private static T Read<T>(JsonObject obj, string member, string where)
    {
        try
        {
            if (obj[member] is JsonValue v && v.TryGetValue<T>(out var value) && value != null) return value;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { }
        throw new BundleFormatException($"{where} has no valid \"{member}\"");
    }
}

/// <summary>A bundle that is refused: bad archive, bad manifest, unsafe or unlisted entry, damaged content.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
