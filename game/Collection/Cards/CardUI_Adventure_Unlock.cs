/*
 * Adds an unlock hint to a card cell, shown while adventure progress is below the card's
 * threshold. Each Setup runs the base setup and then Init, which goes from rarity to loot table,
 * to the card's entry, to its requirement, whose first condition gives the threshold. Cache writes
 * then drive the label until a refresh with a level above zero releases the listener.
 */
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The card book's cell: a <see cref="CardUI"/> that, while the card is not owned, shows the adventure
/// progress its rarity's unlock table asks for.
/// </summary>
public class CardUI_Adventure_Unlock : CardUI
{
    public const string AdventureUnlockKey = "adventure_unlock";
    public const string RequirementTable = "loot_requirement_table";

    public SmartTextGUI? txtAdventureUnlock;
    public LootTableAsset? unlockTableCommon;
    public LootTableAsset? unlockTableRare;
    public LootTableAsset? unlockTableEpic;
    int _adventureUnlockValue;
    LootData? _lootData;
    Action<DataCache>? _onAdventure;
    bool _listensAdventure;

    /// <summary>
    /// Also the key CardUltilities.SortByUnlock orders by, lowest first.
    /// </summary>
    public int AdventureUnlockValue => _adventureUnlockValue;

    public override void Setup(CardMeta meta)
    {
        // Must precede Init: it releases the earlier card's listeners and sets the id and record
        // that Init reads.
        base.Setup(meta);
        Init();
    }

    public override void Setup(string cardId)
    {
        base.Setup(cardId);
        Init();
    }

    void Init()
    {
        var table = (Meta?.rarity ?? CardUltilities.GetMeta(CardId)?.rarity) switch
        {
            CardRarity.Common => unlockTableCommon,
            CardRarity.Rare => unlockTableRare,
            CardRarity.Epic => unlockTableEpic,
            _ => null,
        };
        if (table != null)
        {
            var entry = table.loots.Find(l => string.Equals(l.id, CardId, StringComparison.Ordinal));
            _lootData = entry;
        }
        // Without a table the field keeps its earlier entry, so the id is compared again to reject
        // another card's.
        if (_lootData == null || !string.Equals(_lootData.id, CardId, StringComparison.Ordinal))
        {
            Log.Warning("card_id not found : " + CardId);
            return;
        }
        if (!AssetCaches.TryGet(RequirementTable, out LootRequirementAsset? requirements) || requirements == null) return;
        if (requirements.defines.TryGetValue(_lootData.requirement, out var define) && define.conditions.Count > 0)
        {
            // Set before Listen, which may call the listener at once; text that is not an integer
            // gives 0.
            _adventureUnlockValue = int.TryParse(define.conditions[0].value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            _onAdventure ??= OnDataAdventureChange;
            _listensAdventure = true;
            _subscriptions.Listen(AdventureUnlockKey, _onAdventure);
        }
        if (string.IsNullOrEmpty(_lootData.requirement)) txtAdventureUnlock?.GameObject.SetActive(false);
    }

    public void OnDataAdventureChange(DataCache cell)
    {
        if (txtAdventureUnlock == null) return;
        // With a threshold of 10, progress 9 shows the hint and 10 hides it.
        if (cell.GetInt() < _adventureUnlockValue)
        {
            txtAdventureUnlock.GameObject.SetActive(true);
            txtAdventureUnlock.SetArg(_adventureUnlockValue);
        }
        else txtAdventureUnlock.GameObject.SetActive(false);
    }

    public override void RefreshUILevel()
    {
        // an owned card needs no unlock hint any more
        if (_level > 0 && _listensAdventure && _onAdventure != null)
        {
            // Drops this one pair; the level, star and gold listeners stay.
            _subscriptions.Release(AdventureUnlockKey, _onAdventure);
            _listensAdventure = false;
        }
        base.RefreshUILevel();
    }
}
