using System.Globalization;
using BraskTools.Data;
using Engine;

namespace Quillfen.Combat;

/// <summary>One labelled cell of a unit's inspector panel; nothing in the simulation reads it.</summary>
public sealed class DebugValue
{
    public string key;
    public IDebugProperty? property;

    public DebugValue(string key, IDebugProperty? property)
    {
        this.key = key;
        this.property = property;
    }

    /// <summary>The cell's text, or empty text when it has none to show. Writes are ignored.</summary>
    public string DisplayValue
    {
        get => property != null && property.HasValue() ? property.GetDebugValue() : "";
        set { }
    }
}

/// <summary>A value-with-maximum cell shown as a bar: " | key value/max".</summary>
public sealed class DebugValueWithMax
{
    public string key;
    public ValueWithMax? property;
    public Color foreColor;

    public DebugValueWithMax(string key, ValueWithMax? cell)
    {
        this.key = key;
        property = cell;
    }

    public float Value
    {
        get => property?.Value ?? 0;
        set { }
    }

    public bool HasValue => property != null && property.HasValue();

    public Color GetColor() => foreColor;

    public string GetKey() =>
        " | " + key + " " + Value.ToString(CultureInfo.InvariantCulture) + "/" + GetMax().ToString(CultureInfo.InvariantCulture);

    public float GetMin() => 0;

    public float GetMax() => property?.Max ?? 0;

    public string NullString() => "";
}

/// <summary>Several labelled cells on one line; the cells without a value are left out.</summary>
public sealed class DebugPack
{
    public string key = "Value";
    public readonly List<KeyValuePair<string, IDebugProperty>> properties = new();

    public DebugPack(string key) => this.key = key;

    public string DisplayValue
    {
        get
        {
            var text = "";
            for (int i = 0; i < properties.Count; i++)
            {
                var (label, property) = properties[i];
                if (property == null || !property.HasValue()) continue;
                text += " | " + label + " " + property.GetDebugValue();
            }
            return text.Length == 0 ? "N/A" : text;
        }
        set { }
    }
}
