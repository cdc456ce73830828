/*
 * Tests the records that content is read into: cards and their costs, reward packs, growth curves,
 * chests, name lists, chapters, counter tables and army snapshots. Most tests build small records
 * in code, while others register assets through the fixture or read chapter files from the
 * fixtures folder. The cache and several Install slots are shared statics, so tests that fill a
 * slot empty it in a finally block, and Dispose resets the card table before the fixture goes.
 */
using BraskTools.Asset;
using BraskTools.Data;
using Engine;
using Quillfen.Balancing;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Content;

[Collection(GameDataCollection.Name)]
public sealed class ContentRecordTests : IDisposable
{
    readonly GameDataFixture _f = new();

    public void Dispose()
    {
        CardTable.ResetInstance();
        _f.Dispose();
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds tests/fixtures/adventure
    /// with the named file, so the tests don't depend on the working directory or the build
    /// folder's depth. It throws once it runs out of parents.
    /// </summary>
    static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "fixtures", "adventure", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException(name);
    }

    // ---- cards

    void UpgradeFlow() => _f.Flow("flow_card_upgrade", "[]", """
        {"@gold_cost": {"dataType":"SmartNumberAsset","Name":"@gold_cost","mode":"Multiple","indexKey":"$cur_level","values":[0,20,50,120,200]},
         "@card_cost": {"dataType":"SmartNumberAsset","Name":"@card_cost","mode":"Multiple","indexKey":"$cur_level","values":[1,2,4,10,20]}}
        """);

    /// <summary>
    /// The current level is the index into the gold costs 0, 20, 50, 120, 200. Level 3 costs 120,
    /// so 100 gold is refused and exactly 120 is enough. Level 4 reads the last entry, 200, and
    /// level 5 has none.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, "Invalid level")]      // never written
    [InlineData(0, 0, false, "Invalid level")]
    [InlineData(3, 100, false, "Not enough gold!")]
    [InlineData(3, 120, true, "")]
    [InlineData(4, 999, true, "")]                     // the last entry of the cost list
    [InlineData(5, 999, false, "Invalid level")]       // past the list: no read past its end
    public void CanUpgrade_tests_the_level_then_the_flow_then_the_gold(int? level, int gold, bool ok, string error)
    {
        UpgradeFlow();
        var cache = DataCacheManager.Instance;
        if (level != null) cache.Set("level_archer", level.Value);
        cache.Set("gold", gold);
        var card = new CardMeta { id = "card_archer", troopId = "archer" };
        Assert.Equal(ok, card.CanUpgrade(out string text));
        Assert.Equal(error, text);
        // When level is null the comparison is false, so a card whose level was never written is
        // expected to be locked.
        Assert.Equal(level > 0, card.Unlocked);
    }

    [Fact]
    public void A_card_without_the_flow_cannot_upgrade_and_asks_no_copies_and_names_itself_once()
    {
        DataCacheManager.Instance.Set("level_archer", 2);
        var card = new CardMeta { id = "card_archer", rarity = CardRarity.Epic };
        Assert.False(card.CanUpgrade(out string error));
        Assert.Equal("Flow upgrade not found", error);
        // Without the flow there is no cost list to read, so the answer is 0. Once the flow is
        // there, level 2 reads entry 2 of the card costs, which is 4.
        Assert.Equal(0, card.GetNextLevelCardRequired());
        UpgradeFlow();
        Assert.Equal(4, card.GetNextLevelCardRequired());
        DataCacheManager.Instance.Clear();
        Assert.Equal(1, card.GetNextLevelCardRequired()); // never written: entry 0
        // This first read fixes the name: after the id changes below, CardName still says
        // "archer", while IconPath follows the new id.
        Assert.Equal("archer", card.CardName);
        card.id = "card_knight";
        Assert.Equal("archer", card.CardName);
        Assert.Equal("CardEpic/card_knight", card.IconPath);
        Assert.Equal(new Color(240 / 255f, 150 / 255f, 1f), card.GetRarityColor());
    }

    /// <summary>
    /// The troop id is the card id without its five-character "card_" prefix, so "card_a" belongs
    /// to troop "a" and its level is kept under "level_a".
    /// </summary>
    static CardMeta Card(string id, int league, CardRarity rarity, CardType type = CardType.Troop) =>
        new() { id = id, troopId = id[5..], league = league, rarity = rarity, cardType = type };

