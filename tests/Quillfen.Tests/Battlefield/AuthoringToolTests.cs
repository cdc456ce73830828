#if QUILLFEN_EDITOR
using System.Text;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

[Collection(CombatStatics.Name)]
public sealed class AuthoringToolTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "qf-armies-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    void Picture(string folder, string troop)
    {
        var army = new ArmyData();
        army.squads.Add(new SquadData { uid = troop, lvl = 2, x = -2, y = 0 });
        string text = army.Zip();
        string dir = Path.Combine(_root, folder);
        Directory.CreateDirectory(dir);
        var bytes = new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }.Concat(Encoding.ASCII.GetBytes(text)).ToArray();
        File.WriteAllBytes(Path.Combine(dir, army.GetIdName() + ".jpg"), bytes);
    }

    [Fact]
    public void Folders_s1_s2_and_s4_load_only_s1_and_s2_and_each_army_gets_an_upload_request()
    {
        Picture("s1", "archer");
        Picture("s2", "knight");
        Picture("s4", "priest");
        var container = new ArmyDataContainer { folderPath = _root, url = "armies/" };
        container.Load();
        Assert.Equal(new[] { "archer", "knight" }, container.armies.Select(a => a.squads[0].uid));

        var routine = container.SendArmyAsync();
        while (routine.MoveNext()) { }
        Assert.Equal(2, container.Prepared.Count);
        Assert.All(container.Prepared, r => Assert.Equal("AdminUploadFile", r.args["FunctionName"]));
        Assert.Equal("armies/" + container.armies[1].GetIdName(), container.Prepared[1].args["Url"]);
        Assert.Equal("Debug Level = 3", new CombatEntityGroupBehaviour { debugLevel = 3 }.lvlString);
    }
}
#endif
