using System.Collections;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// One squad slot of a field army before the battle: builds the squad's units in formation through the
/// spawner, shows its level, tier icon and role marker or a placeholder for an empty or lost slot, keeps
/// the formation while it is dragged, and writes its position back into its slot every frame.
/// </summary>
public class CombatSquad : Component
{
    public const string LayerName = "LeftArmy";

    public static readonly Color EmptyLeftColor = new(0f, 0.67f, 1f, 1f);
    public static readonly Color EmptyRightColor = new(1f, 0.2f, 0f, 1f);
    public static readonly Color CasualtyColor = new(0.5f, 0.15f, 0f, 1f);

    public BattleSide side;
    public SquadData? curSquadData;
    public readonly List<int> uids = new();
    /// <summary>The formation: each unit's place inside the unit container, put back every frame.</summary>
    public readonly List<(Vector3 LocalPosition, Transform Unit)> children = new();
    public string quickAccessId = "";
    public bool _hiddenOnLoad;

    public Transform? troopContent;
    /// <summary>The placeholder marker of empty and lost slots.</summary>
    public SpriteRenderer? flag;
    public WorldLabel? txtEmpty, txtDestroy, txtLevel, txtMarker;
    public SpriteRenderer? spriteLevel;
    public Sprite? sprClan, sprCasualty;

    Transform? _container;