    /// <summary>
    /// League comes first, ascending, then rarity in the order Common, Rare, Epic, and last the id
    /// in descending order, which puts card_b before card_a.
    /// </summary>
    [Fact]
    public void The_table_sorts_by_league_and_rarity_then_id_descending_and_filters_by_league_and_ownership()
    {
        var table = new CardTable
        {
            cards =
            [
                Card("card_c", 1, CardRarity.Common), Card("card_e", 0, CardRarity.Epic), Card("card_r", 0, CardRarity.Rare),
                Card("card_a", 0, CardRarity.Common), Card("card_b", 0, CardRarity.Common), Card("card_x", 3, CardRarity.Rare),
                Card("card_y", 2, CardRarity.Rare),
            ],
        };
        table.Sort();
        Assert.Equal(["card_b", "card_a", "card_r", "card_e", "card_c", "card_y", "card_x"], table.cards.Select(c => c.id));
        // The value is 2 only when the league of card_r is 0, so this checks that GetMeta found
        // the right card.
        Assert.Equal(2, table.GetMeta("card_r")!.league is 0 ? 2 : -1);
        Assert.Null(table.GetMeta("card_zzz"));
        // The league argument is an upper limit here: card_y of league 2 is in and card_x of
        // league 3 is out. FilterCardsbyLeague below takes the exact league instead.
        Assert.Equal(["card_r", "card_y"], table.FilterCards(CardRarity.Rare, 2));
        DataCacheManager.Instance.Set("level_a", 1);
        Assert.Equal(["card_a"], table.GetUnlockedCards(2).Select(c => c.id));
        Assert.DoesNotContain(table.GetLockedCards(2), c => c.league > 2 || c.id == "card_a");
        Assert.Equal(["card_c"], table.FilterCardsbyLeague(1).Select(c => c.id));
        // A card with type 9 and rarity 3 raises the total to 8 but none of the troop, common,
        // epic or rare counts. It is also absent from the 7 available cards.
        table.cards.Add(new CardMeta { id = "card_empty", cardType = (CardType)9, rarity = (CardRarity)3, fore = (CardFore)8 });
        table.Reload();
        Assert.Equal((8, 7, 3, 1, 3), (table.info.total, table.info.troop, table.info.common, table.info.epic, table.info.rare));
        table.GetAvailableCardMetas();
        Assert.Equal(7, table.cardMetasAvailable.Count);
    }

    static CardRewardTemplate Reward(int total, params (CardRarity Rarity, float Rate, int Pack)[] formats) => new()
    {
        total = total.ToString(System.Globalization.CultureInfo.InvariantCulture),
        formats = formats.Select(f => new CardFormats { rarity = f.Rarity, rate = f.Rate, pack = f.Pack }).ToList(),
    };

    [Fact]
    public void SpawnPacks_splits_each_share_into_its_packs_and_a_negative_rest_gives_no_pack()
    {
        // The split within a share is random, so many seeds are tried and only what must hold for
        // each is checked: 7 of the 10 cards go to two common packs that add up to 7, and 3 go to
        // the single rare pack.
        for (int seed = 0; seed < 50; seed++)
        {
            var packs = Reward(10, (CardRarity.Common, 0.7f, 2), (CardRarity.Rare, 0.3f, 1)).SpawnPacks(new Rng(seed));
            Assert.Equal(3, packs.Count);
            Assert.Equal(CardRarity.Common, packs[0].rarity);
            Assert.InRange(packs[0].qty, 1, 5);
            Assert.Equal(7, packs[0].qty + packs[1].qty);
            Assert.Equal((CardRarity.Rare, 3), (packs[2].rarity, packs[2].qty));
        }
        // 0.8 and 0.5 of 10: the last format owes 3 and gives nothing
        var over = Reward(10, (CardRarity.Common, 0.8f, 1), (CardRarity.Rare, 0.5f, 1), (CardRarity.Epic, 0f, 1)).SpawnPacks(new Rng(1));
        Assert.Equal([(CardRarity.Common, 8), (CardRarity.Rare, 5)], over.Select(p => (p.rarity, p.qty)));
        // No pack may be empty, so 2 cards asked to fill 3 packs give two packs of 1, and 0 cards
        // give no pack at all.
        Assert.Equal([1, 1], CardRewardTemplate.SplitPack(new CardRewardTemplate.CardPack(CardRarity.Rare, 2), 3, new Rng(2)).Select(p => p.qty));
        Assert.Empty(CardRewardTemplate.SplitPack(new CardRewardTemplate.CardPack(CardRarity.Rare, 0), 3));
    }

