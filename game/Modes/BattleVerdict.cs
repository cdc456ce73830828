using System.Text.Json;
using System.Text.Json.Nodes;
using BraskTools;
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// A battle fought headless to its end with the game's own combat code, unit graphics and content: the
/// two armies on a battle scene, the fight seeded as it begins, stepped on the battle's fixed step until
/// the win rule declares a side or its time limit has passed. The game service judges reported battles
/// with it; the armies are fought as written (no player's card levels are read).
/// </summary>
public static class BattleVerdict
{
    public const float Step = 1f / 60f;

    /// <summary>What one judged battle came to.</summary>
    public sealed record Outcome(bool PlayerWin, BattleStats Stats, int Steps);

    static readonly object Gate = new();
    static string? _contentRoot;

    /// <summary>The manager of a judged battle: the adventure's rules and loaders, no screens, no reports.</summary>
    sealed class VerdictManager : BattleManager_Adventure
    {
        public override void RunStartBattleAction() { }
        public override void RunEndBattleAction() { }
        public override void RunClosePopupAction() { }
        public override void ShowPopupResult(BattleResult result) { }
    }

    /// <summary>
    /// Fights <paramref name="leftArmy"/> against <paramref name="rightArmy"/> (army texts) at the
    /// difficulty, from the seed. Battles take turns: the combat registries are the process's own.
    /// </summary>
    public static Outcome Judge(string leftArmy, string rightArmy, int difficulty, int seed)
    {
        lock (Gate)
        {
            var cache = DataCacheManager.Instance;
            cache.Clear();
            SingletonUtils.Reset();
            CombatArmy.Armies.Clear();
            CombatArmy.PlatformAnimators.Clear();
            Battle.Testing = false;
            Data.PlayerData.Instance = null;
            var world = new World();
            try
            {
                world.Clock.FixedDeltaTime = Step;
                var host = new HeadlessHost(world, Step);
                var scene = new BattleScene(world, new BattleSceneOptions
                {
                    battleSeed = seed,
                    endBattleDelay = 0,
                    clearBattleFieldDelay = 0,
                    endBattleGameSpeed = 1,
                });
                var manager = new VerdictManager();
                host.Step();
                scene.Battle.Manager = manager;
                manager.Init();
                cache.Set(BattleManager_Adventure.DifficultyKey, difficulty);
                cache.Set(BattleManager_Adventure.TutorialKey, 1); // armies as written: no player levels
                cache.Set(BattleManager.LeftArmyKey, leftArmy);
                cache.Set(BattleManager.RightArmyKey, rightArmy);
                host.Step();
                cache.Set(Battle.BattleStageKey, "Start");
                // the count-down, then the rule's own time limit and a margin for the last blows
                int limit = (int)((manager.DelayStartBattle() + 2 + 95) / Step);
                host.StepUntil(() => manager.Result != null, limit);
                var rule = manager.battleRule;
                bool win = manager.Result is { PlayerWin: true };
                return new Outcome(win, rule?.Stats ?? new BattleStats(), world.Clock.FixedStepCount);
            }
            finally
            {
                world.Dispose();
                SingletonUtils.Reset();
                CombatArmy.Armies.Clear();
                CombatArmy.PlatformAnimators.Clear();
                cache.Clear();
            }
        }
    }

    /// <summary>
    /// The string boundary the service calls across its own load context: {"left","right","difficulty",
    /// "seed"} in, {"win","stats","steps"} out. The first call points the content at <paramref name="contentRoot"/>.
    /// </summary>
    public static string JudgeJson(string contentRoot, string request)
    {
        lock (Gate)
        {
            if (_contentRoot != contentRoot)
            {
                Resources.Root = contentRoot;
                Resources.ClearCache();
                AssetCaches.Clear();
                Startup.RunHooks(typeof(BattleVerdict).Assembly, typeof(AssetCaches).Assembly);
                UnitGraphicTemplates.Register();
                AttackStateHooks.Register();
                CombatEntitySpawner.RegisterTemplates();
                _contentRoot = contentRoot;
            }
        }
        var q = JsonNode.Parse(request)!.AsObject();
        var outcome = Judge((string?)q["left"] ?? "", (string?)q["right"] ?? "", (int?)q["difficulty"] ?? 0, (int?)q["seed"] ?? 0);
        var reply = new JsonObject
        {
            ["win"] = outcome.PlayerWin,
            ["stats"] = JsonNode.Parse(BraskTools.Json.JsonWriter.Serialize(outcome.Stats) ?? "{}"),
            ["steps"] = outcome.Steps,
        };
        return reply.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
