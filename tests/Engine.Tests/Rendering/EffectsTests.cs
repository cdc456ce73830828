/*
 * Checks particle systems, line renderers, world and screen meshes and sprite atlas parsing
 * without a window. Each test with a scene builds its own WorldFixture, so no state passes between
 * them. Particle tests take a quiet system from Particles, switch on what they measure, then move
 * time with host steps or with Simulate. Drawing tests call Frame, which steps the world once and
 * returns the recorded draws, and compare them in pixels: world (0, 0) is (640, 360), one unit is
 * 72 px and screen y runs down.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World;

public class EffectsTests
{
    /// <summary>
    /// Returns a system that emits nothing by itself: no play on awake, rate 0, speed 0. Particles
    /// then come just from what a test adds, live 1 s unless it says otherwise, and the fixed seed
    /// makes runs repeatable.
    /// </summary>
    static ParticleSystem Particles(WorldFixture f, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(f.World, "fx", parent);
        // This is the world position, so under a parent it overrides any offset; a test that wants
        // an offset sets LocalPosition afterwards.
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 9;
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSpeed = 0f;
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0;
        return ps;
    }

    [Theory]
    [InlineData(10f, 0.5f, 5)]    // rate x time
    [InlineData(10f, 0.95f, 9)]   // whole particles only, the rest carries over
    [InlineData(100f, 2f, 95)]    // lifetime 1 s: the last second's, less the frame they age in
    public void Rate_emits_over_time_and_lifetime_ends_particles(float rate, float seconds, int alive)
    {
        var f = new WorldFixture(frameTime: 0.05f);
        var ps = Particles(f, Vector3.Zero);
        ps.Emission.RateOverTime = rate;
        ps.Play();
        f.Host.StepSeconds(seconds);
        // One particle of slack either way, as summed frame times may put an emission or a death
        // one frame off.
        Assert.InRange(ps.ParticleCount, alive - 1, alive + 1);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_stop_ends_emission()
    {
        var f = new WorldFixture(frameTime: 0.1f);
        var ps = Particles(f, Vector3.Zero);
        ps.Main.Duration = 1f;
        // Outlives the 3.6 s this test runs, so the count is the total emitted so far.
        ps.Main.StartLifetime = 10f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 3));
        ps.Play();
        f.Host.Step(1);
        Assert.Equal(5, ps.ParticleCount);
        // Six frames in, at 0.6 s, the burst at 0.5 has fired once: 5 + 3 = 8.
        f.Host.Step(5);
        Assert.Equal(8, ps.ParticleCount);
        f.Host.Step(5);                     // looped: the next cycle's burst at 0
        Assert.Equal(13, ps.ParticleCount);
        f.Host.Step(5);
        Assert.Equal(16, ps.ParticleCount);
        ps.Stop();
        f.Host.Step(20);
        Assert.Equal(16, ps.ParticleCount); // stopped: live ones play out, nothing new
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Circle_shape_places_particles_within_its_radius_moving_outward()
    {
        var f = new WorldFixture(frameTime: 0.1f);
        var ps = Particles(f, new Vector3(2, 1, 0));
        ps.Shape.Radius = 0.5f;
        ps.Emit(200);
        for (int i = 0; i < ps.ParticleCount; i++)
            Assert.True(Vector2.Distance(ps.GetParticlePosition(i), new Vector2(2, 1)) <= 0.5001f);
        ps.Main.StartSpeed = 1f;
        // Drops the 200 particles emitted at speed 0, so the next loop looks only at those emitted
        // at speed 1.
        ps.Clear();
        ps.Emit(50);
        ps.Simulate(1f);
        // The bounds are a start 0 to 0.5 from the centre plus 1 unit travelled outward in 1 s, so
        // 1 to 1.5, with 0.01 of slack.
        for (int i = 0; i < ps.ParticleCount; i++)
            Assert.InRange(Vector2.Distance(ps.GetParticlePosition(i), new Vector2(2, 1)), 0.99f, 1.51f);
    }

    [Fact]
    public void Gravity_pulls_down_and_world_space_particles_stay_behind_a_moving_emitter()
    {
        var f = new WorldFixture();
        var local = Particles(f, Vector3.Zero);
        var world = Particles(f, Vector3.Zero);
        foreach (var ps in new[] { local, world })
        {
            ps.Main.StartLifetime = 5f;
            ps.Shape.Enabled = false;
            ps.Main.GravityModifier = 1f;
            ps.Emit(1);
        }
        // The loop above already emitted one particle in the default space, so it is cleared and
        // emitted again under the new setting.
        world.Main.SimulationSpace = ParticleSimulationSpace.World;
        world.Clear();
        world.Emit(1);
        local.Simulate(1f);
        world.Simulate(1f);
        // Speed is updated before position, so a single 1 s step falls the full 9.81 units, where
        // the exact path would give 4.905. Splitting the step would change this number.
        Assert.Equal(-9.81f, local.GetParticlePosition(0).Y, 2); // one step of 1 s: v then x
        local.Transform.Position = new Vector3(3, 0, 0);
        world.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(3f, local.GetParticlePosition(0).X, 3);      // local particles ride along
        Assert.Equal(0f, world.GetParticlePosition(0).X, 3);      // world particles stay
    }

    [Fact]
    public void Detached_system_outlives_its_parent_and_goes_when_done()
    {
        var f = new WorldFixture(frameTime: 0.1f);
        var unit = new GameObject(f.World, "unit");
        unit.Transform.Position = new Vector3(1, 2, 0);
        var ps = Particles(f, Vector3.Zero, unit.Transform);
        // Set after Particles, which put the system at the world origin. With the parent at (1, 2)
        // this offset gives the world position (1.5, 2) that Detach has to keep.
        ps.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        ps.Emission.RateOverTime = 20;
        ps.Play();
        f.Host.Step(3);
        ps.Detach();
        Assert.Null(ps.Transform.Parent);
        Assert.Equal(new Vector3(1.5f, 2, 0), ps.Transform.Position);
        GameObject.Destroy(unit);
        // The youngest particle is only about 0.2 s old here, so the system must still exist
        // although its former parent is destroyed.
        f.Host.Step(2);
        Assert.False(ps.GameObject.IsDestroyed);
        Assert.True(ps.ParticleCount > 0);
        f.Host.Step(12);                  // lifetime 1 s: the last particle is gone
        Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Colour_and_size_over_life_shape_each_quad()
    {
        var f = new WorldFixture();
        var ps = Particles(f, Vector3.Zero);
        // Frame steps the world, which at normal speed would age the particle by another 1/60 s
        // before it is drawn.
        f.World.Clock.TimeScale = 0; // only the manual step below ages the particle
        ps.Shape.Enabled = false;
        ps.Main.StartSize = 1f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Start = Color.White;
        ps.ColorOverLifetime.End = Color.White.WithAlpha(0);
        ps.SizeOverLifetime.Enabled = true;
        ps.Emit(1);
        // Half of the 1 s lifetime: alpha is midway from 1 to 0, and the size curve, left at its
        // default, gives half of StartSize.
        ps.Simulate(0.5f);
        var d = Assert.Single(f.Frame(), x => x.Kind == "Quad");
        Assert.Equal(0.5f, d.Quad.Color.A, 2);
        Assert.Equal(36f, d.Quad.P1.X - d.Quad.P0.X, 1); // half a unit at 72 px per unit
    }

    [Fact]
    public void Line_renderer_draws_a_strip_with_width_and_colour_along_its_length()
    {
        var f = new WorldFixture();
        var line = new GameObject(f.World, "ray").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 1, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.2f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.SetPosition(7, Vector3.One); // outside: ignored
        var d = Assert.Single(f.Frame());
        Assert.Equal("Triangles", d.Kind);
        // Two vertices for each of the 3 points, and two triangles for each of the 2 segments: 2 x
        // 2 x 3 = 12 indices. The ignored position 7 adds none.
        Assert.Equal(6, d.VertexCount);
        Assert.Equal(12, d.IndexCount);
        Assert.Equal(Color.Red, d.Quad.Color);
        Assert.Equal(640f, d.Quad.P0.X, 1);          // square ends, no caps
        Assert.Equal(712 + 7.2f, d.Quad.P2.X, 1);      // the end at (1, 1) is 0.1 wide each side
        // The positions now count from the transform, so the start moves 2 units left, which is
        // 144 px.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(-2, 0, 0);
        Assert.Equal(640 - 144f, f.Frame()[0].Quad.P0.X, 1);
        // A single point makes no segment, so nothing is drawn.
        line.PositionCount = 1;
        Assert.Empty(f.Frame());
    }

    [Fact]
    public void Mesh_renderer_draws_vertex_colours_through_the_transform()
    {
        var f = new WorldFixture();
        var go = new GameObject(f.World, "bolt");
        go.Transform.Position = new Vector3(1, 0, 0);
        // The filter supplies the mesh, and the renderer on the same object draws it, so edits
        // need no assigning back.
        var mesh = go.AddComponent<MeshFilter>().Mesh;
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) });
        mesh.SetColors(new[] { Color.Green, Color.Green, Color.Green, Color.Green });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateBounds();
        go.AddComponent<MeshRenderer>();
        var d = Assert.Single(f.Frame());
        // For triangles P0 and P2 hold the top left and bottom right of the drawn area, not
        // vertices 0 and 2: vertex 0 itself lands at (712, 360).
        Assert.Equal(new Vector2(712, 288), d.Quad.P0);
        Assert.Equal(new Vector2(784, 360), d.Quad.P2);
        Assert.Equal(Color.Green, d.Quad.Color);
        // Bounds stay in the mesh's own space, without the object's offset of 1.
        Assert.Equal(new Rect(0, 0, 1, 1), mesh.Bounds);
        // Index 9 has no vertex among the four; it is refused when set, not when drawn.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 9 }));
        mesh.Clear();
        Assert.Empty(f.Frame());
    }

    [Fact]
    public void Screen_mesh_draws_in_pixels_among_the_screen_drawers()
    {
        var f = new WorldFixture();
        f.World.GetOrAddSystem<ScreenDrawSystem>();
        var go = new GameObject(f.World, "bolt ui");
        go.Transform.Position = new Vector3(100, 50, 0);
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(0, 20, 0) });
        mesh.SetColors(new[] { Color.Yellow, Color.Yellow, Color.Yellow });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        go.AddComponent<ScreenMeshRenderer>().Mesh = mesh;
        var d = Assert.Single(f.Frame());
        Assert.Equal(new Vector2(100, 50), d.Quad.P0);
        // Positions are pixels here with y down, and no camera scale applies: 100 + 10 and 50 +
        // 20.
        Assert.Equal(new Vector2(110, 70), d.Quad.P2);
        Assert.Equal(Color.Yellow, d.Quad.Color);
    }

    [Fact]
    public void Atlas_reads_regions_and_refuses_bad_entries_by_name()
    {
        var tex = new TextureHandle(1, 128, 64);
        using var ok = System.Text.Json.JsonDocument.Parse("""
            {"pixelsPerUnit": 64, "sprites": [
              {"name": "knight", "x": 0, "y": 0, "w": 64, "h": 64, "pivotX": 0.5, "pivotY": 0},
              {"name": "shadow", "x": 64, "y": 32, "w": 64, "h": 32, "pixelsPerUnit": 32},
              {"name": "panel", "x": 64, "y": 0, "w": 32, "h": 32, "border": [8, 6, 8, 10]}]}
            """);
        var atlas = SpriteAtlas.Parse(ok.RootElement, "units", tex, "units.json");
        var knight = atlas.Get("knight")!;
        // 64 px at the atlas's 64 px per unit is 1 unit, and the pivot at bottom centre puts the
        // bounds from x -0.5 to 0.5 and y 0 to 1.
        Assert.Equal(new Vector2(1, 1), knight.Size);
        Assert.Equal((new Vector2(-0.5f, 0), new Vector2(0.5f, 1)), knight.LocalBounds);
        // Region over texture size: 64 / 128 and 32 / 64 give 0.5, and the far corner reaches 1.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(1, 1)), atlas.Get("shadow")!.Uv);
        // The entry's own 32 px per unit wins over the atlas's 64, so 64 x 32 px is 2 x 1 units.
        Assert.Equal(new Vector2(2, 1), atlas.Get("shadow")!.Size);
        Assert.Null(atlas.Get("missing"));
        Assert.Equal(new SliceBorder(8, 6, 8, 10), Engine.UI.SpriteBorders.Get(atlas.Get("panel")!));
        Assert.True(Engine.UI.SpriteBorders.Get(knight).IsZero);

        // The region would end at x = 100 + 64 = 164, past the 128 px texture; the error must name
        // both the file and the sprite.
        using var bad = System.Text.Json.JsonDocument.Parse("""{"sprites": [{"name": "big", "x": 100, "y": 0, "w": 64, "h": 64}]}""");
        var e = Assert.Throws<InvalidDataException>(() => SpriteAtlas.Parse(bad.RootElement, "u", tex, "units.json"));
        Assert.Contains("units.json, sprite 'big'", e.Message);
        // A border needs four numbers, and two are refused with the field's name in the message.
        using var badBorder = System.Text.Json.JsonDocument.Parse("""{"sprites": [{"name": "p", "x": 0, "y": 0, "w": 8, "h": 8, "border": [1, 2]}]}""");
        Assert.Contains("'border'", Assert.Throws<InvalidDataException>(() => SpriteAtlas.Parse(badBorder.RootElement, "u", tex, "ui.json")).Message);
    }
}
