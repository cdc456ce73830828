using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Draws the world for every enabled camera (by depth): renderers and this frame's immediate draws,
/// sorted by sorting layer, then sorting order (higher in front), then the camera's sort distance
/// (further back first), then the order they were enabled in. A <see cref="SortingGroup"/> sorts its
/// renderers as one unit. Material state is sent to the backend only when it changes, so runs of
/// sprites with the same material stay one batch.
/// </summary>
public sealed partial class WorldRenderSystem : EngineSystem
{
    public override int Order => 0;

    readonly SlotList<Renderer, RenderSlot> _renderers = new();
    long _nextSeq;
    readonly List<Camera> _cameras = new();
    readonly List<ImmediateDraw> _immediate = new();
    DrawItem[] _items = new DrawItem[256];
    int[] _order = new int[256]; // draw order as indices into _items
    int[] _byRank = new int[256];
    readonly OrderComparer _orderComparer = new();
    int _pass;
    int _rankedPass; // the pass whose draw order the renderers' ranks give
    int _rankedCount;
    int _itemCount;
    int _rendererItems; // items [0, this) are renderers, the rest this frame's immediate draws
    readonly RenderContext _ctx = new();
    readonly MaterialState _state = new();

    internal int EnabledGroups;

    public int RendererCount => _renderers.Count;
    internal int SharedUniformLists => _state.SharedLists;
    /// <summary>Draw items of the last pass, for tests and stats.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.GameObject.Tag == Camera.MainTag) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void Add(Renderer r)
    {
        if (r.RenderSlot >= 0) return;
        _renderers.Add(r);
        r.RenderSeq = _nextSeq++;
        r.Registry = this;
        if (_data.Length < _renderers.Items.Length) Array.Resize(ref _data, _renderers.Items.Length);
        Sync(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.RenderSlot < 0) return;
        _data[r.RenderSlot] = default;
        _renderers.Remove(r);
        r.Registry = null;
        if (!_renderers.IsSparse) return;
        // closing the holes keeps the renderers' order, so their copies close up the same way
        var items = _renderers.Items;
        int w = 0, end = _renderers.End;
        for (int i = 0; i < end; i++)
            if (items[i] != null) _data[w++] = _data[i];
        Array.Clear(_data, w, end - w);
        _renderers.Compact();
        // closing the holes moves renderers to other slots: the ranks kept by slot are no one's now
        _rankedPass = -1;
    }

    // PERF: what the pass reads of each renderer, kept by slot and written when it changes, so collecting
    // walks one array in order and visits no renderer object; only the transforms are read from about the heap
    RenderData[] _data = new RenderData[16];

    internal struct RenderData
    {
        public Renderer? Renderer;
        public Transform Transform;
        public Material Material;
        public MaterialPropertyBlock? Block;
        public Sprite? Sprite;
        public Color Color;
        public long Seq;
        public int LayerValue, Order;
        public bool Flat, FlipX, FlipY; // Flat: a sprite renderer, drawn from this copy
        // the sorting group found for the renderer while SortingGroup.Stamp stayed this value
        public SortingGroup? Group;
        public int GroupStamp;
    }

    internal ref RenderData DataOf(Renderer r) => ref _data[r.RenderSlot];

    internal void Sync(Renderer r)
    {
        ref var d = ref _data[r.RenderSlot];
        d = new RenderData
        {
            Renderer = r,
            Transform = r.CachedTransform!,
            Material = r.SharedMaterial,
            Block = r.PropertyBlock,
            Seq = r.RenderSeq,
            LayerValue = r.SortingLayerValue,
            Order = r.SortingOrder,
            GroupStamp = -1,
        };
        r.Describe(ref d);
    }

    // immediate draws are for one frame: drop what a frame without drawing left behind
    public override void EarlyUpdate() => _immediate.Clear();

