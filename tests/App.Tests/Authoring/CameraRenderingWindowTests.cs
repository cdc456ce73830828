/*
 * Renders a small hand-made scene in a window and checks the pictures that CameraRendering takes
 * of it. The test first swaps in the repository's content and a new sprite cache, because the
 * sprites come from there. Capture then builds a camera, a backdrop and one troop on each side,
 * and takes two side previews and one army picture from the after-draw callback. The bytes are
 * checked once the window has finished.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;
using Quillfen.Utility;

namespace App.Tests.Authoring;

/// <summary>The authoring capture in a real window: a side's preview picture and an army picture file.</summary>
[Collection("Window")]
public class CameraRenderingWindowTests
{
    static void Put(World w, string spriteId, Vector2 at, float scale = 1)
    {
        // An unknown sprite fails the test here under its own id, rather than as a picture that is
        // too plain later.
        Assert.True(SpriteCaches.TryGet(spriteId, out var sprite), spriteId);
        var go = new GameObject(w, spriteId);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
    }

    [SkippableFact]
    public void A_side_is_captured_into_a_240_by_229_png_and_an_army_picture_carries_its_army_text()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        // the repository's generated atlases, in a sprite cache of this test's own
        string oldRoot = Resources.Root;
        // The content root has to change before the new sprite cache is used, or the sprites would
        // be looked up under the old one.
        Resources.Root = RepoContent();
        BraskTools.SingletonUtils.Add(new SpriteCaches());
        try { Capture(); }
        finally
        {
            // the textures belonged to this test's window: later windows load their own
            Resources.ClearCache();
            Resources.Root = oldRoot;
            BraskTools.SingletonUtils.Add(new SpriteCaches());
        }
    }

    /// <summary>
    /// Climbs from the output folder to the one that holds the solution file and returns its
    /// content folder.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository content");
    }

    static void Capture()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"qf-capture-{Guid.NewGuid():N}");
        var army = new ArmyData();
        // This army supplies just the text for the army picture. The troops in the scene are
        // placed separately in Build.
        army.squads.Add(new SquadData { uid = "archer", lvl = 4, x = -2, y = 1, enhanced = 3 });
        army.squads.Add(new SquadData { uid = "bear", lvl = 2, x = -3, y = -1, flag = 4 });
        string armyText = army.Zip();
        string left = "", right = "";
        string? picture = null;
        var world = new World();
        CameraRendering? rendering = null;

        void Build(World w, IRenderBackend g)
        {
            var cam = new GameObject(w, "camera") { Tag = Camera.MainTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().OrthographicSize = 3;
            rendering = cam.AddComponent<CameraRendering>();
            rendering.path = folder;
            Put(w, "Platform/lava_field", Vector2.Zero, 4);
            // The ally stands at x = -2.5 and the enemy at 2.5, so the left and right previews
            // have different content, as is checked below.
            Put(w, "unit_swordsman/ally_melee_idle_0", new Vector2(-2.5f, -1.5f), 1.5f);
            Put(w, "unit_archer/enemy_ranged_idle_0", new Vector2(2.5f, -1.5f), 1.5f);
        }

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, MaxFrames = 6, Resizable = false, EnableAudio = false,
            AfterDraw = (frame, g) =>
            {
                // The pictures are taken once, on a frame late enough for the scene to have been
                // drawn and still within the limit of six. They need the live window, so they
                // cannot wait until Run returns.
                if (frame != 5) return;
                left = rendering!.CaptureToString(rightSide: false);
                right = rendering.CaptureToString(rightSide: true);
                picture = rendering.RenderNow(armyText);
            },
        });
        host.Run(Build);

        foreach (var (name, text) in new[] { ("left", left), ("right", right) })
        {
            var bytes = Convert.FromBase64String(text);
            // The fixed name leaves the latest preview in the temporary folder for a look by eye.
            // The next run overwrites it.
            string file = Path.Combine(Path.GetTempPath(), $"qf-capture-{name}.png");
            File.WriteAllBytes(file, bytes);
            var img = PngImage.Decode(bytes);
            Assert.Equal((240, 229), (img.Width, img.Height));
            // the field's backdrop and a troop: many colours, not one flat clear colour
            var colours = new HashSet<int>();
            // A pixel takes four bytes, so the step of 28 samples every seventh one: about 7,850
            // of the 240 x 229 = 54,960. Red, green and blue are packed into one integer to count
            // distinct colours.
            for (int i = 0; i < img.Pixels.Length; i += 4 * 7) colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
            Assert.True(colours.Count > 50, $"{name}: {colours.Count} colours");
        }
        Assert.NotEqual(left, right);

        Assert.NotNull(picture);
        Assert.Equal(CameraRendering.GetIdName(armyText) + ".jpg", Path.GetFileName(picture));
        var bytesOnDisk = File.ReadAllBytes(picture!);
        Assert.Equal([0xFF, 0xD8], bytesOnDisk[..2]); // a JPG first
        // The text is read from the end of the file by its own length, which works because ASCII
        // uses one byte a character.
        Assert.Equal(armyText, System.Text.Encoding.ASCII.GetString(bytesOnDisk[^armyText.Length..])); // then the army text
        Directory.Delete(folder, true);
    }
}
