using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Backend.Raylib;
using Quillfen;
using Quillfen.Combat;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The frame of a 2 x 200-unit battle of the starter troops in the window: through the engine (the battle
/// step, unit animators, unit graphics with their depth and flashes, health bars, shadows, the world
/// render system and the backend) against a bare Raylib loop that draws the quads of one such frame from
/// arrays, with the same textures, the same programs and uniforms, in the same order. The engine's world
/// draws pass through a recorder that, when asked, writes them into the bare loop's arrays, so both
/// sides are known to draw the same picture. CPU time of the main thread; needs a display.
/// </summary>
sealed class BattleFrameScene : IDisposable
{
    public const int PerSide = 200;
    static readonly string[] LeftTroops = { "swordsman", "archer", "crossbowman", "priest", "bear" };
    static readonly string[] RightTroops = { "bear", "plague_doctor", "swordsman", "archer", "crossbowman" };

    readonly RaylibBackend _raylib = new();
    readonly FrameRecorder _recorder;
    readonly HeadlessBattle _battle;
    readonly BareFrame _bare = new();

    public BattleFrameScene()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "battle frame benchmark");
        RL.SetTargetFPS(0);
        _recorder = new FrameRecorder(_raylib);
        // textures load through this window from here on; earlier headless runs cached none
        Resources.ClearCache();
        Resources.Graphics = _recorder;
        AttackStateHooks.Register();
        UnitGraphicTemplates.Register();
        // the effects the troops' skills call for, as the battle scene registers them (the swordsman's shield bubble)
        VfxTemplates.Register();
        BenchContent.Load("quillfen-battle-frame-bench", ("content/assets/combat", ""));
        _battle = new HeadlessBattle(new BattleManager_Offline { Started = true }, seed: 5);
        var world = _battle.World;
        World.Current = world;
        var drawer = _battle.Battle.GameObject.AddComponent<SpriteDrawer>();
        _ = new BattleView(world, _battle.Ground.combatZone, drawer);
        var skirmish = new Skirmish(_battle);
        skirmish.Deploy(BattleSide.Ally, Metas(LeftTroops), PerSide, 0.4f);
        skirmish.Deploy(BattleSide.Enemy, Metas(RightTroops), PerSide, 0.4f);
        foreach (var u in skirmish.Left.Concat(skirmish.Right)) u.MainGraphic?.AppearNow();
        skirmish.Begin();
    }

    static List<CombatEntityMeta> Metas(string[] ids) =>
        ids.Select(id => AssetCaches.TryGet<CombatEntityMeta>(id, out var m) ? m! : throw new KeyNotFoundException(id)).ToList();

    /// <summary>One engine frame: a battle step and everything drawn.</summary>
    public void EngineFrame()
    {
        _recorder.BeginFrame(Engine.Color.Black);
        _battle.World.Frame(1f / 60f, _recorder);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The next engine frame, its world draws written into the bare loop's arrays.</summary>
    public void CaptureFrame()
    {
        _recorder.Target = _bare;
        _bare.Clear();
        EngineFrame();
        _recorder.Target = null;
        _bare.Compile(_recorder.Sources);
    }

    public int CapturedQuads => _bare.Quads;
    /// <summary>Thread CPU of the last frame's world pass (the render system's draw into the backend), so a line tells drawing from simulating.</summary>
    public double LastWorldMs => _recorder.WorldMs;

    public void BareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _bare.Draw();
    }

    public static void Present() => RL.EndDrawing();

    /// <summary>The share of screen pixels where the captured engine frame and its bare replay differ.</summary>
    public double DifferingShare() => SamePicture.DifferingShare("battle-frame-benchmark", CaptureFrame, BareFrame, _raylib.TakeScreenshot, Present);

    public void Dispose()
    {
        _battle.Dispose();
        _bare.Dispose();
        Resources.Graphics = null;
        Resources.ClearCache(); // the textures die with the window
        AssetCaches.Clear();
        RL.CloseWindow();
    }
}

