/*
 * Pins the rules of the key-value cache: when a write counts as a change, how numbers become text
 * and are read back, and when listeners run. Every test works on the one DataCacheManager
 * instance, so the constructor and Dispose both clear it to keep cells and listeners from leaking
 * between tests. The property test drives one cell beside a simple model that holds text only, and
 * compares the two after each step.
 */
using CsCheck;
using System.Globalization;
using BraskTools;
using Quillfen.Caching;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class DataCacheTests : IDisposable
{
    readonly DataCacheManager _cache = DataCacheManager.Instance;

    public DataCacheTests() => _cache.Clear();

    public void Dispose() => _cache.Clear();

    /// <summary>
    /// Counts only the immediate call that OnData makes on subscribing, so it gives 1 for a key
    /// with a value and 0 for one without. The listener stays registered afterwards.
    /// </summary>
    int Count(string key)
    {
        int n = 0;
        _cache.OnData(key, _ => n++);
        return n;
    }

    [Fact]
    public void A_key_never_written_reads_as_no_value_and_only_reads_create_its_cell()
    {
        // These two checks must come before the reads below: ContainsKey is still false after
        // HasValue, which shows that asking for a value creates no cell, while GetString does.
        Assert.False(_cache.HasValue("never"));
        Assert.False(_cache.ContainsKey(StringToHashExt.Hash("never")));

        Assert.Equal("", _cache.GetString("fresh"));
        Assert.Equal(-999, _cache.GetInt("fresh"));
        Assert.Equal(-999, _cache.GetDouble("fresh"));
        Assert.False(_cache.Get("fresh").HasValue);
        Assert.True(_cache.ContainsKey(StringToHashExt.Hash("fresh")));
    }

    /// <summary>
    /// Number writes are compared by value and text writes by text. An unwritten cell reads as
    /// -999, so writing -999.0 changes nothing; "word" reads as 0, so writing 0.0 leaves the word
    /// in place. Over "5.0" the number 5 is equal and keeps the old text, but the text "5" differs
    /// and fires. With force, an equal write fires too.
    /// </summary>
    public static TheoryData<string?, object, bool, string, int> Writes => new()
    {
        // start text (null: never written), write, force, stored text, firings
        { null, -999.0, false, "-999", 0 },
        { null, 0.0, false, "0", 1 },
        { "word", 0.0, false, "word", 0 },
        { "word", "word", false, "word", 0 },
        { "word", "word", true, "word", 1 },
        { "5.0", 5, false, "5.0", 0 },
        { "5.0", "5", false, "5", 1 },
        { null, 7, false, "7", 1 },
        { null, 1e15, false, "1E+15", 1 },
        { null, 0.1, false, "0.1", 1 },
        { null, 0.1 + 0.2, false, "0.3", 1 },
        { null, (double)0.1f, false, "0.100000001490116", 1 },
        { null, 1.5e-5, false, "1.5E-05", 1 },
        { null, -3.0, false, "-3", 1 },
        { "2", 2.0, true, "2", 1 },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Writes_store_the_number_text_and_fire_only_on_a_real_change(string? start, object write, bool force, string stored, int firings)
    {
        if (start != null) _cache.Set("k", start);
        int fired = 0;
        // Subscribed after the start text is written and on the cell itself, so neither the
        // starting write nor an immediate call is counted.
        _cache.Get("k").OnData(_ => fired++);
        // The boxed value is unpacked by type so that each row reaches the string, int or double
        // overload it is meant to test.
        switch (write)
        {
            case string s: _cache.Set("k", s, force); break;
            case int i: _cache.Set("k", i, force); break;
            case double d: _cache.Set("k", d, force); break;
        }
        Assert.Equal(stored, _cache.Get("k").value);
        Assert.Equal(firings, fired);
    }

    [Fact]
    public void Numbers_are_written_and_read_in_the_invariant_culture_whatever_the_device_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 2.5 as "2,5", so a conversion that used the current culture
            // would fail the checks below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            _cache.Set("n", 2.5);
            Assert.Equal("2.5", _cache.GetString("n"));
            Assert.Equal(2.5, _cache.GetDouble("n"));
            _cache.Set("m", "1,5");
            Assert.Equal(15, _cache.GetDouble("m")); // the comma is a group separator, never a decimal point
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Any_number_written_reads_back_as_its_15_digit_value_and_a_second_write_is_silent()
    {
        // -999 is left out because an unwritten cell already reads as that number, so writing it
        // would not fire and the expected count of 1 would be wrong.
        Gen.Double.Where(d => double.IsFinite(d) && d != -999).Sample(d =>
        {
            _cache.Clear();
            int fired = 0;
            _cache.Get("n").OnData(_ => fired++);
            _cache.Set("n", d);
            double back = _cache.GetDouble("n");
            Assert.Equal(double.Parse(d.ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture), back);
            _cache.Set("n", back);
            Assert.Equal(1, fired);
        }, threads: 1); // one store for the whole program: no parallel samples
    }

    // the cell keeps a written number and makes its text only when read: over any run of writes and reads
    // it must show the texts and fire the events of a cell that turns every number into text at once
    [Fact]
    public void A_cell_fires_and_reads_as_if_every_number_were_turned_into_text_at_once()
    {
        // Offsets to add to the bit pattern of a double: -3 to 3, shifted left by up to 40 bits.
        // From 1.0, an offset of 1 gives the very next double, while 1 shifted by 40 adds 2^-12,
        // about 0.00024. The steps thus fall on both sides of the change threshold.
        var near = Gen.Select(Gen.Int[-3, 3], Gen.Int[0, 40]).Select((ulps, shift) => (Ulps: (long)ulps << shift, 0));
        var write = Gen.OneOf(
            Gen.Double.Select(d => (Kind: 0, Number: d, Text: "")),                  // any number, NaN and infinities too
            Gen.Float.Select(f => (Kind: 0, Number: (double)f, Text: "")),           // a clock's step
            near.Select(n => (Kind: 1, Number: (double)n.Ulps, Text: "")),           // the last number moved a few bits
            Gen.Const((Kind: 2, Number: 0.0, Text: "")),                             // the last number read back
            Gen.OneOf(Gen.Const("5.0"), Gen.Const("word"), Gen.Const("-999"), Gen.Const("0"))
                .Select(t => (Kind: 3, Number: 0.0, Text: t)),
            Gen.Const((Kind: 4, Number: 0.0, Text: "")));                            // a read between writes
        write.Array[1, 30].Sample(steps =>
        {
            // Clear drops the cells, so the cell must be fetched anew for each sample; one kept
            // from an earlier sample would no longer belong to the store.
            _cache.Clear();
            var cell = _cache.Get("n");
            int fired = 0, expectedFired = 0;
            cell.OnData(_ => fired++);
            string text = CacheNumber.NoValue;
            double last = 0;
            foreach (var (kind, number, t) in steps)
            {
                if (kind == 3)
                {
                    // Text is compared exactly, without reading it as a number: "5.0" over "5"
                    // counts as a change although both read as 5.
                    bool differs = t != text;
                    Assert.Equal(differs, cell.SetValue(t));
                    if (differs) (text, expectedFired) = (t, expectedFired + 1);
                    continue;
                }
                if (kind == 4)
                {
                    Assert.Equal(CacheNumber.ReadDouble(text), cell.GetDouble());
                    Assert.Equal(text, cell.value);
                    continue;
                }
                // Kind 1 moves the bits of the last number submitted, and kind 2 submits the
                // number the model's text reads back as, which can differ slightly from the number
                // first written because the text is rounded.
                double n = kind switch
                {
                    1 => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(last) + (long)number),
                    2 => CacheNumber.ReadDouble(text),
                    _ => number,
                };
                // Kept even when the write is refused, so a run of tiny steps can drift away from
                // the stored text until the sum of them passes Epsilon and fires.
                last = n;
                // The comparison is with the number the text reads back as, not with the last
                // number written. For NaN the difference is NaN and the test is false, so writing
                // NaN is expected to change nothing.
                bool changes = Math.Abs(n - CacheNumber.ReadDouble(text)) > CacheNumber.Epsilon;
                Assert.Equal(changes, cell.SetValue(n));
                if (changes)
                {
                    expectedFired++;
                    text = CacheNumber.ToText(n);
                }
                Assert.Equal(expectedFired, fired);
            }
            Assert.Equal(text, cell.value);
            // Depends on the text alone: a cell into which "-999" was written counts as having no
            // value, just like one never written.
            Assert.Equal(text != CacheNumber.NoValue, cell.HasValue);
        }, threads: 1);
    }

    /// <summary>
    /// GetInt accepts whole numbers with surrounding spaces, and gives 0 for a fraction, an
    /// exponent or a number beyond the int range. That 0 is distinct from the -999 of a key never
    /// written.
    /// </summary>
    [Fact]
    public void Number_reads_follow_the_integer_and_float_rules()
    {
        _cache.Set("f", "2.5");
        Assert.Equal(0, _cache.GetInt("f"));
        Assert.Equal(2.5, _cache.GetDouble("f"));
        _cache.Set("w", " 12 ");
        Assert.Equal(12, _cache.GetInt("w"));
        _cache.Set("big", "99999999999");
        Assert.Equal(0, _cache.GetInt("big"));
        _cache.Set("e", "1E+3");
        Assert.Equal(0, _cache.GetInt("e"));
        Assert.Equal(1000, _cache.GetDouble("e"));
    }

    [Fact]
    public void OnData_calls_at_once_only_when_the_key_has_a_value()
    {
        _cache.Set("has", "x");
        Assert.Equal(1, Count("has"));
        Assert.Equal(0, Count("empty"));

        int n = 0;
        // The key has no value yet, so there is no call here, and the two writes below make the
        // count 2.
        _cache.OnData("later", _ => n++);
        _cache.Set("later", "a");
        _cache.Set("later", "b");
        Assert.Equal(2, n);
    }

    [Fact]
    public void OnDataOnce_calls_once_now_or_once_at_the_next_change()
    {
        _cache.Set("has", "x");
        int now = 0;
        _cache.OnDataOnce("has", _ => now++);
        _cache.Set("has", "y");
        Assert.Equal(1, now);

        int next = 0;
        _cache.OnDataOnce("empty", _ => next++);
        _cache.Set("empty", "a");
        _cache.Set("empty", "b");
        Assert.Equal(1, next);
    }

    /// <summary>
    /// A firing works on the listeners present when it began. During the first write "second" is
    /// removed and "late" added, yet "second" still runs and "late" does not. The second write
    /// shows both changes.
    /// </summary>
    [Fact]
    public void Listeners_added_or_removed_during_a_firing_count_from_the_next_firing()
    {
        var calls = new List<string>();
        Action<Quillfen.Caching.DataCache> second = _ => calls.Add("second");
        Action<Quillfen.Caching.DataCache> late = _ => calls.Add("late");
        _cache.OnData("k", _ =>
        {
            calls.Add("first");
            _cache.OffData("k", second);
            _cache.Get("k").OnData(late); // the cell's own subscribe: no immediate call
        });
        _cache.OnData("k", second);

        _cache.Set("k", "1");
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        _cache.Set("k", "2");
        Assert.Equal("first", calls[0]);
        Assert.DoesNotContain("second", calls);
        Assert.Contains("late", calls);
    }

    [Fact]
    public void A_listener_registered_twice_runs_twice_and_one_removal_drops_both()
    {
        int n = 0;
        // Held in a variable because OffData finds a listener by its delegate; a new lambda with
        // the same body would not match.
        Action<Quillfen.Caching.DataCache> l = _ => n++;
        _cache.OnData("k", l);
        _cache.OnData("k", l);
        _cache.Set("k", "1");
        Assert.Equal(2, n);
        _cache.OffData("k", l);
        _cache.Set("k", "2");
        Assert.Equal(2, n);
    }

    [Fact]
    public void OffAllEvent_drops_one_shot_listeners_while_OffData_leaves_them()
    {
        int once = 0, every = 0;
        Action<Quillfen.Caching.DataCache> e = _ => every++;
        _cache.OnDataOnce("a", _ => once++);
        _cache.OnData("a", e);
        _cache.OffData("a", e);
        _cache.Set("a", "1");
        // The one-shot listener ran and the removed one did not. The pair stays (1, 0) below,
        // since OffAllEvent removes both listeners of "b" before its write.
        Assert.Equal((1, 0), (once, every));

        _cache.OnDataOnce("b", _ => once++);
        _cache.OnData("b", e);
        _cache.OffAllEvent("b");
        _cache.Set("b", "1");
        Assert.Equal((1, 0), (once, every));
    }

    [Fact]
    public void A_listener_that_writes_fires_nested_before_the_outer_write_returns()
    {
        var order = new List<string>();
        _cache.OnData("outer", c => { order.Add("outer " + c.value); _cache.Set("inner", c.value + "!"); });
        _cache.OnData("inner", c => order.Add("inner " + c.value));
        _cache.Set("outer", "go");
        order.Add("returned");
        Assert.Equal(["outer go", "inner go!", "returned"], order);
    }

    [Fact]
    public void Two_keys_with_one_name_hash_share_one_cell_that_keeps_its_first_key()
    {
        // Confirms that the two names collide, since the rest of the test means nothing unless
        // their hashes are equal.
        Assert.Equal(StringToHashExt.Hash("key_29685295"), StringToHashExt.Hash("key_32060020"));
        _cache.Set("key_29685295", "shared");
        Assert.Equal("shared", _cache.GetString("key_32060020"));
        Assert.Equal("key_29685295", _cache.Get("key_32060020").key);
    }

    [Fact]
    public void Clear_drops_cells_with_their_listeners_and_a_new_key_raises_key_added()
    {
        int n = 0, added = 0;
        _cache.OnData("k", _ => n++);
        _cache.Clear();
        _cache.Set("k", "1");
        Assert.Equal(0, n);

        // Subscribed after "k" was created, so only "brand_new" is counted, and only at the first
        // Get, which makes the cell.
        _cache.onKeyAdded.AddListener(_ => added++);
        _cache.Get("brand_new");
        _cache.Get("brand_new");
        Assert.Equal(1, added);
    }

    [Fact]
    public void Deserialize_maps_the_key_text_onto_a_record()
    {
        MessageNoti.ShowMessage("Cannot delete last squad", "red", false);
        var msg = _cache.Deserialize<MessageStruct>(MessageNoti.Key);
        Assert.Equal(("Cannot delete last squad", "red", false), (msg.msg, msg.color, msg.isLocal));
    }
}
