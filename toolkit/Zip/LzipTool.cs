/*
 * Turns text into variable-width codes packed six bits to a character, and back. Compress runs
 * Pack, which grows a phrase dictionary while it emits codes through BitWriter; Decompress runs
 * Unpack, which rebuilds the same dictionary from the codes alone. Codes 0 and 1 announce a new
 * 8-bit or 16-bit character, 2 ends the text, and phrases count from 3. Both sides must number
 * phrases and widen codes at the same moments, so a change to one needs its mirror in the other.
 */
using System.Text;

namespace BraskTools.Zip;

/// <summary>
/// Self-contained phrase-dictionary compressor with its own Base64 text form. Nothing stored
/// or sent uses it; it is kept for tools that exchange that form.
/// </summary>
public static class LzipTool
{
    /// <summary>
    /// A character's index is its six-bit value. '=' sits at 64, whose low six bits are zero, so
    /// padding decodes as zero bits.
    /// </summary>
    public const string keyStrBase64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    static readonly Dictionary<string, Dictionary<char, int>> baseReverseDic = new();

    static readonly Func<int, char> f = code => (char)code;

    public static string LZip(string? text) => Compress(text);

    public static string? LUnzip(string? text) => Decompress(text);

    /// <summary>The character's position in the alphabet; raises key-not-found outside it.</summary>
    public static int getBaseValue(string alphabet, char character)
    {
        if (!baseReverseDic.TryGetValue(alphabet, out Dictionary<char, int>? map))
        {
            map = new Dictionary<char, int>();
            for (int i = 0; i < alphabet.Length; i++) map[alphabet[i]] = i;
            baseReverseDic[alphabet] = map;
        }
        return map[character];
    }

    public static string Compress(string? input)
    {
        if (input == null) return "";
        string packed = Pack(input, 6, code => keyStrBase64[code]);
        return (packed.Length % 4) switch
        {
            1 => packed + "===",
            2 => packed + "==",
            3 => packed + "=",
            _ => packed,
        };
    }

    /// <summary>Empty text for null, null for the empty text or a broken back-reference.</summary>
    public static string? Decompress(string? input)
    {
        if (input == null) return "";
        // Even an empty string compresses to "Q===" (the end code 2 plus fill), so empty input is
        // no product of Compress.
        if (input.Length == 0) return null;
        return Unpack(input.Length, 32, index => index < input.Length ? getBaseValue(keyStrBase64, input[index]) : 0);
    }

    sealed class BitWriter(int bitsPerChar, Func<int, char> toChar)
    {
        readonly StringBuilder _out = new();
        int _value;
        int _position;

        /// <summary>
        /// Sends the lowest bit of the code first but fills each character from its top bit down:
        /// code 4 in three bits goes out as 0, 0, 1. Read in Unpack relies on this order.
        /// </summary>
        public void Write(int bits, int count)
        {
            for (int i = 0; i < count; i++)
            {
                _value = (_value << 1) | (bits & 1);
                bits >>= 1;
                if (_position == bitsPerChar - 1)
                {
                    _position = 0;
                    _out.Append(toChar(_value));
                    _value = 0;
                }
                else _position++;
            }
        }

        /// <summary>
        /// Fills the last character with zero bits. One character is appended even when the
        /// previous one was just completed.
        /// </summary>
        public string Finish()
        {
            while (true)
            {
                _value <<= 1;
                if (_position == bitsPerChar - 1)
                {
                    _out.Append(toChar(_value));
                    return _out.ToString();
                }
                _position++;
            }
        }
    }