    public override void Draw(IRenderBackend g)
    {
        _ctx.Backend = g;
        if (_cameras.Count == 0) { _immediate.Clear(); LastDrawCount = 0; return; }
        // PERF: the cameras are sorted in a kept buffer, so a frame allocates nothing here
        if (_cameraBuffer.Length < _cameras.Count) _cameraBuffer = new Camera[_cameras.Count];
        int camCount = _cameras.Count;
        _cameras.CopyTo(_cameraBuffer);
        Array.Sort(_cameraBuffer, 0, camCount, CameraDepthOrder.Instance);
        g.BeginWorld();
        try
        {
            for (int i = 0; i < camCount; i++)
                if (_cameraBuffer[i].IsActiveAndEnabled) DrawCamera(_cameraBuffer[i], g);
        }
        finally
        {
            g.EndWorld();
            _immediate.Clear();
            Array.Clear(_cameraBuffer, 0, camCount);
        }
    }

    Camera[] _cameraBuffer = new Camera[2];

    sealed class CameraDepthOrder : IComparer<Camera>
    {
        public static readonly CameraDepthOrder Instance = new();
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    /// <summary>
    /// Draws one camera into an off-screen target of the given size and reads its pixels back (RGBA, top row
    /// first), then leaves the camera as it was; none without a backend that draws.
    /// </summary>
    public byte[]? RenderToPixels(Camera cam, int width, int height, IRenderBackend? backend = null)
    {
        var g = backend ?? Resources.Graphics;
        if (g == null) return null;
        var target = g.CreateRenderTarget(width, height);
        if (!target.IsValid) return null;
        var oldSize = cam.PixelSizeOverride;
        cam.PixelSizeOverride = new System.Numerics.Vector2(width, height);
        _ctx.Backend = g;
        try
        {
            g.BeginRenderTarget(target, cam.BackgroundColor);
            g.BeginWorld();
            try { DrawCamera(cam, g); }
            finally
            {
                g.EndWorld();
                g.EndRenderTarget();
            }
            return g.ReadRenderTarget(target);
        }
        finally
        {
            cam.PixelSizeOverride = oldSize;
            g.UnloadRenderTarget(target);
        }
    }

    void DrawCamera(Camera cam, IRenderBackend g)
    {
        _ctx.Camera = cam;
        _ctx.Mapping = cam.Mapping;
        _pass++;
        Collect(cam);
        Sort();
        _state.Reset();
        int rank = 0;
        var immediate = CollectionsMarshal.AsSpan(_immediate);
        var items = _items;
        var order = _order;
        var ranks = _slotRanks;
        for (int k = 0; k < _itemCount; k++)
        {
            // a unit's own material is one more object per draw; a renderer that is not a sprite is drawn through itself
            if (k + 2 * Ahead < _itemCount) PrefetchItem(ref items[order[k + 2 * Ahead]]);
            if (k + Ahead < _itemCount)
            {
                ref var ahead = ref items[order[k + Ahead]];
                CacheHint.Prefetch(ahead.Material, MaterialBytes);
                if (ahead.Flat) CacheHint.Prefetch(ahead.Sprite, SpriteBytes); // its corners, uvs and texture
                else CacheHint.Prefetch(ahead.Renderer, RendererBytes);
            }
            ref var item = ref items[order[k]];
            if (item.Flat)
            {
                // PERF: a sprite's draw was read while collecting, so drawing visits no renderer or queued draw
                if (item.Slot >= 0) ranks[item.Slot] = new SlotRank(rank++, _pass);
                _state.Apply(g, item.Material!, item.Block, item.Sprite, _ctx);
                _ctx.DrawSprite(item.Sprite!, item.World, item.Color, item.FlipX, item.FlipY);
            }
            else if (item.Renderer is { } r)
            {
                ranks[item.Slot] = new SlotRank(rank++, _pass);
                _state.Apply(g, r.SharedMaterial, r.PropertyBlock, r.CurrentSprite, _ctx);
                _ctx.World = item.World;
                r.Render(_ctx);
            }
            else
            {
                ref readonly var d = ref immediate[item.Immediate];
                _state.Apply(g, d.Material, d.Block, d.Sprite, _ctx);
                d.Draw(_ctx);
            }
        }
        _rankedPass = _pass;
        _rankedCount = rank;
        LastDrawCount = _itemCount;
        // keep no references in the item buffer between frames
        for (int i = 0; i < _itemCount; i++) (_items[i].Renderer, _items[i].Material, _items[i].Block, _items[i].Sprite) = (null, null, null, null);
    }

