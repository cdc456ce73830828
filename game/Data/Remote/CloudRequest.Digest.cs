// The request digest is shared with the game service, which recomputes it to check each body.
public partial class CloudRequest
{
    /// <summary>The 64 symbols of the digest's digits; the service must use the same.</summary>
    public static string _Rixits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_";

    /// <summary>A running weight that reaches this value starts again at 1; shared with the service.</summary>
    public static uint DigestThreshold = 16_777_216;

    /// <summary>
    /// Digest of a text. The sum is taken as an unsigned 32-bit number so it is never negative and
    /// always has a digit form both sides agree on.
    /// </summary>
    public static string CalculateHash(string text)
    {
        uint sum = 0;
        ulong weight = 1;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            uint unit = text[i];
            unchecked { sum += unit * (uint)weight; }
            ulong next = weight * unit;
            weight = next >= DigestThreshold ? 1 : next;
        }
        return ToBase64(sum);
    }

    /// <summary>Digit text of a number in base 64, most significant first, at least one symbol.</summary>
    public static string ToBase64(uint value)
    {
        string digits = _Rixits;
        if (digits.Length != 64) throw new InvalidOperationException("The digest alphabet must hold 64 symbols");
        Span<char> buffer = stackalloc char[6];
        int pos = buffer.Length;
        do
        {
            buffer[--pos] = digits[(int)(value % 64)];
            value /= 64;
        } while (value != 0);
        return new string(buffer[pos..]);
    }

    /// <summary>The time stamp text of the envelope: universal sortable form, e.g. 2025-03-07 14:05:09Z.</summary>
    public static string FormatTimeStamp(DateTime utc) =>
        utc.ToString("yyyy'-'MM'-'dd HH':'mm':'ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseTimeStamp(string text, out DateTime utc) =>
        DateTime.TryParseExact(text, "yyyy'-'MM'-'dd HH':'mm':'ss'Z'", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out utc);
}
