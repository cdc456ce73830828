/*
 * Loads a clan record from JSON and shows that a key needs a blueprint to be taken in, so the
 * fixture declares its four blueprints before the load and the fifth key is dropped.
 */
using BraskTools;
using BraskTools.Json;
using Quillfen.Clan;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Remote;

[Collection(GameDataCollection.Name)]
public class ClanDataTests
{
    [Fact]
    public void Clan_record_takes_its_fields_from_values_with_blueprints()
    {
        using var fx = new GameDataFixture();
        fx.Text("clan_tag").Number("clan_member_count").Number("clan_score")
          .Asset("clan_ids_member", """{"dataType":"GameDataBlueprint","type":"StringArray"}""");
        var clan = new ClanData();
        clan.LoadFromJsonReader(new JsonReader("""{"clan_tag":"#Q1","clan_member_count":12.9,"clan_score":-3,"clan_ids_member":["a","b"],"no_blueprint":1}"""));
        Assert.Equal("#Q1", clan.tag);
        // The fraction is cut, not rounded: 12.9 becomes 12. Negative scores keep their sign.
        Assert.Equal(12, clan.memberCount);
        Assert.Equal(-3, clan.score);
        Assert.Equal(["a", "b"], clan.Members);
        Assert.Equal(4, clan.Data.Count);
        clan.LoadFromJsonReader(null); // nothing to read: nothing changes
        Assert.Equal("#Q1", clan.tag);
    }
}
