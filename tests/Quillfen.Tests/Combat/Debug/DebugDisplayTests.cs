/*
 * Checks the text and numbers that combat debug cells, and the pack that joins them, give for set,
 * unset and missing values.
 */
using BraskTools.Data;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Specials;

public class DebugDisplayTests
{
    [Fact]
    public void A_health_cell_shows_key_value_and_maximum()
    {
        var health = new ValueWithMax { MaxBase = 100 };
        health.Value = 35;
        var display = new DebugValueWithMax("HP", health);
        Assert.Equal(" | HP 35/100", display.GetKey());
        Assert.True(display.HasValue);
        Assert.Equal(35f, display.Value);
        Assert.Equal(100f, display.GetMax());

        var none = new DebugValueWithMax("HP", null);
        // A cell without a source reports no value and reads as 0 instead of throwing.
        Assert.False(none.HasValue);
        Assert.Equal(0f, none.Value);
    }

    [Fact]
    public void A_pack_lists_only_cells_with_a_value_and_shows_NA_without_any()
    {
        var ammo = new ValueInt();
        var range = new ValueFloat(ValueFloat.DebugType.Round3Digit);
        var pack = new DebugPack("combat");
        pack.properties.Add(new("ammo", ammo));
        pack.properties.Add(new("range", range));
        Assert.Equal("N/A", pack.DisplayValue);

        ammo.Value = 3;
        // Only ammo has been assigned, so range stays out of the line; one set cell is enough to
        // replace N/A.
        Assert.Equal(" | ammo 3", pack.DisplayValue);
        Assert.Equal("3", new DebugValue("ammo", ammo).DisplayValue);
        // An unset source and a null one both give empty text.
        Assert.Equal("", new DebugValue("range", range).DisplayValue);
        Assert.Equal("", new DebugValue("none", null).DisplayValue);
    }
}
