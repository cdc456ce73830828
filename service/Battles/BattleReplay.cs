using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;

namespace Quillfen.Service.Battles;

/// <summary>What the service's replay of a battle came to: the winner and the nine kill counters.</summary>
public sealed record Verdict(bool PlayerWin, JsonObject Stats, int Steps = 0);

/// <summary>
/// Replays battles with the game's own combat code in a load context of their own. The combat code keeps
/// its registries, data cache and battle stream in process-wide statics; the service may share its
/// process with a running game (the app's local service), so its replays get their own copy of those
/// statics and never touch the game's battle. Replays take turns behind one gate.
/// </summary>
public sealed class BattleReplay
{
    static readonly object Gate = new();
    static Func<string, string, string>? _judge;

    readonly string _contentRoot;

    public BattleReplay(string contentRoot) => _contentRoot = Path.GetFullPath(contentRoot);

    public Verdict Judge(string leftArmy, string rightArmy, int difficulty, int seed)
    {
        var request = new JsonObject { ["left"] = leftArmy, ["right"] = rightArmy, ["difficulty"] = difficulty, ["seed"] = seed };
        string reply;
        lock (Gate) reply = Entry()(_contentRoot, request.ToJsonString());
        var node = JsonNode.Parse(reply)!.AsObject();
        return new Verdict((bool?)node["win"] ?? false, node["stats"] as JsonObject ?? new JsonObject(), (int?)node["steps"] ?? 0);
    }

    static Func<string, string, string> Entry()
    {
        if (_judge != null) return _judge;
        var context = new ReplayLoadContext();
        var game = context.LoadFromAssemblyName(typeof(Quillfen.Combat.BattleVerdict).Assembly.GetName());
        var method = game.GetType(typeof(Quillfen.Combat.BattleVerdict).FullName!)!
            .GetMethod(nameof(Quillfen.Combat.BattleVerdict.JudgeJson), BindingFlags.Public | BindingFlags.Static)!;
        return _judge = method.CreateDelegate<Func<string, string, string>>();
    }

    /// <summary>The game's assemblies loaded again from the service's folder; the framework stays shared.</summary>
    sealed class ReplayLoadContext() : AssemblyLoadContext("battle-replay")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            if (!File.Exists(path) || IsShared(name.Name)) return null;
            return LoadFromAssemblyPath(path);
        }

        static bool IsShared(string? name) =>
            name == null || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
