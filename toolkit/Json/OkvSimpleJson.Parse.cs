/*
 * Parses JSON text into a tree by recursive descent and, when a type is asked for, converts the
 * tree through a strategy. Parsing starts in TryDeserializeObject, which calls ParseValue; that
 * picks a reader by the first character, and ParseObject and ParseArray call back into it for
 * their contents. The readers share one index, moved past what was read, and one success flag,
 * which callers must check because null is also a valid value. The string builder and key cache
 * belong to one thread each, while the boxed booleans and small numbers are shared and never
 * change.
 */
using System.Globalization;
using System.Runtime.Serialization;
using System.Text;

namespace BraskTools.Json;

/// <summary>
/// The one JSON text layer. Parsing is lenient about separators and trailing text and strict
/// about numbers and escapes; the tree is made of <see cref="JsonObject"/>, <see cref="JsonArray"/>,
/// texts, unsigned/signed 64-bit integers, doubles, booleans and null.
/// </summary>
public static partial class OkvSimpleJson
{
    /// <summary>
    /// Only a starting capacity, in characters, for the parsing and writing builders; longer text
    /// makes them grow.
    /// </summary>
    public const int BUILDER_INIT = 2000;

    // Deeper nesting than any data of ours fails the parse instead of overflowing the stack.
    const int MaxDepth = 1000;

    // Parsed objects start small and grow; most records have a handful of members.
    const int ParsedObjectCapacity = 8;

    /// <summary>
    /// Created on first use in ParseString, because an initializer on a thread-static field would
    /// run for one thread only. One builder per thread is enough, as a string is finished before
    /// the next one is read.
    /// </summary>
    [ThreadStatic] static StringBuilder? _parseStringBuilder;

    /// <summary>
    /// Boxed once, so that a true or false in the text allocates nothing.
    /// </summary>
    static readonly object BoxedTrue = true;
    static readonly object BoxedFalse = false;

    /// <summary>
    /// Null text gives null, while empty or blank text holds no value and raises.
    /// </summary>
    public static object? DeserializeObject(string json)
    {
        if (TryDeserializeObject(json, out object? obj)) return obj;
        throw new SerializationException("Invalid JSON string");
    }

    /// <summary>
    /// Only the first value is read and what follows it is not looked at, so "12 abc" gives 12.
    /// When success is false obj is null, but null with true means that the text was null or held
    /// the word null.
    /// </summary>
    public static bool TryDeserializeObject(string? json, out object? obj)
    {
        bool success = true;
        obj = null;
        if (json == null) return true;
        int index = 0;
        object? value = ParseValue(json, ref index, ref success, 0);
        if (success) obj = value;
        return success;
    }

    /// <summary>The parsed value when no type is asked or it already fits, else the strategy's conversion.</summary>
    public static object? DeserializeObject(string json, Type? type, IJsonSerializerStrategy? jsonSerializerStrategy = null)
    {
        object? jsonObject = DeserializeObject(json);
        // A null tree never counts as fitting, so with a type given it goes to the strategy, which
        // decides what null becomes.
        if (type == null || (jsonObject != null && type.IsInstanceOfType(jsonObject))) return jsonObject;
        return (jsonSerializerStrategy ?? CurrentJsonSerializerStrategy).DeserializeObject(jsonObject, type);
    }

    /// <summary>
    /// The cast does not convert: for a value type the result must be a box of exactly that type,
    /// and a null result raises.
    /// </summary>
    public static T? DeserializeObject<T>(string json, IJsonSerializerStrategy? jsonSerializerStrategy = null) =>
        (T?)DeserializeObject(json, typeof(T), jsonSerializerStrategy);

