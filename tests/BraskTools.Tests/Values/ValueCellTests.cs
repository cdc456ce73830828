/*
 * Exercises the observable value cells and the GameEvent they notify through. The tests hook
 * listeners that append to a list, change a property, then compare the list with an expected
 * sequence, which pins the number, order and arguments of the notifications. Listeners are added
 * after the starting values are set, so the setup stays out of the log. The last test drives
 * GameEvent directly with scripted listener changes, some made while the event is being raised.
 */
using System.Numerics;
using BraskTools.Data;
using Engine;

namespace BraskTools.Tests.Values;

/// <summary>
/// The countdown test steps a host and then calls Update on a cell that was never handed that host,
/// so the frame time travels through static state. Classes in one xunit collection do not run in
/// parallel with each other, which keeps that state steady.
/// </summary>
[Collection(ToolkitStatics.Name)]
public class ValueCellTests
{
    /// <summary>
    /// The returned list is live: it grows as the cell raises. Call this after giving the cell its
    /// starting value, or that assignment is recorded too.
    /// </summary>
    static List<(T, T)> Record<T>(ValueGeneric<T> cell)
    {
        var list = new List<(T, T)>();
        cell.OnValueChanged.AddListener((o, n) => list.Add((o, n)));
        return list;
    }

    [Fact]
    public void Float_cell_fires_only_on_real_changes()
    {
        var f = new ValueFloat();
        var events = Record(f);
        f.Value = 0f;              // the value it holds
        f.Value = -0.0f;           // −0 equals 0
        Assert.Empty(events);
        f.Value = float.NaN;
        f.Value = float.NaN;       // NaN never equals anything
        // The two events are 0 to NaN and NaN to NaN. The setter skips a value equal to the held
        // one, and NaN fails that comparison even against itself.
        Assert.Equal(2, events.Count);
        f.Value = 1e-45f;          // smallest subnormal is a change
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Listener_sees_the_new_value_stored()
    {
        var i = new ValueInt();
        // Starts at −1, which is neither the cell's initial 0 nor the new 7, so a listener that
        // was not called and one called before the store would both show up. The listener reads
        // the cell, not its argument.
        int seen = -1;
        i.OnValueChanged.AddListener((_, _) => seen = i.Value);
        i.Value = 7;
        Assert.Equal(7, seen);
    }

    [Theory]
    [InlineData(1e-6f, 0f, false)]
    [InlineData(1e-5f, 1e-5f, true)]
    public void Vector_cell_threshold(float dx, float dy, bool fires)
    {
        // The rows move the vector by about 1e-6 and 1.4e-5, so the cell's tolerance must lie
        // between them. Floats near 3 are about 2.4e-7 apart, so 3 + 1e-6 really is another number
        // and an exact comparison would fire on the first row.
        var v = new ValueVector2 { Value = new Vector2(3, 4) };
        var events = Record(v);
        v.Value = new Vector2(3 + dx, 4 + dy);
        Assert.Equal(fires, events.Count == 1);
    }

    [Fact]
    public void Status_countdown_reports_each_crossing_once()
    {
        var host = new HeadlessHost(frameTime: 0.3f);
        // The step makes 0.3 s the current frame time, which Update then takes off the value.
        host.Step();
        var s = new ValueStatus();
        var log = new List<string>();
        s.OnValueChanged.AddListener((o, n) => log.Add($"value {o:0.##}>{n:0.##}"));
        s.OnStatusChanged.AddListener(on => log.Add("status " + on));
        s.Value = 3;
        // The value event comes first, then the status event, which reports whether the value is
        // now above zero.
        Assert.Equal(new[] { "value 0>3", "status True" }, log);

        log.Clear();
        // Going from 3 to 0.5 stays above zero, so no status is raised. The updates then give 0.2
        // and −0.1; the third leaves −0.1 alone, because a value no longer above zero is not
        // counted down, and the log gains nothing.
        s.Value = 0.5f;
        s.Update();
        Assert.Equal(0.2f, s.Value, 5);
        s.Update();
        s.Update();
        Assert.Equal(-0.1f, s.Value, 5);
        Assert.Equal(new[] { "value 3>0.5", "value 0.5>0.2", "value 0.2>-0.1", "status False" }, log);
    }

    [Fact]
    public void Status_crossing_is_judged_after_the_value_listeners()
    {
        var s = new ValueStatus();
        var statuses = new List<bool>();
        // The test n == 2 ends the recursion: the nested set raises again with n = 5, which the
        // listener ignores.
        s.OnValueChanged.AddListener((_, n) => { if (n == 2) s.Value = 5; });
        s.OnStatusChanged.AddListener(statuses.Add);
        s.Value = 2; // a listener raises it again: the crossing is reported once, after it
        Assert.Equal(new[] { true }, statuses);
        Assert.Equal(5, s.Value);
    }

    static ValueWithMax Health()
    {
        // MaxBase comes first because setting it moves the value as well: the cell goes to 100 of
        // 100, and then Value lowers it to 60.
        var h = new ValueWithMax { MaxBase = 100 };
        h.Value = 60;
        return h;
    }

    [Fact]
    public void A_fresh_max_cell_starts_full()
    {
        var h = new ValueWithMax();
        var log = new List<string>();
        h.OnValueChanged.AddListener((o, n) => log.Add($"value {o}>{n}"));
        h.OnMaxValueChanged.AddListener((o, n) => log.Add($"max {o}>{n}"));
        // A new cell holds 0 of 0. Raising the maximum by 50 raises the value by the same 50,
        // which is what makes it start full.
        h.MaxBase = 50;
        Assert.Equal(new[] { "value 0>50", "max 0>50" }, log);
    }

    [Fact]
    public void MaxBase_moves_the_value_before_raising_the_max_event()
    {
        var h = Health();
        var log = new List<string>();
        h.OnValueChanged.AddListener((o, n) => log.Add($"value {o}>{n}"));
        h.OnMaxValueChanged.AddListener((o, n) => log.Add($"max {o}>{n}"));
        // The value shifts by the change of the maximum, 150 − 100 = 50, so 60 becomes 110 rather
        // than keeping its share of the maximum.
        h.MaxBase = 150;
        Assert.Equal(new[] { "value 60>110", "max 100>150" }, log);
    }

    [Theory]
    [InlineData("base", 20f, 0f, 20f)]       // 60 − 80 floors at 0
    [InlineData("mod", 0.5f, 60f, 150f)]     // the modifier leaves the value
    public void Max_changes(string which, float set, float value, float max)
    {
        var h = Health();
        // The modifier row gives 100 × (1 + 0.5) = 150 and keeps 60; only the base shifts the
        // value.
        if (which == "base") h.MaxBase = set; else h.MaxMod = set;
        Assert.Equal(value, h.Value);
        Assert.Equal(max, h.Max);
    }

    [Theory]
    [InlineData(500f, 150f)]
    [InlineData(-500f, 0f)]
    public void ChangeValue_clamps_but_the_setter_does_not_cap(float delta, float expected)
    {
        var h = Health();
        // The maximum is now 150. ChangeValue turns 60 + 500 into 150 and 60 − 500 into 0, while
        // the setter applies only the lower bound: 500 stays and −3 becomes 0.
        h.MaxMod = 0.5f;
        h.ChangeValue(delta);
        Assert.Equal(expected, h.Value);
        h.Value = 500;
        Assert.Equal(500, h.Value);
        h.Value = -3;
        Assert.Equal(0, h.Value);
    }

    [Fact]
    public void ChangeValue_with_a_negative_maximum_gives_zero_instead_of_throwing()
    {
        var h = Health();
        // Here 100 × (1 − 1.5) = −50, below the floor of 0. Math.Clamp throws when its lower bound
        // exceeds its upper one, so such a maximum needs its own handling.
        h.MaxMod = -1.5f; // a max-health modifier stat driven below -1
        h.ChangeValue(-10);
        Assert.Equal(0, h.Value);
    }

    [Fact]
    public void Mod_cell_fires_on_field_changes_even_when_both_finals_are_zero()
    {
        var m = new ValueWithMod { Base = 10 };
        var events = new List<(float, float)>();
        m.OnValueChanged.AddListener((o, n) => events.Add((o, n)));
        // 10 × (1 − 1.5) = −5 is floored to 0, giving the event 10 to 0. A modifier of −2 also
        // ends at 0 but still fires, since the field changed; repeating −2 does not.
        m.Mod = -1.5f;
        m.Mod = -2f;
        m.Mod = -2f;
        Assert.Equal(new[] { (10f, 0f), (0f, 0f) }, events);
        Assert.Equal(0, m.FinalValue);
    }

    [Fact]
    public void Debug_texts()
    {
        var h = new ValueWithMax { MaxBase = 100.5f };
        h.Value = 12.345f;
        Assert.Equal("12.3 / 100", h.GetDebugValue());
        // 10 × 1.25 = 12.5, with the factor shown as a percentage; a zero modifier drops the
        // bracketed part.
        Assert.Equal("12.5 (125%)", new ValueWithMod { Base = 10, Mod = 0.25f }.GetDebugValue());
        Assert.Equal("10", new ValueWithMod { Base = 10 }.GetDebugValue());
        Assert.Equal("1.5s", new ValueFloat(ValueFloat.DebugType.Second) { Value = 1.5f }.GetDebugValue());
        Assert.Equal("2", new ValueFloat { Value = 2f }.GetDebugValue());
        // The percentage is cut, not rounded: 33.9 shows as 33.
        Assert.Equal("33%", new ValueFloat(ValueFloat.DebugType.Percentage) { Value = 0.339f }.GetDebugValue());
        Assert.Equal("{ 1.5 , -2 }", new ValueVector2 { Value = new Vector2(1.5f, -2f) }.GetDebugValue());
        Assert.False(new ValueInt().HasValue());
        Assert.False(new ValueWithMax().HasValue());
    }

    /// <summary>
    /// The first string is also the key that the test switches on, so a reworded row must be
    /// changed there too. A key with no matching case runs as plain "add a".
    /// </summary>
    public static TheoryData<string, string, string> ListenerChanges => new()
    {
        // what is done, what the first raise calls, what the second raise calls
        { "add a", "a", "a" },
        { "add a b", "ab", "ab" },
        { "add a b, take b off", "a", "a" },
        { "add a, take a off", "", "" },
        { "add a, a adds b while raised", "a", "ab" },
        { "add a b, a takes b off while raised", "ab", "a" },
        { "add a, a takes itself off while raised", "a", "" },
        { "add a, hand over to an event with c", "", "" },
        { "add a, clear", "", "" },
    };

    [Theory]
    [MemberData(nameof(ListenerChanges))]
    public void Event_calls_its_listeners_in_order_and_changes_apply_from_the_next_raise(string changes, string first, string second)
    {
        var calls = new List<char>();
        var ev = new GameEvent<int>();
        Action<int> b = _ => calls.Add('b');
        // Declared before the lambda is assigned so that the lambda can refer to itself when it
        // takes itself off.
        Action<int>? a = null;
        string duringRaise = changes;
        a = _ =>
        {
            calls.Add('a');
            switch (duringRaise)
            {
                case "add a, a adds b while raised": ev.AddListener(b); break;
                case "add a b, a takes b off while raised": ev.RemoveListener(b); break;
                case "add a, a takes itself off while raised": ev.RemoveListener(a!); break;
            }
            // Cleared so the change happens in the first raise only; otherwise the second raise
            // would add b again and the final listener count would be wrong.
            duringRaise = "";
        };
        ev.AddListener(a);
        switch (changes)
        {
            case "add a b" or "add a b, a takes b off while raised": ev.AddListener(b); break;
            case "add a b, take b off": ev.AddListener(b); ev.RemoveListener(b); break;
            case "add a, take a off": ev.RemoveListener(a); break;
            case "add a, clear": ev.RemoveAllListeners(); break;
            // The moved listener goes behind the ones already there, so the other event calls c
            // and then a. The calls are cleared afterwards because the table describes only ev,
            // which is now empty.
            case "add a, hand over to an event with c":
                var other = new GameEvent<int>();
                other.AddListener(_ => calls.Add('c'));
                ev.MoveListenersTo(other);
                other.Invoke(0);
                Assert.Equal("ca", new string(calls.ToArray()));
                calls.Clear();
                break;
        }
        ev.Invoke(1);
        Assert.Equal(first, new string(calls.ToArray()));
        calls.Clear();
        ev.Invoke(2);
        Assert.Equal(second, new string(calls.ToArray()));
        // Each letter stands for one listener, and the second raise changes nothing, so the length
        // of its result is the number still attached.
        Assert.Equal(second.Length, ev.ListenerCount);
    }
}
