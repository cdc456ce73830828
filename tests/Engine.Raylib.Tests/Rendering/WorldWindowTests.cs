/*
 * Builds a scene in which each rendering feature has its own place, renders it in a real window
 * and compares screenshot pixels with computed colours. Build runs inside the host and also fills
 * the shared grid list, which later serves as the model for the expected draw order. The
 * screenshot is taken on the last frame, so the file is loaded after Run returns. ToScreen ties
 * the two halves together: its scale must agree with the camera and window size set here, or every
 * sample lands in the wrong place.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World;

/// <summary>Renders one world scene in a real window and checks the screenshot where each piece should be.</summary>
[Collection("Window")]
public class WorldWindowTests
{
    const int W = 1280, H = 720;

    /// <summary>
    /// What the test needs to work out by itself which square should be on top at a point. Half is
    /// half the side in world units, and Seq is the creation index that breaks ties between equal
    /// orders.
    /// </summary>
    sealed record GridSprite(Vector2 Position, float Half, int Order, long Seq, Color Color);

    /// <summary>
    /// Makes an opaque white square inside a transparent margin of the given width. White lets the
    /// renderer's colour show unchanged, and the untouched margin bytes stay zero, so alpha is 0
    /// there.
    /// </summary>
    static TextureHandle Solid(IRenderBackend g, int size, int margin)
    {
        var px = new byte[size * size * 4];
        for (int y = margin; y < size - margin; y++)
            for (int x = margin; x < size - margin; x++)
                px.AsSpan((y * size + x) * 4, 4).Fill(255);
        return g.LoadTextureFromPixels(size, size, px);
    }

    /// <summary>
    /// World to pixel for a camera at the origin showing 10 units over 720 pixels, so 72 pixels per
    /// unit, with y turned to point down. For example (1, 3) becomes (712, 144).
    /// </summary>
    static Vector2 ToScreen(Vector2 w) => new(w.X * 72f + W / 2f, H / 2f - w.Y * 72f);

    [SkippableFact]
    public void One_scene_draws_sorted_sprites_looks_mesh_lines_and_particles()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string shot = Path.Combine(Path.GetTempPath(), $"qf-world-{Guid.NewGuid():N}.png");
        var world = new Engine.World();
        var grid = new List<GridSprite>();
        Vector2 flipped = new(7.5f, 3.5f), turned = new(7.5f, 1.5f);
        // All these pieces stay to the right of the square grid, whose last column ends near x =
        // -0.99, and clear of one another, so a sample reads a single piece or the black
        // background.
        Vector2 tinted = new(1, 3), outlined = new(5, 2.5f), lineMid = new(4.25f, 0), stripMid = new(4.25f, -3), burst = new(2, -1.5f);

        void Build(Engine.World w, IRenderBackend g)
        {
            var cam = new GameObject(w, "camera") { Tag = Camera.MainTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            // The size is half the view height: 720 / (2 * 5) gives the 72 pixels per unit that
            // ToScreen assumes.
            cam.AddComponent<Camera>().OrthographicSize = 5;

            // 1,000 overlapping sprites created in shuffled order: only sorting puts them right
            var white = Solid(g, 16, 0);
            // 16 pixels at 40 per unit make a square 0.4 units wide, which is the Half of 0.2
            // recorded in the grid. With steps of 0.1875 and 0.36 units the squares overlap in
            // both directions.
            var square = new Sprite("square", white, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 40);
            var rng = new Rng(5);
            var cells = Enumerable.Range(0, 1000).ToArray();
            // A Fisher-Yates shuffle with a fixed seed: creation order is unrelated to depth, yet
            // the same in each run.
            for (int i = cells.Length - 1; i > 0; i--) { int j = rng.Range(0, i + 1); (cells[i], cells[j]) = (cells[j], cells[i]); }
            long seq = 0;
            foreach (int cell in cells)
            {
                int col = cell % 40, row = cell / 40;
                var p = new Vector2(-8.5f + col * 0.1875f, -4.5f + row * 0.36f);
                // Lower and further left means in front: cell 0 at (-8.5, -4.5) gets 175 + 850 =
                // 1025. One column changes the value by 1.875 and one row by 36, so overlapping
                // squares still differ after the cast to int.
                int order = (int)((9 - p.X) * 10 + (0 - p.Y + 4) * 100); // the battlefield's depth rule
                // Stepping the hue by this fraction gives squares with close orders clearly
                // different colours, so a wrong one on top fails the colour check.
                var color = Color.HsvToRgb(order * 0.618034f % 1f, 0.85f, 0.95f);
                var go = new GameObject(w, $"grid{cell}");
                go.Transform.Position = new Vector3(p, 0);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.Sprite = square;
                sr.Color = color;
                sr.SortingOrder = order;
                // Seq follows creation order, not cell number, because the expected tie-break is
                // that the later created square wins.
                grid.Add(new GridSprite(p, 0.2f, order, seq++, color));
            }

            // hit flash: a red sprite tinted white at 80 %
            var flash = new GameObject(w, "flash").AddComponent<SpriteRenderer>();
            flash.Transform.Position = new Vector3(tinted, 0);
            flash.Sprite = new Sprite("unit", white, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
            flash.Color = Color.Red;
            flash.Material = Material.Create(Shader.SpritesUnit);
            flash.Material.SetColor("_Tint", new Color(1, 1, 1, 0.8f));

            // outline with a status look: an iced body with the protect rim in a transparent margin
            var padded = Solid(g, 32, 8);
            // The 32 pixel sprite is 2 units wide but its opaque body spans just the middle 1
            // unit. The outline needs the transparent rest of the quad to be drawn in.
            var unit = new GameObject(w, "outlined").AddComponent<SpriteRenderer>();
            unit.Transform.Position = new Vector3(outlined, 0);
            unit.Sprite = new Sprite("padded", padded, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 16);
            unit.Material = Material.Create(Shader.SpritesUnit);
            unit.Material.SetInt("_SHOWOUTLINE", 1);
            unit.Material.SetFloat("_OUTLINETHICK", 0.3f);
            unit.Material.EnableKeyword("_SHADERSTATUS_ICE");
            unit.Material.EnableKeyword("_SHADERTYPE_PROTECT");

            // a two-colour sprite mirrored (one native call) and turned (the general quad path)
            var halves = new byte[16 * 16 * 4];
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    int i = (y * 16 + x) * 4;
                    // Red for the left eight columns and blue for the right eight, so a mirror or
                    // a turn shows in which colour lies where.
                    halves[i] = (byte)(x < 8 ? 255 : 0); halves[i + 2] = (byte)(x < 8 ? 0 : 255); halves[i + 3] = 255;
                }
            var halvesSprite = new Sprite("halves", g.LoadTextureFromPixels(16, 16, halves), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
            var mirror = new GameObject(w, "mirror");
            mirror.Transform.Position = new Vector3(flipped, 0);
            mirror.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // how the right army faces left
            mirror.AddComponent<SpriteRenderer>().Sprite = halvesSprite;
            var turn = new GameObject(w, "turn");
            turn.Transform.Position = new Vector3(turned, 0);
            turn.Transform.LocalEulerAngles = new Vector3(0, 0, 90);  // red half turned to the bottom
            turn.AddComponent<SpriteRenderer>().Sprite = halvesSprite;

            // a vertex-colour strip
            var strip = new GameObject(w, "strip");
            var mesh = new Mesh("strip");
            var verts = new List<Vector3>();
            var colors = new List<Color>();
            var tris = new List<int>();
            for (int i = 0; i <= 8; i++)
            {
                float x = 0.5f + i * (7.5f / 8);
                verts.Add(new Vector3(x, -3.3f, 0)); verts.Add(new Vector3(x, -2.7f, 0));
                colors.Add(Color.Green); colors.Add(Color.Green);
                // Each column after the first closes a quad with the one before it. For i = 1, b
                // is 0 and the triangles are 0, 1, 3 and 0, 3, 2; i = 0 has no earlier column to
                // join.
                if (i > 0) { int b = 2 * (i - 1); tris.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 }); }
            }
            mesh.SetVertices(verts); mesh.SetColors(colors); mesh.SetTriangles(tris.ToArray());
            strip.AddComponent<MeshFilter>().SharedMesh = mesh;
            strip.AddComponent<MeshRenderer>();

            // a line
            var line = new GameObject(w, "line").AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.SetPosition(0, new Vector3(0.5f, 0, 0));
            line.SetPosition(1, new Vector3(8, 0, 0));
            line.StartWidth = line.EndWidth = 0.2f;
            line.StartColor = line.EndColor = new Color(1, 0, 1);

            // a burst of still particles inside a circle
            var ps = new GameObject(w, "particles").AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(burst, 0);
            ps.RandomSeed = 3;
            // No speed and a lifetime far longer than the 12 frames keep all particles where they
            // spawned, so the picture does not depend on timing.
            ps.Main.StartSpeed = 0;
            ps.Main.StartLifetime = 100;
            ps.Main.StartSize = 0.25f;
            ps.Main.StartColor = Color.Yellow;
            ps.Emission.RateOverTime = 0;
            ps.Emission.Bursts.Add(new ParticleBurst(0, 300));
            ps.Shape.Radius = 0.6f;
            ps.Shape.RadiusThickness = 1;
        }

        // The capture frame equals MaxFrames, which gives the scene several frames to settle and
        // then ends the run.
        var host = new WindowHost(world, new WindowOptions
        {
            Width = W, Height = H, MaxFrames = 12, Resizable = false, ClearColor = Color.Black,
            AfterDraw = (frame, g) => { if (frame == 12) g.TakeScreenshot(shot); },
        });
        host.Run(Build);

        var img = PngImage.Load(shot);
        int iw = img.Width, ih = img.Height;
        var px = img.Pixels;
        Assert.Equal(W, iw);
        Assert.Equal(H, ih);
        (int R, int G, int B) At(Vector2 world)
        {
            var s = ToScreen(world);
            // Four bytes per pixel, rows from the top. The position is truncated to a whole pixel
            // and has no bounds check, so samples must lie inside the window.
            int i = ((int)s.Y * iw + (int)s.X) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        // Compares channel by channel in bytes and leaves alpha out. The tolerance absorbs
        // rounding and blending differences.
        static void Near((int R, int G, int B) got, Color want, string what, int tol = 14)
        {
            var (r, g, b, _) = want.ToBytes();
            Assert.True(Math.Abs(got.R - r) <= tol && Math.Abs(got.G - g) <= tol && Math.Abs(got.B - b) <= tol,
                $"{what}: got {got}, want ({r}, {g}, {b})");
        }

        // sorted depth order: at sample points the front-most covering sprite shows
        var rng = new Rng(11);
        // Counts the points really compared, so that the loop cannot pass by skipping everything.
        int checkedPoints = 0;
        for (int k = 0; k < 150; k++)
        {
            var p = new Vector2(rng.Range(-8.4f, -1.4f), rng.Range(-4.4f, 4.3f));
            GridSprite? top = null;
            foreach (var s in grid)
            {
                // Coverage is shrunk by 0.02 units, about 1.4 pixels, so a square does not count
                // as covering a point on its very rim.
                if (MathF.Abs(p.X - s.Position.X) >= s.Half - 0.02f || MathF.Abs(p.Y - s.Position.Y) >= s.Half - 0.02f) continue;
                if (top == null || s.Order > top.Order || (s.Order == top.Order && s.Seq > top.Seq)) top = s;
            }
            if (top == null) continue;
            // skip points within a pixel of another sprite's edge
            bool nearEdge = grid.Any(s => MathF.Abs(MathF.Abs(p.X - s.Position.X) - s.Half) < 0.03f || MathF.Abs(MathF.Abs(p.Y - s.Position.Y) - s.Half) < 0.03f);
            // The edge test looks at x and y separately, so a point in line with a distant
            // square's edge is dropped as well. Many of the 150 points go this way, which is why
            // the final check asks for just 20.
            if (nearEdge) continue;
            Near(At(p), top.Color, $"grid at {p}");
            checkedPoints++;
        }

        // Red mixed 80 % towards white: red stays 1, while green and blue become 0 * 0.2 + 1 * 0.8
        // = 0.8.
        Near(At(tinted), new Color(1, 0.8f, 0.8f), "hit tint");
        Near(At(outlined), new Color(0.7525f, 0.9175f, 1f), "iced body", 20);
        // The body ends 0.5 units from the centre. 0.08 further lies in the rim, while 0.4 further
        // is past it but still inside the sprite's quad, which reaches 1 unit.
        Near(At(outlined + new Vector2(0.5f + 0.08f, 0)), new Color(0.2f, 0.7f, 1f), "protect outline", 20);
        Near(At(outlined + new Vector2(0.5f + 0.4f, 0)), Color.Black, "beyond the outline");
        Near(At(flipped + new Vector2(-0.25f, 0)), Color.Blue, "mirrored sprite, left half");
        Near(At(flipped + new Vector2(0.25f, 0)), Color.Red, "mirrored sprite, right half");
        Near(At(turned + new Vector2(0, -0.25f)), Color.Red, "turned sprite, lower half");
        Near(At(turned + new Vector2(0, 0.25f)), Color.Blue, "turned sprite, upper half");
        Near(At(lineMid), new Color(1, 0, 1), "line");
        // The line is 0.2 wide, so it ends 0.1 from its middle and a point 0.2 away must be
        // background.
        Near(At(lineMid + new Vector2(0, 0.2f)), Color.Black, "beside the line");
        Near(At(stripMid), Color.Green, "mesh strip");
        int yellow = 0;
        var c = ToScreen(burst);
        // The box reaches 30 pixels, about 0.42 units, each way. Its corners are 0.59 from the
        // centre, just inside the 0.6 radius, so the 3600 pixels all lie where particles may
        // spawn.
        for (int y = (int)c.Y - 30; y < c.Y + 30; y++)
            for (int x = (int)c.X - 30; x < c.X + 30; x++)
            {
                int i = (y * iw + x) * 4;
                if (px[i] > 200 && px[i + 1] > 200 && px[i + 2] < 60) yellow++;
            }
        Assert.True(yellow > 1500, $"particles: {yellow} yellow pixels");
        Near(At(burst + new Vector2(1.2f, 0)), Color.Black, "outside the particle circle");
        Assert.True(checkedPoints >= 20, $"only {checkedPoints} grid points away from edges");
        // Reached when all checks pass; after a failure the screenshot stays in the temp folder
        // for inspection.
        File.Delete(shot);
    }
}
