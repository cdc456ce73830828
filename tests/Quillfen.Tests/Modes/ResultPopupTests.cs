namespace Quillfen.Tests.Combat;

public class ResultPopupTests
{
    [Theory]
    [InlineData("""{"rewards":[{"id":"gold","qty":"100"}]}""", true, false)]
    [InlineData("", false, false)]
    [InlineData("-999", false, false)]
    [InlineData("""{"rewards":[{"id":"gold","qty":"100"}]}""", false, true)]
    public void Closing_claims_only_a_real_record_outside_the_tutorial(string record, bool tutorial, bool claims) =>
        Assert.Equal(claims, Popup_BattleResult.ShouldClaim(record, tutorial));

    [Fact]
    public void A_loot_draw_shows_no_cell_and_cards_stay_as_the_stage_names_them()
    {
        var shown = Popup_BattleResult.ShownRewards(
            """{"rewards":[{"id":"gold","qty":"100"},{"id":"card_swordsman","qty":"3"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
        Assert.Equal([("gold", "100"), ("card_swordsman", "3")], shown.Select(r => (r.id, r.qty)));
        Assert.Empty(Popup_BattleResult.ShownRewards(""));
    }
}
