using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BraskTools;

public static class StringUtils
{
    const string Lower = "abcdefghijklmnopqrstuvwxyz";
    const string Digits = "0123456789";
    const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Time-seeded and shared; main thread only. Not for anything that must be unguessable.
    static readonly Random Shared = new(Environment.TickCount);

    /// <summary>Rich text "amount\&lt;color="white"&gt;max", red when over the maximum.</summary>
    public static string FormatAmount(int amount, int maxAmount)
    {
        string tag = amount > maxAmount ? "<color=\"red\">" : "<color=\"green\">";
        return string.Concat(tag, amount.ToString(CultureInfo.InvariantCulture), "\\<color=\"white\">",
            maxAmount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Digits grouped in threes with ",", at least two digits (5 gives 05).</summary>
    public static string FormatNumber(int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0,0}", value);

    /// <summary>L/l a lower-case letter, N/n a digit, U/u an upper-case letter, anything else itself.</summary>
    public static string RandomString(string pattern) => FromPattern(pattern, static n => Shared.Next(n));

    /// <summary>
    /// Same pattern rules, drawn from the cryptographic generator: use this for anything that becomes
    /// an identity (login names, keys), which must not be guessable from the clock.
    /// </summary>
    public static string SecureRandomString(string pattern) => FromPattern(pattern, RandomNumberGenerator.GetInt32);

    public static string RandomString(int length, string source) => Draw(length, source, static n => Shared.Next(n));

    public static string SecureRandomString(int length, string source) => Draw(length, source, RandomNumberGenerator.GetInt32);

    static string FromPattern(string pattern, Func<int, int> next)
    {
        var sb = new StringBuilder(pattern.Length);
        foreach (char c in pattern)
        {
            switch (c)
            {
                case 'L': case 'l': sb.Append(Draw(1, Lower, next)); break;
                case 'N': case 'n': sb.Append(Draw(1, Digits, next)); break;
                case 'U': case 'u': sb.Append(Draw(1, Upper, next)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static string Draw(int length, string source, Func<int, int> next)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = source[next(source.Length)];
        return new string(chars);
    }

    /// <summary>MD5 of the ASCII bytes (non-ASCII becomes "?") as 32 upper-case hex digits.</summary>
    public static string CalculateMD5Hash(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    public static bool Compare_NonSensitive(string a, string b) =>
        a.ToLowerInvariant() == b.ToLowerInvariant();
}
