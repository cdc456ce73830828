using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;

namespace App.Tests;

/// <summary>
/// The squad editor in a real window at 1280x720, played with a scripted pointer and keys: once in the
/// makers' test battle (offline manager, developer setting on) and once in a player battle (setting off).
/// </summary>
[Collection("Window")]
public class SquadEditorWindowTests
{
    sealed class Run
    {
        public World World = null!;
        public WindowScript Script = null!;
        public StageBattle Battle = null!;
        public readonly List<string> Failures = new();
        /// <summary>The selected archers' feet and the range circle's radius, in screen pixels, when "selected" was taken.</summary>
        public Vector2 SelectedAt;
        public float RangePixels;
    }

    static SquadUI Editor(Run r) => r.Battle.Scene.SquadUI;
    static CombatArmy Left(Run r) => r.Battle.Scene.Left;

    static Vector2 Screen(Run r, Vector2 world)
    {
        var s = r.Battle.Scene.View.Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    static Vector2 Pos(CombatSquad s) => new(s.Transform.Position.X, s.Transform.Position.Y);

    static void Check(Run r, bool ok, string what)
    {
        if (!ok) r.Failures.Add($"frame {r.World.Clock.FrameCount}: {what}");
    }

    /// <summary>The written left army and the field hold the same slots.</summary>
    static void CheckArmy(Run r, int count, string when)
    {
        var written = ArmyData.FromArmyText(DataCacheManager.Instance.GetString(BattleManager.LeftArmyKey), false).squads;
        var field = Left(r).ToArmyData()!.squads;
        Check(r, written.Count == count, $"{when}: current_left_army holds {written.Count} slots, not {count}");
        Check(r, field.Count == count && Left(r).Squads.Count == count, $"{when}: the field shows {Left(r).Squads.Count} squads, not {count}");
        for (int i = 0; i < Math.Min(written.Count, field.Count); i++)
            Check(r, written[i].uid == field[i].uid && MathF.Abs(written[i].x - field[i].x) < 0.01f && MathF.Abs(written[i].y - field[i].y) < 0.01f,
                $"{when}: slot {i} written {written[i].uid} ({written[i].x}, {written[i].y}), on the field {field[i].uid} ({field[i].x}, {field[i].y})");
    }

    static ArmyData Army(params (string Troop, float X, float Y)[] slots)
    {
        var a = new ArmyData();
        foreach (var (troop, x, y) in slots) a.squads.Add(new SquadData { uid = troop, lvl = troop == "none" ? 0 : 3, x = x, y = y });
        return a;
    }

    /// <summary>The player's taps, drags and keys, and the checks between them.</summary>
    static void Queue(Run r, bool testBattle)
    {
        var s = r.Script;
        void TapWorld(Func<Vector2> world) => s.Click(() => Screen(r, world()), wait: 0);
        void MoveTo(Func<Vector2> world) => s.Do(i => i.MovePointer(Screen(r, world())));

        CombatSquad? dragged = null;
        Vector2 start = default;
        s.Wait(1); // the battle scene's first frame, then its armies
        s.Do(() =>
        {
            var cache = DataCacheManager.Instance;
            if (!testBattle)
                foreach (var t in new[] { "archer", "swordsman", "knight", "fire_mage" }) cache.Set("level_" + t, 4);
            cache.Set(Quillfen.Combat.Battle.BattleModeKey, testBattle ? "Offline" : "Adventure");
            cache.Set(BattleManager.LeftArmyKey, Army(("archer", -3, 1.5f), ("swordsman", -5.5f, -1), ("knight", -3, -2.5f)).Zip());
            cache.Set(BattleManager.RightArmyKey, Army(("swordsman", -3, 1), ("archer", -5, -1.5f)).Zip());
            cache.Set(SquadUI.TroopEditModeKey, 1);
        });
        s.Wait(20);

        // select the archers: the ring, the range ring and the info panel appear around them
        TapWorld(() => Pos(Left(r).Squads[0]));
        s.Wait(20);
        s.Do(() =>
        {
            Check(r, Editor(r).squad == Left(r).Squads[0], "the tap did not select the archers");
            Check(r, Editor(r).squadSelection!.GameObject.ActiveSelf, "no ring");
            Check(r, Editor(r).rangeIndicator!.GameObject.ActiveSelf, "no range ring");
            Check(r, Editor(r).troopInfoPanel!.GameObject.ActiveSelf, "no info panel");
            Check(r, (Editor(r).inputField != null) == testBattle, "the command line exists exactly with the developer setting");
            r.SelectedAt = Screen(r, Pos(Left(r).Squads[0]));
            r.RangePixels = Screen(r, Pos(Left(r).Squads[0]) + new Vector2(3.5f, 0)).X - r.SelectedAt.X;
        });
        s.Shot("selected");
        s.Wait(2);

        // drag the swordsmen right in short steps, jump, come back, and push past the edge
        s.Do(i =>
        {
            dragged = Left(r).Squads[1];
            start = Pos(dragged);
            i.MovePointer(Screen(r, start));
            i.PressPointer();
        });
        for (int k = 1; k <= 10; k++)
        {
            int step = k;
            MoveTo(() => start + new Vector2(0.2f * step, 0));
        }
        s.Do(() => Check(r, Vector2.Distance(Pos(dragged!), start + new Vector2(2, 0)) < 0.05f, $"short steps: the squad is at {Pos(dragged!)}"));
        MoveTo(() => start + new Vector2(2, 3));   // a jump of 3
        MoveTo(() => start + new Vector2(2, 2.5f));
        s.Do(() => Check(r, Vector2.Distance(Pos(dragged!), start + new Vector2(2, 0)) < 0.05f, $"after the jump the squad moved to {Pos(dragged!)}"));
        MoveTo(() => start + new Vector2(2.3f, 0.3f)); // back near the last point
        for (int k = 1; k <= 12; k++)
        {
            int step = k;
            MoveTo(() => start + new Vector2(2.3f + 0.5f * step, 0.3f));
        }
        s.Do(i =>
        {
            var edge = Editor(r).leftBounds!.World;
            Check(r, MathF.Abs(Pos(dragged!).X - edge.XMax) < 0.01f, $"past the edge the squad is at x {Pos(dragged!).X}, the edge is {edge.XMax}");
            i.ReleasePointer();
        });
        s.Wait(5);
        s.Shot("dragged");
        s.Wait(2);

        // the change-troop button beside the selected squad opens the picker; a card changes the troop
        s.Do(() => Check(r, Editor(r).btChangeSquad!.GameObject.ActiveSelf, "no change-troop button"));
        TapWorld(() => Pos(Editor(r).squad!) + new Vector2(0.85f, 0.75f));
        s.Wait(20);
        s.Do(() => Check(r, Popup_EditTroop.Instance is { IsOpen: true }, "the change-troop button did not open the picker"));
        s.Shot("picker");
        s.Wait(2);
        s.Click(() =>
        {
            var cell = Popup_EditTroop.Instance!._allCards.First(c => c.id == "card_fire_mage");
            var rect = s.RectOf(cell.GameObject);
            return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height * 0.4f);
        }, wait: 0);
        s.Wait(30);
        s.Do(() =>
        {
            var squad = Editor(r).squad!;
            Check(r, squad.curSquadData!.uid == "fire_mage", $"the card put {squad.curSquadData.uid} into the squad");
            // every unit draws a frame of the fire mage's own atlas
            var frames = squad.Units().Select(u => u.MainGraphic?.SpriteRender?.Sprite).ToList();
            Check(r, frames.Count > 0 && frames.All(f => f != null && SpriteCaches.TryGet("unit_fire_mage/" + f.Name, out var own) && own!.Texture.Equals(f.Texture)),
                $"unit frames: {string.Join(", ", frames.Select(f => f?.Name))}");
        });
        if (!testBattle)
        {
            // the info button turns the panel from the description to the stat lines
            s.Click(() => Editor(r).troopInfoPanel!.Transform.Find("btn_info")!.GameObject, wait: 0);
            s.Wait(5);
            s.Do(() => Check(r, Editor(r).troopInfoPanel!.statsObject!.ActiveSelf, "the info button did not show the stats"));
        }
        s.Shot("changed");
        s.Wait(2);

        if (testBattle)
        {
            // "=" duplicates the selected squad, Escape deletes the copy
            s.Key(Key.Equal, wait: 0);
            s.Wait(10);
            s.Do(() => CheckArmy(r, 4, "after the duplicate"));
            TapWorld(() => Pos(Left(r).Squads[3]));
            s.Wait(10);
            s.Do(() => Check(r, Editor(r).squad == Left(r).Squads[3], "the copy was not selected"));
            s.Shot("duplicated");
            s.Key(Key.Escape, wait: 0);
            s.Wait(10);
            s.Do(() => CheckArmy(r, 3, "after Escape"));
        }
        else
        {
            s.Key(Key.Escape, wait: 0);
            s.Key(Key.Equal, wait: 0);
            s.Wait(10);
            s.Do(() =>
            {
                Check(r, Editor(r).squad != null, "Escape deselected in a player battle");
                // nothing was rewritten: the field still holds the three squads, the changed one as changed
                Check(r, Left(r).Squads.Count == 3 && Left(r).Squads.All(q => !q.IsDestroyed), $"{Left(r).Squads.Count} squads after Escape and =");
                Check(r, Editor(r).squad!.curSquadData!.uid == "fire_mage", "the changed squad went");
                Check(r, r.World.FindAnyOfType<InputField>(includeInactive: true) == null, "a command line exists in a player battle");
            });
        }
        s.Wait(3);
        s.Quit();
    }

