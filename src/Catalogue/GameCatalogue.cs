namespace Catalogue;

/// <summary>
/// The lobby's game catalogue: 106 reel slots, three roulette tables and three coming-soon places,
/// in lobby order. Plain data with no engine types, shared by the app, the content builder and
/// the sandbox (icons "SlotIcons/&lt;name&gt;", bundle files named after the bundle keys).
/// </summary>
public static class GameCatalogue
{
    /// <summary>Game code shared by every reel slot, sent to the game server.</summary>
    public const string SLOT_GAME = "reels5x3";

    /// <summary>Game code of the three roulette tables.</summary>
    public const string ROULETTE_GAME = "roulette";

    /// <summary>Controller class attached to every reel slot.</summary>
    public const string SLOT_CONTROLLER = "SlotModern";

    /// <summary>Name of a coming-soon place (and of its icon).</summary>
    public const string COMING_SOON = "ComingSoon";

    /// <summary>Bundle version every reel slot starts with.</summary>
    public const int SLOT_REVISION = 120;

    /// <summary>Bundle version every roulette table starts with.</summary>
    public const int ROULETTE_REVISION = 1;

    /// <summary>One reel slot: its title, bundle key, catalogue id and whether mode 2 lists it.</summary>
    public readonly record struct SlotEntry(string Title, string BundleKey, int Id, bool EnabledForAll);

    /// <summary>One roulette table: controller class (also its name), bundle key and catalogue id.</summary>
    public readonly record struct RouletteEntry(string ControllerClassName, string BundleKey, int Id);

    /// <summary>The 106 reel slots in lobby order. Bundle keys are distinct and none occurs inside another.</summary>
    public static readonly IReadOnlyList<SlotEntry> Slots =
    [
        new("Amber Orchard", "amber_orchard", 81, true),
        new("Velvet Comet", "velvet_comet", 21, true),
        new("Copper Lanterns", "copper_lanterns", 83, true),
        new("Midnight Harbor", "midnight_harbor", 43, false),
        new("Sapphire Tides", "sapphire_tides", 41, true),
        new("Golden Meadow", "golden_meadow", 42, true),
        new("Ruby Carousel", "ruby_carousel", 15, true),
        new("Lucky Lighthouse", "lucky_lighthouse", 84, true),
        new("Emerald Falls", "emerald_falls", 49, true),
        new("Silver Stagecoach", "silver_stagecoach", 18, true),
        new("Crimson Kite", "crimson_kite", 51, true),
        new("Jade Pavilion", "jade_pavilion", 99, true),
        new("Honey Bee Bonanza", "honey_bee_bonanza", 12, true),
        new("Polar Aurora", "polar_aurora", 82, true),
        new("Desert Caravan", "desert_caravan", 52, true),
        new("Cherry Blossom Parade", "cherry_blossom_parade", 100, true),
        new("Thunder Ranch", "thunder_ranch", 10, true),
        new("Coral Kingdom", "coral_kingdom", 11, true),
        new("Starlit Bazaar", "starlit_bazaar", 97, true),
        new("Corsair Cove", "corsair_cove", 4, false),
        new("Frosty Fortune", "frosty_fortune", 19, true),
        new("Dragon Kiln", "dragon_kiln", 14, true),
        new("Neon Boulevard", "neon_boulevard", 44, true),
        new("Royal Orchid", "royal_orchid", 16, true),
        new("Wild Mustang Mesa", "wild_mustang_mesa", 28, false),
        new("Candy Workshop", "candy_workshop", 50, true),
        new("Mystic Owl", "mystic_owl", 13, true),
        new("Viking Longhouse", "viking_longhouse", 33, true),
        new("Sunken Galleon", "sunken_galleon", 98, false),
        new("Samba Carnival", "samba_carnival", 22, true),
        new("Tiger Temple", "tiger_temple", 23, false),
        new("Maple Cabin", "maple_cabin", 24, true),
        new("Cosmic Diner", "cosmic_diner", 25, true),
        new("Marble Colosseum", "marble_colosseum", 26, true),
        new("Lotus Lagoon", "lotus_lagoon", 17, true),
        new("Clockwork Garden", "clockwork_garden", 27, true),
        new("Safari Sunrise", "safari_sunrise", 29, true),
        new("Iron Locomotive", "iron_locomotive", 30, true),
        new("Jungle Drums", "jungle_drums", 31, true),
        new("Crystal Cavern", "crystal_cavern", 32, true),
        new("Moonlight Serenade", "moonlight_serenade", 20, true),
        new("Bamboo Panda", "bamboo_panda", 34, false),
        new("Rainbow Bridge", "rainbow_bridge", 35, true),
        new("Tropical Punch", "tropical_punch", 36, true),
        new("Winter Sleigh", "winter_sleigh", 37, true),
        new("Pharaoh Sands", "pharaoh_sands", 38, false),
        new("Circus Parade", "circus_parade", 39, true),
        new("Treasure Compass", "treasure_compass", 40, true),
        new("Ocean Pearl", "ocean_pearl", 45, true),
        new("Gem Mine Express", "gem_mine_express", 46, true),
        new("Firefly Valley", "firefly_valley", 47, true),
        new("Lucky Clover Inn", "lucky_clover_inn", 48, true),
        new("Samurai Blossom", "samurai_blossom", 53, true),
        new("Atlantis Gate", "atlantis_gate", 54, true),
        new("Volcano Vault", "volcano_vault", 55, true),
        new("Enchanted Thicket", "enchanted_thicket", 56, true),
        new("Cowboy Saloon", "cowboy_saloon", 1, true),
        new("Magic Lamp Market", "magic_lamp_market", 2, false),
        new("Alpine Chalet", "alpine_chalet", 3, true),
        new("Sugar Cloud Bakery", "sugar_cloud_bakery", 5, true),
        new("Golden Scarab", "golden_scarab", 89, true),
        new("Hot Chili Fiesta", "hot_chili_fiesta", 90, true),
        new("Wolf Moon Ridge", "wolf_moon_ridge", 91, true),
        new("Arctic Penguins", "arctic_penguins", 92, true),
        new("Bubble Reef", "bubble_reef", 57, true),
        new("Steam Balloon", "steam_balloon", 58, true),
        new("Lavender Fields", "lavender_fields", 59, true),
        new("Sky Castle", "sky_castle", 60, true),
        new("Fruit Stand Classic", "fruit_stand_classic", 61, true),
        new("Diamond Turnpike", "diamond_turnpike", 62, true),
        new("Flamenco Nights", "flamenco_nights", 63, true),
        new("Hidden Oasis", "hidden_oasis", 64, true),
        new("Zodiac Observatory", "zodiac_observatory", 65, true),
        new("Chess Knight Manor", "chess_knight_manor", 66, true),
        new("Pumpkin Harvest", "pumpkin_harvest", 67, true),
        new("Kangaroo Outback", "kangaroo_outback", 68, true),
        new("Carnival Masks", "carnival_masks", 69, true),
        new("Canal Gondolier", "canal_gondolier", 70, true),
        new("Triple Bell Tavern", "triple_bell_tavern", 71, true),
        new("Rocket Fair", "rocket_fair", 72, true),
        new("Mermaid Lullaby", "mermaid_lullaby", 73, true),
        new("Bison Prairie", "bison_prairie", 74, true),
        new("Nutcracker Ballet", "nutcracker_ballet", 75, true),
        new("Tea House Twilight", "tea_house_twilight", 76, true),
        new("Fox Hollow", "fox_hollow", 77, true),
        new("Peacock Palace", "peacock_palace", 78, true),
        new("Glacier Gold", "glacier_gold", 79, true),
        new("Obsidian Pyramid", "obsidian_pyramid", 80, true),
        new("Honeycomb Hive", "honeycomb_hive", 85, true),
        new("Sea Turtle Shoals", "sea_turtle_shoals", 86, true),
        new("Paper Lantern Festival", "paper_lantern_festival", 87, true),
        new("Starfish Shore", "starfish_shore", 88, true),
        new("Cactus Canyon", "cactus_canyon", 93, true),
        new("Robot Arcade", "robot_arcade", 94, true),
        new("Wizard Tower", "wizard_tower", 95, true),
        new("Sunflower Farm", "sunflower_farm", 96, true),
        new("Saxophone Alley", "saxophone_alley", 101, true),
        new("Silver Shield Keep", "silver_shield_keep", 102, true),
        new("Snow Leopard Peak", "snow_leopard_peak", 105, true),
        new("Tulip Windmill", "tulip_windmill", 106, true),
        new("Hummingbird Grove", "hummingbird_grove", 6, true),
        new("Raven Totem", "raven_totem", 7, true),
        new("Goldfish Pond", "goldfish_pond", 8, true),
        new("Bonfire Night", "bonfire_night", 9, true),
        new("Spice Route", "spice_route", 103, true),
        new("Moonstone Rabbit", "moonstone_rabbit", 104, true),
    ];

