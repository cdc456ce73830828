/*
 * Draws the generated UI kit in a real window and judges it by its screenshot. Build lays out a
 * sample screen in 1920x1080 units and keeps handles to the parts that are checked later. A
 * scripted input system holds the pointer on one button, and on frame 10 the draw callback takes
 * the screenshot together with the parts' rectangles and the button's state. Once the host has
 * stopped, the test samples pixels inside those rectangles. Without a display the test is skipped.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ContentGenerator.Tests;

/// <summary>The generated UI kit on a game-like screen in a real window, judged on its screenshot.</summary>
[Collection("Window")]
public sealed class UiKitWindowTests
{
    /// <summary>Feeds scripted input after the window's own polling, on chosen frames.</summary>
    sealed class ScriptSystem : EngineSystem
    {
        /// <summary>
        /// Keyed by the clock's frame number with one action per frame, so a second assignment for
        /// a frame replaces the first.
        /// </summary>
        public readonly Dictionary<int, Action<InputState>> Frames = new();
        public override int Order => -100;
        public override void EarlyUpdate()
        {
            if (Frames.TryGetValue(World.Clock.FrameCount, out var a)) a(World.Input);
        }
    }

    sealed class Screen
    {
        /// <summary>
        /// Must be filled before Get is used, since an id is looked up in its group's atlas.
        /// </summary>
        public readonly Dictionary<string, SpriteAtlas> Atlases = new();
        public RectTransform Dialog = null!;
        public Button Battle = null!, Shop = null!;
        public readonly List<RectTransform> Cards = new();
        public Sprite PressedSprite = null!;
        public Label Reward = null!;

        public Sprite Get(string id)
        {
            // Splits at the first slash: "UI/icon_close" asks atlas "UI" for "icon_close". A
            // sprite that is missing throws with the full id, so a gap in the art names itself.
            int slash = id.IndexOf('/');
            return Atlases[id[..slash]].Get(id[(slash + 1)..]) ?? throw new KeyNotFoundException(id);
        }
    }

    /// <summary>
    /// Build loads exactly these atlases; an id from another group fails in Get until its group is
    /// added here.
    /// </summary>
    static readonly string[] Groups = { "UI", "CardUI", "Platform", "Resource", "Inline" };
    static readonly (string Troop, string Rarity, string Region, int Stars)[] CardCells =
    {
        ("swordsman", "common", "forest", 1), ("fire_mage", "epic", "lava", 3), ("bear", "rare", "winter", 2), ("gunner", "rare", "desert", 2),
    };

    /// <summary>
    /// Places a child by its distance right of and below the parent's top-left corner. The three
    /// (0, 1) values tie it to that corner, and y is negated because the UI's axis points up.
    /// </summary>
    static RectTransform Node(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(parent.GameObject.World, name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    static Image Picture(RectTransform parent, string name, Sprite sprite, float x, float y, float w, float h, bool sliced = false)
    {
        var img = Node(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        // Off by default, so that pictures laid over a button do not take the pointer from it.
        img.RaycastTarget = false;
        return img;
    }

    static Label Text(RectTransform parent, string text, float size, Color color, float outline = 0)
    {
        var rt = Node(parent, "text", 0, 0, 0, 0);
        // The node is made with no size and then stretched over its parent, so the alignment below
        // works within the parent's area.
        rt.Stretch();
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = HorizontalAlign.Center;
        l.VerticalAlignment = VerticalAlign.Middle;
        // The text covers the button it labels, so it too must let the pointer through.
        l.RaycastTarget = false;
        if (outline > 0)
        {
            l.OutlineWidth = outline;
            l.OutlineColor = Color.FromBytes(30, 22, 30);
        }
        return l;
    }

    /// <summary>
    /// Builds a button on a sliced picture, with one sprite each for rest, pressed and disabled.
    /// </summary>
    static Button KitButton(Screen s, RectTransform parent, string kind, string label, float x, float y, float w, float h, bool enabled = true)
    {
        var img = Picture(parent, label, s.Get($"UI/button_{kind}_normal"), x, y, w, h, sliced: true);
        // Picture switched this off; the button needs its own image to catch the pointer.
        img.RaycastTarget = true;
        var b = img.GameObject.AddComponent<Button>();
        // Without a tint the state shows only through the swapped sprite, which is what the test
        // compares.
        b.TintTarget = false;
        b.PressedSprite = s.Get($"UI/button_{kind}_pressed");
        b.DisabledSprite = s.Get($"UI/button_{kind}_disabled");
        b.Interactable = enabled;
        Text(img.RectTransform, label, 40, Color.White, 2.5f);
        return b;
    }

    /// <summary>
    /// Handed to the host, which calls it with the backend that the atlases need for their
    /// textures. Parts are added from back to front.
    /// </summary>
    static Screen Build(Engine.World world, IRenderBackend g)
    {
        var s = new Screen();
        foreach (var group in Groups)
            s.Atlases[group] = SpriteAtlas.Load(Path.Combine(Committed.Content, "sprites", $"spr_{group}.json"), g);
        var ui = UiSystem.For(world);
        ui.Graphics = g;
        var canvas = Canvas.Create(world, "kit").RectTransform;

        Picture(canvas, "field", s.Get("Platform/default_field"), 0, 0, 1920, 1080);
        Picture(canvas, "platform", s.Get("Platform/default_M"), 1480, 640, 480, 300);
        Picture(canvas, "tree", s.Get("Platform/default_TR"), 1700, 520, 144, 168);

        // the top bar: a stretched dark panel with the currencies
        var bar = Picture(canvas, "bar", s.Get("UI/panel_dark"), 20, 16, 1880, 104, sliced: true).RectTransform;
        string[] res = { "gold", "gem", "wood", "steel" };
        string[] amounts = { "12,450", "320", "1,800", "940" };
        // Columns are 330 units apart: the gem icon (i = 1) starts at 370 and its amount at 440.
        for (int i = 0; i < res.Length; i++)
        {
            Picture(bar, res[i], s.Get("Resource/" + res[i]), 40 + i * 330, 20, 64, 64);
            var amount = Node(bar, "amount", 110 + i * 330, 20, 200, 64);
            var l = Text(amount, amounts[i], 40, Color.White, 2);
            l.Alignment = HorizontalAlign.Left;
        }

        // the dialog: a 9-slice frame stretched far beyond its 128 px, a title band and four card cells
        var dialog = Picture(canvas, "dialog", s.Get("UI/dialog_frame"), 300, 190, 1320, 800, sliced: true).RectTransform;
        s.Dialog = dialog;
        // A child of the canvas, not of the dialog, so its position counts from the screen corner.
        // It spans y 150 to 250 and so straddles the dialog's top edge at 190.
        var title = Picture(canvas, "title", s.Get("UI/title_band"), 560, 150, 800, 100, sliced: true).RectTransform;
        Text(title, "Choose your squad", 44, Color.White, 3);
        var close = KitButton(s, canvas, "icon", "", 1560, 160, 96, 96);
        Picture(close.GameObject.Rect(), "x", s.Get("UI/icon_close"), 12, 10, 72, 72);
        for (int i = 0; i < CardCells.Length; i++)
        {
            var (troop, rarity, region, stars) = CardCells[i];
            // The cells start at 380, 680, 980 and 1280, and each is 216 wide, which leaves gaps
            // of 84.
            float cx = 380 + i * 300, cy = 300;
            var cell = Node(canvas, "card_" + troop, cx, cy, 216, 288);
            // Added from back to front: region, troop, then the frame over their edges. The inset
            // of 12 on each side of 192 adds up to the frame's 216.
            Picture(cell, "fore", s.Get("CardUI/card_fore_" + region), 12, 18, 192, 240);
            Picture(cell, "art", s.Get("CardUI/card_" + troop), 12, 18, 192, 240);
            Picture(cell, "frame", s.Get("CardUI/card_frame_" + rarity), 0, 0, 216, 288);
            // Star k is lit while k is below the count, so one star lights only the first. At y =
            // 296 the row hangs 8 units under the 288-high cell.
            for (int k = 0; k < 3; k++)
                Picture(cell, "star", s.Get(k < stars ? "UI/star_on" : "UI/star_off"), 42 + k * 46, 296, 44, 44);
            s.Cards.Add(cell);
        }
        var track = Picture(canvas, "track", s.Get("UI/progress_bg"), 420, 690, 1080, 40, sliced: true).RectTransform;
        // The 6-unit margin on both sides leaves 28 of the track's 40 units in height.
        Picture(track, "fill", s.Get("UI/progress_fill"), 6, 6, 640, 28, sliced: true);
        Picture(canvas, "toggle_on", s.Get("UI/toggle_on"), 420, 752, 108, 54);
        Picture(canvas, "toggle_off", s.Get("UI/toggle_off"), 548, 752, 108, 54);
        foreach (var (icon, k) in new[] { "sort", "duplicate", "remove", "change" }.Select((n, k) => (n, k)))
            Picture(canvas, icon, s.Get("UI/icon_" + icon), 1180 + k * 80, 752, 64, 64);

        KitButton(s, canvas, "danger", "Cancel", 400, 850, 300, 110);
        // Has the same kind and size as Battle and is left untouched, so it serves as the
        // reference for a button at rest.
        s.Shop = KitButton(s, canvas, "primary", "Shop", 740, 850, 300, 110);
        s.Battle = KitButton(s, canvas, "primary", "Battle", 1080, 850, 300, 110);
        KitButton(s, canvas, "green", "Locked", 1420, 850, 200, 110, enabled: false);
        s.PressedSprite = s.Get("UI/button_primary_pressed");

        var reward = Node(canvas, "reward", 700, 752, 440, 64);
        s.Reward = Text(reward, "Reward <sprite name=gold> 250  <sprite name=gem> 5", 36, Color.FromBytes(70, 50, 30));
        // The sprite tags in the text are looked up by name in this atlas.
        s.Reward.Sprites = s.Atlases["Inline"];
        Picture(canvas, "arrow", s.Get("UI/guide_arrow"), 1230, 980, 144, 60);
        Picture(canvas, "hand", s.Get("UI/tutorial_hand"), 1250, 900, 108, 120);

        var toast = Picture(canvas, "toast", s.Get("UI/toast_banner"), 660, 1000, 600, 72, sliced: true).RectTransform;
        Text(toast, "Not enough gold!", 36, Color.FromBytes(255, 80, 70));
        return s;
    }

    /// <summary>
    /// Average colour on a scale of 0 to 255, with corners cut to whole pixels and the far edges
    /// excluded. An area without a pixel gives NaN, which fails the comparisons made on it.
    /// </summary>
    static (double R, double G, double B) Mean(PngImage img, Rect r)
    {
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (pr, pg, pb, _) = img.GetPixelBytes(x, y);
                sr += pr; sg += pg; sb += pb; n++;
            }
        return (sr / n, sg / n, sb / n);
    }

    [SkippableFact]
    public void The_ui_kit_draws_stretched_panels_pressed_buttons_and_card_cells()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        Assert.True(UiFonts.RegisterDefault());
        // The process id keeps test processes running side by side from overwriting each other's
        // screenshot.
        string shot = Path.Combine(Path.GetTempPath(), $"qf-ui-kit-{Environment.ProcessId}.png");
        var world = new Engine.World();
        var script = world.AddSystem(new ScriptSystem());
        // Assigned by the build callback inside Run, before the draw callback reads it on frame
        // 10.
        Screen screen = null!;
        var rects = new Dictionary<string, Rect>();
        SelectionState battleState = default;
        Sprite? battleSprite = null;
        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 12, EnableAudio = false,
            AfterDraw = (frame, g) =>
            {
                // The script holds the button through frame 10 and no longer, so the screenshot,
                // rectangles and state are all taken in this one call.
                if (frame != 10) return;
                g.TakeScreenshot(shot);
                float h = world.ScreenHeight;
                rects["dialog"] = screen.Dialog.ScreenRect(h);
                rects["battle"] = screen.Battle.GameObject.Rect().ScreenRect(h);
                rects["shop"] = screen.Shop.GameObject.Rect().ScreenRect(h);
                for (int i = 0; i < screen.Cards.Count; i++) rects["card" + i] = screen.Cards[i].ScreenRect(h);
                rects["reward"] = screen.Reward.RectTransform.ScreenRect(h);
                battleState = screen.Battle.State;
                // Read now, while the button is held; after the run it may show its normal sprite
                // again.
                battleSprite = ((Image)screen.Battle.TargetGraphic!).Sprite;
            },
        });
        // Parks the pointer in a corner, away from the buttons, before it moves onto Battle.
        script.Frames[3] = i => i.MovePointer(new Vector2(10, 10));
        // press and hold on Battle (its centre on the 1280x720 screen)
        var onBattle = new Vector2((1080 + 150) * 2 / 3f, (850 + 55) * 2 / 3f);
        // The layout is 1920 wide and the window 1280, hence the factor 2/3: the button's centre
        // (1230, 905) lands near (820, 603).
        script.Frames[5] = i => i.MovePointer(onBattle);
        // the window polls the real (idle) pointer each frame, which lets go of the button: drop that release and hold on
        for (int f = 6; f <= 10; f++)
            script.Frames[f] = i => { i.BeginFrame(); i.MovePointer(onBattle); i.PressPointer(); };
        // Returns after the 12 frames allowed above, when the screenshot has been written.
        host.Run((w, g) => screen = Build(w, g));

        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);

        // the stretched dialog keeps its wooden border at its own width and its parchment inside
        var d = rects["dialog"];
        // Samples 4 to 7 pixels inside the left edge for the border and 30 to 36 for the
        // parchment. Plain scaling from 128 to 1320 units would make the border about ten times as
        // wide, and it would then cover the inner sample.
        var wood = Mean(img, new Rect(d.X + 4, d.Y + d.Height / 2 - 10, 3, 20));
        var inside = Mean(img, new Rect(d.X + 30, d.Y + d.Height / 2 - 10, 6, 20));
        Assert.True(wood.R < 150 && wood.B < 90, $"border {wood}");
        Assert.True(inside.R > 200 && inside.G > 190 && inside.B > 150, $"inside {inside}");
        var rivet = img.GetPixelBytes((int)(d.X + 12 * 2 / 3f), (int)(d.Y + 12 * 2 / 3f));
        Assert.True(rivet.R > 150 && rivet.B < 140, $"corner rivet {rivet}"); // the gold stud, kept at the corner at its size

        // the held button shows its pressed sprite, darker than the same kind of button at rest
        Assert.Equal(SelectionState.Pressed, battleState);
        // Compares references, which works because fetching the same id twice gives the same
        // sprite object.
        Assert.Same(screen.PressedSprite, battleSprite);
        // Leaving out a fifth on each side keeps borders and background out of the mean. Both
        // buttons carry a white label there, so only a clear drop in blue counts.
        var pressed = Mean(img, Inset(rects["battle"], 0.2f));
        var normal = Mean(img, Inset(rects["shop"], 0.2f));
        Assert.True(pressed.B < normal.B - 12, $"pressed {pressed} vs normal {normal}");

        // each card cell shows its frame in the rarity colour at its edge and the troop's art inside
        for (int i = 0; i < CardCells.Length; i++)
        {
            var r = rects["card" + i];
            var edge = Mean(img, new Rect(r.X + 2, r.Y + r.Height * 0.4f, 2, 20));
            Assert.True(edge.R > 120, $"card {i} frame {edge}");
            // Counts two colours that the art must contain: near-black for outlines and strong
            // blue for the team. The art starts 12 units, or 8 pixels, inside the cell, so a
            // margin of 12 pixels leaves out the outermost band of the frame.
            int outline = 0, team = 0;
            for (int y = (int)(r.Y + 15); y < (int)(r.Y + r.Height * 0.8f); y++)
                for (int x = (int)(r.X + 12); x < (int)(r.XMax - 12); x++)
                {
                    var (pr, pg, pb, _) = img.GetPixelBytes(x, y);
                    if (pr < 50 && pg < 50 && pb < 60) outline++;
                    if (pb > 170 && pr < 110) team++;
                }
            Assert.True(outline > 150, $"card {i}: {outline} outline pixels of its art");
            Assert.True(team > 40, $"card {i}: {team} team-blue pixels of its art");
        }
        // the rich-text line draws its inline gold and gem sprites
        var rw = rects["reward"];
        // The ranges exclude the surroundings: the text colour (70, 50, 30) is too dark for
        // either, and the parchment has too much blue for gold and too much red for gem.
        int gold = 0, gem = 0;
        for (int y = (int)rw.Y; y < (int)rw.YMax; y++)
            for (int x = (int)rw.X; x < (int)rw.XMax; x++)
            {
                var (pr, pg, pb, _) = img.GetPixelBytes(x, y);
                if (pr > 200 && pg > 150 && pb < 100) gold++;
                if (pg > 170 && pr < 150 && pb > 120 && pb < 230) gem++;
            }
        Assert.True(gold > 30 && gem > 20, $"inline sprites: {gold} gold and {gem} gem pixels");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "qf-ui-kit-last.png"), true); // kept to look at
        // Reached only when the checks have passed, so a failed run leaves its own screenshot
        // behind.
        File.Delete(shot);
    }

    /// <summary>
    /// Cuts the share f from each side: 0.2 turns a 200-pixel width into 120. At 0.5 nothing is
    /// left, so f must stay below that.
    /// </summary>
    static Rect Inset(Rect r, float f) => new(r.X + r.Width * f, r.Y + r.Height * f, r.Width * (1 - 2 * f), r.Height * (1 - 2 * f));
}