    // ---- growth, chests, loot, lengths, names

    static TroopStats Growth(float init, float step) => new() { initValue = init, stepValue = step, smartValue = new SmartNumberAsset { mode = SmartValueMode.Multiple } };

    /// <summary>
    /// Each entry is rounded from the unrounded running product, so rounding errors don't build up.
    /// The fifth entry is 14.641, stored as 15; multiplying the rounded 13 again would give 14.3
    /// and so 14.
    /// </summary>
    [Fact]
    public void Growth_rounds_each_float_product_half_to_even_and_reads_a_level_with_the_next_gain()
    {
        var curve = Growth(10, 1.1f);
        curve.Generate();
        Assert.Equal([10, 11, 12, 13, 15, 16, 18, 19, 21, 24], curve.smartValue!.values.Take(10));
        Assert.Equal(20, curve.smartValue.values.Count);
        Assert.Equal((10f, 0f), (curve.GetValue(0, out float b0), b0));
        // Level 1 reads entry 0 and its gain is entry 1 minus entry 0, here 11 - 10. Level 0 gives
        // the same value with no gain. The tuple is evaluated from left to right, so the out
        // variable is set before it is read.
        Assert.Equal((10f, 1f), (curve.GetValue(1, out float b1), b1));
        Assert.Equal(((float)curve.smartValue.values[18], (float)(curve.smartValue.values[19] - curve.smartValue.values[18])), (curve.GetValue(19, out float b19), b19));
        Assert.Equal(((float)curve.smartValue.values[19], 0f), (curve.GetValue(25, out float b25), b25)); // past the list: the last entry, no gain

        // 2.5 lies halfway between two whole numbers and goes to the even 2; rounding away from
        // zero would give 3. With a step of 1 all 20 entries are the same.
        var flat = Growth(2.5f, 1);
        flat.Generate();
        Assert.Equal(Enumerable.Repeat(2d, 20), flat.smartValue!.values);

        // A step of 0 means no growth: Generate leaves the list as it finds it, and GetValue
        // returns the initial 7 with no gain, ignoring the 99 in the list.
        var none = Growth(7, 0);
        none.smartValue!.values.Add(99);
        none.Generate();
        Assert.Equal([99d], none.smartValue.values);
        Assert.Equal(7f, none.GetValue(5, out float b), 0);
        Assert.Equal(0, b);
        Assert.Equal("", none.title);
    }

    [Fact]
    public void Chest_variations_are_labelled_by_position_loot_tables_are_told_by_their_prefix_and_missing_lengths_are_zero()
    {
        var chest = new ChestDefinition { variations = [new RewardContainer(), new RewardContainer(), new RewardContainer()] };
        chest.Reload();
        Assert.Equal(["0", "1", "2"], chest.variations.Select(v => v.label));
        Assert.True(new LootData { id = "loot_card_rare" }.IsTable);
        Assert.False(new LootData { id = "card_archer" }.IsTable);
        Assert.Equal(0.25f, new MerchandiseFormat { ratePriceGold = 0.75f }.RatePriceGem);
        Assert.Null(ChestMeta.Get("chest_wooden")); // no table

        // Installed for the whole process, so the finally block takes it out again even when a
        // check fails.
        AnimSpeedDict.Install(new AnimSpeedDict { datas = { ["melee_attack"] = 0.6f } });
        try
        {
            Assert.Equal(0.6f, AnimSpeedDict.GetSpeed("melee_attack"));
            Assert.Equal(0f, AnimSpeedDict.GetSpeed("missing"));
            Assert.Equal(0f, AnimSpeedDict.GetSpeed(null));
        }
        finally { AnimSpeedDict.Install(null); }

        // Names become lower-case keys, so "Attack" and "attack" share one entry and the later
        // length, 0.9, wins. Reload also drops the "stale" entry put in beforehand.
        var extractor = new AnimSpeedExtractor { animations = [new AnimationClip("Attack", 0.6f), new AnimationClip("Walk", 0.8f), new AnimationClip("attack", 0.9f)] };
        extractor.output.datas["stale"] = 1;
        extractor.Reload();
        Assert.Equal([("attack", 0.9f), ("walk", 0.8f)], extractor.output.datas.Select(kv => (kv.Key, kv.Value)).OrderBy(p => p.Key));
    }

