/*
 * Plays a new player's card screen in a window against the local service and compares what the
 * screen shows with what the service has stored. Run logs the player in first, so that the cache
 * is filled, then lines up script steps; only s.Run, near the end, builds the scene and plays
 * them. The step lambdas therefore read pane, grid and cards when they are played, not when they
 * are written. Each observation becomes one line of text, and the whole list is compared in order
 * after s.Run returns.
 */
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Flow;

namespace App.Tests;

/// <summary>
/// Card visuals and the card detail pane in a real window, on the game's content, against the local game
/// service: a new player's starter swordsman is upgraded and enhanced by synthetic taps, and a refused
/// enhance takes its celebration down.
/// </summary>
[Collection("Window")]
public sealed class CardCollectionWindowTests
{
    [SkippableFact]
    public void Cards_show_their_state_and_the_pane_upgrades_and_enhances_the_starter_swordsman_through_the_service()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        // Lives until Run has returned or thrown, so a failed assertion still stops the service
        // and restores the process-wide state.
        using var service = new ContentService("cards");
        Run();
    }

    static void Run()
    {
        var client = ContentService.NewPlayer("Card Tester");
        var cache = DataCacheManager.Instance;
        Assert.Equal(1, cache.GetInt("level_swordsman"));
        int goldStart = cache.GetInt("gold");

        var world = new World();
        var s = new WindowScript(world, "cards");
        Popup_Card_CardUI pane = null!;
        GameObject grid = null!;
        var cards = new List<CardUI>();
        var toasts = new List<string>();
        int enhanceTaps = 0, upgradingRaised = 0;
        // Counts only the change to 1, because the same key goes back to 0 when the upgrade is
        // over, which a later step waits for.
        cache.Get(Popup_Card_CardUI.KeyUpgrading).OnData(c => { if (c.GetInt() == 1) upgradingRaised++; });
        cache.OnData(MessageNoti.Key, c => { if (c.value != "") toasts.Add(c.value); });
        cache.Get(Popup_Card_CardUI.EnhanceIdKey).OnData(_ => enhanceTaps++);

        // what the service has stored, read by a second login of the same player
        void Stored(string label, params string[] ids) => ContentService.Stored(s, client, label, stored => string.Join(", ", ids.Select(id =>
            id + " " + (stored.TryGet(id, out GameDataNumber? n) ? n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?"))));

        s.Wait(10);
        s.Shot("cards");
        // Writes each card as name:level/stars, with ^ when the upgrade arrow is active. For
        // example, priest:lv3/1^ is level 3 with one star lit and the arrow showing, and a level 0
        // card reads lock.
        s.Fact(() => "grid: " + string.Join(" ", cards.Select(c => $"{c.Meta!.CardName}:{(c.imgLock!.ActiveSelf ? "lock" : "lv" + c.Level)}/{c.listImgStar.Count(star => star.ActiveSelf)}{(c.imgUp!.ActiveSelf ? "^" : "")}")));
        s.Do(() =>
        {
            grid.SetActive(false);
            pane.GameObject.SetActive(true);
            pane.SetCardId("card_swordsman");
        });
        s.Wait(10);
        s.Shot("detail");
        s.Fact(() => $"detail: level {cache.GetString(Popup_Card_CardUI.KeyLevel)}, gold cost {cache.GetString(Popup_Card_CardUI.KeyGoldCost)}, progress {cache.GetString(Popup_Card_CardUI.KeyProgress)}");

        s.Click(() => pane.btnUpgrade!, wait: 2);
        // Read before the wait for KeyUpgrading to reach 0, so it pins what the player sees right
        // after the tap: level 2 and 20 gold gone. The stored values are checked separately once
        // the request is over.
        s.Fact(() => $"after tap: level {cache.GetString(Popup_Card_CardUI.KeyLevel)}, gold {goldStart - cache.GetInt("gold")} spent, request raised {upgradingRaised}");
        s.Wait(4);
        s.Shot("upgrading");
        s.Until(() => cache.GetInt(Popup_Card_CardUI.KeyUpgrading) == 0, giveUpAfter: 1200);
        s.Wait(40);
        s.Shot("upgraded");
        Stored("stored after upgrade", "level_swordsman", "gold", "card_swordsman");

        s.Click(() => pane.btnEnhance!, wait: 2);
        s.Wait(30);
        s.Shot("enhance_rising");
        // The popup lookup can give null until the enhance popup exists, so the pattern tests for
        // that before it reads the close button.
        s.Until(() => PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId) is { } p && p.btnClose!.ActiveSelf, giveUpAfter: 1200);
        s.Shot("enhance");
        s.Fact(() => $"enhance: stars {cache.GetInt("enhance_swordsman")}, copies {cache.GetInt("card_swordsman")}");
        Stored("stored after enhance", "enhance_swordsman", "card_swordsman");
        s.Click(() => PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.btnClose!.GetComponent<Button>()!, wait: 2);
        s.Wait(5);

        // the screen believes in copies the service does not hold: the service refuses, the celebration goes
        s.Do(() => cache.Set("card_swordsman", 999));
        s.Click(() => pane.btnEnhance!, wait: 2);
        // The counter runs across the whole script, so 2 stands for the genuine enhance plus this
        // tap: the celebration starts before the service has answered.
        s.Fact(() => $"forged tap: celebrations {enhanceTaps}");
        s.Until(() => !PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.GameObject.ActiveSelf, giveUpAfter: 1200);
        s.Wait(8);
        s.Shot("refused");
        s.Fact(() => $"refused: stars {cache.GetInt("enhance_swordsman")}, popup {PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.GameObject.ActiveSelf}, toast {toasts.Any(t => t.Contains(GameClient.FlowRolledBackMessage, StringComparison.Ordinal))}");
        // Still 0 copies and one star, which shows that the 999 set in the cache did not reach the
        // stored record.
        Stored("stored after refusal", "enhance_swordsman", "card_swordsman");
        s.Quit();

        s.Run(w =>
        {
            var scene = CardTestScene.Build(w);
            pane = scene.Pane;
            grid = scene.Grid;
            cards.AddRange(scene.Cards);
        }, maxFrames: 6000);

        Assert.Equal(
        [
            "grid: archer:lock/0 ranger:lv2/0^ priest:lv3/1^ bear:lv4/2^ ninja:lv6/3^ gunner:lv8/4 knight:lv10/5 swordsman:lv1/0^",
            "detail: level 1, gold cost 20, progress 12/10",
            "after tap: level 2, gold 20 spent, request raised 1",
            "stored after upgrade: level_swordsman 2, gold " + (goldStart - 20) + ", card_swordsman 10",
            "enhance: stars 1, copies 0",
            "stored after enhance: enhance_swordsman 1, card_swordsman 0",
            "forged tap: celebrations 2",
            "refused: stars 1, popup False, toast True",
            "stored after refusal: enhance_swordsman 1, card_swordsman 0",
        ], s.Facts);
        Assert.Equal((1280, 720), (s.Image("cards").Width, s.Image("cards").Height));
        // Reached only when every assertion above has passed, so a failing run keeps its
        // screenshots.
        s.DeleteShots();
    }
}
