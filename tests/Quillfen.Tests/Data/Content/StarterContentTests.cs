/*
 * Loads the whole starter content and follows the ids it names to the assets they should reach.
 * The constructor sets the resource root, registers the three groups of content types and clears
 * the cached singletons, so every fact starts from a fresh load; Dispose undoes this. Typed checks
 * go through Get and Has, which query AssetCaches, while ValuesOf scans the raw JSON for a key
 * wherever it occurs. Most facts compare two independent sources, such as cards with troop metas
 * or shown chances with drawn ones, so a content edit usually has to change both sides.
 */
using BraskTools.Asset;
using BraskTools.Zip;
using BraskTools.Json;
using Engine;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Content;

/// <summary>The whole starter content, loaded as the game loads it, and every id it names.</summary>
[Collection(GameDataCollection.Name)]
public sealed class StarterContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact, so this fixture, the constructor and
    /// Dispose wrap every test separately.
    /// </summary>
    readonly GameDataFixture _f = new();
    readonly string _oldRoot = Resources.Root;

    public StarterContentTests()
    {
        Resources.Root = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        CombatContentTypes.Register(); // as the game's start-up hooks do
        BattlefieldContentTypes.Register();
        ShellContentTypes.Register();
        // Emptied after the root and types are set, so the next lookup loads from this root and
        // not from what an earlier test left behind.
        AssetCaches.Clear();
        CardTable.ResetInstance();
    }

    public void Dispose()
    {
        // The singletons reset here were filled from this content; left in place, they would carry
        // it into later tests in the same process.
        AssetCaches.Clear();
        CardTable.ResetInstance();
        Quillfen.Caching.ColorCaches.ResetInstance();
        AnimSpeedDict.Install(null);
        NameGenerator.Install(null);
        Resources.Root = _oldRoot;
        _f.Dispose();
    }

    /// <summary>
    /// Suffixes of the platform resources, so "lava" is loaded as "platform_lava". A new theme has
    /// to be added here by hand to be covered by the load test.
    /// </summary>
    static readonly string[] Themes = ["default", "desert", "lava", "viking", "deathwood", "taoist"];

    /// <summary>
    /// Fails the test with the id and the wanted type when the lookup fails, so a bare call whose
    /// result is dropped is still a full existence check.
    /// </summary>
    static T Get<T>(string id) where T : class
    {
        Assert.True(AssetCaches.TryGet(id, out T? asset), $"'{id}' is not a {typeof(T).Name} of the content");
        return asset!;
    }

    /// <summary>
    /// Answers without failing, for callers that add their own message, such as the file that names
    /// the id.
    /// </summary>
    static bool Has<T>(string id) where T : class => AssetCaches.TryGet(id, out T? _);

    [Fact]
    public void Every_asset_and_resource_loads_without_a_report()
    {
        Assert.NotNull(AssetCaches.Instance);
        Assert.NotNull(AnimSpeedDict.Instance);
        Assert.NotNull(NameGenerator.Instance);
        foreach (var theme in Themes) Assert.NotNull(ContentResources.Load<CombatPlatformAsset>("platform_" + theme));
        Assert.Empty(ContentCheck.Run());
        // Kept last because the loads above are what write to the log; checked earlier, it would
        // miss their reports. The joined log lines become the failure message.
        Assert.True(_f.Logs.Count == 0, string.Join("\n", _f.Logs));
    }

    // ---- what the content names

    static IEnumerable<CombatEntityMeta> Metas() => AssetCaches.GetAllData<CombatEntityMeta>();

    /// <summary>
    /// Selects the base troops that need a card: tier and elite overrides, the two special names,
    /// non-combatants and anything whose tag includes the Projectile bit are left out. Ordinal
    /// sorting matches the sort applied to the card list it is compared with.
    /// </summary>
    static List<string> TroopIds() => Metas()
        .Where(m => m is not CombatEntityOverrideMeta && m.Name is not ("none" or "casualty") && m.IsCombatant
            && (m.tag & CombatEntityTag.Projectile) == 0)
        .Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Overrides such as the rematch are dropped because they are not chapters of their own.
    /// Sorting by index makes the result independent of cache order, which the difficulty check
    /// relies on.
    /// </summary>
    static List<AdventureDataAsset> Chapters() =>
        AssetCaches.GetAllData<AdventureDataAsset>().Where(c => c is not AdventureOverrideAsset).OrderBy(c => c.index).ToList();

    static List<SquadData> Slots(string armyText) => ArmyData.FromArmyText(armyText, false).squads;

    /// <summary>Every value of a key anywhere in the content files' JSON.</summary>
    static IEnumerable<(string File, string Value)> ValuesOf(string key)
    {
        // Reads the files directly and not through typed assets, so an id is found whatever asset
        // type or nesting holds it. The iterator is lazy: each document stays open only while its
        // own values are being consumed.
        foreach (var file in Directory.EnumerateFiles(GameDataFixture.RepoContent, "*.json", SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var v in Walk(doc.RootElement, key)) yield return (Path.GetFileName(file), v);
        }
    }

    /// <summary>
    /// Walks depth first and yields only strings that are the direct value of the key. For
    /// "soundKey", {"a":{"soundKey":"x"},"soundKey":["y"]} gives just "x": the array is entered,
    /// but its bare string has no property name to match.
    /// </summary>
    static IEnumerable<string> Walk(System.Text.Json.JsonElement e, string key)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == key && p.Value.ValueKind == System.Text.Json.JsonValueKind.String) yield return p.Value.GetString()!;
                foreach (var v in Walk(p.Value, key)) yield return v;
            }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var v in Walk(item, key)) yield return v;
    }

    /// <summary>
    /// Ties the card table to the troop metas in both directions: a troop without a card, a card
    /// without a troop and a duplicate card each make the sorted lists differ.
    /// </summary>
    [Fact]
    public void Every_troop_is_a_card_with_its_blueprints_and_the_cards_spread_over_rarities_types_regions_and_leagues()
    {
        var table = CardTable.Instance!;
        Assert.Equal(TroopIds(), table.cards.Select(c => c.troopId).OrderBy(n => n, StringComparer.Ordinal).ToList());
        var flow = Get<DataFlow>("flow_card_upgrade");
        // The shortest cost list sets the limit, since an upgrade needs an entry from each of
        // them. With lists of 12, 12 and 10 entries the level cap must be 10. Min throws if the
        // flow has no such parameter.
        int costs = flow.smartParams!.Values.OfType<BraskTools.Data.SmartNumberAsset>().Min(p => p.values.Count);
        foreach (var card in table.cards)
        {
            // The other ids are built from the troop id too, so "swordsman" needs
            // "card_swordsman", "level_swordsman", "enhance_swordsman" and "growth_swordsman".
            Assert.Equal("card_" + card.troopId, card.id);
            Get<CombatEntityMeta>(card.troopId);
            Get<GameDataBlueprint>(card.id);
            var level = Get<GameDataBlueprint>("level_" + card.troopId);
            Get<GameDataBlueprint>("enhance_" + card.troopId);
            Get<Quillfen.Data.TroopStatsMeta>("growth_" + card.troopId);
            // every level below the cap reads an entry of every cost list, the cap none (it has no next level), and growth covers it
            Assert.True(level.HasMax && level.maxValue!.value == costs && level.maxValue.value <= 19, card.id);
        }
        Assert.Equal(table.cards.Count, table.info.total);
        Assert.All(new[] { table.info.common, table.info.rare, table.info.epic }, n => Assert.True(n > 0));
        Assert.All(new[] { table.info.troop, table.info.beast, table.info.hero, table.info.construct }, n => Assert.True(n > 0));
        Assert.All(Enum.GetValues<CardFore>(), f => Assert.Contains(table.cards, c => c.fore == f));
        // An exact set: leagues 0, 1 and 2 must each have a card, and a card in any other league
        // fails.
        Assert.Equal([0, 1, 2], table.cards.Select(c => c.league).Distinct().Order());
        Get<GameDataBlueprint>("honor");
    }

    /// <summary>
    /// Covers the links between entity metas: tier overrides to their base troop, every meta to a
    /// formation, and ids in the JSON files to metas.
    /// </summary>
    [Fact]
    public void Every_troop_has_its_tier_metas_and_its_formation_an_elite_exists_and_every_named_entity_is_a_meta()
    {
        foreach (var troop in TroopIds())
            foreach (var tier in new[] { "_3", "_5" })
            {
                // exactMatch false also accepts classes derived from the override type. For
                // "swordsman" the ids looked up are "swordsman_3" and "swordsman_5".
                var meta = Assert.IsType<CombatEntityOverrideMeta>(Get<CombatEntityMeta>(troop + tier), exactMatch: false);
                Assert.Equal(troop, meta.parentId);
                // Compares references: the resolved parent must be the very object the cache
                // returns, not an equal copy.
                Assert.Same(Get<CombatEntityMeta>(troop), meta.parent);
            }
        Assert.Contains(Metas(), m => m.Name.EndsWith("_elite", StringComparison.Ordinal) && m is CombatEntityOverrideMeta { parent: not null });
        var layouts = Get<TroopLayoutAsset>(TroopLayoutAsset.DefaultId);
        // The pattern rejects both a missing layout and an empty one.
        foreach (var meta in Metas()) Assert.True(layouts.Get(meta.LayoutId) is { Count: > 0 }, $"{meta.Name}: layout '{meta.LayoutId}'");
        // "is var" always matches and only names the layout id, so the real condition is a
        // formation of more than three places.
        Assert.True(Get<CombatEntityMeta>("swordsman").LayoutId is var melee && layouts.Get(melee)!.Count > 3);
        foreach (var (file, id) in ValuesOf("combatEntityId")) Assert.True(Has<CombatEntityMeta>(id), $"{file} names '{id}'");
        foreach (var (file, id) in ValuesOf("parentId")) Assert.True(Has<CombatEntityMeta>(id), $"{file} names '{id}'");
    }

    /// <summary>
    /// A step id is either a literal blueprint id or a placeholder starting with "$". The two card
    /// placeholders are tried with every card, because each card stands for a different blueprint;
    /// other placeholders are passed over.
    /// </summary>
    [Fact]
    public void Every_flow_step_names_a_blueprint()
    {
        var cards = CardTable.Instance!.cards;
        foreach (var flow in AssetCaches.GetAllData<DataFlow>())
            foreach (var step in flow.actions)
            {
                if (step.id == "$card_id") Assert.All(cards, c => Get<GameDataBlueprint>(c.id));
                else if (step.id == "$card_lv") Assert.All(cards, c => Get<GameDataBlueprint>(c.LevelKey));
                else if (!step.id.StartsWith('$')) Assert.True(Has<GameDataBlueprint>(step.id), $"{flow.Name} names '{step.id}'");
            }
    }

    /// <summary>
    /// Walks each chapter through its stages and then its rewards, gathering objectives across all
    /// chapters, since a single chapter need not use all three.
    /// </summary>
    [Fact]
    public void The_three_chapters_play_every_theme_every_objective_and_name_real_troops_tiers_and_rewards()
    {
        var chapters = Chapters();
        Assert.Equal([AdventureDifficult.Normal, AdventureDifficult.Nightmare, AdventureDifficult.Hell], chapters.Select(c => c.labelFormat));
        var objectives = new HashSet<string>();
        foreach (var chapter in chapters)
        {
            Assert.Equal(6, chapter.TotalStage);
            // Sorted themes must equal the full enum, so each theme appears exactly once per
            // chapter; a repeated theme fails even though the stage count is right.
            Assert.Equal(Enum.GetValues<CombatPlatformId>(), chapter.stages!.Select(s => s.theme).Order());
            Assert.Equal("loot_" + chapter.Name, chapter.lootTableId);
            Get<Quillfen.Data.LootTableAsset>(chapter.lootTableId);
            Assert.Equal(chapter.TotalStage, chapter.stageRewards.Count);
            foreach (var stage in chapter.stages!)
            {
                var ally = Slots(stage.leftArmy);
                var enemy = Slots(stage.rightArmy);
                string where = $"{chapter.Name} stage {stage.index}";
                // The player's side must hold at least one slot with the uid "none", while the
                // enemy side only has to be non-empty.
                Assert.Contains(ally, s => s.uid == "none");
                Assert.NotEmpty(enemy);
                // The stored objective has to match the one derived from the squads. Each side's
                // flags are merged with OR, so squads flagged 1 and 4 give 5; changing a squad's
                // flag can therefore require changing the stage's objective.
                Assert.Equal(StageObjective.From(ally.Aggregate(0, (f, s) => f | s.flag), enemy.Aggregate(0, (f, s) => f | s.flag)), stage.objective);
                Assert.Equal(ArmyData.FromArmyText(stage.leftArmy, false).DeployableSquadCount, stage.maxSquad);
                objectives.Add(stage.objective);
                foreach (var slot in ally.Concat(enemy))
                {
                    Assert.True(Has<CombatEntityMeta>(slot.TroopId), $"{where} names '{slot.TroopId}'");
                    // Applies to both armies: the right army's positions are also written with x
                    // at or below zero.
                    Assert.True(slot.x <= 0, where);
                }
            }
            foreach (var reward in chapter.stageRewards)
            {
                // The kind is the text before the first underscore: "chest_wooden" counts as
                // "chest" and "gold" as itself. Superset demands at least these four kinds and
                // allows more.
                var kinds = reward.rewards.Select(r => r.id.Split('_')[0]).ToHashSet();
                Assert.Superset(new HashSet<string> { "gold", "card", "chest", "loot" }, kinds);
                foreach (var r in reward.rewards)
                {
                    // For a loot reward the quantity field carries the id of the loot table, so
                    // that is what gets looked up, not the reward id. The final branch treats
                    // everything unmatched as a plain resource with a blueprint.
                    if (r.id.StartsWith("loot", StringComparison.Ordinal)) Get<Quillfen.Data.LootTableAsset>(r.qty);
                    else if (r.id.StartsWith("card_", StringComparison.Ordinal)) Assert.NotNull(CardTable.Instance!.GetMeta(r.id));
                    else if (r.id.StartsWith("chest_", StringComparison.Ordinal)) Assert.NotNull(ChestMeta.Get(r.id));
                    else Get<GameDataBlueprint>(r.id);
                }
            }
        }
        // Checked after the loop because the set is complete only then; an objective outside these
        // three fails too.
        Assert.Equal(["boss_fight", "death_match", "defense"], objectives.Order());
        // The rematch is an override: it must report six stages like its chapter and have the same
        // last enemy army as "adventure_hell" at index 5. Editing that army on one side only
        // breaks this.
        var rematch = Assert.IsType<AdventureOverrideAsset>(AdventureDataAsset.Find("adventure_hell_rematch"));
        Assert.Equal(6, rematch.TotalStage);
        Assert.Equal(Get<AdventureDataAsset>("adventure_hell").stages![5].rightArmy, rematch.stages![5].rightArmy);
        Get<Quillfen.Data.LootTableAsset>(rematch.lootTableId);
    }

    /// <summary>
    /// Follows references from loot tables, chests and shop templates to their targets, and checks
    /// the card odds of every chest in the chest table.
    /// </summary>
    [Fact]
    public void Loot_chests_and_shop_name_what_exists_and_chest_card_rates_add_up_to_one()
    {
        foreach (var table in AssetCaches.GetAllData<Quillfen.Data.LootTableAsset>())
            foreach (var loot in table.loots)
            {
                // An entry's id means another loot table only when IsTable is set. An empty
                // requirement means none; otherwise some requirement asset must define that name.
                if (loot.IsTable) Get<Quillfen.Data.LootTableAsset>(loot.id);
                if (loot.requirement.Length > 0)
                    Assert.Contains(AssetCaches.GetAllData<Quillfen.Data.LootRequirementAsset>(), r => r.defines.ContainsKey(loot.requirement));
            }
        var chests = Get<ChestTableAsset>(ChestTableAsset.AssetName);
        Assert.Equal(["chest_ad", "chest_gold", "chest_steel", "chest_wooden"], chests.chestMetas.Keys.Order());
        Assert.Equal("Common chest", ChestMeta.Get("chest_wooden")!.skin);
        Assert.Equal("Silver chest", ChestMeta.Get("chest_steel")!.skin);
        Assert.Equal("Gold chest", ChestMeta.Get("chest_gold")!.skin);
        foreach (var (id, meta) in chests.chestMetas)
        {
            Assert.NotEmpty(meta.container.rewards);
            var prize = Get<PrizeContainer>(id);
            // Rounded to four decimals to absorb float error: a sum of 0.99999 passes, 0.9998 does
            // not.
            Assert.Equal(1f, prize.cardReward.formats.Sum(f => f.rate), 4);
            Assert.All(prize.cardReward.formats, f => Assert.True(f.pack >= 1));
        }
        foreach (var template in AssetCaches.GetAllData<ShopTemplate>())
            Assert.All(template.formats, f => Get<MerchandiseTemplate>(f.templateId));
        // Single also enforces that the content holds exactly one merchandise table.
        Assert.NotEmpty(AssetCaches.GetAllData<MerchandiseTable>().Single().metas);
        Assert.Contains(AssetCaches.GetAllData<MerchandiseTemplate>(), t => t.type == MerchandiseTemplate.Type.Single);
        Assert.Contains(AssetCaches.GetAllData<MerchandiseTemplate>(), t => t.type == MerchandiseTemplate.Type.Multiple);
    }

    /// <summary>
    /// Keeps the odds shown to the player equal to the odds the chest really uses. The two are
    /// stored separately, so changing a chest's card formats means updating its preview entry as
    /// well.
    /// </summary>
    [Fact]
    public void The_shop_chest_previews_show_the_shares_the_chests_draw_and_every_chest_and_pack_has_its_prizes()
    {
        var define = Get<Quillfen.Collection.ChestLootDefineAsset>(Quillfen.Collection.ChestLootDefineAsset.AssetName);
        Assert.NotEmpty(define.ChestLootDefines);
        foreach (var entry in define.ChestLootDefines)
        {
            var prize = Get<PrizeContainer>(entry.chestId);
            foreach (var (word, rarity) in new[] { ("card_common", CardRarity.Common), ("card_rare", CardRarity.Rare), ("card_epic", CardRarity.Epic) })
            {
                double drawn = Quillfen.Collection.ChestCardSplit.ExpectedShare(prize.cardReward, rarity);
                var row = Quillfen.Collection.ChestLootDefine.Row(entry.cardRarity, word, out float shown);
                // With no row for a rarity, the chest must never draw it. With a row, the shares
                // may differ by less than 0.001: drawn 0.25 against shown 0.2505 passes, against
                // 0.252 fails.
                Assert.True(row == null ? drawn == 0 : Math.Abs(drawn - shown) < 0.001, $"{entry.chestId} {rarity}: draws {drawn:P2}, shows {shown:P2}");
            }
            // each resource the chest can give has its row, and no other
            Assert.Equal(prize.rewards.Select(r => r.id).Order(), entry.resourceRarity.Select(r => r.id).Order());
        }
        // Listed by hand because these prize ids go beyond the chest table, which has no
        // "chest_giant" key.
        foreach (var key in new[] { "gold", "giant", "steel", "wooden" }) Get<PrizeContainer>("chest_" + key);
        foreach (var pack in new[] { "common", "rare", "epic" }) Get<PrizeContainer>("prize_pick_card_" + pack);
        foreach (var offer in Get<Quillfen.Collection.AdventureChestOfferAsset>(Quillfen.Collection.AdventureChestOfferAsset.AssetName).offers)
            Get<PrizeContainer>(offer.chestId);
    }

    /// <summary>
    /// Regenerates derived data and compares it with what is stored, then checks that names,
    /// colours and status metas which code looks up by fixed id are present.
    /// </summary>
    [Fact]
    public void Growth_curves_are_what_generating_them_gives_and_the_resources_hold_what_the_code_reads()
    {
        foreach (var growth in AssetCaches.GetAllData<Quillfen.Data.TroopStatsMeta>())
            foreach (var stat in growth.troopStats)
            {
                // Copied before Generate runs, so the comparison is with the values as loaded even
                // if the same list is refilled in place.
                var authored = stat.smartValue!.values.ToList();
                Assert.Equal(Quillfen.Data.TroopStats.Entries, authored.Count);
                stat.Generate();
                Assert.Equal(authored, stat.smartValue.values);
                Assert.StartsWith("StatsIcon/", stat.statDisplay!.icon);
            }

        // Rebuilds the animation data from the controller clips and requires the stored dictionary
        // to match it. Both sides are ordered by key, as dictionary order carries no meaning.
        // After clips change, the stored data must be regenerated.
        var extractor = new AnimSpeedExtractor();
        extractor.AddControllerClips();
        Assert.NotEmpty(extractor.animations);
        extractor.Reload();
        Assert.Equal(extractor.output.datas.OrderBy(kv => kv.Key), AnimSpeedDict.Instance!.datas.OrderBy(kv => kv.Key));

        var names = NameGenerator.Instance!.nameList;
        Assert.True(names.Count >= 200 && names.Distinct().Count() == names.Count);
        Assert.Contains(NameGenerator.GetName(), names);

        foreach (var colour in new[] { "white", "red", "green", "yellow", "blue" })
            Assert.True(Quillfen.Caching.ColorCaches.Instance!.colors.ContainsKey(colour), colour);

        foreach (var status in new[] { "Buffed", "Cold", "Freeze", "Inspired", "Protected", "Stoned", "Weaken" })
            Assert.NotNull(Get<StatMeta>("StatMeta." + status).reaction);
        foreach (var (damage, element) in new[] { ("ShieldDamage", Element.Shielded), ("LeechDamage", Element.Leech), ("SiegeDamage", Element.Siege) })
            Assert.Equal(element, Get<StatMeta>("StatMeta." + damage).element);
    }

    /// <summary>
    /// Collects every sprite id first and checks them together, then resolves each sound key down
    /// to clips that can be read.
    /// </summary>
    [Fact]
    public void Every_sprite_id_and_sound_key_the_content_names_is_in_the_atlases_and_sound_caches()
    {
        // A set, since many cards share the same frame, back and icon. The level icons are seeded
        // here because no loop below produces them.
        var sprites = new HashSet<string>(StringComparer.Ordinal) { "LevelIcon/Tier1", "LevelIcon/Tier3", "LevelIcon/Tier5" };
        foreach (var card in CardTable.Instance!.cards)
        {
            sprites.Add("CardUI/" + card.id);
            sprites.Add(card.IconPath);
            string rarity = card.rarity.ToString();
            // Casing matters under ordinal comparison: a common card needs
            // "CardUI/card_frame_common" in lower case but "CardBack/CardBack_Common" with the
            // enum's own spelling.
            sprites.Add("CardUI/card_frame_" + rarity.ToLowerInvariant());
            sprites.Add("CardBack/CardBack_" + rarity);
            sprites.Add("CardUI/card_fore_" + card.fore.ToString().ToLowerInvariant());
        }
        foreach (var theme in Enum.GetValues<CombatPlatformId>())
        {
            var set = CombatPlatformAsset.Load(theme)!;
            sprites.Add(set.field);
            foreach (var (_, part) in set.Parts()) sprites.Add(part.sprite);
        }
        foreach (var growth in AssetCaches.GetAllData<Quillfen.Data.TroopStatsMeta>())
            foreach (var stat in growth.troopStats) sprites.Add(stat.statDisplay!.icon);
        // every reward that is neither a card nor a loot table shows its resource icon
        var rewards = Chapters().SelectMany(c => c.stageRewards).Concat(Get<ChestTableAsset>(ChestTableAsset.AssetName).chestMetas.Values.Select(m => m.container));
        foreach (var reward in rewards.SelectMany(r => r.rewards))
            if (!reward.id.StartsWith("card_", StringComparison.Ordinal) && !reward.id.StartsWith("loot", StringComparison.Ordinal))
                sprites.Add("Resource/" + reward.id);
        // These resources are required whether or not a reward names them; any already added above
        // are simply merged by the set.
        foreach (var id in new[] { "gold", "gem", "wood", "steel", "honor" }) sprites.Add("Resource/" + id);
        // Missing ids are gathered before asserting, so one run reports all of them.
        var missing = sprites.Where(id => !SpriteCaches.TryGet(id, out _)).Order().ToList();
        Assert.True(missing.Count == 0, "sprites not in the atlases: " + string.Join(", ", missing));

        var sounds = ValuesOf("soundKey").Select(v => v.Value).Append("sfx_ui/battle").Distinct().ToList();
        // Guards the loop below: if the key scan stopped finding values, only the appended battle
        // sound would be tested and the rest would pass unnoticed.
        Assert.Contains("sfx_combat/sword_hit", sounds);
        foreach (var key in sounds)
        {
            // The first part names a sound cache asset and the second a sound inside it, so
            // "sfx_combat/sword_hit" is "sword_hit" in "sfx_combat". A key without exactly one
            // slash fails.
            var parts = key.Split('/');
            Assert.Equal(2, parts.Length);
            Assert.True(AssetCaches.TryGet(parts[0], out SoundCaches? cache), key);
            Assert.True(cache!.TryGetSound(parts[1], out var mixing), key);
            Assert.NotEmpty(mixing!.clips);
            // Goes past the name to the audio itself: a clip that does not load, or loads with
            // zero length, fails.
            Assert.All(mixing.clips, clip => Assert.True(AudioClip.FromResource(clip) is { Length: > 0 }, clip));
        }
    }
}
