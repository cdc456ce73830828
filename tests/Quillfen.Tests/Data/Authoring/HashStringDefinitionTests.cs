/*
 * Checks that UpdateHash fills a value's hash from its name, and that ToCode writes a class named
 * after the source file, holding that hash as an int constant.
 */
using BraskTools;
using Quillfen.Utility;

namespace Quillfen.Tests.Remote;

public class HashStringDefinitionTests
{
    [Fact]
    public void Hash_constants_are_the_name_hashes_of_their_names()
    {
        var v = new HashStringValue { value = "Bowman", label = "Bowman" };
        v.UpdateHash();
        Assert.Equal(StringToHashExt.Hash("Bowman"), v.hash);
        var def = new HashStringDefinition { sourceFile = "BrainIds.cs", values = [v] };
        string code = def.ToCode();
        Assert.Contains("public static class BrainIds", code);
        Assert.Contains($"public const int Bowman = {v.hash};", code);
    }
}