    // Tokens are told by the character in place: "{", "}", "[", "]", ",", ":", a quotation mark,
    // "-" or a digit, else the words false, true and null; anything else is no token.
    static object? ParseValue(string json, ref int index, ref bool success, int depth)
    {
        EatWhitespace(json, ref index);
        if (index < json.Length)
        {
            char c = json[index];
            switch (c)
            {
                case '"':
                    return ParseString(json, ref index, ref success);
                case '{':
                    // The depth grows only here and for arrays. The outermost container has depth
                    // 1, so 1000 nested levels parse and the next one fails.
                    return ParseObject(json, ref index, ref success, depth + 1);
                case '[':
                    return ParseArray(json, ref index, ref success, depth + 1);
                case '-':
                case '0':
                case '1':
                case '2':
                case '3':
                case '4':
                case '5':
                case '6':
                case '7':
                case '8':
                case '9':
                    return ParseNumber(json, ref index, ref success);
                case '}':
                case ']':
                case ',':
                case ':':
                    break;
                default:
                    // Words are matched by their beginning only, and the index moves by the length
                    // of the word. In [trueish] the value true is read, then the array fails on
                    // the "i" that follows.
                    switch (WordAt(json, index))
                    {
                        case TokenType.TRUE: index += 4; return BoxedTrue;
                        case TokenType.FALSE: index += 5; return BoxedFalse;
                        case TokenType.NULL: index += 4; return null;
                    }
                    break;
            }
        }
        // Reached at the end of the text, on a stray closer or separator, and on text that starts
        // no token. The flag alone tells this null from the word null.
        success = false;
        return null;
    }

    static JsonObject? ParseObject(string json, ref int index, ref bool success, int depth)
    {
        if (depth > MaxDepth) { success = false; return null; }
        var table = new JsonObject(ParsedObjectCapacity);
        index++; // the "{"
        while (true)
        {
            EatWhitespace(json, ref index);
            if (index == json.Length) { success = false; return null; }
            char c = json[index];
            // Commas are skipped wherever a member could start, so leading, repeated, trailing and
            // missing ones are accepted: {,"a":1 "b":2,} gives two members.
            if (c == ',') { index++; continue; }
            if (c == '}') { index++; return table; }
            if (!IsTokenStart(json, index, c)) { success = false; return null; }

            string name = ParseKey(json, ref index, ref success);
            if (!success) return null;
            EatWhitespace(json, ref index);
            // The colon is the one separator that is required. The length test comes first because
            // the whitespace skip may have stopped at the end of the text.
            if (index == json.Length || json[index] != ':') { success = false; return null; }
            index++;
            object? value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            table.Set(name, value);
        }
    }

    static JsonArray? ParseArray(string json, ref int index, ref bool success, int depth)
    {
        if (depth > MaxDepth) { success = false; return null; }
        var array = new JsonArray();
        index++; // the "["
        while (true)
        {
            EatWhitespace(json, ref index);
            if (index == json.Length) { success = false; return null; }
            char c = json[index];
            // As in objects, commas are skipped and not counted: [1,,2] and [1 2] both give two
            // elements, with no null put in the gap.
            if (c == ',') { index++; continue; }
            if (c == ']') { index++; return array; }
            object? value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            array.Add(value);
        }
    }

    /// <summary>
    /// ParseObject asks this before it reads a key, so a member that starts with anything else
    /// fails at once.
    /// </summary>
    static bool IsTokenStart(string json, int index, char c) => c switch
    {
        '{' or '}' or '[' or ']' or ',' or ':' or '"' or '-' or (>= '0' and <= '9') => true,
        _ => WordAt(json, index) != TokenType.NONE,
    };

    static TokenType WordAt(string json, int index)
    {
        ReadOnlySpan<char> rest = json.AsSpan(index);
        if (rest.StartsWith("false", StringComparison.Ordinal)) return TokenType.FALSE;
        if (rest.StartsWith("true", StringComparison.Ordinal)) return TokenType.TRUE;
        if (rest.StartsWith("null", StringComparison.Ordinal)) return TokenType.NULL;
        return TokenType.NONE;
    }

    // Documents repeat the same few keys thousands of times: reuse one string per key text.
    [ThreadStatic] static string?[]? _keyCache;
    const int KeyCacheSize = 512;
    const int KeyCacheMaxLength = 32;