    // PERF: an item read in draw order is a cache miss of its own
    static void PrefetchItem(ref DrawItem item)
    {
        ref byte b = ref System.Runtime.CompilerServices.Unsafe.As<DrawItem, byte>(ref item);
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<DrawItem>();
        for (int at = 0; at < size; at += 64) CacheHint.Prefetch(ref System.Runtime.CompilerServices.Unsafe.Add(ref b, at));
        CacheHint.Prefetch(ref System.Runtime.CompilerServices.Unsafe.Add(ref b, size - 1));
    }

    // PERF: the renderers and transforms a pass visits lie about the heap, a cache miss or more each;
    // asking for the ones a few steps ahead lets those misses overlap with the work in between
    const int Ahead = 8, RendererBytes = 192, TransformBytes = 192, MaterialBytes = 128, SpriteBytes = 128;

    // PERF: the order starts from last pass's ranks (see SeedOrder), so the insertion sort usually finds
    // the renderers sorted or nearly; a frame that reorders much falls back to the full sort. This frame's
    // immediate draws have no ranks (a battle's shadows come in registry order, not depth order), so they
    // are sorted on their own and merged in, instead of being carried past every renderer one by one.
    // The order is total (the sequence number breaks ties), so the result is the one a single sort gives.
    void Sort()
    {
        int n = _itemCount, renderers = _rendererItems;
        SortRange(0, renderers, 8 * renderers + 64);
        if (renderers == n) return;
        SortRange(renderers, n, 2 * (n - renderers) + 16);
        KeepImmediateOrder(renderers, n);
        if (renderers > 0) Merge(renderers, n);
    }

    // PERF: a battle queues its shadows in the same order frame after frame and they move little, so
    // last pass's sorted order of the immediate draws seeds this one's while their number stays the same
    int[] _immediateOrder = new int[64];
    int _immediateOrderCount = -1;

    void KeepImmediateOrder(int renderers, int n)
    {
        int count = n - renderers;
        if (_immediateOrder.Length < count) _immediateOrder = new int[Math.Max(count, _immediateOrder.Length * 2)];
        for (int k = 0; k < count; k++) _immediateOrder[k] = _order[renderers + k] - renderers;
        _immediateOrderCount = count;
    }

    void SortRange(int from, int to, int budget)
    {
        var items = _items;
        var order = _order;
        for (int i = from + 1; i < to; i++)
        {
            if (DrawItemComparer.Compare(in items[order[i - 1]], in items[order[i]]) <= 0) continue;
            int x = order[i];
            int j = i - 1;
            while (j >= from && DrawItemComparer.Compare(in items[order[j]], in items[x]) > 0)
            {
                order[j + 1] = order[j];
                j--;
                if (--budget < 0)
                {
                    order[j + 1] = x; // keep the index set whole before the full sort
                    _orderComparer.Items = items;
                    Array.Sort(order, from, to - from, _orderComparer);
                    _orderComparer.Items = null;
                    return;
                }
            }
            order[j + 1] = x;
        }
    }

    int[] _merged = new int[256];

    /// <summary>Merges the sorted runs [0, mid) and [mid, n) of the order.</summary>
    void Merge(int mid, int n)
    {
        var items = _items;
        var order = _order;
        if (DrawItemComparer.Compare(in items[order[mid - 1]], in items[order[mid]]) <= 0) return; // already in order
        if (_merged.Length < n) _merged = new int[Math.Max(n, _merged.Length * 2)];
        var merged = _merged;
        int a = 0, b = mid, k = 0;
        while (a < mid && b < n)
            merged[k++] = DrawItemComparer.Compare(in items[order[b]], in items[order[a]]) < 0 ? order[b++] : order[a++];
        while (a < mid) merged[k++] = order[a++];
        while (b < n) merged[k++] = order[b++];
        Array.Copy(merged, order, n);
    }