    [Fact]
    public void Names_are_drawn_from_the_list_and_an_empty_list_gives_empty_text_and_a_report()
    {
        NameGenerator.Install(new NameGenerator { nameList = ["Alric", "Brenwyn"] });
        try
        {
            Assert.Contains(NameGenerator.GetName(new Rng(3)), new[] { "Alric", "Brenwyn" });
            // An installed generator with no names is a different case from none installed: the
            // draw gives empty text and logs one report instead of throwing.
            NameGenerator.Install(new NameGenerator());
            Assert.Equal("", NameGenerator.GetName());
            Assert.Equal(1, _f.LogCount("NameGenerator: no names"));
        }
        finally { NameGenerator.Install(null); }
    }

    // ---- chapters

    [Fact]
    public void The_service_form_reads_rewards_from_stageRewards_or_else_from_each_stage()
    {
        // The two files describe the same chapter, with the rewards in one list or inside each
        // stage, so both must load into equal stages and rewards.
        var with = new Adventure_ServerData();
        with.LoadFromJson(Fixture("adventure_normal_with_rewards.json"));
        var without = new Adventure_ServerData();
        without.LoadFromJson(Fixture("adventure_normal_stage_rewards.json"));
        Assert.Equal(6, with.stages.Count);
        Assert.Equal(6, with.stageRewards.Count);
        Assert.Equal(with.stages.Select(s => (s.theme, s.objective, s.allyArmy, s.enemyArmy, s.maxSquad)),
            without.stages.Select(s => (s.theme, s.objective, s.allyArmy, s.enemyArmy, s.maxSquad)));
        // Each reward list is flattened into one string, so the lists are compared by their
        // contents and not as objects.
        Assert.Equal(with.stageRewards.Select(r => string.Join(",", r.rewards.Select(x => x.id + x.qty))),
            without.stageRewards.Select(r => string.Join(",", r.rewards.Select(x => x.id + x.qty))));
        Assert.Equal(Enum.GetValues<CombatPlatformId>(), with.stages.Select(s => s.theme)); // numbers and names alike

        // When both forms are present, stageRewards wins alone: the gem of the first stage is
        // ignored and the count stays at 2 for three stages. A theme may be a number or a name,
        // but names are case-sensitive, so "lava" falls back to Default.
        var two = new Adventure_ServerData();
        two.LoadFromJson("""
            {"stageRewards":[{"rewards":[{"id":"gold","qty":"5"}]},{"rewards":[]}],
             "stages":[{"theme":2,"rewards":[{"id":"gem","qty":"1"}]},{"theme":"Lava"},{"theme":"lava"}]}
            """);
        Assert.Equal(2, two.stageRewards.Count);
        Assert.Equal("gold", two.stageRewards[0].rewards[0].id);
        Assert.Equal([CombatPlatformId.Lava, CombatPlatformId.Lava, CombatPlatformId.Default], two.stages.Select(s => s.theme));

        // Text that isn't JSON must not throw; it leaves both lists empty.
        var bad = new Adventure_ServerData();
        bad.LoadFromJson("not json");
        Assert.Empty(bad.stages);
        Assert.Empty(bad.stageRewards);
    }

    /// <summary>
    /// Writes the compressed army text by hand, so a test can set each squad's id and flag directly
    /// without building an ArmyData. Level, position and enhancement are the same for all squads.
    /// </summary>
    static string Army(params (string Uid, int Flag)[] squads) =>
        BraskTools.Zip.GzipTool.Compress("{\"squads\":[" + string.Join(",", squads.Select(s => $"{{\"uid\":\"{s.Uid}\",\"lvl\":1,\"x\":-1,\"y\":0,\"flag\":{s.Flag},\"enhanced\":0}}")) + "],\"runes\":[]}");