    /// <summary>
    /// Reads a member name, taking the fast path when it has no escape and at most 32 characters.
    /// Other names, and those without a closing mark, go to ParseString from the unchanged index,
    /// which also reports the failure.
    /// </summary>
    static string ParseKey(string json, ref int index, ref bool success)
    {
        int at = index;
        EatWhitespace(json, ref at);
        if (at + 1 < json.Length)
        {
            ReadOnlySpan<char> rest = json.AsSpan(at + 1);
            int run = rest.IndexOfAny('"', '\\');
            if (run >= 0 && run <= KeyCacheMaxLength && rest[run] == '"')
            {
                ReadOnlySpan<char> key = rest[..run];
                string?[] cache = _keyCache ??= new string?[KeyCacheSize];
                // The slot mixes the first, middle and last characters with the length. For "id"
                // that is 105*31 + 100*7 + 2*131 + 100 = 4317, and modulo 512 it is slot 221. An
                // empty key has no characters to index, so it takes slot 0.
                int slot = run == 0 ? 0 : (int)((uint)(key[0] * 31 + key[run - 1] * 7 + run * 131 + key[run >> 1]) % KeyCacheSize);
                string? known = cache[slot];
                // Different keys can share a slot, so the text is compared in full; on a mismatch
                // the newer key replaces the older, which costs an allocation but never gives a
                // wrong name.
                if (known == null || !key.SequenceEqual(known)) cache[slot] = known = key.ToString();
                // The 2 covers the opening and the closing mark, leaving the index just after the
                // key.
                index = at + 2 + run;
                return known;
            }
        }
        return ParseString(json, ref index, ref success);
    }

    static string ParseString(string json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        index++; // the opening mark, whatever character it is
        if (index >= json.Length) { success = false; return ""; }

        // Most strings hold no escape: cut them out directly.
        int run = json.AsSpan(index).IndexOfAny('"', '\\');
        if (run < 0) { index = json.Length; success = false; return ""; }
        if (json[index + run] == '"')
        {
            string plain = json.Substring(index, run);
            index += run + 1;
            return plain;
        }

        // Reached only when a backslash comes before the closing mark. The plain run before it is
        // copied first, and the loop then starts at the backslash.
        StringBuilder s = _parseStringBuilder ??= new StringBuilder(BUILDER_INIT);
        s.Clear();
        s.Append(json, index, run);
        index += run;
        while (index < json.Length)
        {
            char c = json[index++];
            if (c == '"') return s.ToString();
            if (c != '\\')
            {
                // Copy the run up to the next mark or escape in one go.
                int rest = json.AsSpan(index).IndexOfAny('"', '\\');
                int end = rest < 0 ? json.Length : index + rest;
                s.Append(c).Append(json, index, end - index);
                index = end;
                continue;
            }
            if (index == json.Length) break;
            c = json[index++];
            switch (c)
            {
                case '"': case '\\': case '/': s.Append(c); break;
                case 'b': s.Append('\b'); break;
                case 'f': s.Append('\f'); break;
                case 'n': s.Append('\n'); break;
                case 'r': s.Append('\r'); break;
                case 't': s.Append('\t'); break;
                case 'u':
                    // Too few characters for four hex digits: moving to the end stops the loop,
                    // and the string fails as unterminated.
                    if (json.Length - index < 4) { index = json.Length; break; }
                    if (!TryHex4(json, index, out int code)) { success = false; return ""; }
                    index += 4;
                    if (code >= 0xD800 && code <= 0xDBFF)
                    {
                        if (json.Length - index >= 6 && json[index] == '\\' && json[index + 1] == 'u'
                            && TryHex4(json, index + 2, out int low) && low >= 0xDC00 && low <= 0xDFFF)
                        {
                            s.Append((char)code).Append((char)low);
                            index += 6;
                            break;
                        }
                        success = false;
                        return "";
                    }
                    if (code >= 0xDC00 && code <= 0xDFFF)
                        throw new ArgumentOutOfRangeException(null, "The argument must not be in surrogate pair range.");
                    s.Append((char)code);
                    break;
                default:
                    break; // an unknown escape is dropped with its backslash
            }
        }
        success = false;
        return "";
    }