    void Collect(Camera cam)
    {
        _itemCount = 0;
        int mask = cam.CullingMask;
        // PERF: the renderers' copies are read in slot order, one array from start to end; their transforms
        // lie about the heap, so the ones a few slots ahead are asked for
        int end = _renderers.End;
        var data = _data;
        if (_slotRanks.Length < end) Array.Resize(ref _slotRanks, Math.Max(end, _slotRanks.Length * 2));
        for (int i = 0; i < end; i++)
        {
            if (i + Ahead < end) CacheHint.Prefetch(data[i + Ahead].Transform, TransformBytes);
            ref var d = ref data[i];
            if (d.Renderer is { } r) CollectOne(ref d, r, i, cam, mask);
        }
        int renderers = _itemCount;
        _rendererItems = renderers;
        CollectImmediate(cam, mask);
        SeedOrder(renderers);
    }

    // the starting order: renderers the last pass drew, in the order it drew them, then the rest in
    // slot order, then the immediate draws
    void SeedOrder(int renderers)
    {
        if (_order.Length < _items.Length) _order = new int[_items.Length];
        if (_byRank.Length < _rankedCount) _byRank = new int[Math.Max(_rankedCount, _byRank.Length * 2)];
        var byRank = _byRank.AsSpan(0, _rankedCount);
        byRank.Fill(-1);
        for (int i = 0; i < renderers; i++)
            if (_items[i].Rank >= 0) byRank[_items[i].Rank] = i;
        int n = 0;
        foreach (int i in byRank)
            if (i >= 0) _order[n++] = i;
        for (int i = 0; i < renderers; i++)
            if (_items[i].Rank < 0) _order[n++] = i;
        int immediate = _itemCount - renderers;
        if (immediate == _immediateOrderCount)
            for (int k = 0; k < immediate; k++) _order[n++] = renderers + _immediateOrder[k];
        else
            for (int i = renderers; i < _itemCount; i++) _order[n++] = i;
    }

    void CollectOne(ref RenderData d, Renderer r, int slot, Camera cam, int mask)
    {
        if (d.Flat ? d.Sprite == null || !(d.Color.A > 0) : !r.HasContent) return;
        if (mask != -1 && (mask & (1 << (r.GameObject.Layer & 31))) == 0) return;
        var t = d.Transform;
        var last = _slotRanks[slot];
        int rank = last.Pass == _rankedPass && (uint)last.Rank < (uint)_rankedCount ? last.Rank : -1;
        var item = new DrawItem { Renderer = r, Slot = slot, Immediate = -1, Rank = rank, Seq = d.Seq, World = t.LocalToWorld };
        if (d.Flat)
        {
            item.Flat = true;
            item.Material = d.Material;
            item.Block = d.Block;
            item.Sprite = d.Sprite;
            item.Color = d.Color;
            item.FlipX = d.FlipX;
            item.FlipY = d.FlipY;
        }
        else item.Material = d.Material;
        float dist = cam.SortDistance(item.World.Translation);
        var group = EnabledGroups > 0 ? GroupOf(ref d, t) : null; // PERF: no walk up while no group is on
        if (group != null)
        {
            item.OuterLayer = SortingLayer.GetLayerValueFromID(group.SortingLayerID);
            item.OuterOrder = group.SortingOrder;
            item.OuterDistance = cam.SortDistance(group.Transform.Position);
            item.Group = group.Id;
            item.InnerLayer = d.LayerValue;
            item.InnerOrder = d.Order;
            item.InnerDistance = dist;
        }
        else
        {
            item.OuterLayer = d.LayerValue;
            item.OuterOrder = d.Order;
            item.OuterDistance = dist;
        }
        Push(item);
    }

    void CollectImmediate(Camera cam, int mask)
    {
        var immediate = CollectionsMarshal.AsSpan(_immediate);
        // PERF: the layer's value is looked up under a lock; a frame's immediate draws nearly all share one layer
        int layerId = 0, layerValue = SortingLayer.GetLayerValueFromID(0);
        for (int i = 0; i < immediate.Length; i++)
        {
            ref readonly var d = ref immediate[i];
            if (d.Camera != null && d.Camera != cam) continue;
            if ((mask & (1 << (d.Layer & 31))) == 0) continue;
            if (d.SortingLayerId != layerId) (layerId, layerValue) = (d.SortingLayerId, SortingLayer.GetLayerValueFromID(d.SortingLayerId));
            // a queued sprite is drawn from its item, as a sprite renderer's is; a mesh through its queued draw
            bool flat = d.Mesh == null && d.Sprite != null;
            Push(new DrawItem
            {
                Immediate = i,
                Slot = -1,
                Flat = flat,
                Material = d.Material,
                Block = d.Block,
                Sprite = flat ? d.Sprite : null,
                Color = d.Color,
                World = d.Matrix,
                Rank = -1,
                OuterLayer = layerValue,
                OuterOrder = d.SortingOrder,
                OuterDistance = cam.SortDistance(d.Matrix.Translation),
                Seq = long.MinValue + i, // immediate draws keep their call order and go before renderers on ties
            });
        }
    }

