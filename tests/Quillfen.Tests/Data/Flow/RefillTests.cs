/*
 * Checks how a refilling number catches up with the time passed whenever a step runs on it. The
 * date value holds the moment of the next tick, so a date in the past means ticks are due. Stock
 * fixes the clock and builds a player with an amount and a date, Run performs one step, and Read
 * returns both values for comparison. The second class repeats the clock rule for fractional
 * amounts, with an inline blueprint that uses the same date key.
 */
using BraskTools;
using BraskTools.Asset;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

/// <summary>The refilling stock of the game's content: 1 energy a minute up to 5, date in "energy_refill_date".</summary>
[Collection(GameDataCollection.Name)]
public sealed class RefillTests : IDisposable
{
    const double Minute = 60_000;
    /// <summary>
    /// Copies the game's own blueprints, so the expected numbers below depend on the energy
    /// settings in that content.
    /// </summary>
    readonly GameDataFixture _f = new("blueprints");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// nextTickAgoMs says how long the next tick is overdue. With 2 energy and 150000, ticks were
    /// due 150, 90 and 30 seconds ago, which makes 2 + 3 = 5.
    /// </summary>
    PlayerData Stock(double energy, double nextTickAgoMs)
    {
        _f.Now = TimeUtility.IsoDateToDouble("2027-03-01T12:00:00Z");
        return _f.Player(("energy", energy.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                         ("energy_refill_date", TimeUtility.DoubleToIsoDate(_f.Now - nextTickAgoMs)));
    }

    /// <summary>
    /// Returns the stored values; reading does not apply a due tick, which the preview test below
    /// relies on.
    /// </summary>
    static (double Energy, double Date) Read(PlayerData p)
    {
        p.TryGet("energy", out GameDataNumber? e);
        p.TryGet("energy_refill_date", out GameDataString? d);
        return (e!.Value, TimeUtility.IsoDateToDouble(d!.Value));
    }

    /// <summary>
    /// The same player supplies the value and goes into the step, because the refill needs that
    /// player's date and clock.
    /// </summary>
    static bool Run(PlayerData p, string type, string operand)
    {
        p.TryGet("energy", out GameDataNumber? e);
        return e!.InvokeAction(new DataFlowAction(type, "energy", operand), p);
    }

    [Theory]
    [InlineData(150, 5, 0)]       // three ticks due: full, the date becomes now
    [InlineData(30, 3, 60)]       // one tick due: the date moves one period on from the old date
    public void A_set_catches_up_with_the_time_passed(int agoSeconds, double energy, int dateFromNowSeconds)
    {
        var p = Stock(2, agoSeconds * 1000);
        double oldDate = _f.Now - agoSeconds * 1000;
        // The operand equals the refreshed amount, so the date is what shows how the catch-up
        // went. For 30 seconds it moves from 30 seconds ago to 30 seconds ahead, which keeps the
        // half period already waited.
        Assert.True(Run(p, "number_set", energy.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var (e, date) = Read(p);
        Assert.Equal(energy, e);
        // dateFromNowSeconds only selects the case: 0 expects the present moment, any other number
        // expects one period after the old date.
        Assert.Equal(dateFromNowSeconds == 0 ? _f.Now : oldDate + Minute, date);
    }

    [Theory]
    [InlineData("number_add", "1", 4)]  // refreshed to 3, then + 1
    [InlineData("number_sub", "1", 2)]  // refreshed to 3, then - 1
    public void An_add_or_sub_keeps_the_refill_gained_since_the_last_change(string type, string operand, double expected)
    {
        // One tick is due, so the step must work on 3. Without the refresh first, the results
        // would be 3 and 1 instead of 4 and 2.
        var p = Stock(2, 30_000);
        Assert.True(Run(p, type, operand));
        Assert.Equal(expected, Read(p).Energy);
    }

    [Fact]
    public void Spending_a_full_stock_starts_the_clock_and_marks_the_date_dirty_once()
    {
        // The date is ten minutes old, but a full stock gains nothing from it; the first spend
        // sets it to one period from now.
        var p = Stock(5, 10 * Minute);
        // The dirty set is static, so it is emptied here to show only what this spend marks.
        DataFlowHandler.DirtyKeys.Clear();
        Assert.True(Run(p, "number_sub", "1"));
        Assert.Equal((4, _f.Now + Minute), Read(p));
        Assert.Equal(["energy_refill_date"], DataFlowHandler.DirtyKeys);

        // Ten seconds later the stock is already below full, so spending again must not restart
        // the clock: the date stays at the first spend plus one minute.
        _f.Now += 10_000;
        Assert.True(Run(p, "number_sub", "1"));
        Assert.Equal((3, _f.Now - 10_000 + Minute), Read(p));
        Assert.Single(DataFlowHandler.DirtyKeys);
        DataFlowHandler.DirtyKeys.Clear();
    }

    [Fact]
    public void The_refill_reads_the_player_data_being_run_not_the_current_instance()
    {
        var p = Stock(2, 150_000);
        PlayerData.Instance = new PlayerData(); // another player, without a date value
        // Adding 0 is enough to trigger the refresh, so the 5 comes from the three due ticks
        // alone.
        Assert.True(Run(p, "number_add", "0"));
        Assert.Equal(5, Read(p).Energy);
    }

    [Fact]
    public void A_date_never_set_counts_as_due_now_on_the_players_clock()
    {
        var p = Stock(2, 0);
        p.TryGet("energy_refill_date", out GameDataString? d);
        // An empty date acts as a tick due at this moment: 2 becomes 3 and the next tick is one
        // minute ahead.
        d!.value = "";
        Assert.True(Run(p, "number_add", "0"));
        Assert.Equal((3, _f.Now + Minute), Read(p));
    }

    [Fact]
    public void SimulateRefresh_previews_without_changing_anything()
    {
        var p = Stock(2, 30_000);
        p.TryGet("energy", out GameDataNumber? e);
        // One tick is due, so the preview gives 3 and the old date plus one minute, while the
        // stored pair read afterwards is still 2 and the old date.
        e!.SimulateRefresh(p, out int value, out double next);
        Assert.Equal((3, _f.Now - 30_000 + Minute), (value, next));
        Assert.Equal((2, _f.Now - 30_000), Read(p));

        var full = Stock(5, 0);
        full.TryGet("energy", out GameDataNumber? f);
        f!.SimulateRefresh(full, out value, out next);
        // A full stock previews the next tick one whole period from now, as if it were spent at
        // this moment.
        Assert.Equal((5, _f.Now + Minute), (value, next));

        var gold = new GameDataNumber("gold", 3);
        // Here both outputs are 0 although the number holds 3, so the previewed amount cannot
        // replace Value for such a number.
        gold.SimulateRefresh(p, out value, out next);
        Assert.Equal((0, 0.0), (value, next));
    }
}

/// <summary>A refilling stock that holds fractions: the clock restarts only when the whole stock drops from full.</summary>
[Collection(GameDataCollection.Name)]
public sealed class FractionalRefillTests : IDisposable
{
    readonly GameDataFixture _f = new("blueprints");

    /// <summary>
    /// "mana" gains 1 every 60000 ms up to 5 and keeps its date in the text value that the copied
    /// blueprints define.
    /// </summary>
    public FractionalRefillTests() =>
        _f.Number("mana", "CanRefill",
            """, "refillParam": { "speed": { "value": 60000 }, "max": { "value": 5 }, "amount": { "value": 1 }, "dateTimeKey": "energy_refill_date" }""");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// What counts is the whole part: the clock restarts when it was at least 5 before and is lower
    /// after. 6.5 to 5.1 goes from 6 to 5 and restarts although the stock is still at the cap; 5.5
    /// to 5.2 stays at 5 and does not.
    /// </summary>
    [Theory]
    [InlineData(5.5, 5.2, false)] // still 5 whole: the clock stays
    [InlineData(5.2, 5.0, false)]
    [InlineData(5.5, 4.9, true)]  // 5 to 4: a full stock was spent
    [InlineData(5.0, 4.5, true)]
    [InlineData(4.8, 4.2, false)] // not full before: the clock already runs
    [InlineData(6.5, 5.1, true)]  // above the cap, a whole one spent
    public void A_fractional_drop_restarts_the_refill_clock_only_when_the_whole_stock_drops_from_full(double from, double to, bool restarts)
    {
        _f.Now = TimeUtility.IsoDateToDouble("2027-03-01T12:00:00Z");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The next tick lies five seconds ahead, so no refill is due and only the restart rule can
        // move the date.
        var p = _f.Player(("mana", from.ToString(inv)), ("energy_refill_date", TimeUtility.DoubleToIsoDate(_f.Now + 5_000)));
        DataFlowHandler.DirtyKeys.Clear();
        p.TryGet("mana", out GameDataNumber? mana);
        Assert.True(mana!.InvokeAction(new DataFlowAction("number_set", "mana", to.ToString(inv)), p));
        p.TryGet("energy_refill_date", out GameDataString? date);
        Assert.Equal(to, mana.Value);
        Assert.Equal(restarts ? _f.Now + 60_000 : _f.Now + 5_000, TimeUtility.IsoDateToDouble(date!.Value));
        // The date key is marked dirty exactly when the clock restarts.
        Assert.Equal(restarts, DataFlowHandler.DirtyKeys.Contains("energy_refill_date"));
        DataFlowHandler.DirtyKeys.Clear();
    }
}
