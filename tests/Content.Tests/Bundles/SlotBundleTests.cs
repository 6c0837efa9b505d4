/*
 * Checks the generated slot bundles in two ways: through SlotBundleValidator, and by loading them
 * with the engine. The validator tests compare shared archives with slot definitions, then damage
 * copies or pair a bundle with another game's definition to see that the right problem is
 * reported. The engine tests instantiate the view in a test world and look at sprites, clips and
 * sounds. The archives in bundles.ByKey are shared, so a test that alters one must work on a copy.
 */
using Catalogue;
using Content.Bundles.Slots;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Xunit.Abstractions;

namespace Content.Tests.Bundles;

[Collection(SlotBundles.Collection)]
public sealed class SlotBundleTests(SlotBundles bundles, ITestOutputHelper output)
{
    /// <summary>
    /// 3 * 1,048,576 = 3,145,728 bytes; an archive of exactly this size already fails.
    /// </summary>
    private const long MaxBundleBytes = 3 << 20;

    /// <summary>
    /// Picks the first slot in catalogue order whose generated definition passes the test. First
    /// throws when none does, so a catalogue that lost a needed variety fails the test instead of
    /// skipping it.
    /// </summary>
    private static string KeyWith(Func<SlotGameDefinition, bool> test)
        => GameCatalogue.Slots.Select(s => s.BundleKey).First(k => test(SlotDefinitionGenerator.For(k)));

    [Fact]
    public void Every_catalogue_slot_gets_a_bundle_that_keeps_the_contract_and_stays_under_3_MB()
    {
        Assert.Equal(GameCatalogue.Slots.Count, bundles.ByKey.Count);
        foreach (var (key, archive) in bundles.ByKey)
        {
            // The validator returns its findings as a list, so a failure can name the slot and
            // every problem found in it at once.
            var problems = SlotBundleValidator.Check(archive, SlotDefinitionGenerator.For(key));
            Assert.True(problems.Count == 0, $"{key}: {string.Join("; ", problems)}");
            Assert.True(archive.Length < MaxBundleBytes, $"{key}: {archive.Length} bytes");
        }
        output.WriteLine($"sizes {bundles.ByKey.Values.Min(b => b.Length):N0} .. {bundles.ByKey.Values.Max(b => b.Length):N0} bytes");
        // Every feature the definitions mix appears among the bundles.
        var kinds = bundles.ByKey.Keys.Select(k => SlotDefinitionGenerator.For(k).Features).ToList();
        // Guards the coverage of the other tests: they look up slots by bonus and gamble kind and
        // need each of these to occur.
        Assert.Equal(4, kinds.Select(f => f.Bonus).Distinct().Count());
        Assert.Equal(2, kinds.Select(f => f.GambleType).Distinct().Count());
    }