    [Theory]
    [InlineData(3, 4, "defense")]      // a stronghold wins over an enemy boss
    [InlineData(2, 0, "defense")]
    [InlineData(1, 4, "boss_fight")]
    [InlineData(0, 1, "death_match")]
    public void A_stage_objective_follows_the_armies_flags(int allyFlag, int enemyFlag, string objective)
    {
        var stage = new BattleStageDesign();
        // The flagged squad stands behind an empty slot, so looking at the first squad alone would
        // miss it.
        stage.allyArmy.data = Army(("none", 0), ("swordsman", allyFlag));
        stage.enemyArmy.data = Army(("archer", enemyFlag));
        stage.RefreshObjective();
        Assert.Equal(objective, stage.objective);
    }

    [Fact]
    public void Export_replaces_the_stages_keeps_the_rewards_and_editing_stays_within_the_stages()
    {
        // Two old stages stand in the chapter beforehand, so the three found after the export show
        // that stages are replaced and not appended.
        var chapter = new AdventureDataAsset { Name = "adventure_test", stages = [new BattleStageRuntime(), new BattleStageRuntime()] };
        chapter.stageRewards.Add(new RewardContainer { rewards = [new Reward { id = "gold", qty = "10" }] });
        var design = new AdventureDesignAsset { exportAsset = chapter, difficulty = 4, extraDifficulties = [6] };
        for (int i = 0; i < 3; i++)
        {
            var s = new BattleStageDesign { theme = (CombatPlatformId)i };
            // Flags vary by stage so that each objective turns up once: stage 1 gets ally flag 2
            // for defense, stage 2 gets enemy flag 4 for a boss fight, and stage 0 gets neither
            // and stays a death match.
            s.allyArmy.data = Army(("none", 0), ("none", 0), ("archer", 1), ("swordsman", i == 1 ? 2 : 1));
            s.enemyArmy.data = Army(("bear", i == 2 ? 4 : 0));
            s.enemyVariations.Add(new ArmySnapshot { data = Army(("archer", 0)) });
            design.stages.Add(s);
        }
        design.Validate();
        chapter.OnEdited();
        Assert.Equal("loot_adventure_test", chapter.lootTableId);
        Assert.Equal((4, 3), (chapter.difficulty, chapter.TotalStage));
        Assert.Equal(["death_match", "defense", "boss_fight"], chapter.stages!.Select(s => s.objective));
        Assert.Equal([0, 1, 2], chapter.stages.Select(s => s.index));
        Assert.All(chapter.stages, s => Assert.Equal((2, 1), (s.maxSquad, s.Variations)));
        Assert.Equal(design.stages[1].allyArmy.data, chapter.stages[1].leftArmy);
        // The reward was added to the chapter before the export and isn't part of the design, so
        // finding it here shows the export leaves rewards alone.
        Assert.Equal("gold", Assert.Single(chapter.stageRewards).rewards[0].id);
        Assert.Equal("Stage 2", design.stages[1].StageLabel);

        // No stage is chosen yet, so the editing properties answer null or empty text instead of
        // reaching into the stage list. Calling Edit on a stage selects it, and its label is its
        // list index plus one.
        Assert.False(design.CanEdit);
        Assert.Null(design.AllyArmy);
        Assert.Equal("", design.Objective);
        design.stages[2].Edit();
        Assert.True(design.CanEdit);
        Assert.Equal(("boss_fight", CombatPlatformId.Lava, "Stage 3"), (design.Objective, design.Theme, design.stageLabel));
        // There are only three stages, so 4 points past them: CanEdit turns false, and setting
        // Objective then writes to no stage at all.
        design.editingIndex = 4;
        Assert.False(design.CanEdit);
        design.Objective = "ignored";
        Assert.DoesNotContain(design.stages, s => s.objective == "ignored");
        design.Back();
        Assert.Equal(0, design.editingIndex);
    }

    [Fact]
    public void An_override_takes_index_and_copies_of_the_stages_from_its_source_and_nothing_without_one()
    {
        var source = new AdventureDataAsset { index = 3, stages = [new BattleStageRuntime { index = 0, rightArmy = "x", enemyVariations = ["v"] }] };
        // With no source the override keeps its own index of 9 and has no stages. Once a source is
        // set, Reload takes over the source's index, 3.
        var over = new AdventureOverrideAsset { index = 9, overrideDifficulty = 2 };
        over.Reload();
        Assert.Equal((9, 0), (over.index, over.TotalStage));
        over.source = source;
        over.Reload();
        Assert.Equal((3, 1), (over.index, over.TotalStage));
        // The stages and their variation lists must be separate objects, or an edit to the
        // override would also change the source chapter.
        Assert.NotSame(source.stages[0], over.stages![0]);
        Assert.NotSame(source.stages[0].enemyVariations, over.stages[0].enemyVariations);
        Assert.Equal(("x", 1), (over.stages[0].rightArmy, over.stages[0].Variations));
    }

