/*
 * Builds a small scene that exercises drawing, per-frame updates and keyboard input. Build puts
 * the spinner and the quit key on a root object and hangs two text drawers below it. Updates
 * change state such as the angle, and the Draw methods turn the current state and window size into
 * shapes and text.
 */
using System.Numerics;
using Engine;

namespace Quillfen.App;

/// <summary>First scene: proves the loop, drawing and input work. Escape quits.</summary>
public static class DemoScene
{
    public static void Build(World world)
    {
        world.GetOrAddSystem<ScreenDrawSystem>();
        var root = new GameObject(world, "DemoRoot");
        root.AddComponent<Spinner>();
        var label = new GameObject(world, "Label", root.Transform);
        label.AddComponent<Label>().Text = "Quillfen";
        var status = new GameObject(world, "Status", root.Transform);
        status.AddComponent<StatusLabel>();
        root.AddComponent<QuitOnEscape>();
    }

    /// <summary>An animated square orbiting the window centre.</summary>
    public sealed class Spinner : ScreenDrawer
    {
        /// <summary>
        /// In degrees; it grows by 90 per second, so one orbit takes four seconds at any frame
        /// rate.
        /// </summary>
        public float Angle;
        public Vector2 Center;

        protected override void Update() => Angle += 90f * Time.DeltaTime;

        public override void Draw(IRenderBackend g)
        {
            // Recomputed on each draw, so the orbit follows a resized window.
            Center = new Vector2(g.ScreenWidth / 2f, g.ScreenHeight / 2f);
            var p = Center + new Vector2(MathF.Cos(Angle * Mathx.Deg2Rad), MathF.Sin(Angle * Mathx.Deg2Rad)) * 120f;
            g.DrawCircle(Center, 40f, new Color(0.95f, 0.75f, 0.2f));
            // p is the square's middle, hence the half-size offset: in an 800x600 window at angle
            // 0, p is (520, 300) and the rectangle starts at (495, 275).
            g.DrawRectangle(new Rect(p.X - 25, p.Y - 25, 50, 50), new Color(0.2f, 0.6f, 0.95f));
        }
    }

    public sealed class Label : ScreenDrawer
    {
        public string Text = "";
        public override void Draw(IRenderBackend g) => g.DrawText(Text, new Vector2(24, 24), 40, Color.White);
    }

    /// <summary>Shows who is logged in, read each frame from the data cache.</summary>
    public sealed class StatusLabel : ScreenDrawer
    {
        public override void Draw(IRenderBackend g) =>
            g.DrawText(GameStart.StatusText(), new Vector2(24, g.ScreenHeight - 48), 24, new Color(0.8f, 0.85f, 0.9f));
    }

    public sealed class QuitOnEscape : Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) Engine.App.Quit();
        }
    }
}
