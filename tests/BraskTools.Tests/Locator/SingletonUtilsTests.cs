/*
 * Checks the static SingletonUtils registry: creation on first use, replacement, reset and lookup
 * by type. The registry outlives a single test, so the constructor, which xUnit runs before each
 * test, empties it, and the shared collection keeps these tests from running alongside others in
 * it.
 */
using BraskTools;

namespace BraskTools.Tests.Locator;

[Collection(ToolkitStatics.Name)]
public class SingletonUtilsTests
{
    class Plain { public int Id = Guid.NewGuid().GetHashCode(); }
    class Derived : Plain;

    public SingletonUtilsTests() => SingletonUtils.Reset();

    [Fact]
    public void Get_creates_once_and_lists_the_type_once()
    {
        var a = SingletonUtils.Get<Plain>();
        var b = SingletonUtils.Get<Plain>();
        Assert.Same(a, b);
        Assert.Equal(new[] { typeof(Plain).FullName }, SingletonUtils.Singleton.AllTypes);
    }

    [Fact]
    public void Add_twice_lists_twice_and_keeps_the_second()
    {
        var first = new Plain();
        var second = new Plain();
        SingletonUtils.Add(first);
        SingletonUtils.Add(second);
        Assert.Same(second, SingletonUtils.Get<Plain>());
        // Add appends to the type list without looking for duplicates, though just the latest
        // instance is kept.
        Assert.Equal(2, SingletonUtils.Singleton.AllTypes.Count);
    }

    [Fact]
    public void Reset_forgets_and_types_match_exactly()
    {
        var a = SingletonUtils.Get<Plain>();
        SingletonUtils.Reset();
        Assert.NotSame(a, SingletonUtils.Get<Plain>());

        // The instance is filed under the type argument Plain, not its runtime type, so asking for
        // Derived creates another object.
        SingletonUtils.Add<Plain>(new Derived());
        var derived = SingletonUtils.Get<Derived>();
        Assert.NotSame(SingletonUtils.Get<Plain>(), derived);
    }

    [Fact]
    public void A_registered_null_answers_null()
    {
        // A null can be registered, and GetInstance hands it back rather than creating an
        // instance.
        SingletonUtils.Add<Plain>(null);
        Assert.Null(SingletonUtils.Singleton.GetInstance<Plain>());
    }
}