    // ---- balancing and snapshots

    [Fact]
    public void Counters_score_soft_and_hard_and_the_scan_lists_only_clear_counters_highest_first()
    {
        var defines = new CounterDefineAsset
        {
            defines =
            [
                new CounterDefine { key = "tank", softCounters = ["swarm"], hardCounters = ["bombard"] },
                new CounterDefine { key = "swarm", softCounters = ["tank"] },
                new CounterDefine { key = "ranged", hardCounters = ["slow_melee", "tank"] },
            ],
        };
        // A soft counter scores 0.5, a hard one 1 and no entry 0. The order of the arguments
        // matters: tank lists bombard, but bombard has no entry of its own, so the reverse score
        // is 0.
        Assert.Equal((0.5f, 1f, 0.5f, 0f), (defines.GetScore("tank", "swarm"), defines.GetScore("tank", "bombard"), defines.GetScore("swarm", "tank"), defines.GetScore("bombard", "tank")));
        var planning = new PlanningTableAsset
        {
            cards =
            [
                new BalancingCard { id = "card_a", tag1 = "tank", tag2 = "ranged" },
                new BalancingCard { id = "card_swarm", tag1 = "swarm" },      // soft each way: 0
                new BalancingCard { id = "card_bomb", tag1 = "bombard" },     // 1
                new BalancingCard { id = "card_slow", tag1 = "slow_melee", tag2 = "tank" }, // 1 + 1
            ],
        };
        var scan = new CounteringTableAsset { asset = planning, counterDefine = defines, inputId = "card_a" };
        scan.Scan();
        // Scores are net over all tag pairs. For card_slow, "ranged" hard-counters both of its
        // tags, giving 2; "tank" against "bombard" gives card_bomb 1. The 0.5 each way with
        // card_swarm cancels out, so it isn't listed. The balance score is the sum, 3.
        Assert.Equal([("card_slow", 2f), ("card_bomb", 1f)], scan.counters.Select(c => (c.id, c.score)));
        Assert.Equal(3f, scan.balanceScore);
        // GetTags returns all six tag slots, though this card fills only two.
        Assert.Equal(6, planning.cards[0].GetTags().Count);
    }

    [Fact]
    public void Tag_colours_are_pale_and_stable_and_the_front_line_role_is_stored_as_written()
    {
        Assert.Equal(Color.White, BalancingCard.GetColorFromString(""));
        foreach (var (_, tag) in BalancingDefine.Tags.Skip(1))
        {
            var c = BalancingCard.GetColorFromString(tag);
            // Channels may go above 1, so code that needs values from 0 to 1 can't take these
            // colours as they are.
            Assert.All(new[] { c.R, c.G, c.B }, v => Assert.InRange(v, 0.9f, 1.395f));
            Assert.Equal(c, BalancingCard.GetColorFromString(tag));
        }
        Assert.Equal(26, BalancingDefine.Tags.Count);
        // Label and stored tag are spelled differently, and the check pins both spellings. Tags
        // are matched as exact text, so content and table must use the same form.
        Assert.Contains(("role/front_line", "font_line"), BalancingDefine.Tags);
    }

    [Fact]
    public void A_snapshot_edits_its_side_and_undoes_its_last_capture()
    {
        var seen = new List<string>();
        DataCacheManager.Instance.OnData(ArmySnapshot.RightKey, c => seen.Add(c.GetString()));
        var snap = new ArmySnapshot { data = "army1" };
        snap.Edit();
        // Edit writes empty text before the army, because the cache doesn't fire when the same
        // text is written again; the listener is thus called even if the key already held this
        // army. Only the last two calls are compared, whatever came before.
        Assert.Equal(["", "army1"], seen.Skip(seen.Count - 2));
        // Storing the text already held is no capture, even with a new image: it returns false and
        // leaves nothing to undo.
        Assert.False(snap.Store("army1", "img"));
        Assert.False(snap.CanUndo);
        Assert.True(snap.Store("army2", Convert.ToBase64String([1, 2, 3])));
        Assert.True(snap.CanUndo);
        Assert.Equal([1, 2, 3], snap._texture);
        snap.Undo();
        // Undo brings back text and image together; the first state had no image, so that is empty
        // again. Only one step is kept, so CanUndo is false afterwards.
        Assert.Equal(("army1", ""), (snap.data, snap.imgData));
        Assert.False(snap.CanUndo);
    }