    [Fact]
    public void The_same_key_and_version_give_the_same_bytes_and_anything_else_differs()
    {
        const string key = "amber_orchard";
        var first = bundles.ByKey[key];
        // Compares content byte by byte, so a clock time or an unseeded random value in the
        // generator would break this.
        Assert.Equal(first, SlotBundleGenerator.Build(key, SlotBundles.Version));
        Assert.NotEqual(first, SlotBundleGenerator.Build(key, SlotBundles.Version + 1));
        Assert.NotEqual(first, bundles.ByKey["velvet_comet"]);
        Assert.Equal($"{key}_{SlotBundles.Version}", ContentBundle.Load(first).Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("roulette_eu")]
    [InlineData("no_such_game")]
    public void A_key_that_is_no_reel_slot_of_the_catalogue_is_refused(string key)
        => Assert.ThrowsAny<ArgumentException>(() => SlotBundleGenerator.Build(key, 1));

    /// <summary>
    /// The parts are split at the bar, so neither the searched text nor its replacement may contain
    /// one. The texts fit the one bundle the test damages: taking sym_9 out of its strip leaves 9
    /// frames against 10 paytable rows, and the sound s10win belongs to symbol 9 because symbols
    /// count from zero.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, how the bundle is damaged (entry | from | to, or "drop:" entry), the problem expected
        { "a payline object missing", "SlotView|\"name\":\"line_9\"|\"name\":\"line_99\"", "line_9 is missing" },
        { "a symbol strip one frame short", "symbols|,\"sym_9\"|", "9 frames, the paytable 10 rows" },
        { "a paytable page missing", "SlotView|\"GUIPaytable2\"|\"GUIPaytableX\"", "GUIPaytable2 is missing" },
        { "a host name reused", "SlotView|\"name\":\"txtResult\"|\"name\":\"btnCollect\"", "host's name \"btnCollect\"" },
        { "a global name twice", "SlotView|\"name\":\"txtDoubleWin\"|\"name\":\"txtDoubleBet\"", "\"txtDoubleBet\" is looked up by name but appears 2 times" },
        { "the preferences drawn", "SlotView|\"enabled\":false|\"enabled\":true", "not disabled" },
        { "a language text missing", "SlotView|FREE_FINISH_RU|FREE_FINISH_XX", "\"FREE_FINISH_RU\" is missing" },
        { "a cell without animator", "SlotView|{\"type\":\"Animator\",\"controller\":\"symbols\",\"speed\":0}|{\"type\":\"SpriteRenderer\"}", "s_0 has no Animator" },
        { "a required sound missing", "drop:wins.wav", "sound \"wins.mp3\" is missing" },
        { "the scatter's sound missing", "drop:s10win.wav", "\"s10win\" of symbol 9" },
        { "a sprite a template draws missing", "drop:line_3", "sprite \"line_3\" is not in the bundle" },
        { "a frame of a controller missing", "drop:reel_5", "controller \"reel\"" },
        { "a win template without animator", "s_4_anim|\"Animator\"|\"SpriteRenderer\"", "template \"s_4_anim\" has no animator with a clip" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void The_validator_names_each_fault_of_a_damaged_bundle(string fault, string damage, string expected)
    {
        const string key = "amber_orchard";
        var archive = bundles.ByKey[key];
        // Returning null from the callback leaves the entry out of the new archive, other entries
        // keep their bytes. The range [5..] cuts off the "drop:" prefix.
        var broken = damage.StartsWith("drop:", StringComparison.Ordinal)
            ? SlotBundles.Rewrite(archive, (name, _, bytes) => name == damage[5..] ? null : bytes)
            : SlotBundles.Replace(archive, damage.Split('|')[0], damage.Split('|')[1], damage.Split('|')[2]);

        var problems = SlotBundleValidator.Check(broken, SlotDefinitionGenerator.For(key));

        // One fault may cause further problems, so it is enough that some message contains the
        // expected text. The fault's name serves just to label the case.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{fault}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void The_validator_checks_the_bundle_against_the_definition_the_server_plays()
    {
        var nine = KeyWith(d => d.Paylines.Count == 9);
        var twenty = KeyWith(d => d.Paylines.Count == 20);
        // Nothing is damaged here: an intact nine-line bundle is measured against a game of 20
        // lines, so the mismatch alone must be reported.
        var problems = SlotBundleValidator.Check(bundles.ByKey[nine], SlotDefinitionGenerator.For(twenty));
        Assert.Contains(problems, p => p.Contains("9 line objects, the game has 20 paylines"));

        var wheel = KeyWith(d => d.Features.Bonus == SlotBonusKind.Wheel);
        var plain = KeyWith(d => d.Features.Bonus == SlotBonusKind.None);
        Assert.Contains(SlotBundleValidator.Check(bundles.ByKey[plain], SlotDefinitionGenerator.For(wheel)),
            p => p.Contains("no \"bonus\" although the game has one"));

        var expanding = KeyWith(d => d.Features.FreeType == 1);
        var simple = KeyWith(d => d.Features.FreeType == 0);
        // Checked in both directions, as an expanding-symbol part is a fault in a simple game and
        // its absence is one in an expanding game.
        Assert.Contains(SlotBundleValidator.Check(bundles.ByKey[expanding], SlotDefinitionGenerator.For(simple)),
            p => p.Contains("GUIFreeSpin/Expand in a game of simple free spins"));
        Assert.Contains(SlotBundleValidator.Check(bundles.ByKey[simple], SlotDefinitionGenerator.For(expanding)),
            p => p.Contains("GUIFreeSpin/Expand/symbol is missing"));

        var pick = KeyWith(d => d.Features.Bonus == SlotBonusKind.Pick);
        // The bundle still has as many items as before, but the validator must miss item4 by its
        // name.
        var renamed = SlotBundles.Replace(bundles.ByKey[pick], "SlotView", "\"item4\"", "\"item9\"");
        Assert.Contains(SlotBundleValidator.Check(renamed, SlotDefinitionGenerator.For(pick)), p => p.Contains("item4"));
    }

    [Fact]
    public void A_damaged_archive_is_reported_not_thrown()
    {
        // Works on a clone, because flipping a byte in the shared array would spoil the bundle for
        // the other tests.
        var archive = (byte[])bundles.ByKey["amber_orchard"].Clone();
        // XOR with 0xFF inverts all eight bits, so the byte is certain to change whatever it was.
        archive[archive.Length / 2] ^= 0xFF;
        // Exactly one problem is expected: a refused archive leaves nothing further to check.
        var problem = Assert.Single(SlotBundleValidator.Check(archive, SlotDefinitionGenerator.For("amber_orchard")));
        Assert.StartsWith("the archive is refused", problem);
    }
}

/// <summary>The bundles as the game host and the reel slot will use them: through the engine's loader.</summary>
[Collection(SlotBundles.Collection)]
public sealed class SlotBundleEngineTests(SlotBundles bundles) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own world and Dispose ends it.
    /// </summary>
    private readonly Engine.Testing.TestWorld _t = NewWorld();

    private static Engine.Testing.TestWorld NewWorld()
    {
        var registry = new ComponentRegistry();
        // The types are registered before the world receives the registry, so that components
        // named in the bundles can be created.
        PresentationSetup.RegisterTypes(registry);
        return new Engine.Testing.TestWorld(components: registry);
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Every_bundle_loads_its_view_templates_controllers_and_sounds_through_the_engine()
    {
        foreach (var (key, archive) in bundles.ByKey)
        {
            var definition = SlotDefinitionGenerator.For(key);
            // The decoders are tied to this test's world, where the view is instantiated next.
            var bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(_t.World));
            var view = _t.World.Instantiate(bundle.LoadAsset<GameObject>(SlotBundleGenerator.ViewName)!);

            Assert.Equal(new System.Numerics.Vector2(800, 480), view.GetComponent<RectTransform>()!.Rect.Size);
            Assert.Contains("\"paytablePages\"", view.GetComponent<Text>()!.Value);
            // A cell shows symbol v at normalised time v / rows + 0.01, as the reel slot places its stops.
            var cell = view.Transform.Find("ModeGame/symbols/s_7")!.GameObject;
            var animator = cell.GetComponent<Animator>()!;
            for (int v = 0; v < definition.Paytable.Count; v++)
            {
                // With 10 rows, symbol 3 is asked for at 0.31, inside its slice from 0.3 to 0.4.
                // The extra 0.01 keeps float rounding from landing on the frame before. No step
                // follows, so Play itself has to set the sprite.
                animator.Play(null, 0, v / (float)definition.Paytable.Count + 0.01f);
                // Same compares references: the animator must show the very sprite object that the
                // bundle hands out by name.
                Assert.Same(bundle.LoadAsset<Sprite>($"sym_{v}"), cell.GetComponent<SpriteRenderer>()!.Sprite);
            }
            var reel = view.Transform.Find("ModeGame/reels/reel_2")!.GetComponent<Animator>()!;
            Assert.True(reel.Clips[0].IsLooping);
            // The view needs one line object per payline of the definition, neither fewer nor
            // spare ones.
            Assert.Equal(definition.Paylines.Count, view.Transform.Find("ModeGame/lines")!.ChildCount);

            for (int id = 0; id < definition.Paytable.Count; id++)
            {
                var template = bundle.LoadAsset<GameObject>(SlotBundleGenerator.AnimTemplate(id))!;
                var clip = template.GetComponent<Animator>()!.Clips[0];
                Assert.Equal(1f, clip.Length);
                // Symbol ids start at 0 and the sound names at 1, so id 0 needs s1win.wav.
                Assert.NotNull(bundle.LoadAsset<AudioClip>($"s{id + 1}win.wav"));
            }
            foreach (var sound in new[] { "spin.wav", "stopSpin.wav", "win.wav", "wins.wav" })
                Assert.InRange(bundle.LoadAsset<AudioClip>(sound)!.Length, 0.1f, 3.5f);
            // The game asks for ".mp3" names; its sound player finds the ".wav" sounds under them.
            var player = _t.Create("Main Camera").AddComponent<Games.Client.SoundController>();
            player.slotBundle = bundle;
            var asked = new List<string> { "spin.mp3", "stopSpin.mp3", "win.mp3", "wins.mp3", "doubleChoose.mp3", "doubleWin.mp3", "doubleFail.mp3" };
            asked.AddRange(Enumerable.Range(1, 10).Select(k => $"s{k}win.mp3"));
            // Bonus sounds are asked for by feature: a slot without a bonus needs none, a wheel
            // adds its three spin sounds, and both pick kinds add two animation sounds to the
            // common four.
            if (definition.Features.Bonus != SlotBonusKind.None) asked.AddRange(["bonusInit.mp3", "bonusLoop.mp3", "bonusWin.mp3", "bonusFail.mp3"]);
            if (definition.Features.Bonus == SlotBonusKind.Wheel) asked.AddRange(["bonusWheelStartSpin.wav", "bonusWheelLoop.wav", "bonusWheelStop.wav"]);
            if (definition.Features.Bonus is SlotBonusKind.Pick or SlotBonusKind.PickOnTop) asked.AddRange(["bonusWinAnim.mp3", "bonusFailAnim.mp3"]);
            foreach (var name in asked) Assert.True(player.loadClip(name) is not null, $"{key}: {name}");
            _t.World.DestroyImmediate(player.GameObject);

            // Takes the texture while the bundle is still loaded, since the check after unloading
            // needs a reference to it.
            var texture = bundle.LoadAsset<Sprite>("sym_0")!.Texture;
            _t.World.DestroyImmediate(view);
            // The view goes first, so that nothing in the world still draws from the assets this
            // call releases. The disposed texture then proves that unloading reached them.
            bundle.Unload(unloadAllObjects: true);
            Assert.True(texture.IsDisposed, key);
        }
    }

    [Fact]
    public void The_gamble_card_shows_its_faces_by_normalised_time_or_by_state()
    {
        foreach (var type in new[] { 0, 1 })
        {
            // One slot stands for each gamble type, since the two types drive the card in
            // different ways.
            var key = GameCatalogue.Slots.Select(s => s.BundleKey).First(k => SlotDefinitionGenerator.For(k).Features.GambleType == type);
            var bundle = ContentBundle.Load(bundles.ByKey[key], AssetDecoders.ForWorld(_t.World));
            var view = _t.World.Instantiate(bundle.LoadAsset<GameObject>(SlotBundleGenerator.ViewName)!);
            var card = view.Transform.Find("ModeDouble/cards_big")!.GameObject;
            var animator = card.GetComponent<Animator>()!;
            // Reads the renderer afresh on each call, so it reports the sprite set by the latest
            // animator change.
            Sprite? Shown() => card.GetComponent<SpriteRenderer>()!.Sprite;
            if (type == 0)
            {
                // 0 and 0.17 backs, 0.34 black, 0.51 and 0.68 red, 0.85 black.
                string[] faces = ["card_0", "card_1", "card_2", "card_3", "card_4", "card_5"];
                float[] times = [0, 0.17f, 0.34f, 0.51f, 0.68f, 0.85f];
                for (int i = 0; i < 6; i++)
                {
                    // Six frames take 1/6, about 0.167, each. The multiples of 0.17 fall just
                    // inside each one: 0.34 is past 2/6 = 0.333 and shows card_2, 0.85 is past 5/6
                    // = 0.833 and shows card_5.
                    animator.Play("double_cards_", 0, times[i]);
                    Assert.Same(bundle.LoadAsset<Sprite>(faces[i]), Shown());
                }
            }
            else
            {
                // This type is driven by a parameter, which the animator acts on when the world
                // steps, so each change needs a step before the sprite is read.
                animator.SetInteger("State", 1);
                _t.Step();
                Assert.Same(bundle.LoadAsset<Sprite>("card_3"), Shown()); // red
                animator.SetInteger("State", 2);
                _t.Step();
                Assert.Same(bundle.LoadAsset<Sprite>("card_2"), Shown()); // black
            }
            // Clears the world and the bundle before the second type is loaded.
            _t.World.DestroyImmediate(view);
            bundle.Unload(true);
        }
    }
}
