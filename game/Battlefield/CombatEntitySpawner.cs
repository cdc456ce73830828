using System.Collections;
using System.Numerics;
using BraskTools;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// The one place combat units are made from a troop meta, for squads and for the units combat actions
/// create during battle. Scene component of the battle, registered in the locator; it also holds the
/// squad template. A unit created while a battle runs begins combat one physics step after its creation;
/// units placed before the battle begin when the manager starts it.
/// </summary>
public class CombatEntitySpawner : Component
{
    public const string SquadTemplateName = "battle/combat_squad";
    public const string UnitTemplateName = "battle/combat_unit";

    /// <summary>Object template of a squad object.</summary>
    public string combatSquadTemplate = SquadTemplateName;
    /// <summary>Object template of a combat unit: body on the unit object, a graphic node with the height attachment, a ground node.</summary>
    public string template = UnitTemplateName;

    public static CombatEntitySpawner? Instance
    {
        get
        {
            var s = SingletonUtils.Find<CombatEntitySpawner>();
            return s != null && !s.IsDestroyed ? s : null;
        }
    }

    protected override void Awake() => SingletonUtils.Add(this);

    [RunAtStartup]
    public static void RegisterTemplates()
    {
        Templates.Register(UnitTemplateName, BuildUnit);
        Templates.Register(SquadTemplateName, CombatSquad.Build);
    }

    /// <summary>The unit template: the body on the unit object, heights lift only the graphic node.</summary>
    static GameObject BuildUnit(Transform? parent)
    {
        var go = new GameObject("unit", parent);
        var body = go.AddComponent<Rigidbody>();
        body.Drag = 0;
        var behaviour = go.AddComponent<CombatEntityBehaviour>();
        var graphic = new GameObject("graphic", go.Transform);
        behaviour.graphicNode = graphic.Transform;
        behaviour.heightBehaviour = graphic.AddComponent<HeightBehaviour>();
        behaviour.groundNode = new GameObject("ground", go.Transform).Transform;
        return go;
    }

    GameObject NewUnitObject()
    {
        var go = Templates.Instantiate(template);
        if (go?.GetComponent<CombatEntityBehaviour>() != null) return go;
        if (go != null) GameObject.Destroy(go);
        return BuildUnit(null);
    }

    /// <summary>
    /// A new unit of the slot and meta at (x, y) of <paramref name="position"/>. Before the battle its
    /// main graphic's collider becomes a trigger; during the battle it begins combat one physics step later.
    /// </summary>
    public static CombatEntityBehaviour Create(SquadData squadData, CombatEntityMeta meta, BattleSide side, Vector3 position,
        CombatRelation? relation)
    {
        var spawner = Instance;
        var go = spawner != null ? spawner.NewUnitObject() : BuildUnit(null);
        go.Transform.Position = new Vector3(position.X, position.Y, 0);
        var behaviour = go.GetComponent<CombatEntityBehaviour>()!;
        behaviour.SetData(squadData, meta, side, relation);
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.Mass = CombatEntity.EffectiveMass(behaviour.Entity.designMass.Value);
        if (Battle.Instance == null) return behaviour;
        if (Battle.Started)
        {
            var host = spawner != null ? (Component)spawner : behaviour;
            host.StartRoutine(StartCombat(behaviour));
        }
        else if (behaviour.Entity.MainGraphic == null) Log.Info("Null main graphic " + meta.Name);
        else if (behaviour.Entity.MainGraphic.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        return behaviour;
    }

    /// <summary>Waits one physics step, then the unit begins combat.</summary>
    public static IEnumerator StartCombat(CombatEntityBehaviour unit)
    {
        yield return new WaitForFixedUpdate();
        if (!unit.IsDestroyed && unit.Entity != null) unit.Entity.BeginCombat();
    }
}