/// <summary>
/// Passes every call to the window's backend; while <see cref="Target"/> is set it also writes the world
/// draws into it. Keeps the program sources so the bare loop can compile the same programs.
/// </summary>
sealed class FrameRecorder(RaylibBackend inner) : IRenderBackend
{
    public BareFrame? Target;
    public readonly Dictionary<int, (string Vertex, string Fragment)> Sources = new();

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public void BeginFrame(Engine.Color clear) => inner.BeginFrame(clear);
    public void EndFrame() => inner.EndFrame();
    public void DrawRectangle(Rect rect, Engine.Color color) => inner.DrawRectangle(rect, color);
    public void DrawRectangleLines(Rect rect, float thickness, Engine.Color color) => inner.DrawRectangleLines(rect, thickness, color);
    public void DrawCircle(Vector2 center, float radius, Engine.Color color) => inner.DrawCircle(center, radius, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Engine.Color color) => inner.DrawLine(from, to, thickness, color);
    public void DrawText(string text, Vector2 position, float size, Engine.Color color, FontHandle font = default) => inner.DrawText(text, position, size, color, font);
    public Vector2 MeasureText(string text, float size, FontHandle font = default) => inner.MeasureText(text, size, font);
    public TextureHandle LoadTexture(string path) => inner.LoadTexture(path);
    public TextureHandle LoadTextureFromPixels(int width, int height, ReadOnlySpan<byte> rgba) => inner.LoadTextureFromPixels(width, height, rgba);
    public void UnloadTexture(TextureHandle texture) => inner.UnloadTexture(texture);
    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Engine.Color tint) =>
        inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
    public FontHandle LoadFont(string path, int baseSize) => inner.LoadFont(path, baseSize);
    public void TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public ShaderHandle LoadShader(string vertexSource, string fragmentSource)
    {
        var h = inner.LoadShader(vertexSource, fragmentSource);
        Sources[h.Id] = (vertexSource, fragmentSource);
        return h;
    }

    public void UnloadShader(ShaderHandle shader) => inner.UnloadShader(shader);

    public void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        Target?.SetShader(shader.Id, uniforms);
        inner.SetShader(shader, uniforms);
    }

    double _worldStart;
    public double WorldMs { get; private set; }

    public void BeginWorld()
    {
        _worldStart = ThreadCpu.NowMs();
        inner.BeginWorld();
    }

    public void EndWorld()
    {
        Target?.EndShader();
        inner.EndWorld();
        WorldMs = ThreadCpu.NowMs() - _worldStart;
    }

    public void DrawQuad(TextureHandle texture, in ScreenQuad quad)
    {
        Target?.Quad(texture, quad);
        inner.DrawQuad(texture, quad);
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices) =>
        throw new InvalidOperationException("the battle frame draws no meshes; the bare loop would not match");
}

/// <summary>
/// One frame's world draws as flat arrays: program changes with their uniform values, and upright quads
/// as a texture, a source and a destination rectangle and a tint, replayed with plain Raylib calls.
/// </summary>
sealed class BareFrame : IDisposable
{
    enum Op : byte { Shader, EndShader, Quad }

    readonly List<Op> _ops = new();
    readonly List<(int Program, int First, int Count)> _shaderOps = new();
    readonly List<ShaderUniform> _uniforms = new();
    readonly List<(Texture2D Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint)> _quads = new();
    // compiled once, so the replay does no lookups
    Op[] _opArray = [];
    (Raylib_cs.Shader Program, int First, int Count)[] _shaderArray = [];
    (int Location, UniformKind Kind, Vector4 Value)[] _uniformArray = [];
    (Texture2D Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint)[] _quadArray = [];
    readonly Dictionary<int, Raylib_cs.Shader> _programs = new();

    public int Quads => _quadArray.Length;


    public void Clear()
    {
        _ops.Clear();
        _shaderOps.Clear();
        _uniforms.Clear();
        _quads.Clear();
    }

    public void SetShader(int program, ReadOnlySpan<ShaderUniform> uniforms)
    {
        _ops.Add(Op.Shader);
        _shaderOps.Add((program, _uniforms.Count, uniforms.Length));
        foreach (var u in uniforms) _uniforms.Add(u);
    }

    public void EndShader() => _ops.Add(Op.EndShader);

