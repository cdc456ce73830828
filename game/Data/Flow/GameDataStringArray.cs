/*
 * Keeps a list of texts in two forms that must agree: JSON text for storing, comparing and
 * cloning, and elements for the membership and length tests. New text is parsed into the elements,
 * and a changed element list is serialized back into the text.
 */
using BraskTools.Json;

namespace Quillfen.Flow;

/// <summary>
/// A list of texts kept both as its JSON array text (<c>value</c>) and as elements. Its operations
/// store <c>value</c> directly, without the change events of a write.
/// </summary>
public class GameDataStringArray : GameData<string>, ICloneable
{
    readonly List<string> _listStr = new();

    public GameDataStringArray(string id, GameDataBlueprint? blueprint, string value) : base(id, blueprint, value ?? "")
    {
        Fill(this.value);
    }

    public List<string> Array => _listStr;

    public bool Add(string text)
    {
        _listStr.Add(text);
        Rewrite();
        return true;
    }

    /// <summary>
    /// Takes out the first match only: "a" removed from a, b, a leaves b, a. Without a match it
    /// returns false and the text is not rewritten.
    /// </summary>
    public bool Remove(string text)
    {
        int i = _listStr.IndexOf(text);
        if (i < 0) return false;
        _listStr.RemoveAt(i);
        Rewrite();
        return true;
    }

    public bool Contains(string text) => _listStr.Contains(text);
    public bool NotContains(string text) => !_listStr.Contains(text);
    public bool LengthEqual(int n) => _listStr.Count == n;
    public bool LengthLower(int n) => _listStr.Count < n;
    public bool LengthHigher(int n) => _listStr.Count > n;

    public bool SetArray(string text)
    {
        // The text is kept as given, even when it yields no elements; the next Add then replaces
        // it with the serialized list.
        value = text ?? "";
        Fill(value);
        return true;
    }

    void Fill(string text)
    {
        // Cleared first, so blank or non-array text leaves no old elements behind.
        _listStr.Clear();
        if (string.IsNullOrWhiteSpace(text)) return;
        var reader = new JsonReader(text);
        if (reader.Array == null) return; // not an array: an empty list
        for (int i = 0; i < reader.Count; i++) _listStr.Add(reader.GetString(i));
    }

    void Rewrite() => value = JsonWriter.Serialize(_listStr) ?? "[]";

    protected override bool SameValue(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
    public override bool Equals(string other) => string.Equals(value, other, StringComparison.Ordinal);
    public override string ToString() => value;
    /// <summary>
    /// The copy parses the text into its own list, so later changes to either do not reach the
    /// other.
    /// </summary>
    public override GameData Clone() => new GameDataStringArray(id, blueprint, value);
    object ICloneable.Clone() => Clone();
}
