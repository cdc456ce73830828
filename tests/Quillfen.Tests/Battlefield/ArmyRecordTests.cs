/*
 * Checks an army record as data: its JSON and zipped text, the id taken from that text, the
 * picture file that carries it, and the operations that change its slots. Records are built with
 * the fixture's Army and Slot helpers, where an omitted position means x -2, y 0 and an omitted
 * level means 1. Zip turns a record into text, and FromArmyText or CreateFromJpg turns it back, so
 * the tests compare JSON from both ends. Some tests lean on shared single instances, the player
 * data and the squad editor, and set or reset them before the record reads them.
 */
using System.IO.Compression;
using System.Text;
using BraskTools.Zip;
using Quillfen.Combat;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Battlefield;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class ArmyRecordTests
{
    [Fact]
    public void Army_text_round_trips_as_exact_compact_json_without_private_parts()
    {
        var army = Army(Slot("swordsman", -1.5f, 2, lvl: 4, flag: 1, enhanced: 3), Slot("none", -3, -1, lvl: 0));
        army.squads[0].BonusLevel = 2;
        army.squads[0].runeStatEffects = [new StatData("Attack", 5)];
        army.runes.AddRange(["r1", ""]);
        // A name set by hand is not part of the text. The reloaded record therefore gets the id
        // computed by GetIdName, not "named".
        army.id = "named";

        string json = army.ToJson();
        Assert.Equal("""{"squads":[{"uid":"swordsman","lvl":4,"x":-1.5,"y":2,"flag":1,"enhanced":3},""" +
            """{"uid":"none","lvl":0,"x":-3,"y":-1,"flag":0,"enhanced":0}],"runes":["r1",""]}""", json);
        foreach (var hidden in new[] { "\"id\"", "runeStatEffects", "BonusLevel" }) Assert.DoesNotContain(hidden, json);

        var back = ArmyData.FromArmyText(army.Zip(), false);
        Assert.Equal(json, back.ToJson());
        Assert.Equal(back.GetIdName(), back.id);
        Assert.True(back.squads[0].Equals(army.squads[0]));

        // Empty text gives empty lists and an empty id instead of a computed name, and such a
        // record still zips to valid JSON.
        var empty = new ArmyData("", false);
        Assert.Empty(empty.squads);
        Assert.Empty(empty.runes);
        Assert.Equal("", empty.id);
        Assert.Equal("""{"squads":[],"runes":[]}""", GzipTool.GUnzip(empty.Zip()));
    }

    [Fact]
    public void The_id_name_comes_from_the_text_after_the_level_sync()
    {
        var army = Army(Slot("swordsman", lvl: 1));
        string text = army.Zip();
        string name = army.GetIdName();
        // The name is built from the zipped text: "a", the text length, "_", then six characters
        // starting eleven from the end. Base64 can contain a slash, which would split a file path,
        // so it becomes "=". The profile id differs only in its first letter, "b".
        Assert.StartsWith("a" + text.Length + "_", name);
        Assert.Equal(text.Substring(text.Length - 11, 6).Replace('/', '='), name[(name.IndexOf('_') + 1)..]);
        Assert.DoesNotContain('/', name);
        Assert.Equal("b" + name[1..], army.GetProfileId());

        var player = new Quillfen.Data.PlayerData();
        player.Set("level_swordsman", new Quillfen.Flow.GameDataNumber("level_swordsman", 9));
        var old = Quillfen.Data.PlayerData.Instance;
        // The level sync reads the shared player data, so the instance is swapped for one with
        // swordsman at level 9 and put back in the finally block even when an assertion fails.
        Quillfen.Data.PlayerData.Instance = player;
        try
        {
            // With true the slot goes from level 1 to 9 before the id is computed, so the id
            // differs from the plain load. With false the id equals the name of the text that was
            // read.
            var synced = ArmyData.FromArmyText(text, true);
            var plain = ArmyData.FromArmyText(text, false);
            Assert.Equal(9, synced.squads[0].lvl);
            Assert.NotEqual(synced.id, plain.id);
            Assert.Equal(name, plain.id);
        }
        finally
        {
            Quillfen.Data.PlayerData.Instance = old;
        }
    }

    [Fact]
    public void An_army_picture_gives_back_its_army_and_a_bad_one_is_a_format_error()
    {
        var army = Army(Slot("archer", -2, 1, lvl: 3));
        army.runes.Add("");
        string text = army.Zip();
        string dir = Path.Combine(Path.GetTempPath(), "quillfen_jpg_" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Ten bytes stand in for the image, and the army text is appended behind them. The
            // file is named with GetIdName because the number after "a" tells how long the text
            // is.
            byte[] picture = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 0xFF, 0xD9];
            string path = Path.Combine(dir, army.GetIdName() + ".jpg");
            File.WriteAllBytes(path, [.. picture, .. Encoding.ASCII.GetBytes(text)]);
            Assert.Equal(army.ToJson(), ArmyData.CreateFromJpg(path).ToJson());

            string shortFile = Path.Combine(dir, "a99999_x.jpg");
            File.WriteAllBytes(shortFile, picture);
            // Each of these ends in the same FormatException: a name without a number after its
            // "a", a name claiming 99999 characters over a ten-byte file, and a path where no file
            // exists.
            foreach (var bad in new[] { Path.Combine(dir, "army_x.jpg"), shortFile, Path.Combine(dir, "a12_missing.jpg") })
                Assert.Throws<FormatException>(() => ArmyData.CreateFromJpg(bad));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Squad_count_fill_takes_the_free_cells_in_the_fixed_order()
    {
        using var f = new BattlefieldFixture();
        // left rectangle x -9..-1, y -4.5..3.5: 2 x 2 cells; cell 7 is column 1, row 3
        var ui = f.Scene.SquadUI;
        // Cells are numbered up each column, so index 7 is column 7 / 4 = 1 and row 7 % 4 = 3. Its
        // centre is x = -9 + 2 * 1 + 1 = -6 and y = -4.5 + 2 * 3 + 1 = 2.5.
        var cells = ui.GetBattlefieldGrids(BattleSide.Ally, 4, 4)!;
        Assert.Equal(new System.Numerics.Vector2(-8, -3.5f), cells[0]);
        Assert.Equal(new System.Numerics.Vector2(-6, 2.5f), cells[7]);

        var three = Army(Slot("a", -6, 2.5f), Slot("b", -8, -3.5f), Slot("c", -4, 2.5f)); // cells 7, 0, 11 taken
        // Two slots are missing from five. Cells 1 and 2 are free but passed over for 3 and 15, so
        // the fill follows its own order and not the cell index.
        three.SetMaxSquad(5);
        Assert.Equal(5, three.squads.Count);
        Assert.Equal((SquadData.EmptyId, -8f, 2.5f), (three.squads[3].uid, three.squads[3].x, three.squads[3].y)); // cell 3
        Assert.Equal((SquadData.EmptyId, -2f, 2.5f), (three.squads[4].uid, three.squads[4].x, three.squads[4].y)); // cell 15

        // A record already above the maximum is not cut down: six slots stay six.
        var six = Army(Slot("a"), Slot("b"), Slot("c"), Slot("d"), Slot("e"), Slot("f"));
        six.SetMaxSquad(5);
        Assert.Equal(6, six.squads.Count);

        // Without the left rectangle there is no grid to place empty slots on, so the record keeps
        // its single slot.
        ui.leftBounds = null;
        var noRect = Army(Slot("a"));
        noRect.SetMaxSquad(5);
        Assert.Single(noRect.squads);
    }

    [Fact]
    public void Without_a_squad_editor_the_fill_leaves_the_record_as_it_is()
    {
        // The reset leaves no squad editor over from an earlier test, and SetMaxSquad has to cope
        // with finding none.
        BraskTools.SingletonUtils.Reset();
        var army = Army(Slot("a"));
        army.SetMaxSquad(5);
        Assert.Single(army.squads);
    }

    /// <summary>
    /// In the first merge case archer fills the first none slot but takes on that slot's place -1,1
    /// and flag 4. Casualty does not count as free. Ogre, flagged 1, is passed over, so bear fills
    /// the last none slot and priest is left out.
    /// </summary>
    public static TheoryData<string, Func<ArmyData>, string> Operations => new()
    {
        { "merge fills none slots in order, keeps place and flag", () => Merge(
            Army(Slot("none", -1, 1, flag: 4), Slot("casualty", -2), Slot("none", -3, 3)),
            Army(Slot("archer", -9, 9, lvl: 5, enhanced: 3), Slot("ogre", flag: 1), Slot("bear", lvl: 2), Slot("priest"))),
          "archer:5:3:4@-1,1 casualty:1:0:0@-2,0 bear:2:0:0@-3,3" },
        { "merge into a record without none changes nothing", () => Merge(Army(Slot("knight", lvl: 2)), Army(Slot("archer"))),
          "knight:2:0:0@-2,0" },
        { "difficulty 0 gives -1", () => Difficulty(Army(Slot("a", lvl: 0), Slot("b", lvl: 4)), 0, false), "1 3" },
        { "difficulty -1 changes nothing", () => Difficulty(Army(Slot("a", lvl: 2)), -1, false), "2" },
        { "difficulty only on Ally and StrongHold", () => Difficulty(
            Army(Slot("a", lvl: 2, flag: 1), Slot("b", lvl: 2, flag: 3), Slot("c", lvl: 2), Slot("d", lvl: 2, flag: 4)), 3, true),
          "4 4 2 2" },
    };

    static ArmyData Merge(ArmyData stage, ArmyData player)
    {
        stage.MergeArmy(player);
        return stage;
    }

    /// <summary>
    /// The cases fit a bonus of diff - 1: difficulty 0 turns levels 0 and 4 into 1 (the floor) and
    /// 3, and difficulty 3 lifts level 2 to 4. With onlyAlly set, slots flagged 1 and 3 are raised
    /// while 0 and 4 stay.
    /// </summary>
    static ArmyData Difficulty(ArmyData army, int diff, bool onlyAlly)
    {
        army.ApplyDifficulty(diff, onlyAlly);
        return army;
    }

    /// <summary>
    /// Picks the output form from the data: final levels when a slot has a bonus or all ids are one
    /// letter long, the full slot text otherwise. The one-letter rule is what makes the difficulty
    /// -1 case, which leaves no bonus, print "2". Merge cases need longer ids.
    /// </summary>
    static string Describe(ArmyData army) =>
        army.squads.Any(s => s.BonusLevel != 0) || army.squads.All(s => s.uid.Length == 1)
            ? string.Join(" ", army.squads.Select(s => s.FinalLevel))
            : string.Join(" ", army.squads.Select(s => $"{s.uid}:{s.lvl}:{s.enhanced}:{s.flag}@{s.x},{s.y}"));

    [Theory]
    [MemberData(nameof(Operations))]
    public void Record_operations(string name, Func<ArmyData> run, string expected)
    {
        // The operations change the record in place, but run builds a fresh army on each call, so
        // running it again for the message does not apply the operation twice.
        Assert.True(expected == Describe(run()), name + ": " + Describe(run()));
    }

    [Theory]
    [InlineData(0, "swordsman")]
    [InlineData(3, "swordsman_3")]
    [InlineData(4, "swordsman")]
    [InlineData(5, "swordsman_5")]
    public void Troop_id_names_the_tier_variant(int enhanced, string id) =>
        Assert.Equal(id, Slot("swordsman", enhanced: enhanced).TroopId);

    [Fact]
    public void Slot_values_empty_slots_normalizing_and_the_one_sided_equality()
    {
        // Level plus bonus would be -3 here; the final level never drops below 1 in this case.
        Assert.Equal(1, new SquadData { lvl = 0, BonusLevel = -3 }.FinalLevel);
        var army = Army(Slot("none"), Slot("casualty"), Slot("archer", flag: 4), Slot("bear"));
        Assert.True(army.HasEmptySquad());
        Assert.Equal(3, army.DeployableSquadCount);
        Assert.Equal(4, army.GetCombatFlag());
        // Normalizing puts x on the left side whatever its sign: 2.5 and -2.5 both give -2.5.
        Assert.Equal(-2.5f, Slot("a", 2.5f).Normalize(default).x);
        Assert.Equal(-2.5f, Slot("a", -2.5f).Normalize(default).x);
        SquadData near = Slot("a", -1), far = Slot("a", -3);
        // The result depends on which slot is asked: x -1 accepts x -3, but not the reverse. The
        // hashes have to match because one direction reports equality.
        Assert.True(near.Equals(far));
        Assert.False(far.Equals(near));
        Assert.Equal(near.GetHashCode(), far.GetHashCode());
    }

    static string Gzip(byte[] raw)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before the bytes are read, since closing writes its final
        // data. leaveOpen keeps the memory stream usable after that.
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(raw);
        return Convert.ToBase64String(output.ToArray());
    }

    [Fact]
    public void Texts_from_outside_are_read_leniently_and_within_limits()
    {
        // Entries that are not objects (3, "x" and null) are skipped, and the remaining slots keep
        // their order.
        var lenient = new ArmyData("""{"squads":[3,{"uid":"archer","lvl":2},"x",null,{"uid":"bear"}],"runes":["r"]}""", false);
        Assert.Equal(["archer", "bear"], lenient.squads.Select(s => s.uid));

        // One slot over the limit empties the whole record; it is not shortened to the allowed
        // count.
        var many = Army(Enumerable.Range(0, ArmyTextLimits.MaxSlots + 1).Select(i => Slot("archer")).ToArray());
        Assert.Empty(ArmyData.FromArmyText(many.Zip(), false).squads);

        // The padding alone reaches the length limit, so the JSON around it pushes the text over.
        string big = "{\"squads\":[{\"uid\":\"archer\",\"pad\":\"" + new string('x', ArmyTextLimits.MaxJsonLength) + "\"}],\"runes\":[]}";
        Assert.Empty(new ArmyData(big, false).squads);

        // a few hundred bytes of gzip that would inflate to a megabyte
        string bomb = Gzip(Encoding.UTF8.GetBytes("{\"squads\":[],\"pad\":\"" + new string(' ', 1 << 20) + "\"}"));
        // Shows that the packed text is small, so a check on its length alone would not stop it;
        // the limit has to apply to the unpacked size.
        Assert.True(bomb.Length < 8192);
        Assert.Equal("", ArmyData.Unzip(bomb));
        Assert.Empty(ArmyData.FromArmyText(bomb, false).squads);
        Assert.Empty(ArmyData.FromArmyText("not army text!", false).squads);
    }
}