    /// <summary>The squad template: body, collider, sorting group, unit holder, marker, labels and tier icon.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("squad", parent);
        var body = go.AddComponent<Rigidbody>();
        body.Constraints = BodyConstraints.FreezeRotation;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        go.AddComponent<SortingGroup>();
        var squad = go.AddComponent<CombatSquad>();
        squad.troopContent = new GameObject(go.World, "troops", go.Transform).Transform;
        var marker = new GameObject(go.World, "flag", go.Transform);
        squad.flag = marker.AddComponent<SpriteRenderer>();
        SpriteCaches.TryGet("BattleMarker/Clan", out squad.sprClan);
        SpriteCaches.TryGet("BattleMarker/Casualty", out squad.sprCasualty);
        squad.txtEmpty = WorldLabel.Create(marker.Transform, "txtEmpty", "+");
        squad.txtEmpty.SetFormat("common.empty");
        squad.txtDestroy = WorldLabel.Create(marker.Transform, "txtDestroy");
        squad.txtDestroy.SetFormat("common.destroyed");
        squad.txtLevel = WorldLabel.Create(go.Transform, "txtLevel");
        squad.txtMarker = WorldLabel.Create(go.Transform, "txtMarker");
        squad.spriteLevel = new GameObject(go.World, "tier", squad.txtLevel.Transform).AddComponent<SpriteRenderer>();
        return go;
    }

    /// <summary>In a test battle every squad; otherwise a left squad that is not NeedToProtect or StrongHold.</summary>
    public bool CanDrag => Battle.Testing || (side == BattleSide.Ally && ((curSquadData?.flag ?? 0) & 2) == 0);

    /// <summary>In a test battle every squad; otherwise the player's own left squads, empty slots included.</summary>
    public bool CanEditTroop => Battle.Testing || (side == BattleSide.Ally && ((curSquadData?.flag ?? 0) & 1) == 0);

    /// <summary>The units of the squad still in the unit registry, in layout order.</summary>
    public IEnumerable<CombatEntity> Units()
    {
        var registry = CombatEntityManager.Instance;
        foreach (int uid in uids)
            if (registry.TryGetValue(uid, out CombatEntity? unit) && unit != null) yield return unit;
    }

    public void SetSquadData(SquadData data, bool hiddenOnLoad)
    {
        _hiddenOnLoad = hiddenOnLoad;
        var cur = curSquadData;
        if (cur != null && cur.uid == data.uid && cur.enhanced == data.enhanced)
        {
            if (cur.FinalLevel != data.FinalLevel)
            {
                cur.lvl = data.lvl;
                cur.BonusLevel = data.BonusLevel;
            }
            RefreshLevel();
            RefreshConstraints();
            return;
        }
        curSquadData = data;
        Disband();
        Deploy();
        RefreshLevel();
        RefreshConstraints();
    }

    void Deploy()
    {
        children.Clear();
        var data = curSquadData!;
        if (data.uid == SquadData.EmptyId)
        {
            ShowMarker(sprClan, side == BattleSide.Ally ? EmptyLeftColor : EmptyRightColor, empty: true);
            return;
        }
        if (data.uid == SquadData.CasualtyId)
        {
            ShowMarker(sprCasualty, CasualtyColor, empty: false);
            return;
        }
        SetActive(txtEmpty, false);
        SetActive(txtDestroy, false);
        RefreshIcon();
        SetActive(flag, false);
        SetActive(txtLevel, !_hiddenOnLoad);
        DeployNewSquad();
    }

    void ShowMarker(Sprite? sprite, Color color, bool empty)
    {
        if (flag != null)
        {
            flag.GameObject.SetActive(true);
            if (sprite != null) flag.Sprite = sprite;
            flag.Color = color;
        }
        SetActive(txtEmpty, empty);
        SetActive(txtDestroy, !empty);
        SetActive(txtLevel, false);
    }

    void DeployNewSquad()
    {
        var container = new GameObject(GameObject.World, "SquadObj", null);
        _container = container.Transform;
        uids.Clear();
        var data = curSquadData!;
        var points = AssetCaches.TryGet(data.TroopId, out CombatEntityMeta? meta) && meta != null
            ? TroopLayoutAsset.Default?.Get(meta.LayoutId) : null;
        var built = new List<CombatEntityBehaviour>();
        if (meta != null && points != null)
        {
            float mirror = side == BattleSide.Ally ? 1 : -1;
            foreach (var p in points)
            {
                var unit = CombatEntitySpawner.Create(data, meta, side, new Vector3(1000, 1000, 0), null);
                unit.Transform.SetParent(container.Transform, false);
                unit.Entity.side.Value = side;
                unit.Entity.LookAt(new Vector2(side == BattleSide.Ally ? 10000 : -10000, 0));
                var graphic = unit.Entity.MainGraphic;
                if (graphic != null)
                {
                    if (_hiddenOnLoad) graphic.Hide();
                    else graphic.AppearNow();
                }
                unit.Transform.LocalPosition = new Vector3(p.X * mirror, p.Y, 0);
                uids.Add(unit.Entity.UId);
                built.Add(unit);
            }
        }
        container.Transform.SetParent(troopContent ?? Transform, false);
        container.Transform.LocalPosition = Vector3.Zero;
        foreach (var unit in built)
        {
            unit.GameObject.SetActive(true);
            children.Add((unit.Transform.LocalPosition, unit.Transform));
            unit.Entity.UpdateShadow();
        }
    }

    /// <summary>Every unit fights at the slot's final level; the level text shows it.</summary>
    public void RefreshLevel()
    {
        if (curSquadData == null) return;
        int level = curSquadData.FinalLevel;
        foreach (var unit in Units()) unit.level.Value = level;
        if (txtLevel != null)
        {
            txtLevel.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!curSquadData.IsEmpty) txtLevel.GameObject.SetActive(true);
        }
    }

    /// <summary>NeedToProtect and StrongHold squads stand still; every squad keeps its rotation.</summary>
    public void RefreshConstraints()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null || curSquadData == null) return;
        body.Constraints = (curSquadData.flag & 2) != 0 ? BodyConstraints.FreezeAll : BodyConstraints.FreezeRotation;
    }

    public static string TierIconId(int enhanced) => enhanced switch
    {
        3 => "LevelIcon/Tier3",
        5 => "LevelIcon/Tier5",
        _ => "LevelIcon/Tier1",
    };

    /// <summary>Role marker text id by flag; NeedToProtect (2) keeps the marker it has.</summary>
    public static string? MarkerTextId(int flag) => flag switch
    {
        0 => "common.null",
        1 => "common.ally",
        3 => "common.protected",
        4 => "common.boss",
        _ => null,
    };

    public void RefreshIcon()
    {
        if (curSquadData == null) return;
        if (spriteLevel != null && SpriteCaches.TryGet(TierIconId(curSquadData.enhanced), out var sprite) && sprite != null)
            spriteLevel.Sprite = sprite;
        if (txtMarker != null && MarkerTextId(curSquadData.flag) is { } id) txtMarker.SetFormat(id);
    }

    public void MarkFlag(BattleFlag battleFlag)
    {
        if (curSquadData == null) return;
        curSquadData.flag = (int)battleFlag;
        foreach (var unit in Units()) unit.BattleFlag = (int)battleFlag;
        RefreshIcon();
        RefreshConstraints();
    }

    /// <summary>Detaches every unit's graphic and destroys the unit container with the units in it.</summary>
    public void Disband()
    {
        if (_container == null) return;
        foreach (var unit in Units())
            if (unit.behaviour != null && unit.behaviour.Transform.Parent == _container) unit.DetachGraphic();
        GameObject.Destroy(_container.GameObject);
        _container = null;
        children.Clear();
    }

    public bool HasUnits => children.Count > 0;

    public void AppearNow()
    {
        if (HasUnits)
        {
            foreach (var unit in Units())
            {
                unit.MainGraphic?.AppearNow();
                unit.AuraGraphic?.AppearNow();
            }
            SetActive(txtLevel, true);
        }
        else SetActive(flag, true);
    }

    /// <summary>Shows the squad with its entry: units pop in one after another from <paramref name="delay"/>.</summary>
    public IEnumerator Appear(float delay)
    {
        GameObject.SetActive(true);
        SetActive(txtLevel, false);
        SetActive(flag, false);
        if (HasUnits)
        {
            int k = 0;
            foreach (var unit in Units())
            {
                unit.MainGraphic?.Appear(k * 0.01f + delay);
                unit.AuraGraphic?.Appear(k * 0.01f + delay);
                k++;
            }
            yield return new WaitForSeconds(delay);
            SetActive(txtLevel, true);
        }
        else
        {
            yield return new WaitForSeconds(delay);
            SetActive(flag, true);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>After the battle start moved the units out: the labels, the marker and the squad go.</summary>
    public void DetachAndDestroy()
    {
        if (txtLevel != null) GameObject.Destroy(txtLevel.GameObject);
        if (flag != null) GameObject.Destroy(flag.GameObject);
        GameObject.Destroy(GameObject);
    }

    /// <summary>The squad editor drags it: every unit's shadow follows.</summary>
    public void OnDrag()
    {
        foreach (var unit in Units()) unit.UpdateShadow();
    }

    protected override void Update()
    {
        if (curSquadData != null)
        {
            var p = Transform.Position;
            curSquadData.x = MathF.Round(p.X, 4, MidpointRounding.ToEven);
            curSquadData.y = MathF.Round(p.Y, 4, MidpointRounding.ToEven);
        }
        foreach (var (local, unit) in children)
            if (!unit.GameObject.IsDestroyed && unit.Parent == _container) unit.LocalPosition = local;
    }

    static void SetActive(Component? c, bool active)
    {
        if (c != null && !c.IsDestroyed) c.GameObject.SetActive(active);
    }
}