    // PERF: the group a renderer sorts with changes only when a group turns on or off or an object moves
    // to another parent, so the walk up is made again only after one of those
    static SortingGroup? GroupOf(ref RenderData d, Transform t)
    {
        int stamp = SortingGroup.Stamp;
        if (d.GroupStamp == stamp && (d.Group is null || d.Group.IsActiveAndEnabled)) return d.Group;
        d.Group = FindGroup(t);
        d.GroupStamp = stamp;
        return d.Group;
    }

    static SortingGroup? FindGroup(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SortingGroup { IsActiveAndEnabled: true } g) return g;
        }
        return null;
    }

    void Push(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    /// <summary>Queues a mesh for this frame's world pass (see <see cref="Graphics.DrawMesh"/>).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, int sortingOrder = Graphics.DefaultSortingOrder, int sortingLayerId = 0) =>
        _immediate.Add(Graphics.MeshDraw(mesh, matrix, material, layer, camera, properties, sortingOrder, sortingLayerId));

    /// <summary>Queues a sprite quad for this frame's world pass (see <see cref="Graphics.DrawSprite"/>).</summary>
    public void DrawSprite(Sprite sprite, Matrix4x4 matrix, Color color, Material? material = null, int layer = 0,
        int sortingOrder = Graphics.DefaultSortingOrder, int sortingLayerId = 0) =>
        _immediate.Add(Graphics.SpriteDraw(sprite, matrix, color, material, layer, sortingOrder, sortingLayerId));

    public override void Shutdown()
    {
        _state.ReleaseShaders();
        _immediate.Clear();
    }

    // where the last pass drew each slot's renderer, valid while Pass is that pass's number
    SlotRank[] _slotRanks = new SlotRank[256];

    readonly record struct SlotRank(int Rank, int Pass);

    struct DrawItem
    {
        public Renderer? Renderer;
        // a sprite renderer's draw, read while collecting (Flat); for other renderers only their material, as a cache hint
        public Material? Material;
        public MaterialPropertyBlock? Block;
        public Sprite? Sprite;
        public Color Color;
        public bool Flat, FlipX, FlipY;
        public int Slot;
        public Matrix4x4 World; // PERF: read once while collecting, so drawing need not visit the transform again
        public int Immediate;
        public int Rank; // in the last pass's draw order, or -1
        public int OuterLayer, OuterOrder;
        public float OuterDistance;
        public int Group;
        public int InnerLayer, InnerOrder;
        public float InnerDistance;
        public long Seq;
    }

    sealed class OrderComparer : IComparer<int>
    {
        public DrawItem[]? Items;
        public int Compare(int a, int b) => DrawItemComparer.Compare(in Items![a], in Items[b]);
    }

    static class DrawItemComparer
    {
        public static int Compare(in DrawItem a, in DrawItem b)
        {
            int c = a.OuterLayer.CompareTo(b.OuterLayer);
            if (c != 0) return c;
            if ((c = a.OuterOrder.CompareTo(b.OuterOrder)) != 0) return c;
            if ((c = b.OuterDistance.CompareTo(a.OuterDistance)) != 0) return c;
            if ((c = a.Group.CompareTo(b.Group)) != 0) return c;
            if ((c = a.InnerLayer.CompareTo(b.InnerLayer)) != 0) return c;
            if ((c = a.InnerOrder.CompareTo(b.InnerOrder)) != 0) return c;
            if ((c = b.InnerDistance.CompareTo(a.InnerDistance)) != 0) return c;
            return a.Seq.CompareTo(b.Seq);
        }
    }
}