    /// <summary>
    /// The caller must make sure that four characters are left from the given position. Each digit
    /// shifts the earlier ones up by four bits, so 00e9 gives 14 * 16 + 9 = 233.
    /// </summary>
    static bool TryHex4(string json, int at, out int code)
    {
        code = 0;
        for (int i = 0; i < 4; i++)
        {
            int d = HexDigit(json[at + i]);
            if (d < 0) return false;
            code = (code << 4) | d;
        }
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    const NumberStyles IntegerStyle = NumberStyles.Integer | NumberStyles.AllowTrailingSign;
    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowTrailingSign;

    /// <summary>
    /// Takes the whole run of number characters before judging it, so 1-2 fails as one bad number
    /// and is not read as 1 and -2. The form picks the type: a point or exponent gives a double, a
    /// minus sign a long, and the rest a ulong. An integer outside its type's range fails the
    /// parse.
    /// </summary>
    static object? ParseNumber(string json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        int end = index;
        while (end < json.Length && IsNumberChar(json[end])) end++;
        ReadOnlySpan<char> text = json.AsSpan(index, end - index);
        index = end;

        if (TryPlainInteger(text, out object? plain)) return plain;

        object? result;
        if (text.IndexOfAny('.', 'e', 'E') >= 0)
        {
            success = double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out double d);
            result = d;
        }
        else if (text.IndexOf('-') < 0)
        {
            success = ulong.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out ulong u);
            // A failed parse leaves u at 0, which is a valid position in the table; the result is
            // then dropped because success is false.
            result = u < (ulong)SmallNumbers.Length ? SmallNumbers[u] : u;
        }
        else
        {
            success = long.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out long l);
            result = l;
        }
        return success ? result : null;
    }

    // Most numbers are short runs of digits with at most a leading minus: read those directly.
    static bool TryPlainInteger(ReadOnlySpan<char> text, out object? value)
    {
        value = null;
        bool negative = text.Length > 0 && text[0] == '-';
        ReadOnlySpan<char> digits = negative ? text[1..] : text;
        // Up to 18 digits always fit a long, so the loop and the negation below cannot overflow.
        // Longer runs, and a lone minus, are left to the checked parsing in ParseNumber.
        if (digits.Length == 0 || digits.Length > 18) return false;
        ulong n = 0;
        foreach (char c in digits)
        {
            uint d = (uint)(c - '0');
            if (d > 9) return false;
            n = n * 10 + d;
        }
        // The sign sets the type here too: -5 becomes a long and 5 a ulong, as on the slower path.
        if (negative) value = -(long)n;
        else value = n < (ulong)SmallNumbers.Length ? SmallNumbers[n] : n;
        return true;
    }

    // Boxes are immutable, so the common small counts share theirs.
    static readonly object[] SmallNumbers = MakeSmallNumbers();

    static object[] MakeSmallNumbers()
    {
        var boxes = new object[256];
        // The cast comes before boxing, so that a shared 5 has the same type, ulong, as a number
        // boxed on its own.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (ulong)i;
        return boxes;
    }

    static bool IsNumberChar(char c) => (c >= '0' && c <= '9') || c == '+' || c == '-' || c == '.' || c == 'e' || c == 'E';

    static bool IsWhite(char c) => c == ' ' || c == '\t' || c == '\n' || c == '\r' || c == '\b' || c == '\f';

    /// <summary>
    /// Can stop at the end of the text, so a caller must compare the index with the length before
    /// it reads a character.
    /// </summary>
    static void EatWhitespace(string json, ref int index)
    {
        while (index < json.Length && IsWhite(json[index])) index++;
    }
}
