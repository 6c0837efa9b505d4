using Catalogue;
using Content.Bundles.Slots;

namespace Sandbox.GameServer.Slots;

/// <summary>
/// The rules of every reel slot of the catalogue, from the same deterministic definitions the bundle
/// generator draws (so a bundle and its game server always agree on strips, paylines and paytable).
/// A definition is generated on its game's first request, so starting the server costs nothing.
/// </summary>
public sealed class SlotDefinitions
{
    private readonly Dictionary<string, Lazy<SlotRules>> _rules;

    public SlotDefinitions(IEnumerable<string>? keys = null)
    {
        _rules = (keys ?? GameCatalogue.Slots.Select(s => s.BundleKey)).Distinct(StringComparer.Ordinal)
            .ToDictionary(k => k, k => new Lazy<SlotRules>(() => new SlotRules(SlotDefinitionGenerator.For(k))), StringComparer.Ordinal);
    }

    /// <summary>The rules of <paramref name="slotName"/>, or null for a name that is no reel slot of the catalogue.</summary>
    public SlotRules? Find(string? slotName) => slotName != null && _rules.TryGetValue(slotName, out var r) ? r.Value : null;

    public IReadOnlyCollection<string> Keys => _rules.Keys;
}
