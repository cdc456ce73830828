using System.Globalization;
using System.Text;
using BraskTools;
using BraskTools.Asset;

namespace Quillfen.Utility;

/// <summary>A name, its display label and its name hash, for generated constant tables.</summary>
public class HashStringValue
{
    public string value = "";
    public string label = "";
    public int hash;

    public void UpdateHash() => hash = StringToHashExt.Hash(value);

    public virtual string ToCode() =>
        string.Create(CultureInfo.InvariantCulture, $"\n\tpublic const int {value} = {hash};");
}

/// <summary>Authoring: turns a list of names into a source file of constants holding their name hashes.</summary>
public class HashStringDefinition : DataAsset
{
    public List<HashStringValue> values = new();

    [Engine.RunAtStartup]
    static void RegisterAssetType() => AssetTypes.Register<HashStringDefinition>();

    /// <summary>The generated source file; its name is the generated class's name.</summary>
    public string sourceFile = "";

    public void Sort() => values.Sort((a, b) => string.Compare(a.label, b.label, StringComparison.CurrentCulture));

    public virtual string ToCode()
    {
        string className = Path.GetFileNameWithoutExtension(sourceFile);
        var sb = new StringBuilder();
        sb.AppendLine("// Auto-generated code by HashStringDefinition");
        sb.AppendLine("using System.Collections.Generic;");
        sb.AppendLine();
        sb.Append("public static class ").AppendLine(className);
        sb.Append('{');
        foreach (var v in values) sb.Append(v.ToCode());
        sb.AppendLine();
        sb.AppendLine("#if QUILLFEN_EDITOR");
        sb.AppendLine("\tpublic static List<KeyValuePair<string, string>> Dropdown = new()");
        sb.AppendLine("\t{");
        foreach (var v in values) sb.Append("\t\tnew(\"").Append(v.label).Append("\", \"").Append(v.value).AppendLine("\"),");
        sb.AppendLine("\t};");
        sb.AppendLine("#endif");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