    /// <summary>The three roulette tables in lobby order: European, American, racetrack.</summary>
    public static readonly IReadOnlyList<RouletteEntry> Roulettes =
    [
        new("RouletteEU", "roulette_eu", 200),
        new("RouletteUS", "roulette_us", 201),
        new("RoulettePRO", "roulette_pro", 202),
    ];

    /// <summary>Whether mode 2 lists each of the three coming-soon places, in lobby order.</summary>
    public static readonly IReadOnlyList<bool> ComingSoonEnabledForAll = [false, true, true];

    /// <summary>Every bundle key (reel slots, then roulette tables).</summary>
    public static IEnumerable<string> BundleKeys =>
        Slots.Select(s => s.BundleKey).Concat(Roulettes.Select(r => r.BundleKey));

    /// <summary>
    /// Builds fresh catalogue entries in lobby order; each bundle address starts as
    /// <paramref name="slotUrl"/> followed by the bundle key. Cheap (112 small objects); every
    /// call returns new objects, since the game host changes the entry it opens.
    /// </summary>
    public static List<SlotDescData> Build(string slotUrl)
    {
        var list = new List<SlotDescData>(Slots.Count + Roulettes.Count + ComingSoonEnabledForAll.Count);
        foreach (var s in Slots)
            list.Add(new SlotDescData(s.Title, SLOT_CONTROLLER, SLOT_GAME, slotUrl + s.BundleKey, SLOT_REVISION, s.Id, s.EnabledForAll));
        foreach (var r in Roulettes)
        {
            list.Add(new SlotDescData(r.ControllerClassName, r.ControllerClassName, ROULETTE_GAME, slotUrl + r.BundleKey, ROULETTE_REVISION, r.Id, false)
            {
                type = SlotDescData.TYPE_ROULETTE,
            });
        }
        foreach (var enabled in ComingSoonEnabledForAll)
            list.Add(new SlotDescData(COMING_SOON, "", "", "", 0, 0, enabled));
        return list;
    }
}
