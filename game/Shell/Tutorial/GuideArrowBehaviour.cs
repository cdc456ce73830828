using System.Numerics;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen.Caching;

/// <summary>A guide arrow stretched between two points: at their midpoint, turned along them, its width a share of their distance.</summary>
public class GuideArrowBehaviour : Component
{
    public const float RadToDeg = 57.29578f;

    public Transform? startPoint;
    public Transform? endPoint;
    /// <summary>The arrow's object; its width is set here, its height kept.</summary>
    public Transform? guideArrow;
    public float lengthRatio = 0.64f;

    /// <summary>The drawn width given to the arrow in the last frame.</summary>
    public float ArrowWidth { get; private set; }

    protected override void Update()
    {
        if (startPoint == null || endPoint == null || startPoint.GameObject.IsDestroyed || endPoint.GameObject.IsDestroyed) return;
        var arrow = guideArrow ?? Transform;
        Vector3 a = startPoint.Position, b = endPoint.Position;
        arrow.Position = (a + b) * 0.5f;
        arrow.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(b.Y - a.Y, b.X - a.X) * RadToDeg);
        ArrowWidth = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) * lengthRatio;
        if (arrow.GameObject.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new Vector2(ArrowWidth, rt.SizeDelta.Y);
        else arrow.LocalScale = new Vector3(ArrowWidth, arrow.LocalScale.Y, arrow.LocalScale.Z);
    }
}

/// <summary>Signals once, by writing empty text to its key, when the registered target comes within range of the destination.</summary>
public class ProximityChecker : Component
{
    public const string DestPosKey = "proximity_dest_pos";
    public const string DestRegistryId = "proximity_checker_dest";

    public GameObject? targetObject;
    public GameObject? destObject;
    public string targetObjectId = "";
    public float acceptedRange = 1f;
    public string signalId = "";
    public bool done;

    Action<DataCache>? _onTarget, _onDest;

    /// <summary>A position record read from "proximity_dest_pos".</summary>
    public sealed class Position
    {
        public float x, y, z;
    }

    static DataCacheManager Cache => DataCacheManager.Instance;

    protected override void Start()
    {
        _onTarget = cell =>
        {
            string id = cell.GetString();
            if (id.Length == 0)
            {
                targetObject = null;
                return;
            }
            if (!QuickAccessObjectCenter.TryGet(id, out var found)) return;
            targetObject = found;
            done = false;
        };
        _onDest = cell =>
        {
            string text = cell.GetString();
            if (text.Length == 0 || destObject == null) return;
            var p = JsonParser.Parse<Position>(text);
            destObject.Transform.Position = new Vector3(p.x, p.y, p.z);
        };
        if (targetObjectId.Length > 0) Cache.OnData(targetObjectId, _onTarget);
        Cache.OnData(DestPosKey, _onDest);
        if (destObject != null) QuickAccessObjectCenter.Set(DestRegistryId, destObject);
    }

    protected override void Update()
    {
        if (done || targetObject == null || destObject == null || targetObject.IsDestroyed || destObject.IsDestroyed) return;
        var a = targetObject.Transform.Position;
        var b = destObject.Transform.Position;
        if (Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) >= acceptedRange) return;
        done = true;
        // forced, so a second target signalling under the same key is still heard
        Cache.Set(signalId, "", true);
    }

    public void Print()
    {
        if (destObject != null) Log.Info($"proximity destination at {destObject.Transform.Position}");
    }

    protected override void OnDestroy()
    {
        if (_onTarget != null && targetObjectId.Length > 0) Cache.OffData(targetObjectId, _onTarget);
        if (_onDest != null) Cache.OffData(DestPosKey, _onDest);
    }
}
