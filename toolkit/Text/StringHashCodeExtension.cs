/// <summary>The 31-multiplier hash over UTF-16 code units, wrapping modulo 2^32.</summary>
public static class StringHashCodeExtension
{
    public static uint GetUIntHash(this string text)
    {
        uint hash = 0;
        foreach (char c in text)
            hash = unchecked(hash * 31 + c);
        return hash;
    }
}