    public void Quad(TextureHandle texture, in ScreenQuad q)
    {
        if (!(q.P0.Y == q.P1.Y && q.P2.Y == q.P3.Y && q.P0.X == q.P3.X && q.P1.X == q.P2.X))
            throw new InvalidOperationException("a turned quad: the bare loop draws upright ones only");
        var tex = new Texture2D { Id = (uint)texture.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        float w = q.P1.X - q.P0.X, h = q.P3.Y - q.P0.Y;
        var src = new Rectangle(q.Uv0.X * tex.Width, q.Uv0.Y * tex.Height, (q.Uv1.X - q.Uv0.X) * tex.Width, (q.Uv3.Y - q.Uv0.Y) * tex.Height);
        if (w < 0) src.Width = -src.Width;
        if (h < 0) src.Height = -src.Height;
        var dest = new Rectangle(Math.Min(q.P0.X, q.P1.X), Math.Min(q.P0.Y, q.P3.Y), Math.Abs(w), Math.Abs(h));
        var (r, g, b, a) = q.Color.ToBytes();
        _ops.Add(Op.Quad);
        _quads.Add((tex, src, dest, new Raylib_cs.Color(r, g, b, a)));
    }

    /// <summary>
    /// Compiles the same programs from their sources and resolves every uniform's location. A hand-written
    /// loop sends GL only what changes: a program set that binds the program already bound and gives
    /// each uniform the value that program last got (GL keeps a program's uniforms while another is
    /// bound) is left out, and so are the uniforms of a set that did not change; a set that changes
    /// something keeps its flush.
    /// </summary>
    public void Compile(Dictionary<int, (string Vertex, string Fragment)> sources)
    {
        _quadArray = _quads.ToArray();
        var ops = new List<Op>(_ops.Count);
        var shaders = new List<(Raylib_cs.Shader, int, int)>();
        var uniforms = new List<(int, UniformKind, Vector4)>();
        var sent = new Dictionary<(uint Program, int Location), (UniformKind Kind, Vector4 Value)>();
        uint active = 0;
        int s = 0;
        foreach (var op in _ops)
        {
            if (op == Op.Quad)
            {
                ops.Add(op);
                continue;
            }
            if (op == Op.EndShader)
            {
                if (active == 0) continue;
                ops.Add(op);
                active = 0;
                continue;
            }
            var (id, first, count) = _shaderOps[s++];
            Raylib_cs.Shader program = default;
            if (id != 0 && !_programs.TryGetValue(id, out program))
            {
                var (vs, fs) = sources[id];
                _programs[id] = program = RL.LoadShaderFromMemory(vs, fs);
            }
            int from = uniforms.Count;
            if (id != 0)
            {
                for (int k = first; k < first + count; k++)
                {
                    var u = _uniforms[k];
                    int loc = RL.GetShaderLocation(program, u.Name);
                    if (loc < 0) continue;
                    if (sent.TryGetValue((program.Id, loc), out var last) && last == (u.Kind, u.Value)) continue;
                    sent[(program.Id, loc)] = (u.Kind, u.Value);
                    uniforms.Add((loc, u.Kind, u.Value));
                }
            }
            if (program.Id == active && uniforms.Count == from) continue;
            ops.Add(Op.Shader);
            shaders.Add((program, from, uniforms.Count - from));
            active = program.Id;
        }
        _opArray = ops.ToArray();
        _shaderArray = shaders.ToArray();
        _uniformArray = uniforms.ToArray();
    }

    public unsafe void Draw()
    {
        Rlgl.DisableBackfaceCulling();
        int s = 0, q = 0;
        uint active = 0;
        foreach (var op in _opArray)
        {
            switch (op)
            {
                case Op.Quad:
                    var (tex, src, dest, tint) = _quadArray[q++];
                    RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
                    break;
                case Op.Shader:
                    Rlgl.DrawRenderBatchActive();
                    var (program, first, count) = _shaderArray[s++];
                    if (program.Id == 0)
                    {
                        if (active != 0) RL.EndShaderMode();
                        active = 0;
                        break;
                    }
                    if (active != program.Id) RL.BeginShaderMode(program);
                    active = program.Id;
                    for (int k = first; k < first + count; k++)
                    {
                        var (loc, kind, v) = _uniformArray[k];
                        if (loc < 0) continue;
                        switch (kind)
                        {
                            case UniformKind.Float: RL.SetShaderValue(program, loc, &v.X, ShaderUniformDataType.Float); break;
                            case UniformKind.Int:
                                int iv = (int)v.X;
                                RL.SetShaderValue(program, loc, &iv, ShaderUniformDataType.Int);
                                break;
                            case UniformKind.Vec2: RL.SetShaderValue(program, loc, &v, ShaderUniformDataType.Vec2); break;
                            default: RL.SetShaderValue(program, loc, &v, ShaderUniformDataType.Vec4); break;
                        }
                    }
                    break;
                default:
                    Rlgl.DrawRenderBatchActive();
                    if (active != 0) { RL.EndShaderMode(); active = 0; }
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (active != 0) RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) RL.UnloadShader(p);
        _programs.Clear();
    }
}

public sealed class BattleFrameQuickBenchmark : IQuickBenchmark
{
    public string Name => "BattleFrame400";

    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("BattleFrame400: skipped, no display (set DISPLAY or run under Xvfb)");
            return Array.Empty<QuickMeasure>();
        }
        using var scene = new BattleFrameScene();
        // three seconds of battle: the armies meet, bars show, animators settle into their loops
        for (int i = 0; i < 180; i++) { scene.EngineFrame(); BattleFrameScene.Present(); }
        double differ = scene.DifferingShare();
        if (differ > 0.001)
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"BattleFrame400: the engine and the bare loop drew different pictures ({differ:P2} of pixels differ)"));
        for (int i = 0; i < 30; i++) { scene.BareFrame(); BattleFrameScene.Present(); }
        var engine = new List<double>();
        var bare = new List<double>();
        var world = new List<double>();
        for (int block = 0; block < 8; block++)
        {
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.EngineFrame(); engine.Add(ThreadCpu.NowMs() - t0); world.Add(scene.LastWorldMs); BattleFrameScene.Present();
            }
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.BareFrame(); bare.Add(ThreadCpu.NowMs() - t0); BattleFrameScene.Present();
            }
        }
        double e = Median(engine), b = Median(bare), w = Median(world);
        return new[]
        {
            new QuickMeasure($"BattleFrame400 engine/bare CPU ms per frame (2 x {BattleFrameScene.PerSide} units, {scene.CapturedQuads} quads)", e / b,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bare Raylib loop {b:0.###} ms (engine {e:0.###} ms, its world pass {w:0.###} ms)"), "<= 1.3"),
        };
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
