/*
 * Pins the contents and order of the list that GameCatalogue.Build returns: slots at indexes 0 to
 * 105, roulette tables at 106 to 108 and coming-soon places at 109 to 111. The tests address
 * entries by these positions, so adding or moving a game means changing the numbers here too. They
 * also check the rules that titles, bundle keys and addresses must keep.
 */
using System.Text.RegularExpressions;
using Catalogue;

namespace App.Tests.LobbyCore.Model;

public class GameCatalogueTests
{
    /// <summary>
    /// Built once with an empty prefix and only read by the tests, so each url is just the bundle
    /// key, such as "roulette_eu".
    /// </summary>
    private static readonly List<SlotDescData> Catalogue = GameCatalogue.Build("");

    [Fact]
    public void Holds_106_slots_then_three_tables_then_three_coming_soon_places()
    {
        Assert.Equal(112, Catalogue.Count);
        Assert.All(Catalogue.Take(106), e =>
        {
            Assert.Equal("SlotModern", e.controllerClassName);
            Assert.Equal(GameCatalogue.SLOT_GAME, e.game);
            Assert.Equal(120, e.revision);
            Assert.Equal(SlotDescData.TYPE_SLOT, e.type);
            Assert.Null(e.fileName);
            Assert.False(e.formated);
        });
        // Sorting first turns this into a check that ids 1 to 106 are each used exactly once,
        // whatever the lobby order.
        Assert.Equal(Enumerable.Range(1, 106), Catalogue.Take(106).Select(e => e.id).Order());

        var tables = Catalogue.Skip(106).Take(3).ToList();
        Assert.Equal(["RouletteEU", "RouletteUS", "RoulettePRO"], tables.Select(e => e.name));
        Assert.Equal(["RouletteEU", "RouletteUS", "RoulettePRO"], tables.Select(e => e.controllerClassName));
        Assert.Equal(["roulette_eu", "roulette_us", "roulette_pro"], tables.Select(e => e.url));
        Assert.Equal([200, 201, 202], tables.Select(e => e.id));
        Assert.All(tables, e =>
        {
            Assert.Equal("roulette", e.game);
            Assert.Equal(1, e.revision);
            Assert.False(e.enabledForAll);
            Assert.Equal(SlotDescData.TYPE_ROULETTE, e.type);
        });

        var soon = Catalogue.Skip(109).ToList();
        // A coming-soon place has id 0 and empty strings for controller, game and url, and HasGame
        // is false for it.
        Assert.All(soon, e =>
        {
            Assert.Equal(("ComingSoon", "", "", "", 0, 0, SlotDescData.TYPE_SLOT),
                (e.name, e.controllerClassName, e.game, e.url, e.revision, e.id, e.type));
            Assert.False(e.HasGame);
        });
        Assert.Equal([false, true, true], soon.Select(e => e.enabledForAll));
    }

    [Fact]
    public void Slot_ids_follow_the_lobby_order_and_eight_are_not_for_fun_only_accounts()
    {
        // This is the order in which the slots are listed, so a changed sequence fails even when
        // the set of ids is the same.
        int[] expected = [81, 21, 83, 43, 41, 42, 15, 84, 49, 18, 51, 99, 12, 82, 52, 100, 10, 11, 97, 4, 19, 14, 44, 16, 28, 50, 13, 33,
            98, 22, 23, 24, 25, 26, 17, 27, 29, 30, 31, 32, 20, 34, 35, 36, 37, 38, 39, 40, 45, 46, 47, 48, 53, 54, 55, 56, 1, 2, 3, 5, 89,
            90, 91, 92, 57, 58, 59, 60, 61, 62, 63, 64, 65, 66, 67, 68, 69, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79, 80, 85, 86, 87, 88,
            93, 94, 95, 96, 101, 102, 105, 106, 6, 7, 8, 9, 103, 104];
        Assert.Equal(expected, Catalogue.Take(106).Select(e => e.id));
        Assert.Equal([2, 4, 23, 28, 34, 38, 43, 98], Catalogue.Take(106).Where(e => !e.enabledForAll).Select(e => e.id).Order());
        // Index 3 holds id 43, one of the eight restricted slots.
        Assert.False(Catalogue[3].enabledForAll);
        // 106 slots less 8 restricted gives 98; the three tables add none and the coming-soon
        // places add 2, making 100.
        Assert.Equal(100, Catalogue.Count(e => e.enabledForAll));
    }

    [Fact]
    public void Titles_are_distinct_and_bundle_keys_are_distinct_safe_words_none_inside_another()
    {
        Assert.Equal(106, Catalogue.Take(106).Select(e => e.name).Distinct().Count());
        // A title has letters and spaces only, starts with a letter and ends with a lower-case
        // one, so digits, punctuation and trailing spaces fail.
        Assert.All(Catalogue.Take(106), e => Assert.Matches("^[A-Za-z][A-Za-z ]*[a-z]$", e.name));
        var keys = GameCatalogue.BundleKeys.ToList();
        // 106 slots and 3 tables have a key; the coming-soon places do not.
        Assert.Equal(109, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches(new Regex("^[a-z0-9_]+$"), k));
        // LobbyModel.getFileDOByName takes the first file whose name contains the key. A key
        // inside another key could therefore pick the other game's file, so every ordered pair is
        // compared.
        var clashes = (from a in keys from b in keys where a != b && b.Contains(a, StringComparison.Ordinal) select $"{a} in {b}").ToList();
        Assert.Empty(clashes);
    }

    [Fact]
    public void Bundle_addresses_start_with_the_slot_prefix_and_every_build_gives_fresh_entries()
    {
        var prefixed = GameCatalogue.Build("https://cdn.test/b/");
        Assert.Equal("https://cdn.test/b/" + GameCatalogue.Slots[0].BundleKey, prefixed[0].url);
        // Index 107 is the second table, after 106 slots and RouletteEU.
        Assert.Equal("https://cdn.test/b/roulette_us", prefixed[107].url);
        // A place without a game keeps an empty url; the prefix is not put in front of nothing.
        Assert.Equal("", prefixed[111].url);
        // Callers may change the entries they get without affecting another build.
        Assert.NotSame(prefixed[0], GameCatalogue.Build("")[0]);
    }
}
