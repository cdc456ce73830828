/*
 * Builds the card screen on a given world and hands back its parts for a test to drive. Build
 * writes the showcase levels and stars into the shared cache, lays out one card per id, then adds
 * the hidden pane and the popup pool. The player must be logged in beforehand, because the
 * swordsman's values are taken from the cache as they stand.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// A card screen: a backdrop and title, a row of card visuals in every state (locked, owned, one to five
/// stars, with and without the upgrade arrow), the detail pane (hidden until shown) and the popup pool.
/// </summary>
public sealed class CardTestScene
{
    public GameObject Grid = null!;
    public readonly List<CardUI> Cards = new();
    public Popup_Card_CardUI Pane = null!;
    public PopupPoolController Pool = null!;

    // the showcase's own values (the swordsman keeps the player's)
    static readonly (string Name, int Level, int Stars)[] Showcase =
        [("archer", 0, 0), ("ranger", 2, 0), ("priest", 3, 1), ("bear", 4, 2), ("ninja", 6, 3), ("gunner", 8, 4), ("knight", 10, 5)];

    public static CardTestScene Build(World world)
    {
        var s = new CardTestScene();
        PopupLook.UseInlineSprites();
        new GameObject(world, "gate").AddComponent<GameButtonCenter>();
        new GameObject(world, "sound").AddComponent<GameSound>();
        var cache = DataCacheManager.Instance;
        foreach (var (name, level, stars) in Showcase)
        {
            cache.Set("level_" + name, level);
            cache.Set("enhance_" + name, stars);
        }

        var canvas = Canvas.Create(world, "main_canvas");
        var backdrop = PopupLook.Fill("backdrop", canvas.Transform);
        PopupLook.Panel(backdrop.GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));

        var grid = PopupLook.Fill("grid", canvas.Transform);
        s.Grid = grid.GameObject;
        var title = PopupLook.Node("title", grid.Transform, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1400, 110));
        PopupLook.Text(title.Transform, "text", 72, PopupLook.TextColor).Text = "Cards";
        // The swordsman comes last, at index 7, and Cards keeps this order, which a test listing
        // the cards depends on.
        string[] ids = [.. Showcase.Select(c => "card_" + c.Name), "card_swordsman"];
        for (int i = 0; i < ids.Length; i++)
        {
            // Four cards to a row, centred on x = 0. The integer division i / 4 picks the row:
            // card 5 gives x = (1 - 1.5) * 250 = -125 and y = 150 - 1 * 330 = -180.
            var card = CardLook.Build<CardUI>(grid.Transform, new Vector2(210, 280), new Vector2((i % 4 - 1.5f) * 250, 150 - i / 4 * 330));
            card.Setup(CardUltilities.GetMeta(ids[i])!);
            s.Cards.Add(card);
        }

        s.Pane = CardDetailLook.BuildPane(canvas.Transform, new Vector2(0, -20));
        // Starts hidden so that the grid can be seen first; the test shows the pane and gives it a
        // card id.
        s.Pane.GameObject.SetActive(false);

        var pool = PopupLook.Fill("popup_pool", canvas.Transform);
        s.Pool = pool.GameObject.AddComponent<PopupPoolController>();
        s.Pool.popupTemplates.AddRange(ShellPopups.Names);
        s.Pool.popupTemplates.AddRange(CollectionPopups.Names);
        return s;
    }
}
