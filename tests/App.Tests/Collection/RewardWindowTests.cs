/*
 * Follows a player's rewards from redeeming to claiming in a window, checking after each claim
 * what the service has stored. The player's record is edited in the service's database before
 * login, so the key and the pack arrive in the cache as ordinary data. Run then queues the script
 * steps, and s.Run at the end builds the scene and plays them; its RewardController starts the
 * first redeem without a tap. Chest, pack and items message go one after another, each waiting
 * until the cached reward message is empty before the stored data is read.
 */
using Engine;
using Engine.UI;
using Microsoft.Data.Sqlite;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Progression;

namespace App.Tests;

/// <summary>
/// The reward road in a real window against the local game service: a stored player holding a steel key
/// and a common pick pack; the controller redeems the key at start, the chest falls, opens, its cards flip
/// and count up and its resources appear; closing claims it; the pack opens and a tap picks a card; the
/// shop preview shows its chance rows.
/// </summary>
[Collection("Window")]
public sealed class RewardWindowTests
{
    [SkippableFact]
    public void A_redeemed_key_opens_its_chest_the_pack_is_picked_and_the_preview_shows_its_chances()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        using var service = new ContentService("rewards");
        Run(service.Database);
    }

    /// <summary>A new player given a steel key and a common pick pack in its stored record, then logged in.</summary>
    static GameClient StoredPlayer(string dbFile) => ContentService.NewPlayer("Chest Tester", client =>
    {
        // Runs inside NewPlayer between creating the player and logging in, so the login already
        // reads the edited record. The connection is closed again when this callback returns.
        using var db = new SqliteConnection($"Data Source={dbFile}");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE players SET data = json_set(data, '$.key_chest_steel', 1, '$.pick_card_common', 1) WHERE username = $u";
        cmd.Parameters.AddWithValue("$u", client.userName);
        // One changed row proves that the user name matched; otherwise the update would pass
        // silently and the test would wait for a chest that is not coming.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    });

    static void Run(string dbFile)
    {
        var client = StoredPlayer(dbFile);
        var cache = DataCacheManager.Instance;
        // Confirms that the login carried the database edit into the cache, before any window
        // opens.
        Assert.Equal(1, cache.GetInt("key_chest_steel"));

        var world = new World();
        var s = new WindowScript(world, "rewards");
        PopupPoolController pool = null!;
        var before = new Dictionary<string, int>();

        // Turns seconds into script waits at 60 per second, cutting off any fraction: 0.5 becomes
        // 30.
        void Seconds(float seconds) => s.Wait((int)(seconds * 60));
        void Stored(string label, Func<PlayerData, string> read) => ContentService.Stored(s, client, label, read);
        // Chest and Pick assume that the popup exists, so steps use them only after a wait that
        // looks the popup up with a null check.
        Popup_Chest Chest() => PopupPoolController.GetPopup<Popup_Chest>(Popup_Chest.PopupId)!;
        Popup_CardSelected Pick() => PopupPoolController.GetPopup<Popup_CardSelected>(Popup_CardSelected.PopupId)!;
        // A missing value and a stored zero both read as 0 here.
        static double Num(PlayerData p, string id) => p.TryGet(id, out GameDataNumber? n) ? n.Value : 0;

        // the controller redeems the steel key as soon as it runs; the chest popup opens from the reply
        s.Until(() => PopupPoolController.GetPopup<Popup_Chest>(Popup_Chest.PopupId) is { } c && c.GameObject.ActiveSelf && c._maxReward > 0, giveUpAfter: 1200);
        s.Do(() =>
        {
            // Remembers the card ids while the chest is open; the check after the claim looks up
            // these ids in the stored record.
            foreach (var r in Chest()._rewardCards) before[r.id] = CardUltilities.ReadInt(r.id) - 0;
            // The key already reads 0 here, before the chest is claimed: redeeming spends it, and
            // closing the chest only collects the contents.
            s.Facts.Add($"chest: {Chest()._maxReward} cards, {Chest()._rewardResources.Count} resources, key {cache.GetInt("key_chest_steel")}, skin {Chest().Skin}");
        });
        Seconds(0.5f);
        s.Shot("chest_falling");
        Seconds(1.2f);
        s.Shot("chest_open");
        // the cell's own "Flip" state: narrowed to its edge, the back still up, then face up past half way
        s.Until(() => Chest()._listCard[0]._animator!.CurrentStateName == "Flip" && Chest()._listCard[0].Transform.LocalScale.X < 0.5f, giveUpAfter: 120);
        s.Fact(() => $"turning: {Chest()._listCard[0]._animator!.CurrentStateName}, back {Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf}");
        s.Shot("card_edge_on");
        // The back is hidden only past the middle of the turn, so this wait separates the two
        // halves of the flip that the facts record.
        s.Until(() => !Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf, giveUpAfter: 60);
        s.Fact(() => $"turned: back {Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf}");
        Seconds(0.5f);
        s.Shot("cards_flipping");
        s.Until(() => Chest().closeButtons[0].ActiveSelf, giveUpAfter: 600);
        Seconds(0.3f);
        s.Shot("chest_rewards");
        s.Click(() => Chest().closeButtons[0].GetComponent<Button>()!, wait: 2);
        // Closing the chest sends the claim, and the stored data is read only once the cached
        // message has emptied.
        s.Until(() => cache.GetString(RewardMessage.CacheKey) == "", giveUpAfter: 600);
        Stored("stored after claim", p =>
        {
            // True when every remembered card has a stored count above zero, or when the chest
            // held no cards at all.
            bool rose = Chest()._rewardCards.Count == 0 || before.All(kv => Num(p, kv.Key) > 0);
            return $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', key {Num(p, "key_chest_steel")}, copies granted {rose}";
        });

        // the overseer's pack redeem
        s.Do(() => RewardRequests.Send("flow_redeem_pick_cards_common", new Dictionary<string, string>(), null));
        s.Until(() => PopupPoolController.GetPopup<Popup_CardSelected>(Popup_CardSelected.PopupId) is { } p && p.GameObject.ActiveSelf, giveUpAfter: 1200);
        Seconds(1.0f);
        s.Shot("pack_appearing");
        Seconds(1.0f);
        s.Shot("pack_flipped");
        string picked = "";
        // Taken before the tap, from the same index 1 that is tapped next, so the id belongs to
        // the picked card. The stored check further down reads the variable when it is played, by
        // which time it is set.
        s.Do(() => picked = Pick()._dataCard[1].id);
        s.Click(() => Pick()._listItems[1]._btnSelected!, wait: 2);
        s.Fact(() => $"picked: {Pick().Picked}");
        s.Until(() => Pick()._btnConfirm!.ActiveSelf, giveUpAfter: 300);
        Seconds(0.3f);
        s.Shot("pack_picked");
        s.Click(() => Pick()._btnConfirm!.GetComponent<Button>()!, wait: 2);
        s.Until(() => cache.GetString(RewardMessage.CacheKey) == "", giveUpAfter: 600);
        // Expects the pack to be used up and the picked card to have a level of at least 1. Which
        // card is offered is left open, so the level is matched by pattern.
        Stored("stored after pick", p => $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', pack {Num(p, "pick_card_common")}, picked level {Num(p, CardUltilities.GetLevel(picked))}");

        // an items message the service keeps for the player (gold and an avatar face), seen at the next login
        bool? relogged = null;
        s.Do(() =>
        {
            using var db = new SqliteConnection($"Data Source={dbFile}");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET data = json_set(data, '$.reward_cache', $m) WHERE username = $u";
            // Bound as a text parameter, so json_set stores the message as a JSON string and not
            // as a nested object.
            cmd.Parameters.AddWithValue("$m", """{"type":"items","rewards":[{"id":"gold","qty":"250"},{"id":"skin_avatar","qty":"7"}]}""");
            cmd.Parameters.AddWithValue("$u", client.userName);
            cmd.ExecuteNonQuery();
            // Logs the same client in again, since the edit was made directly in the database and
            // the running game has not seen it.
            client.Login(r => relogged = GameClient.IsSuccess(r));
        });
        Popup_Reward Items() => PopupPoolController.GetPopup<Popup_Reward>(Popup_Reward.PopupId)!;
        // Waits for the login reply and for both cells, one for each reward in the message.
        s.Until(() => relogged != null && PopupPoolController.GetPopup<Popup_Reward>(Popup_Reward.PopupId) is { } r && r.GameObject.ActiveSelf && r._cells.Count == 2, giveUpAfter: 1200);
        s.Until(() => Items().btnClose!.ActiveSelf, giveUpAfter: 120);
        Seconds(0.4f);
        s.Fact(() => "skin icon: " + (Items()._cells[1].GetComponent<Reward_ResourceItem>()!.imgResource!.Sprite?.Name ?? "none"));
        s.Shot("items_skin");
        s.Click(() => Items().btnClose!.GetComponent<Button>()!, wait: 2);
        s.Until(() => cache.GetString(RewardMessage.CacheKey) == "", giveUpAfter: 600);
        // Avatar faces are stored as bits: a quantity of 7 names face 7 and sets bit 7, so the
        // stored number is 1 << 7 = 128 and not 7.
        Stored("stored after items", p => $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', avatar faces {Num(p, "skin_avatar")}");

        // Opened directly with a price and an empty callback, as only the chance rows and the
        // confirm text are checked.
        s.Do(() => Popup_ChestPreview.Show("chest_gold", new Price("gem", 150), () => { }));
        Seconds(0.5f);
        s.Shot("preview");
        s.Do(() =>
        {
            var pv = PopupPoolController.GetPopup<Popup_ChestPreview>(Popup_ChestPreview.PopupId)!;
            s.Facts.Add($"preview: {pv.cardCommon!.txtRatio!.Text} {pv.cardRare!.txtRatio!.Text} {pv.cardEpic!.txtRatio!.Text}, confirm {cache.GetString(Popup_ChestPreview.ConfirmTextKey)}");
        });
        s.Quit();

        s.Run(w =>
        {
            PopupLook.UseInlineSprites();
            new GameObject(w, "gate").AddComponent<GameButtonCenter>();
            new GameObject(w, "sound").AddComponent<GameSound>();
            var canvas = Canvas.Create(w, "main_canvas");
            var backdrop = PopupLook.Fill("backdrop", canvas.Transform);
            PopupLook.Panel(backdrop.GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));
            var poolObject = PopupLook.Fill("popup_pool", canvas.Transform);
            pool = poolObject.GameObject.AddComponent<PopupPoolController>();
            pool.popupTemplates.AddRange(ShellPopups.Names);
            pool.popupTemplates.AddRange(RewardLook.Names);
            // Added after the pool has its templates, because the controller redeems the key as
            // soon as it runs and the reply opens the chest popup from that pool.
            poolObject.GameObject.AddComponent<RewardController>();
        }, maxFrames: 5000);
        var facts = s.Facts;
        Assert.Equal(9, facts.Count);
        Assert.Matches(@"^chest: \d+ cards, 1 resources, key 0, skin Silver chest$", facts[0]);
        Assert.Equal("turning: Flip, back True", facts[1]);
        Assert.Equal("turned: back False", facts[2]);
        // Drops the two flip facts once they are checked, so later indexes move down by two: the
        // stored claim goes from 3 to 1.
        facts.RemoveRange(1, 2);
        Assert.Equal("stored after claim: pending '', key 0, copies granted True", facts[1]);
        Assert.Equal("picked: True", facts[2]);
        Assert.Matches(@"^stored after pick: pending '', pack 0, picked level [1-9]\d*$", facts[3]);
        Assert.Equal("skin icon: skin_avatar-7", facts[4]);
        Assert.Equal($"stored after items: pending '', avatar faces {1 << 7}", facts[5]);
        Assert.Matches(@"^preview: \d+% \d+% \d+%, confirm 150<sprite name=gem>$", facts[6]);
        Assert.Equal((1280, 720), (s.Image("chest_rewards").Width, s.Image("chest_rewards").Height));
        s.DeleteShots();
    }
}