    [Fact]
    public void An_army_picture_is_named_by_its_text_and_carries_the_text_behind_its_bytes()
    {
        // The name is built from the text's length, 100, and the six characters from index 89,
        // "b/cd/y". Each slash becomes "=", since a slash can't stand in a file name.
        string text = new string('x', 88) + "ab/cd/" + new string('y', 6);
        Assert.Equal(100, text.Length);
        Assert.Equal("a100_b=cd=y", Quillfen.Utility.CameraRendering.GetIdName(text));
        Assert.Equal([1, 2, 3], Quillfen.Utility.CameraRendering.AppendSpecifiedBytes([1], [2, 3]));

        // a picture file as the capture writes it reads back as its army
        var army = new ArmyData();
        army.squads.Add(new SquadData { uid = "archer", lvl = 4, x = -2, y = 1, enhanced = 3 });
        army.squads.Add(new SquadData { uid = "bear", lvl = 2, x = -3, y = -1, flag = 4 });
        string armyText = army.Zip();
        using var jpg = new MemoryStream();
        // A tiny blank picture is enough, as only the text appended behind the image bytes is read
        // back into an army.
        new StbImageWriteSharp.ImageWriter().WriteJpg(new byte[8 * 8 * 3], 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpg, 75);
        string file = Path.Combine(_f.Root, Quillfen.Utility.CameraRendering.GetIdName(armyText) + ".jpg");
        File.WriteAllBytes(file, Quillfen.Utility.CameraRendering.AppendSpecifiedBytes(jpg.ToArray(), System.Text.Encoding.ASCII.GetBytes(armyText)));
        var back = ArmyData.CreateFromJpg(file);
        Assert.Equal(army, back);
        Assert.Equal([("archer", 4, 3), ("bear", 2, 0)], back.squads.Select(s => (s.uid, s.lvl, s.enhanced)));
    }

    /// <summary>
    /// Each asset below carries a deliberate gap, and Contains lets the check report further faults
    /// without failing the test. The rates 0.8 and 0.5 add up to 1.3, and a reward with the id
    /// "loot" names its table in qty. The blueprint looked for is "enhance_" plus the troop id.
    /// </summary>
    [Fact]
    public void The_content_check_reports_what_the_content_names_but_lacks_and_card_rates_off_one()
    {
        _f.Asset("card_table", """{"dataType":"CardTable","cards":[{"id":"card_ghost","troopId":"ghost","rarity":1}]}""");
        _f.Asset("chest_table", """{"dataType":"ChestTableAsset","chestMetas":{"chest_x":{"skin":"s","container":{"rewards":[]}}}}""");
        _f.Asset("chest_y", """{"dataType":"PrizeContainer","cardReward":{"total":"10","formats":[{"rarity":1,"rate":0.8},{"rarity":2,"rate":0.5}]}}""");
        _f.Asset("adventure_x", """{"dataType":"AdventureDataAsset","lootTableId":"loot_adventure_x","stageRewards":[{"rewards":[{"id":"loot","qty":"loot_nowhere"}]}]}""");
        NameGenerator.Install(new NameGenerator());
        try
        {
            var faults = ContentCheck.Run();
            Assert.Contains("card_ghost: no troop 'ghost'", faults);
            Assert.Contains("card_ghost: no blueprint 'enhance_ghost'", faults);
            Assert.Contains("chest_x: no prize container of the chest's name", faults);
            Assert.Contains("chest_y: card rates add up to 1.3, not 1", faults);
            Assert.Contains("adventure_x: no loot table 'loot_adventure_x'", faults);
            Assert.Contains("adventure_x: reward names no loot table 'loot_nowhere'", faults);
            Assert.Contains("NameGenerator: no names", faults);
        }
        finally { NameGenerator.Install(null); }
    }
}
