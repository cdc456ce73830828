using CsCheck;
using System.Numerics;
using Engine;

namespace Engine.Tests.World;

public class WorldRenderTests
{
    static int OrderOf(RecordedDraw d) => (int)MathF.Round(d.Quad.Color.R * 1000f);

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(1f, 1f, 712f, 288f)]     // world y up, screen y down
    [InlineData(-8.888889f, -5f, 0f, 720f)]
    public void Camera_maps_world_to_screen_and_back(float wx, float wy, float sx, float sy)
    {
        var f = new WorldFixture();
        var s = f.Camera.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var w = f.Camera.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        Assert.Equal(16f / 9f, f.Camera.Aspect, 4);
        Assert.Equal(72f, f.Camera.PixelsPerUnit, 4);
    }

    [Fact]
    public void Moving_or_zooming_the_camera_moves_the_view()
    {
        var f = new WorldFixture();
        f.Camera.Transform.Position = new Vector3(2, 1, -10);
        f.Camera.OrthographicSize = 2.5f;
        Assert.Equal(new Vector3(640, 360, 10), f.Camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        Assert.Equal(144f, f.Camera.PixelsPerUnit, 4);
        var view = f.Camera.WorldView;
        Assert.Equal(2 - 2.5f * 16f / 9f, view.X, 4);
        Assert.Equal(5f, view.Height, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false, 604f, 324f)]  // centred 1x1 unit sprite: 72 px square about the middle
    [InlineData(0.5f, 0f, false, 604f, 288f)]    // stood on its feet: drawn above the point
    [InlineData(0f, 0f, false, 640f, 288f)]
    [InlineData(0f, 0f, true, 568f, 288f)]       // flipped about its pivot
    public void Sprite_quad_follows_pivot_and_flip(float px, float py, bool flip, float left, float top)
    {
        var f = new WorldFixture();
        var sr = f.Add("a", Vector3.Zero);
        sr.Sprite = f.Sprite(px, py);
        sr.FlipX = flip;
        var d = Assert.Single(f.Frame());
        float minX = MathF.Min(MathF.Min(d.Quad.P0.X, d.Quad.P1.X), d.Quad.P2.X);
        float minY = MathF.Min(MathF.Min(d.Quad.P0.Y, d.Quad.P1.Y), d.Quad.P2.Y);
        Assert.Equal(left, minX, 2);
        Assert.Equal(top, minY, 2);
        // the image's left edge is on the left unless flipped
        Assert.Equal(flip, d.Quad.P0.X > d.Quad.P1.X);
    }

    [Fact]
    public void Mirrored_parent_turns_the_sprite_over()
    {
        var f = new WorldFixture();
        var root = new GameObject(f.World, "army");
        root.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var sr = f.Add("unit", new Vector3(1, 0, 0), parent: root.Transform);
        sr.Transform.LocalPosition = new Vector3(1, 0, 0);
        var d = Assert.Single(f.Frame());
        Assert.Equal(640 - 72, d.Center.X, 1);
        Assert.True(d.Quad.P0.X > d.Quad.P1.X);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_distance_then_enable_order()
    {
        var f = new WorldFixture();
        int front = SortingLayer.Add("WorldTests.Front");
        var a = f.Add("a", new Vector3(0, 0, 0), order: 5);
        var b = f.Add("b", new Vector3(0, 0, 0), order: 1);
        var c = f.Add("c", new Vector3(0, 0, 3), order: 3);   // further back
        var d = f.Add("d", new Vector3(0, 0, 0), order: 3);
        var e = f.Add("e", new Vector3(0, 0, 0), order: 2);
        e.SortingLayerID = front;                             // front layer beats any order
        var g = f.Add("g", new Vector3(0, 0, 0), order: 3);   // ties with d: enabled later, drawn later
        g.Color = new Color(0.004f, 0, 0);                     // tells g (4) from d (3)
        var order = f.Frame().Select(OrderOf).ToArray();
        Assert.Equal(new[] { 1, 3, 3, 4, 5, 2 }, order);
        Assert.Equal(6, f.World.GetSystem<WorldRenderSystem>()!.LastDrawCount);
    }

    // the pass draws from a copy of each renderer kept by its render system: a change between frames shows
    // in the next one, also for renderers moved to other slots when the holes of disabled ones close
    [Theory]
    [InlineData("sprite", false)]
    [InlineData("sprite", true)]
    [InlineData("color", false)]
    [InlineData("hidden", true)]
    [InlineData("flip", false)]
    [InlineData("order", true)]
    [InlineData("layer", false)]
    [InlineData("material", true)]
    [InlineData("block", false)]
    public void Renderer_changes_between_frames_show_in_the_next(string change, bool afterHolesClose)
    {
        var f = new WorldFixture();
        var others = Enumerable.Range(0, 100).Select(i => f.Add($"o{i}", new Vector3(0, 0, 0), order: 100 + i)).ToList();
        var a = f.Add("a", Vector3.Zero, order: 1);
        var b = f.Add("b", Vector3.Zero, order: 2);
        f.Frame();
        if (afterHolesClose) foreach (var o in others.Take(80)) o.Enabled = false;
        var blockTexture = f.G.LoadTextureFromPixels(4, 4, new byte[64]);
        switch (change)
        {
            case "sprite": a.Sprite = f.Sprite(x: 32); break;
            case "color": a.Color = new Color(0.001f, 0.5f, 0); break;
            case "hidden": a.Color = Color.Clear; break;
            case "flip": a.FlipX = true; break;
            case "order": a.SortingOrder = 3; break;
            case "layer": a.SortingLayerID = SortingLayer.Add("WorldTests.Changes"); break;
            case "material": a.Material = Material.Create(Shader.SpritesUnit); break;
            case "block":
                var block = new MaterialPropertyBlock();
                block.SetTexture("_MainTex", blockTexture);
                a.SetPropertyBlock(block);
                break;
        }
        var draws = f.Frame().Where(d => OrderOf(d) < 100).ToList();
        Assert.Equal((afterHolesClose ? 22 : 102) - (change == "hidden" ? 1 : 0), f.World.GetSystem<WorldRenderSystem>()!.LastDrawCount);
        if (change == "hidden")
        {
            Assert.Equal(new[] { 2 }, draws.Select(OrderOf));
            return;
        }
        // a is drawn first unless it was moved in front of b
        bool inFront = change is "order" or "layer";
        Assert.Equal(inFront ? new[] { 2, 1 } : new[] { 1, 2 }, draws.Select(OrderOf));
        var da = draws.Single(d => OrderOf(d) == 1);
        var db = draws.Single(d => OrderOf(d) == 2);
        Assert.Equal(change == "sprite" ? 0.5f : 0f, da.Quad.Uv0.X);
        Assert.Equal(change == "color" ? 0.5f : 0f, da.Quad.Color.G);
        Assert.Equal(change == "flip", da.Quad.P0.X > da.Quad.P1.X);
        Assert.Equal(change == "material", da.Shader != db.Shader);
        Assert.Equal(change == "block" ? blockTexture.Id : f.Texture.Id, da.Texture);
    }

    [Fact]
    public void Custom_sort_axis_draws_higher_sprites_further_back()
    {
        var f = new WorldFixture();
        f.Camera.TransparencySortMode = TransparencySortMode.CustomAxis;
        f.Camera.TransparencySortAxis = new Vector3(0, 1, 0);
        f.Add("low", new Vector3(0, -2, 0), order: 1);
        f.Add("high", new Vector3(0, 2, 0), order: 1).Color = new Color(0.002f, 0, 0);
        Assert.Equal(new[] { 2, 1 }, f.Frame().Select(OrderOf).ToArray());
    }

    [Fact]
    public void Sorting_group_keeps_its_children_together()
    {
        var f = new WorldFixture();
        var unit = new GameObject(f.World, "unit");
        var group = unit.AddComponent<SortingGroup>();
        group.SortingOrder = 10;
        var body = f.Add("body", Vector3.Zero, order: 2, parent: unit.Transform);
        var weapon = f.Add("weapon", Vector3.Zero, order: 1, parent: unit.Transform);
        f.Add("other", Vector3.Zero, order: 5);       // between the children's orders, but outside the group
        f.Add("over", Vector3.Zero, order: 11);
        Assert.Equal(new[] { 5, 1, 2, 11 }, f.Frame().Select(OrderOf).ToArray());
        group.Enabled = false;                         // a switched-off group no longer groups
        Assert.Equal(new[] { 1, 2, 5, 11 }, f.Frame().Select(OrderOf).ToArray());
        _ = body; _ = weapon;
    }

    // the pass remembers each renderer's group: every way a renderer gains, loses or changes its group
    // must show in the very next frame
    [Fact]
    public void Renderers_regroup_as_groups_and_parents_change()
    {
        var f = new WorldFixture();
        var unit = new GameObject(f.World, "unit");
        var group = unit.AddComponent<SortingGroup>();
        group.SortingOrder = 10;
        f.Add("body", Vector3.Zero, order: 2, parent: unit.Transform);
        var other = f.Add("other", Vector3.Zero, order: 5);
        f.Add("over", Vector3.Zero, order: 11);
        int[] Orders() => f.Frame().Select(OrderOf).ToArray();
        Assert.Equal(new[] { 5, 2, 11 }, Orders());

        other.Transform.SetParent(unit.Transform);     // moved into the group
        Assert.Equal(new[] { 2, 5, 11 }, Orders());
        unit.SetActive(false);                         // the group's object off: the renderers go with it
        Assert.Equal(new[] { 11 }, Orders());
        unit.SetActive(true);
        Assert.Equal(new[] { 2, 5, 11 }, Orders());

        var holder = new GameObject(f.World, "holder");
        var outer = holder.AddComponent<SortingGroup>();
        outer.SortingOrder = 20;
        unit.Transform.SetParent(holder.Transform);    // a group further up, on the new parent: the nearest one wins
        Assert.Equal(new[] { 2, 5, 11 }, Orders());
        group.Enabled = false;                         // the nearest off: the outer one groups them
        Assert.Equal(new[] { 11, 2, 5 }, Orders());
        holder.Destroy(outer);                         // no group left once it is gone: each sorts on its own
        _ = Orders();
        other.SortingOrder = 12;                       // (still drawn as 5, the order it was made with)
        Assert.Equal(new[] { 2, 11, 5 }, Orders());
        unit.AddComponent<SortingGroup>().SortingOrder = 15; // a new group on the way up
        Assert.Equal(new[] { 11, 2, 5 }, Orders());
    }

    [Fact]
    public void Hidden_disabled_and_culled_renderers_do_not_draw()
    {
        var f = new WorldFixture();
        f.Add("on", Vector3.Zero, order: 1);
        f.Add("off", Vector3.Zero, order: 2).Enabled = false;
        f.Add("inactive", Vector3.Zero, order: 3).GameObject.SetActive(false);
        f.Add("clear", Vector3.Zero, order: 4).Color = Color.Clear;
        f.Add("nosprite", Vector3.Zero, order: 5).Sprite = null;
        var culled = f.Add("culled", Vector3.Zero, order: 6);
        culled.GameObject.Layer = 5;
        f.Camera.CullingMask = ~(1 << 5);
        Assert.Equal(new[] { 1 }, f.Frame().Select(OrderOf).ToArray());
    }

    [Fact]
    public void Same_material_sprites_share_one_shader_state()
    {
        var f = new WorldFixture();
        for (int i = 0; i < 200; i++) f.Add($"s{i}", new Vector3(i % 10, i / 10 % 5, 0), order: i % 7);
        f.Frame();
        Assert.Equal(200, f.G.Draws.Count);
        var change = Assert.Single(f.G.ShaderChanges);
        Assert.True(change.Shader > 0);
        Assert.Contains("finalColor", f.G.Shaders[change.Shader].Fragment);
    }

    [Fact]
    public void Unit_material_sends_tint_outline_and_keyword_variant()
    {
        var f = new WorldFixture();
        var plain = f.Add("plain", Vector3.Zero, order: 1);
        var unit = f.Add("unit", Vector3.Zero, order: 2);
        unit.SharedMaterial = Material.Create(Shader.SpritesUnit);
        var m = unit.Material;                              // the renderer's own copy
        Assert.NotSame(m, f.Add("other", Vector3.Zero, order: 3).SharedMaterial);
        m.SetColor("_Tint", new Color(1, 1, 1, 0.75f));
        m.SetInt("_SHOWOUTLINE", 1);
        m.SetFloat("_OUTLINETHICK", 0.2f);
        m.EnableKeyword("_SHADERSTATUS_ICE");
        m.EnableKeyword("_SHADERTYPE_PROTECT");
        m.EnableKeyword("_NOT_DECLARED");                   // kept on the material, makes no variant
        f.Frame();
        var changes = f.G.ShaderChanges;
        Assert.Equal(3, changes.Count);                     // plain, unit, plain again
        var u = changes[1];
        var uniforms = u.Uniforms.ToDictionary(x => x.Name);
        Assert.Equal(0.75f, uniforms["_Tint"].Value.W);
        Assert.Equal(1f, uniforms["_SHOWOUTLINE"].Value.X);
        Assert.Equal(0.2f, uniforms["_OUTLINETHICK"].Value.X);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), uniforms["_UvRect"].Value);
        var fs = f.G.Shaders[u.Shader].Fragment;
        Assert.Contains("#define _SHADERSTATUS_ICE", fs);
        Assert.Contains("#define _SHADERTYPE_PROTECT", fs);
        Assert.DoesNotContain("_NOT_DECLARED", fs);
        Assert.StartsWith("#version 330", fs);
        _ = plain;
    }

    // the unit program mixes its tint in by the tint's alpha: a faded flash, whatever its colour, draws as none
    [Fact]
    public void Faded_unit_tints_are_sent_as_clear()
    {
        var f = new WorldFixture();
        var tints = new[] { new Color(1, 0, 0, 0), new Color(0, 1, 0, 0), new Color(1, 0, 0, 0.5f), new Color(0, 0, 1, -0.25f) };
        for (int i = 0; i < tints.Length; i++)
        {
            var r = f.Add($"u{i}", Vector3.Zero, order: i);
            r.SharedMaterial = Material.Create(Shader.SpritesUnit);
            r.Material.SetColor("_Tint", tints[i]);
        }
        f.Frame();
        // the first two draw the same, so the second sends nothing
        var sent = f.G.ShaderChanges.Select(c => c.Uniforms.Single(u => u.Name == "_Tint").Value).ToArray();
        Assert.Equal(new[] { Vector4.Zero, new Vector4(1, 0, 0, 0.5f), Vector4.Zero }, sent);
    }

    // the unit program reads the sprite's region only for the outline: without one, units that differ only
    // in their frame share one state and the region is sent again once an outline shows
    [Theory]
    [InlineData(0, 0.2f, false)]
    [InlineData(1, 0f, false)]
    [InlineData(1, 0.2f, true)]
    public void Unit_material_sends_the_sprite_region_only_while_the_outline_reads_it(int show, float thick, bool sendsRegion)
    {
        var f = new WorldFixture();
        var a = f.Add("a", Vector3.Zero, order: 1);
        var b = f.Add("b", Vector3.Zero, order: 2);
        b.Sprite = f.Sprite(x: 32);                         // the next frame of the same sheet
        foreach (var r in new[] { a, b })
        {
            r.SharedMaterial = Material.Create(Shader.SpritesUnit);
            r.Material.SetInt("_SHOWOUTLINE", show);
            r.Material.SetFloat("_OUTLINETHICK", thick);
        }
        f.Frame();
        var changes = f.G.ShaderChanges;
        Assert.Equal(sendsRegion ? 2 : 1, changes.Count);
        Assert.All(changes, c => Assert.Equal(sendsRegion, c.Uniforms.Any(u => u.Name == "_UvRect")));
        Assert.Equal(sendsRegion, changes.Select(c => c.Uniforms.FirstOrDefault(u => u.Name == "_UvRect").Value).Distinct().Count() == 2);

        a.Material.SetInt("_SHOWOUTLINE", 1);               // an outline turns on: its region goes with it
        a.Material.SetFloat("_OUTLINETHICK", 0.2f);
        f.Frame();
        var uv = f.G.ShaderChanges[0].Uniforms.Single(u => u.Name == "_UvRect").Value;
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), uv);
    }

    // units each hold a material of their own; a state is sent only where the program or a value changes
    public static TheoryData<string, string[], int[]> SharedStates => new()
    {
        // each unit: its tint alpha (- leaves the default), then its keywords; the draws that send a state
        { "equal copies", ["0", "0", "0"], [0] },
        { "a value set to its default", ["-", "0", "-"], [0] },
        { "a flash between", ["0", "1", "0", "0"], [0, 1, 2] },
        { "an outline between", ["0", "0 outline", "0"], [0, 1, 2] },
        { "outlines on two frames", ["0 outline", "0 outline"], [0, 1] },   // the region is read: each frame's goes
        { "another program", ["0", "0 _SHADERSTATUS_ICE", "0 _SHADERSTATUS_ICE", "0"], [0, 1, 3] },
    };

    [Theory]
    [MemberData(nameof(SharedStates))]
    public void Unit_materials_of_equal_values_share_one_state(string name, string[] units, int[] sending)
    {
        var f = new WorldFixture();
        var unitMaterial = Material.Create(Shader.SpritesUnit);
        for (int i = 0; i < units.Length; i++)
        {
            var r = f.Add($"u{i}", Vector3.Zero, order: i);
            r.Sprite = f.Sprite(x: 32 * (i % 2));             // neighbours show different frames
            r.SharedMaterial = unitMaterial;
            var parts = units[i].Split(' ');
            if (parts[0] != "-") r.Material.SetColor("_Tint", new Color(1, 1, 1, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)));
            else _ = r.Material;
            foreach (var k in parts.Skip(1))
            {
                if (k == "outline") { r.Material.SetInt("_SHOWOUTLINE", 1); r.Material.SetFloat("_OUTLINETHICK", 0.2f); }
                else r.Material.EnableKeyword(k);
            }
        }
        var draws = f.Frame();
        Assert.Equal(units.Length, draws.Count);
        var changes = f.G.ShaderChanges;
        Assert.True(sending.Length == changes.Count, $"{name}: {changes.Count} states sent");
        for (int j = 0; j < sending.Length; j++)
        {
            // each state sent is the one its first draw asks for
            var parts = units[sending[j]].Split(' ');
            float alpha = parts[0] == "-" ? 0 : float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            var sent = changes[j].Uniforms.ToDictionary(u => u.Name, u => u.Value);
            Assert.Equal(alpha > 0 ? new Vector4(1, 1, 1, alpha) : Vector4.Zero, sent["_Tint"]);
            Assert.Equal(parts.Contains("outline") ? 1f : 0f, sent["_SHOWOUTLINE"].X);
            Assert.Equal(draws[sending[j]].Shader, changes[j].Shader);
        }
    }

    // a value that runs through many others (a fading flash) is sent as it stands every frame, and a
    // state equal to another unit's still shares its list after thousands of others came and went
    [Fact]
    public void A_fading_unit_value_is_sent_every_frame_it_changes()
    {
        var f = new WorldFixture();
        var fading = f.Add("fading", Vector3.Zero, order: 1);
        var calm = f.Add("calm", Vector3.Zero, order: 2);
        foreach (var r in new[] { fading, calm }) r.SharedMaterial = Material.Create(Shader.SpritesUnit);
        calm.Material.SetColor("_Tint", new Color(1, 1, 1, 0.5f));
        for (int frame = 1; frame <= 5000; frame++)
        {
            float alpha = frame % 2 == 0 ? 0.5f : frame / 5000f;    // every other frame the two are equal
            fading.Material.SetColor("_Tint", new Color(1, 1, 1, alpha));
            f.Frame();
            var tints = f.G.ShaderChanges.Select(c => c.Uniforms.Single(u => u.Name == "_Tint").Value.W).ToArray();
            Assert.Equal(alpha == 0.5f ? new[] { 0.5f } : new[] { alpha, 0.5f }, tints);
        }
        // the lists of values long gone are let go
        Assert.InRange(f.World.GetSystem<WorldRenderSystem>()!.SharedUniformLists, 1, 2048);
    }

    // a unit's material changed frame after frame sends, each frame, what a new material given the same
    // changes sends, while another unit that started equal keeps sending its own values
    public static TheoryData<string, string[]> LaterChanges => new()
    {
        { "a flash fades, comes back to its twin and leaves again", ["tint 0.6", "tint 0.3", "tint 0.8", "tint 0.2", "tint 0"] },
        { "a value comes and changes", ["thick 0.4", "thick 0.5", "outline 0"] },
        { "a texture turns into a value", ["tex", "tint 0.5", "tint 0.4"] },
        { "cleared, then set again", ["clear", "tint 0.5", "outline 1", "thick 0"] },
    };

    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void A_unit_material_changed_after_it_drew_sends_its_new_values(string name, string[] changes)
    {
        void Apply(Material m, string change, TextureHandle texture)
        {
            var parts = change.Split(' ');
            float v = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "tint": m.SetColor("_Tint", new Color(1, 1, 1, v)); break;
                case "thick": m.SetFloat("_OUTLINETHICK", v); break;
                case "outline": m.SetInt("_SHOWOUTLINE", (int)v); break;
                case "tex": m.SetTexture("_Tint", texture); break;
                case "clear": m.Clear(); break;
            }
        }
        string[] start = ["tint 0.8", "outline 1", "thick 0.2"];
        var f = new WorldFixture();
        var changed = f.Add("changed", Vector3.Zero, order: 1);    // draws first: its list would be rewritten under the twin
        var twin = f.Add("twin", Vector3.Zero, order: 2);
        foreach (var r in new[] { twin, changed })
        {
            r.SharedMaterial = Material.Create(Shader.SpritesUnit);
            foreach (var c in start) Apply(r.Material, c, f.Texture);
        }
        f.Frame();
        var twinSends = Assert.Single(f.G.ShaderChanges).Uniforms;
        for (int k = 0; k < changes.Length; k++)
        {
            Apply(changed.Material, changes[k], f.Texture);
            f.Frame();
            // the same state on a material that never drew before
            var fresh = new WorldFixture();
            var r = fresh.Add("fresh", Vector3.Zero, order: 1);
            r.SharedMaterial = Material.Create(Shader.SpritesUnit);
            foreach (var c in start.Concat(changes.Take(k + 1))) Apply(r.Material, c, fresh.Texture);
            fresh.Frame();
            var expected = Assert.Single(fresh.G.ShaderChanges).Uniforms;
            var sent = f.G.ShaderChanges;
            string step = $"{name}, after '{changes[k]}'";
            Assert.True(sent.Count == (expected.SequenceEqual(twinSends) ? 1 : 2), $"{step}: {sent.Count} states sent");
            Assert.Equal(expected, sent[0].Uniforms);
            Assert.Equal(twinSends, sent[^1].Uniforms);
        }
    }

    [Fact]
    public void Unset_unit_uniforms_are_reset_between_renderers()
    {
        var f = new WorldFixture();
        var mat = Material.Create(Shader.SpritesUnit);
        var flashing = f.Add("flash", Vector3.Zero, order: 1);
        flashing.SharedMaterial = mat;
        flashing.Material.SetColor("_Tint", Color.White);
        var calm = f.Add("calm", Vector3.Zero, order: 2);
        calm.SharedMaterial = mat;
        f.Frame();
        var last = f.G.ShaderChanges[^1].Uniforms.ToDictionary(x => x.Name);
        Assert.Equal(0f, last["_Tint"].Value.W);
    }

    [Fact]
    public void Keyword_changes_switch_variant_and_reuse_compiled_ones()
    {
        var f = new WorldFixture();
        var unit = f.Add("unit", Vector3.Zero);
        unit.Material = Material.Create(Shader.SpritesUnit);
        string[] statuses = { "NONE", "POISON", "FIRE", "PETRIFIED", "BUFFED", "POISON" };
        string prev = "";
        var handles = new List<int>();
        foreach (var s in statuses)
        {
            if (prev.Length > 0) unit.Material.DisableKeyword(prev);
            prev = "_SHADERSTATUS_" + s;
            unit.Material.EnableKeyword(prev);
            f.Frame();
            handles.Add(f.G.ShaderChanges[^1].Shader);
        }
        Assert.Equal(handles[1], handles[5]);             // the poison variant is compiled once
        Assert.Equal(5, handles.Distinct().Count());
    }

    [Fact]
    public void Immediate_draws_last_one_frame_and_sit_behind_sprites()
    {
        var f = new WorldFixture();
        f.Add("unit", Vector3.Zero, order: 0);
        var shadowSprite = f.Sprite();
        var mesh = Mesh.FromSprite(shadowSprite);
        var block = new MaterialPropertyBlock();
        var shadowTex = f.G.LoadTextureFromPixels(8, 8, new byte[256]);
        block.SetTexture("_MainTex", shadowTex);
        var immediate = Graphics.In(f.World);
        immediate.DrawMesh(mesh, Graphics.TRS(new Vector3(1, 0, 0), 0, new Vector3(2, 1, 0)), DefaultMaterials.Sprite, 0, null, 0, block);
        f.World.Draw(f.G);
        f.G.BeginFrame(Color.Black);
        immediate.DrawMesh(mesh, Graphics.TRS(new Vector3(1, 0, 0), 0, new Vector3(2, 1, 0)), DefaultMaterials.Sprite, 0, null, 0, block);
        f.World.Draw(f.G);
        var draws = f.G.Draws;
        Assert.Equal(2, draws.Count);
        Assert.Equal("Triangles", draws[0].Kind);
        Assert.Equal(shadowTex.Id, draws[0].Texture);      // the block's texture replaces the material's
        Assert.Equal(640 + 72 - 72, draws[0].Quad.P0.X, 1); // 2 units wide about x = 1
        Assert.Equal(640 + 72 + 72, draws[0].Quad.P2.X, 1);
        Assert.Equal("Quad", draws[1].Kind);
        Assert.Single(f.Frame());                           // gone the next frame
    }

    [Fact]
    public void Material_content_sets_shader_keywords_and_values()
    {
        var m = Material.Parse("""
            {"shader": "Sprites/Unit", "keywords": ["_SHADERTYPE_BOSS"], "floats": {"_OUTLINETHICK": 0.2},
             "ints": {"_SHOWOUTLINE": 1}, "colors": {"_Tint": "#FF000080"}}
            """, "UnitLook", "UnitLook.json");
        Assert.Equal(Shader.SpritesUnit, m.Shader.Name);
        Assert.True(m.IsKeywordEnabled("_SHADERTYPE_BOSS"));
        Assert.Equal(0.2f, m.GetFloat("_OUTLINETHICK"));
        Assert.Equal(1, m.GetInt("_SHOWOUTLINE"));
        Assert.Equal(128 / 255f, m.GetColor("_Tint").A, 3);
        var e = Assert.Throws<InvalidDataException>(() => Material.Parse("""{"shader": "Sprites/Nope"}""", "x", "x.json"));
        Assert.Contains("x.json: unknown shader 'Sprites/Nope'", e.Message);
    }

    // a material's values against a plain table: any run of sets (new, changed, a texture turned value and
    // back) and clears reads back as the table says, on the material and on a copy made along the way
    [Fact]
    public void Material_values_read_back_as_last_set_through_any_run_of_changes()
    {
        Gen.Int[0, 1 << 20].Sample(seed =>
        {
            var random = new Random(seed);
            var m = new Material(Shader.Find(Shader.SpritesUnit)!);
            var model = new Dictionary<int, (float Value, bool Texture)>();
            Material? copy = null;
            Dictionary<int, (float Value, bool Texture)>? copied = null;
            for (int step = 0; step < 60; step++)
            {
                int id = 9000 + random.Next(9);             // more ids than a first array holds
                int op = random.Next(10);
                if (op == 0) { m.Clear(); model.Clear(); }
                else if (op < 4) { m.SetTexture(id, new TextureHandle(step + 1, 4, 4)); model[id] = (step + 1, true); }
                else { m.SetFloat(id, step); model[id] = (step, false); }
                if (step == 30) (copy, copied) = (new Material(m), new Dictionary<int, (float, bool)>(model));
            }
            foreach (var (mat, table) in new[] { (m, model), (copy!, copied!) })
            {
                Assert.Equal(table.Count, mat.Count);
                for (int id = 9000; id < 9009; id++)
                {
                    bool has = table.TryGetValue(id, out var v);
                    Assert.Equal(has, mat.HasProperty(id));
                    Assert.Equal(has && !v.Texture ? v.Value : 0f, mat.GetFloat(id));
                    Assert.Equal(has && v.Texture ? (int)v.Value : 0, mat.GetTexture(id).Id);
                }
            }
        }, iter: 200);
    }

    // the pass starts each frame from the last frame's order and moves indices about; whatever the scene
    // did in between, the draws must come out exactly as a fresh sort would give them
    [Fact]
    public void Distances_sort_further_back_first_with_zeros_alike_and_nan_last()
    {
        var f = new WorldFixture();
        // queued in this order (a queued matrix keeps a -0); -0 and +0 tie, so they keep it, and NaN (the smallest float) comes last
        float[] zs = [-0f, float.NaN, 2f, 0f, float.NegativeInfinity, float.Epsilon, float.PositiveInfinity, -1f, 1e30f, -float.Epsilon,
            BitConverter.Int32BitsToSingle(0x7FC0_0000)]; // NaN with either sign bit
        var queued = new GameObject(f.World, "immediate").AddComponent<QueuedSprites>();
        queued.Sprite = f.Sprite();
        for (int i = 0; i < zs.Length; i++) queued.Draws.Add((new Vector3(i * 0.1f, 0, zs[i]), 0));
        var expected = Enumerable.Range(0, zs.Length).OrderBy(i => zs[i], Comparer<float>.Create((a, b) => b.CompareTo(a))).ToList();
        Assert.Equal([6, 8, 2, 5, 0, 3, 9, 7, 4, 1, 10], expected);
        for (int frame = 0; frame < 2; frame++) // the second pass starts from the first's order
        {
            var drawn = f.Frame().Select(d => (int)MathF.Round(d.Quad.Color.G * 4096f) - 2048).ToList();
            Assert.Equal(expected, drawn);
        }
    }

    [Fact]
    public void A_sprite_run_sorts_with_the_other_draws_and_after_single_draws_on_ties()
    {
        var f = new WorldFixture();
        f.Add("renderer", new Vector3(-3, 0, 0)); // renderers go after this frame's queued draws on ties
        var queued = new GameObject(f.World, "runs").AddComponent<QueuedRuns>();
        queued.Sprite = f.Sprite();
        // (what is drawn, by its x), as quads are skipped for a missing sprite or a layer the camera culls
        (int CullingMask, int[] Xs)[] cases = [(-1, [4, -4, 1, 3, -3]), (~(1 << 5), [4, -4, 1, -3])];
        foreach (var (mask, xs) in cases)
        {
            f.Camera.CullingMask = mask;
            var drawn = f.Frame().Select(d => (int)MathF.Round(((d.Quad.P0.X + d.Quad.P2.X) / 2 - 640) / 72)).ToList();
            Assert.Equal(xs, drawn);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_sprite_is_drawn_where_its_node_is_now_however_the_nodes_change(int seed)
    {
        // nodes moved, turned and scaled at every depth, under small parents and one too big for a kept list,
        // moved to other parents, read between changes, and renderers switched off and on in numbers that
        // close the slot holes; some nodes carry two renderers
        var f = new WorldFixture();
        var rng = new Rng(seed);
        var nodes = new List<Transform>();
        var renderers = new List<SpriteRenderer>();
        var big = new GameObject(f.World, "big").Transform;
        nodes.Add(big);
        for (int i = 0; i < Transform.MaxBelow + 6; i++) nodes.Add(new GameObject(f.World, "b" + i, nodes[rng.Range(0, nodes.Count)]).Transform);
        for (int r = 0; r < 4; r++)
        {
            int first = nodes.Count;
            nodes.Add(new GameObject(f.World, "root" + r).Transform);
            for (int i = 0; i < 8; i++) nodes.Add(new GameObject(f.World, "n", nodes[rng.Range(first, nodes.Count)]).Transform);
        }
        foreach (var t in nodes)
        {
            t.LocalPosition = new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), 0);
            for (int k = rng.Value < 0.15 ? 2 : rng.Value < 0.7 ? 1 : 0; k > 0; k--)
            {
                var sr = t.GameObject.AddComponent<SpriteRenderer>();
                sr.Sprite = f.Sprite();
                sr.Color = new Color(0, renderers.Count / 4096f, 0); // exact in a float: tells the draws apart
                renderers.Add(sr);
            }
        }
        bool Below(Transform t, Transform above)
        {
            for (var p = t; p != null; p = p.Parent)
                if (p == above) return true;
            return false;
        }
        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = rng.Range(1, 8); k > 0; k--)
            {
                var t = nodes[rng.Range(0, nodes.Count)];
                switch (rng.Range(0, 6))
                {
                    case 0: t.LocalPosition += new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), 0); break;
                    case 1: t.LocalEulerAngles = new Vector3(0, 0, rng.Range(0f, 360f)); break;
                    case 2: t.LocalScale = new Vector3(rng.Range(0.5f, 1.5f), rng.Range(0.5f, 1.5f), 1); break;
                    case 3:
                        var to = nodes[rng.Range(0, nodes.Count)];
                        if (!Below(to, t)) t.SetParent(to, worldPositionStays: rng.Value < 0.5);
                        break;
                    case 4: _ = t.Position; break; // read before the pass, which then finds it clean
                    default:
                        var sr = renderers[rng.Range(0, renderers.Count)];
                        sr.Enabled = !sr.Enabled;
                        break;
                }
            }
            if (frame % 15 == 7) // enough off at once for the slots to close up, on again some frames later
                foreach (var sr in renderers) sr.Enabled = frame % 30 == 7 ? rng.Value < 0.3 : true;
            var draws = f.Frame();
            Assert.Equal(renderers.Count(r => r.Enabled), draws.Count);
            foreach (var d in draws)
            {
                var t = renderers[(int)MathF.Round(d.Quad.Color.G * 4096f)].Transform;
                var corners = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) }
                    .Select(c => f.Camera.WorldToScreenPoint(t.TransformPoint(new Vector3(c.Item1, c.Item2, 0))))
                    .Select(p => new Vector2(p.X, p.Y)).ToArray();
                foreach (var p in new[] { d.Quad.P0, d.Quad.P1, d.Quad.P2, d.Quad.P3 })
                    Assert.True(corners.Any(c => Vector2.Distance(c, p) < 0.01f),
                        $"seed {seed}, frame {frame}: '{t.GameObject.Name}' drawn with a corner at {p}, its node's corners are {string.Join(" ", corners)}");
            }
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Draw_order_stays_exact_while_renderers_reorder_come_and_go(int seed, bool secondCamera)
    {
        var f = new WorldFixture();
        const int SideLayer = 3;
        if (secondCamera)
        {
            var go = new GameObject(f.World, "side camera");
            go.Transform.Position = new Vector3(0, 0, -10);
            var side = go.AddComponent<Camera>();
            side.Depth = 1;
            side.CullingMask = 1 << SideLayer;
        }
        var rng = new Rng(seed);
        var live = new List<(SpriteRenderer R, int Id)>();
        var enabledAt = new Dictionary<int, long>();
        long clock = 0;
        int nextId = 0;

        void Spawn()
        {
            int id = nextId++;
            var sr = f.Add("s", new Vector3(rng.Range(-5f, 5f), 0, rng.Range(0, 3)), order: rng.Range(0, 8));
            sr.Color = new Color(0, id / 4096f, 0); // exact in a float: tells the draws apart
            if (rng.Value < 0.3f) sr.GameObject.Layer = SideLayer;
            live.Add((sr, id));
            enabledAt[id] = clock++;
        }

        // this frame's immediate draws (ids from 2048 up): they sort with the renderers, before them on ties, in call order
        var queued = new GameObject(f.World, "immediate").AddComponent<QueuedSprites>();
        queued.Sprite = f.Sprite();

        List<int> Expected(int layerMask) => live
            .Where(x => x.R.Enabled && (layerMask == -1 || (layerMask & (1 << x.R.GameObject.Layer)) != 0))
            .Select(x => (Id: x.Id, Order: x.R.SortingOrder, x.R.Transform.Position.Z, Seq: enabledAt[x.Id]))
            .Concat(layerMask == -1 ? queued.Draws.Select((d, i) => (Id: 2048 + i, d.Order, d.At.Z, Seq: long.MinValue + i)) : [])
            .OrderBy(x => x.Order).ThenByDescending(x => x.Z).ThenBy(x => x.Seq)
            .Select(x => x.Id).ToList();

        for (int i = 0; i < 60; i++) Spawn();
        for (int frame = 0; frame < 40; frame++)
        {
            double roll = rng.Value;
            if (roll < 0.15) // a big reorder: the pass has to fall back to the full sort
                foreach (var (r, _) in live) r.SortingOrder = rng.Range(0, 8);
            else
                for (int k = 0; k < 5 && live.Count > 0; k++)
                {
                    var (r, id) = live[rng.Range(0, live.Count)];
                    switch (rng.Range(0, 5))
                    {
                        case 0: r.SortingOrder += rng.Range(-2, 3); break;
                        case 1: r.Transform.Position = new Vector3(r.Transform.Position.X, 0, rng.Range(0, 3)); break;
                        case 2:
                            r.Enabled = !r.Enabled;
                            if (r.Enabled) enabledAt[id] = clock++;
                            break;
                        case 3:
                            GameObject.DestroyImmediate(r.GameObject);
                            live.RemoveAll(x => x.Id == id);
                            break;
                        default: Spawn(); break;
                    }
                }
            if (rng.Value < 0.5 && queued.Draws.Count > 0)
            {
                // the same draws again, one of them moved: as a battle's shadows come frame after frame
                int k = rng.Range(0, queued.Draws.Count);
                queued.Draws[k] = (new Vector3(queued.Draws[k].At.X, 0, rng.Range(0, 3)), queued.Draws[k].Order + rng.Range(-1, 2));
            }
            else
            {
                queued.Draws.Clear();
                for (int k = rng.Range(0, 12); k > 0; k--)
                    queued.Draws.Add((new Vector3(rng.Range(-5f, 5f), 0, rng.Range(0, 3)), rng.Range(-1, 9)));
            }
            var expected = Expected(-1);
            if (secondCamera) expected.AddRange(Expected(1 << SideLayer));
            var drawn = f.Frame().Select(d => (int)MathF.Round(d.Quad.Color.G * 4096f)).ToList();
            Assert.True(expected.SequenceEqual(drawn), $"seed {seed}, frame {frame}: drew [{string.Join(",", drawn)}], expected [{string.Join(",", expected)}]");
        }
    }
}

