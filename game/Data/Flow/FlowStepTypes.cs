/*
 * Hashes each step name once, when the type is initialized, so the number and text values can hash
 * a step's type and find its operation by comparing ints. The spellings must match the step types
 * that flows carry, such as the defaults a blueprint builds.
 */
using BraskTools;

namespace Quillfen.Flow;

/// <summary>Name hashes of the flow step vocabulary; steps are matched by hash, never by text.</summary>
public static class FlowStepTypes
{
    public static readonly int StringSet = StringToHashExt.Hash("string_set");
    public static readonly int StringSetDate = StringToHashExt.Hash("string_set_date");
    public static readonly int StringSetNow = StringToHashExt.Hash("string_set_now");
    public static readonly int StringEqual = StringToHashExt.Hash("string_equal");
    public static readonly int StringNotEqual = StringToHashExt.Hash("string_not_equal");

    public static readonly int NumberAdd = StringToHashExt.Hash("number_add");
    public static readonly int NumberSub = StringToHashExt.Hash("number_sub");
    public static readonly int NumberSet = StringToHashExt.Hash("number_set");
    /// <summary>
    /// Equal and not-equal allow a difference below the epsilon, while the four order tests compare
    /// exactly.
    /// </summary>
    public static readonly int NumberEqual = StringToHashExt.Hash("number_equal");
    public static readonly int NumberNotEqual = StringToHashExt.Hash("number_not_equal");
    public static readonly int NumberHigher = StringToHashExt.Hash("number_higher");
    public static readonly int NumberHigherOrEqual = StringToHashExt.Hash("number_higher_or_equal");
    public static readonly int NumberLower = StringToHashExt.Hash("number_lower");
    public static readonly int NumberLowerOrEqual = StringToHashExt.Hash("number_lower_or_equal");
    /// <summary>
    /// The operand of the bit steps is a bit index from 1 to 63, not a mask: 3 tests 1L &lt;&lt; 3,
    /// which is 8. Any other index makes all three return false.
    /// </summary>
    public static readonly int BitCheckUnlock = StringToHashExt.Hash("bit_check_unlock");
    public static readonly int BitCheckLock = StringToHashExt.Hash("bit_check_lock");
    public static readonly int BitUnlock = StringToHashExt.Hash("bit_unlock");

    public static readonly int ArraySet = StringToHashExt.Hash("array_set");
}