    static Run Play(bool testBattle)
    {
        Assert.True(UiFonts.RegisterDefault());
        var world = new World();
        var r = new Run { World = world, Script = new WindowScript(world, testBattle ? "editor-test" : "editor-player") };
        Queue(r, testBattle);
        DeveloperSetting.Enabled = testBattle;
        try { r.Script.Run(w => r.Battle = new StageBattle(w, 5), maxFrames: 2000, syntheticInput: true); }
        finally
        {
            DeveloperSetting.Enabled = false;
            StageBattle.Cleanup();
        }
        return r;
    }

    static void Judge(Run r)
    {
        Assert.Empty(r.Failures);
        var selected = r.Script.Image("selected");
        Assert.Equal((1280, 720), (selected.Width, selected.Height));
        // the gold selection ring around the archers' feet
        var at = r.SelectedAt;
        int gold = Pixels.Count(selected, new Rect(at.X - 90, at.Y - 50, 180, 100), (red, green, blue) => red > 200 && green > 150 && blue < 110);
        Assert.True(gold > 150, $"selection ring: {gold} gold pixels");
        // the range ring: near-white pixels on a band at the archers' range, few inside it
        int ring = 0, inside = 0;
        for (int k = 0; k < 360; k += 2)
        {
            float a = k * MathF.PI / 180;
            bool hit = false;
            for (float d = -8; d <= 8; d += 1)
            {
                var p = selected.GetPixelBytes((int)(at.X + MathF.Cos(a) * (r.RangePixels + d)), (int)(at.Y + MathF.Sin(a) * (r.RangePixels + d)));
                hit |= p.R > 215 && p.G > 215 && p.B > 215;
            }
            if (hit) ring++;
            var q = selected.GetPixelBytes((int)(at.X + MathF.Cos(a) * r.RangePixels * 0.6f), (int)(at.Y + MathF.Sin(a) * r.RangePixels * 0.6f));
            if (q.R > 215 && q.G > 215 && q.B > 215) inside++;
        }
        Assert.True(ring > 100 && ring > 4 * inside, $"range ring: white at {ring} of 180 angles on it, {inside} inside");
        // the picker's parchment panel stands on the right half; the info panel's dark panel on the left
        var picker = r.Script.Image("picker");
        int parchment = Pixels.Count(picker, new Rect(860, 60, 400, 600), (red, green, blue) => red > 200 && green > 180 && blue > 130 && blue < 215);
        Assert.True(parchment > 5000, $"picker panel: {parchment} parchment pixels");
        // its card cells: the dark art backgrounds of a 4 x 4 grid inside the panel
        int cellsDrawn = 0;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                var c = picker.GetPixelBytes(933 + col * 89, 150 + row * 125);
                if (c.R + c.G + c.B < 600) cellsDrawn++;
            }
        Assert.True(cellsDrawn >= 12, $"{cellsDrawn} of 16 card cells drawn");
        r.Script.DeleteShots();
    }

    [SkippableFact]
    public void In_the_makers_test_battle_the_editor_selects_drags_changes_duplicates_and_deletes()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var r = Play(testBattle: true);
        Judge(r);
    }

    [SkippableFact]
    public void In_a_player_battle_there_is_no_command_line_and_escape_deletes_nothing()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var r = Play(testBattle: false);
        Judge(r);
    }
}