    static string Pack(string input, int bitsPerChar, Func<int, char> toChar)
    {
        var dictionary = new Dictionary<string, int>(StringComparer.Ordinal);
        var toCreate = new HashSet<string>(StringComparer.Ordinal);
        var writer = new BitWriter(bitsPerChar, toChar);
        string w = "";
        // The first phrase is a new character and counts twice, so the width goes from 2 to 3 bits
        // right after it. That is why Unpack starts at enlargeIn 4 and numBits 3.
        int enlargeIn = 2;
        int dictSize = 3;
        int numBits = 2;

        void Enlarge()
        {
            enlargeIn--;
            if (enlargeIn == 0)
            {
                enlargeIn = 1 << numBits;
                numBits++;
            }
        }

        void Emit(string phrase)
        {
            if (toCreate.Contains(phrase))
            {
                // Only single characters enter toCreate, so the first char is the whole phrase.
                int code = phrase[0];
                if (code < 256)
                {
                    writer.Write(0, numBits);
                    writer.Write(code, 8);
                }
                else
                {
                    writer.Write(1, numBits);
                    writer.Write(code, 16);
                }
                // A new character takes a dictionary slot of its own in the decoder, so it counts
                // once here and once more below with its phrase.
                Enlarge();
                toCreate.Remove(phrase);
            }
            else
            {
                writer.Write(dictionary[phrase], numBits);
            }
            Enlarge();
        }

        foreach (char ch in input)
        {
            string c = ch.ToString();
            if (!dictionary.ContainsKey(c))
            {
                // The character is numbered before the phrase that ends in it. For "ab", a is 3, b
                // is 4 and "ab" is 5, the order in which Unpack adds them.
                dictionary[c] = dictSize++;
                toCreate.Add(c);
            }
            string wc = w + c;
            if (dictionary.ContainsKey(wc))
            {
                w = wc;
                continue;
            }
            Emit(w);
            dictionary[wc] = dictSize++;
            w = c;
        }
        if (w.Length > 0) Emit(w);
        writer.Write(2, numBits);
        return writer.Finish();
    }

    static string? Unpack(int length, int resetValue, Func<int, int> nextValue)
    {
        // Three placeholders keep indexes 0 to 2 for the control codes, so list positions equal
        // Pack's numbers.
        var dictionary = new List<string> { "", "", "" };
        int enlargeIn = 4;
        int numBits = 3;
        var result = new StringBuilder();
        int value = nextValue(0);
        int position = resetValue;
        int index = 1;

        // Loads the next character as soon as the current one is used up, so index runs one ahead
        // of the character being read.
        int Read(int count)
        {
            int bits = 0;
            for (int power = 0; power < count; power++)
            {
                int bit = value & position;
                position >>= 1;
                if (position == 0)
                {
                    position = resetValue;
                    value = nextValue(index++);
                }
                if (bit > 0) bits |= 1 << power;
            }
            return bits;
        }

        string c;
        switch (Read(2))
        {
            case 0: c = f(Read(8)).ToString(); break;
            case 1: c = f(Read(16)).ToString(); break;
            case 2: return "";
            default: return null;
        }
        dictionary.Add(c);
        string w = c;
        result.Append(c);
        while (true)
        {
            // Input that runs out before the end code gives "", dropping what was decoded so far.
            if (index > length) return "";
            int code = Read(numBits);
            switch (code)
            {
                case 0:
                    dictionary.Add(f(Read(8)).ToString());
                    code = dictionary.Count - 1;
                    enlargeIn--;
                    break;
                case 1:
                    dictionary.Add(f(Read(16)).ToString());
                    code = dictionary.Count - 1;
                    enlargeIn--;
                    break;
                case 2:
                    return result.ToString();
            }
            // The new character above may have used up this width, so it must be checked before
            // the phrase entry is counted too.
            if (enlargeIn == 0)
            {
                enlargeIn = 1 << numBits;
                numBits++;
            }
            string entry;
            // A code equal to Count names the phrase Pack made just before emitting it, not yet
            // added here; it must be w plus its own first character. For "aaaa", code 4 arrives
            // while only a (3) is known, and gives "aa".
            if (code < dictionary.Count && code > 2) entry = dictionary[code];
            else if (code == dictionary.Count) entry = w + w[0];
            else return null;
            result.Append(entry);
            dictionary.Add(w + entry[0]);
            enlargeIn--;
            w = entry;
            if (enlargeIn == 0)
            {
                enlargeIn = 1 << numBits;
                numBits++;
            }
        }
    }
}
