/*
 * Plays adventure stages in a headless world and compares each battle with the service's own
 * judgement of the same armies and seed. The test reads the stages and the starter army from the
 * repository's content folder and asks BattleReplay for one verdict per stage and seed. PlayOnRoot
 * then fights that battle once per game speed, driven by values in the shared data cache. Winner
 * and statistics are turned into text on both sides, and the mismatches are gathered and reported
 * together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Service.Battles;

namespace App.Tests;

/// <summary>
/// The battle the game plays on its battle root and the battle the service replays to judge it are one
/// battle: for the starter chapter's stages with the starter army, at game speeds 1 and 2, the same
/// winner and the same kill counters. Three seeds a stage by default; QF_AGREEMENT_SEEDS=20 runs twenty.
/// </summary>
[Collection("Window")]
public class AdventureAgreementTests
{
    /// <summary>
    /// Three steps up from content/assets/adventure/adventure_normal.json pass adventure and assets
    /// and end at content.
    /// </summary>
    static string Content => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(StageArmyPath())))!;

    /// <summary>
    /// Climbs from the test's output folder towards the drive's root until the stage file turns up,
    /// so it does not depend on how deep the build output lies.
    /// </summary>
    static string StageArmyPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "assets", "adventure", "adventure_normal.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("adventure_normal.json");
    }

    static (bool Win, string Stats) PlayOnRoot(string left, string right, int seed, float speed)
    {
        var world = new World();
        var host = new HeadlessHost(world, StageBattle.Step);
        try
        {
            var battle = new StageBattle(world, seed);
            // One step before and one after the cache values are set let the scene take them in
            // before the stage key starts the battle.
            host.Step();
            var cache = DataCacheManager.Instance;
            cache.Set(BattleManager_Adventure.TutorialKey, 1);
            cache.Set(BattleManager_Adventure.DifficultyKey, 0);
            cache.Set(BattleManager_Adventure.SeedKey, seed);
            cache.Set(Battle.BattleModeKey, "Adventure");
            cache.Set(BattleManager.LeftArmyKey, left);
            cache.Set(BattleManager.RightArmyKey, right);
            host.Step();
            cache.Set(Battle.BattleStageKey, "Start");
            // Speed scales the world's clock, so at 2 the same battle is covered in different time
            // slices. The result must not depend on that.
            world.Clock.TimeScale = speed;
            var manager = battle.Scene.Battle.Manager!;
            Assert.True(host.StepUntil(() => manager.Result != null, 60 * 120), "the battle never ended");
            // The result is read here because the finally block disposes of the world and cleans
            // up the static battle state.
            return (manager.Result!.PlayerWin, BraskTools.Json.JsonWriter.Serialize(manager.BattleRule!.Stats)!);
        }
        finally
        {
            world.Dispose();
            StageBattle.Cleanup();
        }
    }

    [Fact]
    public void The_starter_chapter_ends_alike_on_the_battle_root_at_speeds_1_and_2_and_in_the_service_replay()
    {
        // An unset variable or one that is not a whole number gives three seeds, which makes 3 x 2
        // = 6 played battles a stage.
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("QF_AGREEMENT_SEEDS"), out int n) ? n : 3;
        using var doc = JsonDocument.Parse(File.ReadAllText(StageArmyPath()));
        string starter = (string)JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "assets", "blueprints", "army_1.json")))!["defaultString"]!;
        var replay = new BattleReplay(Content);
        var differences = new List<string>();
        int stage = 0;
        foreach (var s in doc.RootElement.GetProperty("stages").EnumerateArray())
        {
            var army = ArmyData.FromArmyText(s.GetProperty("leftArmy").GetString(), false);
            // The stage's own left army is merged with the starter army, and the same zipped text
            // goes to both the replay and the played battle.
            army.MergeArmy(ArmyData.FromArmyText(starter, false));
            string left = army.Zip(), right = s.GetProperty("rightArmy").GetString()!;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var verdict = replay.Judge(left, right, 0, seed);
                string judged = $"{verdict.PlayerWin} {verdict.Stats.ToJsonString()}";
                foreach (float speed in new[] { 1f, 2f })
                {
                    var (win, stats) = PlayOnRoot(left, right, seed, speed);
                    // Parsing and writing the statistics again gives both sides the same JSON
                    // formatting, so the string comparison sees values and key order, not white
                    // space.
                    string played = $"{win} {JsonNode.Parse(stats)!.ToJsonString()}";
                    // Mismatches are collected, so one run shows all the stages, seeds and speeds
                    // that differ.
                    if (played != judged) differences.Add($"stage {stage} seed {seed} speed {speed}: played {played}, judged {judged}");
                }
            }
            stage++;
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }
}
