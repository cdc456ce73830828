using Engine;

namespace BraskTools.Pooling;

/// <summary>On every pooled template and so on every copy: which pool the copy returns to.</summary>
public sealed class PoolMarker : Component
{
    /// <summary>The template's name: the idle count and the holder object go by it.</summary>
    public string referenceName = "";

    /// <summary>The pool key: the name hash of the template's whole id.</summary>
    public int referenceId;

    /// <summary>Gives <paramref name="go"/> the marker of the template id (cache name, "/", template name).</summary>
    public static PoolMarker Attach(GameObject go, string prefabId)
    {
        var marker = go.GetComponent<PoolMarker>() ?? go.AddComponent<PoolMarker>();
        int slash = prefabId.IndexOf('/');
        marker.referenceName = slash >= 0 ? prefabId[(slash + 1)..] : prefabId;
        marker.referenceId = StringToHashExt.Hash(prefabId);
        return marker;
    }
}
