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
        r.Registry = this;
        if (_data.Length < _renderers.Items.Length) Array.Resize(ref _data, _renderers.Items.Length);
        if (_slotRanks.Length < _data.Length) Array.Resize(ref _slotRanks, _data.Length);
        if (_kept.Length < _data.Length) Array.Resize(ref _kept, _data.Length);
        if (_staleWorlds.Length * 64 < _data.Length) Array.Resize(ref _staleWorlds, (_data.Length + 63) / 64);
        int slot = r.RenderSlot;
        // the first renderer on a node keeps its matrix; another on the same node reads it every pass
        var t = r.CachedTransform!;
        _kept[slot] = default;
        if (t.DrawSlot < 0)
        {
            t.DrawSlot = slot;
            _kept[slot].Keeps = true;
        }
        WorldStale(slot);
        Sync(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.RenderSlot < 0) return;
        int slot = r.RenderSlot;
        if (_kept[slot].Keeps && r.CachedTransform is { } t) t.DrawSlot = -1;
        _data[slot] = default;
        _kept[slot] = default;
        _renderers.Remove(r);
        r.Registry = null;
        if (!_renderers.IsSparse) return;
        // closing the holes keeps the renderers' order, so their copies and last ranks close up the same way
        var items = _renderers.Items;
        int w = 0, end = _renderers.End;
        for (int i = 0; i < end; i++)
            if (items[i] is { } item)
            {
                _data[w] = _data[i];
                _slotRanks[w] = _slotRanks[i];
                _kept[w] = _kept[i];
                if (_kept[w].Keeps) item.CachedTransform!.DrawSlot = w;
                w++;
            }
        Array.Clear(_data, w, end - w);
        Array.Clear(_slotRanks, w, end - w); // a renderer added to a freed slot was drawn by no pass
        Array.Clear(_kept, w, end - w);
        // the kept matrices moved with their slots; they are read again once rather than their marks moved too
        Array.Fill(_staleWorlds, ~0UL);
        _renderers.Compact();
    }

    /// <summary>
    /// The world matrix of a slot's node as the last pass read it (its flat part and its depth), for a
    /// renderer that is the only one on its node. PERF: a node tells its keeper when its matrix goes stale
    /// (<see cref="WorldStale"/>), so collecting reads the transforms of the nodes that moved since the last
    /// pass and takes every other one from this array, read in slot order like the copies beside it.
    /// </summary>
    internal struct KeptWorld
    {
        public Matrix3x2 Flat;
        public float Z;
        public bool Keeps;
    }

    KeptWorld[] _kept = new KeptWorld[16];
    // a bit per slot: the kept matrix may be stale (the node changed since it was read, or it was never read)
    ulong[] _staleWorlds = new ulong[1];

    internal void WorldStale(int slot) => _staleWorlds[slot >> 6] |= 1UL << slot;

    bool IsWorldStale(int slot) => (_staleWorlds[slot >> 6] & (1UL << slot)) != 0;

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
        public int LayerValue, Order;
        public bool Flat, FlipX, FlipY; // Flat: a sprite renderer, drawn from this copy
        // the sorting group found for the renderer while SortingGroup.Stamp stayed this value
        public SortingGroup? Group;
        public int GroupStamp;
    }

    internal ref RenderData DataOf(Renderer r) => ref _data[r.RenderSlot];

    internal void PrefetchData(int slot) => CacheHint.Prefetch(ref _data[slot].Sprite);

    internal void Sync(Renderer r)
    {
        ref var d = ref _data[r.RenderSlot];
        d = new RenderData
        {
            Renderer = r,
            Transform = r.CachedTransform!,
            Material = r.SharedMaterial,
            Block = r.PropertyBlock,
            LayerValue = r.SortingLayerValue,
            Order = r.SortingOrder,
            GroupStamp = -1,
        };
        r.Describe(ref d);
    }

    // immediate draws are for one frame: drop what a frame without drawing left behind
    public override void EarlyUpdate() => ClearImmediate();

    void ClearImmediate()
    {
        _immediate.Clear();
        _runs.Clear();
        _runQuadCount = 0;
    }

    public override void Draw(IRenderBackend g)
    {
        _ctx.Backend = g;
        if (_cameras.Count == 0) { ClearImmediate(); LastDrawCount = 0; return; }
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
            ClearImmediate();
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
        var runs = CollectionsMarshal.AsSpan(_runs);
        var runQuads = _runQuads;
        var items = _items;
        var order = _order;
        var ranks = _slotRanks;
        var data = _data;
        var worlds = _fullWorlds;
        int n = _itemCount;
        for (int k = 0; k < n; k++)
        {
            // PERF: three steps ahead: the item, then the draw it names, then that draw's material and sprite
            if (k + 3 * Ahead < n) PrefetchItem(ref items[order[k + 3 * Ahead]]);
            if (k + 2 * Ahead < n && items[order[k + 2 * Ahead]].Seq is var s2 and >= 0) PrefetchData(ref data[s2]);
            if (k + Ahead < n) PrefetchDraw(in items[order[k + Ahead]], data, immediate, runQuads);
            ref readonly var item = ref items[order[k]];
            int seq = item.Seq;
            if (seq >= 0)
            {
                ref readonly var d = ref data[seq];
                ranks[seq] = new SlotRank(rank++, _pass);
                if (d.Flat)
                {
                    // PERF: a sprite renderer is drawn from its kept copy, visiting neither the renderer nor its transform
                    _state.Apply(g, d.Material, d.Block, d.Sprite, _ctx);
                    _ctx.DrawSprite(d.Sprite!, item.World, d.Color, d.FlipX, d.FlipY);
                }
                else
                {
                    var r = d.Renderer!;
                    _state.Apply(g, r.SharedMaterial, r.PropertyBlock, r.CurrentSprite, _ctx);
                    _ctx.World = worlds[seq];
                    r.Render(_ctx);
                }
            }
            else if (seq - int.MinValue < immediate.Length)
            {
                ref readonly var d = ref immediate[seq - int.MinValue];
                _state.Apply(g, d.Material, d.Block, d.Sprite, _ctx);
                if (d.Mesh == null && d.Sprite != null) _ctx.DrawSprite(d.Sprite, item.World, d.Color, false, false);
                else d.Draw(_ctx);
            }
            else
            {
                ref readonly var q = ref runQuads[seq - int.MinValue - immediate.Length];
                ref readonly var run = ref runs[q.Run];
                _state.Apply(g, run.Material, null, q.Sprite, _ctx);
                _ctx.DrawSprite(q.Sprite, item.World, run.Color, false, false);
            }
        }
        _rankedPass = _pass;
        _rankedCount = rank;
        LastDrawCount = n;
    }

    static void PrefetchData(ref RenderData d)
    {
        CacheHint.Prefetch(ref d);
        CacheHint.Prefetch(ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.CompilerServices.Unsafe.As<RenderData, byte>(ref d),
            System.Runtime.CompilerServices.Unsafe.SizeOf<RenderData>() - 1));
    }

    static void PrefetchDraw(in DrawItem item, RenderData[] data, ReadOnlySpan<ImmediateDraw> immediate, RunQuad[] runQuads)
    {
        if (item.Seq < 0)
        {
            int at = item.Seq - int.MinValue;
            if (at >= immediate.Length)
            {
                CacheHint.Prefetch(runQuads[at - immediate.Length].Sprite, SpriteBytes); // a run shares its material
                return;
            }
            ref readonly var q = ref immediate[at];
            CacheHint.Prefetch(q.Material, MaterialBytes);
            CacheHint.Prefetch(q.Sprite, SpriteBytes);
            return;
        }
        ref readonly var d = ref data[item.Seq];
        CacheHint.Prefetch(d.Material, MaterialBytes);
        if (d.Flat) CacheHint.Prefetch(d.Sprite, SpriteBytes); // its corners, uvs and texture
        else CacheHint.Prefetch(d.Renderer, RendererBytes);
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

    // the whole world matrix of each slot's renderer that is not a flat sprite, as collected this pass
    Matrix4x4[] _fullWorlds = new Matrix4x4[16];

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
        int most = end + _immediate.Count + _runQuadCount;
        if (_items.Length < most) Array.Resize(ref _items, Math.Max(most, _items.Length * 2));
        var sort = new SortAxis(cam);
        for (int i = 0; i < end; i++)
        {
            if (i + Ahead < end && IsWorldStale(i + Ahead)) CacheHint.Prefetch(data[i + Ahead].Transform, TransformBytes);
            ref var d = ref data[i];
            if (d.Renderer is { } r) CollectOne(ref d, r, i, sort, mask);
        }
        int renderers = _itemCount;
        _rendererItems = renderers;
        CollectImmediate(cam, sort, mask);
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

    void CollectOne(ref RenderData d, Renderer r, int slot, in SortAxis sort, int mask)
    {
        if (d.Flat ? d.Sprite == null || !(d.Color.A > 0) : !r.HasContent) return;
        if (mask != -1 && (mask & (1 << (r.GameObject.Layer & 31))) == 0) return;
        var t = d.Transform;
        ref var kept = ref _kept[slot];
        if (!d.Flat || !kept.Keeps || IsWorldStale(slot))
        {
            ref readonly var world = ref t.WorldMatrix;
            kept.Flat = CameraMapping.Flat(world);
            kept.Z = world.M43;
            _staleWorlds[slot >> 6] &= ~(1UL << slot); // the read made the node clean: its next change tells again
            if (!d.Flat)
            {
                if (_fullWorlds.Length < _data.Length) Array.Resize(ref _fullWorlds, _data.Length);
                _fullWorlds[slot] = world;
            }
        }
        var last = _slotRanks[slot];
        // PERF: the item holds no references and only the flat part of the matrix: what the sort and the
        // draw read of it is one cache line, and the draw reads the rest from the renderer's kept copy
        ref var item = ref _items[_itemCount++];
        item.Seq = slot; // before the keys, which end with it
        item.Rank = last.Pass == _rankedPass && (uint)last.Rank < (uint)_rankedCount ? last.Rank : -1;
        item.World = kept.Flat;
        float dist = sort.Distance(new Vector3(kept.Flat.Translation, kept.Z));
        var group = EnabledGroups > 0 ? GroupOf(ref d, t) : null; // PERF: no walk up while no group is on
        if (group != null)
            item.SetKeys(SortingLayer.GetLayerValueFromID(group.SortingLayerID), group.SortingOrder,
                sort.Distance(group.Transform.Position), group.Id, d.LayerValue, d.Order, dist);
        else item.SetKeys(d.LayerValue, d.Order, dist, 0, 0, 0, 0);
    }

    void CollectImmediate(Camera cam, in SortAxis sort, int mask)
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
            var m = d.Matrix;
            ref var item = ref _items[_itemCount++];
            item.World = CameraMapping.Flat(m);
            item.Rank = -1;
            item.Seq = int.MinValue + i; // immediate draws keep their call order and go before renderers on ties
            item.SetKeys(layerValue, d.SortingOrder, sort.Distance(m.Translation), 0, 0, 0, 0);
        }
        // the quads of sprite runs follow the single draws, in the order they were queued
        var runs = CollectionsMarshal.AsSpan(_runs);
        var quads = _runQuads.AsSpan(0, _runQuadCount);
        int runAt = -1, runLayer = 0, runOrder = 0;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if ((mask & (1 << (q.Layer & 31))) == 0) continue;
            if (q.Run != runAt)
            {
                runAt = q.Run;
                ref readonly var run = ref runs[runAt];
                if (run.SortingLayerId != layerId) (layerId, layerValue) = (run.SortingLayerId, SortingLayer.GetLayerValueFromID(run.SortingLayerId));
                (runLayer, runOrder) = (layerValue, run.SortingOrder);
            }
            ref var item = ref _items[_itemCount++];
            item.World = q.World;
            item.Rank = -1;
            item.Seq = int.MinValue + immediate.Length + i;
            item.SetKeys(runLayer, runOrder, sort.Distance(new Vector3(q.World.Translation, 0)), 0, 0, 0, 0);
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

    /// <summary>Queues a mesh for this frame's world pass (see <see cref="Graphics.DrawMesh"/>).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, int sortingOrder = Graphics.DefaultSortingOrder, int sortingLayerId = 0) =>
        _immediate.Add(Graphics.MeshDraw(mesh, matrix, material, layer, camera, properties, sortingOrder, sortingLayerId));

    /// <summary>Queues a sprite quad for this frame's world pass (see <see cref="Graphics.DrawSprite"/>).</summary>
    public void DrawSprite(Sprite sprite, Matrix4x4 matrix, Color color, Material? material = null, int layer = 0,
        int sortingOrder = Graphics.DefaultSortingOrder, int sortingLayerId = 0) =>
        _immediate.Add(Graphics.SpriteDraw(sprite, matrix, color, material, layer, sortingOrder, sortingLayerId));

    /// <summary>
    /// Queues a run of sprite quads for this frame's world pass, all of one tint and material (the sprite
    /// material when none is given), each drawing one of the given sprites; a quad whose sprite is missing
    /// is skipped. A run sorts like the single draws and, on a full tie, after every one of them, in the
    /// order it was queued. The quads are copied: the caller may change its own list at once.
    /// </summary>
    public void DrawSprites(ReadOnlySpan<SpriteQuad> quads, ReadOnlySpan<Sprite?> sprites, Color color, Material? material = null,
        int sortingOrder = Graphics.DefaultSortingOrder, int sortingLayerId = 0)
    {
        int run = _runs.Count;
        _runs.Add(new SpriteRun(color, material ?? DefaultMaterials.Sprite, sortingOrder, sortingLayerId));
        if (_runQuads.Length < _runQuadCount + quads.Length)
            Array.Resize(ref _runQuads, Math.Max(_runQuadCount + quads.Length, _runQuads.Length * 2));
        var into = _runQuads;
        int n = _runQuadCount;
        foreach (ref readonly var q in quads)
            if ((uint)q.Sprite < (uint)sprites.Length && sprites[q.Sprite] is { } s)
                into[n++] = new RunQuad { World = q.World, Sprite = s, Layer = q.Layer, Run = run };
        _runQuadCount = n;
    }

    /// <summary>One quad of a sprite run: the flat part of its world matrix (it lies at depth 0), the index of its sprite, its layer.</summary>
    public readonly record struct SpriteQuad(Matrix3x2 World, int Sprite, int Layer);

    readonly record struct SpriteRun(Color Color, Material Material, int SortingOrder, int SortingLayerId);

    // PERF: a run's quads are kept small and together, one copy each; the run holds what they share
    struct RunQuad
    {
        public Matrix3x2 World;
        public Sprite Sprite;
        public int Layer, Run;
    }

    readonly List<SpriteRun> _runs = new();
    RunQuad[] _runQuads = new RunQuad[64];
    int _runQuadCount;

    public override void Shutdown()
    {
        _state.ReleaseShaders();
        ClearImmediate();
    }

    // where the last pass drew each slot's renderer, valid while Pass is that pass's number
    SlotRank[] _slotRanks = new SlotRank[256];

    readonly record struct SlotRank(int Rank, int Pass);

    /// <summary>What the pass sorts by and draws through; what it draws is the slot's kept copy or the queued draw.</summary>
    struct DrawItem
    {
        // PERF: the sort keys packed so that comparing the four in turn as unsigned numbers orders items as
        // comparing their fields would: the unit's layer and order; its distance (further back first) and
        // group; the renderer's layer and order within the group; its distance within the group and Seq
        public ulong Key0, Key1, Key2, Key3;
        // the last tie-break and what the item draws: a renderer's slot (slots keep the order renderers were
        // enabled in), or int.MinValue plus the index of this frame's immediate draw
        public int Seq;
        public int Rank; // in the last pass's draw order, or -1
        public Matrix3x2 World; // PERF: the flat part of the world matrix, read once while collecting

        /// <summary>The keys of an item that sorts as (layer, order, distance) of its group or itself, then within the group.</summary>
        public void SetKeys(int layer, int order, float distance, int group, int innerLayer, int innerOrder, float innerDistance)
        {
            Key0 = Pair(Biased(layer), Biased(order));
            Key1 = Pair(FurtherFirst(distance), Biased(group));
            Key2 = Pair(Biased(innerLayer), Biased(innerOrder));
            Key3 = Pair(FurtherFirst(innerDistance), Biased(Seq));
        }

        static ulong Pair(uint high, uint low) => (ulong)high << 32 | low;

        /// <summary>An int as an unsigned number in the same order.</summary>
        static uint Biased(int v) => (uint)v ^ 0x8000_0000u;

        /// <summary>
        /// A distance as an unsigned number that is smaller the larger the distance, as comparing distances
        /// the other way round orders them: -0 sorts with +0, and NaN, the smallest float there, last.
        /// </summary>
        internal static uint FurtherFirst(float distance)
        {
            if (float.IsNaN(distance)) return uint.MaxValue;
            if (distance == 0) distance = 0;
            uint bits = BitConverter.SingleToUInt32Bits(distance);
            uint rising = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u; // grows with the value
            return ~rising;
        }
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
            if (a.Key0 != b.Key0) return a.Key0 < b.Key0 ? -1 : 1;
            if (a.Key1 != b.Key1) return a.Key1 < b.Key1 ? -1 : 1;
            if (a.Key2 != b.Key2) return a.Key2 < b.Key2 ? -1 : 1;
            return a.Key3.CompareTo(b.Key3);
        }
    }
}
