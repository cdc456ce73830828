using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;

/// <summary>A cloud of the drifting field: its column and row in the field.</summary>
public class CloudAnimObject : Component
{
    public int col, row;
}

/// <summary>
/// Drifts a field of clouds over the city backdrop: the field moves at <see cref="velocity"/>, and a few
/// clouds a frame are checked against the left and bottom limits; one past them jumps back by the field's
/// extent, so the field never runs out.
/// </summary>
public class CloudAnimationManager : Component
{
    public const string SpritePrefix = "clouds/Clouds_0";
    public const int SpriteCount = 8;

    /// <summary>Builds one cloud under the field; without one a plain sprite object is made.</summary>
    public Func<Transform, GameObject>? _cloudAnimObject;
    public int _numberOfY = 3, _numberOfX = 6;
    public float _spacingX = 4f, _spacingY = 2f;
    public Vector3 velocity = new(-0.3f, -0.1f, 0);
    public Transform? _xLimitObject, _yLimitObject;
    public int baseSortingOrder;
    public Color gradColor1 = Color.White, gradColor2 = Color.White;
    public float minScale = 1f, maxScale = 1f;
    public int _cpf = 1;
    public int _curIndex;
    public float fillRate = 1f;
    public GameObject?[,] _arrayGo = new GameObject?[0, 0];
    public List<CloudAnimObject> _listFinalObject = new();
    public float _xLimit = float.MinValue, _yLimit = float.MinValue;
    /// <summary>Presentation randomness of the field's layout.</summary>
    public Rng random = new(Environment.TickCount);

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        Collect();
    }

    /// <summary>Takes the clouds under the field and the limits; run again after <see cref="SetUp"/>.</summary>
    void Collect()
    {
        _listFinalObject.Clear();
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<CloudAnimObject>() is { } cloud) _listFinalObject.Add(cloud);
        _cpf = CloudsPerFrame(_listFinalObject.Count);
        _curIndex = 0;
        _xLimit = _xLimitObject?.Position.X ?? float.MinValue;
        _yLimit = _yLimitObject?.Position.Y ?? float.MinValue;
    }

    /// <summary>Every cloud is looked at about once a second at 60 frames a second.</summary>
    public static int CloudsPerFrame(int clouds) => Math.Max(clouds / 60, 1);

    protected override void Update()
    {
        Transform.Position += velocity * Time.DeltaTime;
        int n = _listFinalObject.Count;
        for (int k = 0; k < _cpf && n > 0; k++)
        {
            if (_curIndex >= n) _curIndex = 0;
            var cloud = _listFinalObject[_curIndex];
            var p = cloud.Transform.Position;
            if (p.X < _xLimit || p.Y < _yLimit)
                cloud.Transform.LocalPosition += new Vector3(_spacingX * _numberOfY, _spacingY * _numberOfY, 0);
            _curIndex = (_curIndex + 1) % n;
        }
    }

    /// <summary>Builds the cloud field: about <see cref="fillRate"/> of the grid's cells get a cloud.</summary>
    public void SetUp()
    {
        _arrayGo = new GameObject?[_numberOfX, _numberOfY];
        for (int c = Transform.ChildCount - 1; c >= 0; c--) GameObject.DestroyImmediate(Transform.GetChild(c).GameObject);
        for (int i = 0; i < _numberOfX; i++)
        {
            for (int j = 0; j < _numberOfY; j++)
            {
                if (random.Value > fillRate) continue;
                var go = _cloudAnimObject?.Invoke(Transform) ?? PlainCloud();
                go.Transform.LocalPosition = new Vector3(_spacingX * i, _spacingY * j, 0);
                SpriteCaches.TryGet(SpritePrefix + random.Range(1, SpriteCount + 1), out var sprite);
                float r = random.Value;
                var color = new Color(
                    gradColor1.R * r + gradColor2.R * (1 - r), gradColor1.G * r + gradColor2.G * (1 - r),
                    gradColor1.B * r + gradColor2.B * (1 - r), gradColor1.A * r + gradColor2.A * (1 - r));
                float scale = go.Transform.LocalScale.X * (minScale + r * (maxScale - minScale));
                go.Transform.LocalScale = new Vector3(scale, scale, scale);
                int order = baseSortingOrder - (int)((1 - r) * 100);
                if (go.GetComponent<Image>() is { } image)
                {
                    // a cloud of a UI backdrop: drawn in sibling order, farther ones first
                    if (sprite != null) image.Sprite = sprite;
                    image.Color = color;
                }
                else
                {
                    var renderer = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
                    if (sprite != null) renderer.Sprite = sprite;
                    renderer.Color = color;
                    renderer.SortingOrder = order;
                }
                go.SetActive(true);
                var cloud = go.GetComponent<CloudAnimObject>() ?? go.AddComponent<CloudAnimObject>();
                cloud.col = i;
                cloud.row = j;
                _arrayGo[i, j] = go;
            }
        }
        Collect();
    }

    GameObject PlainCloud()
    {
        var go = new GameObject(GameObject.World, "cloud");
        go.Transform.SetParent(Transform, false);
        return go;
    }
}