/// <summary>Queues its sprites as immediate draws every frame, as the battle's shadow drawer does, with the index in the green channel.</summary>
sealed class QueuedSprites : Component
{
    public Sprite? Sprite;
    public readonly List<(Vector3 At, int Order)> Draws = new();

    protected override void LateUpdate()
    {
        for (int i = 0; i < Draws.Count; i++)
            Graphics.In(GameObject.World).DrawSprite(Sprite!, Matrix4x4.CreateTranslation(Draws[i].At), new Color(0, (2048 + i) / 4096f, 0),
                sortingOrder: Draws[i].Order);
    }
}

/// <summary>Queues a single sprite, then two runs: one behind everything, one tied with the single draw.</summary>
sealed class QueuedRuns : Component
{
    public Sprite? Sprite;
    readonly List<WorldRenderSystem.SpriteQuad> _quads = new();

    protected override void LateUpdate()
    {
        var into = Graphics.In(GameObject.World);
        Sprite?[] sprites = [Sprite, null];
        into.DrawSprite(Sprite!, Matrix4x4.CreateTranslation(-4, 0, 0), Color.White, sortingOrder: 0);
        _quads.Add(new(Matrix3x2.CreateTranslation(1, 0), 0, 0));
        _quads.Add(new(Matrix3x2.CreateTranslation(2, 0), 1, 0)); // its sprite is missing
        _quads.Add(new(Matrix3x2.CreateTranslation(3, 0), 0, 5));
        into.DrawSprites(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads), sprites, Color.White, sortingOrder: 0);
        _quads.Clear(); // the run was copied
        _quads.Add(new(Matrix3x2.CreateTranslation(4, 0), 0, 0));
        into.DrawSprites(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads), sprites, Color.White, sortingOrder: -1);
        _quads.Clear();
    }
}
