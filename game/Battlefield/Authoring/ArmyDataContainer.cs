#if QUILLFEN_EDITOR
using System.Collections;
using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// Authoring: armies collected from folders of army picture files ("s1", "s2", … under
/// <see cref="folderPath"/>), and the upload requests prepared for them. Editor build only.
/// </summary>
public sealed class ArmyDataContainer : DataAsset
{
    public const int MaxFolders = 30;

    public List<ArmyData> armies = new();
    public string folderPath = "";
    public string url = "";

    /// <summary>The requests the last <see cref="SendArmyAsync"/> prepared (they are not sent).</summary>
    public readonly List<CloudRequest> Prepared = new();

    /// <summary>Fills <see cref="armies"/> from s1, s2, … in order, up to the first folder that is missing.</summary>
    public void Load()
    {
        armies.Clear();
        for (int n = 1; n <= MaxFolders; n++)
        {
            string folder = folderPath + "/s" + n;
            if (!Directory.Exists(folder)) break;
            foreach (var file in Directory.EnumerateFiles(folder, "*.jpg"))
            {
                try { armies.Add(ArmyData.CreateFromJpg(file)); }
                catch (FormatException e) { Log.Warning(e.Message); }
            }
        }
    }

    public void Sync() { }

    /// <summary>Prepares one "AdminUploadFile" request per army, 0.1 s apart; nothing is sent.</summary>
    public IEnumerator SendArmyAsync()
    {
        Prepared.Clear();
        foreach (var army in armies)
        {
            Prepared.Add(new CloudRequest
            {
                args = new Dictionary<string, object>
                {
                    ["FunctionName"] = "AdminUploadFile",
                    ["Data"] = army.Zip(),
                    ["Url"] = url + army.GetIdName(),
                },
            });
            yield return new WaitForSeconds(0.1f);
        }
    }
}
#endif
