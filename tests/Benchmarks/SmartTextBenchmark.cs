/*
 * Times two scenes of 300 labels and reports their cost as a ratio: in one, a smart text on the
 * label fills it from the data cache, in the other the loop assigns the finished string. Run
 * builds both scenes, times 240 frames of the bound one and then of the direct one, and disposes
 * both worlds before it yields. The cache is process-wide, so it is cleared before the scenes
 * exist and again after the timing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Benchmarks;

/// <summary>
/// 300 labels each bound to one data-cache key by a "$" argument, every key written every frame, against
/// the same 300 labels given the same texts directly. Frame CPU cost (cache writes, renders, layout and
/// drawing into a recording backend) as a ratio of the bound labels to the direct ones.
/// </summary>
public sealed class SmartTextQuick : IQuickBenchmark
{
    const int Labels = 300;
    const int Frames = 240;

    public string Name => "smart-text-labels";

    sealed class Scene
    {
        public readonly World World = new() { ScreenWidth = 1280, ScreenHeight = 720 };
        public readonly Label[] Plain = new Label[Labels];
        public readonly string[] Keys = new string[Labels];
        public readonly RecordingBackend Graphics = new();

        public Scene(bool bound)
        {
            var canvas = Canvas.Create(World, "bench");
            UiSystem.For(World).Graphics = Graphics;
            for (int i = 0; i < Labels; i++)
            {
                var go = new GameObject(World, "label", canvas.Transform);
                var rt = go.AddComponent<RectTransform>();
                // Six columns 310 apart and rows 21 apart, filled row by row: label 7 is column 1,
                // row 1, at (330, -41).
                rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20 + i % 6 * 310, -20 - i / 6 * 21), new Vector2(300, 20));
                var label = go.AddComponent<Label>();
                label.FontSize = 18;
                Plain[i] = label;
                Keys[i] = "bench_gold_" + i.ToString(CultureInfo.InvariantCulture);
                if (!bound) continue;
                var smart = go.AddComponent<SmartTextGUI>();
                smart.localized = false;
                smart.format = "Gold {0}";
                smart.args.Add("$" + Keys[i]);
            }
            // One frame before any timing, so that the first frame's work stays out of the
            // measure.
            World.Frame(1f / 60f, Graphics);
        }
    }

    public IEnumerable<QuickMeasure> Run()
    {
        DataCacheManager.Instance.Clear();
        var bound = new Scene(true);
        var direct = new Scene(false);
        var cache = DataCacheManager.Instance;
        // Both loops advance this one counter, so a label's text differs on successive frames and
        // neither side can reuse its last one.
        int frame = 0;
        void BoundFrames()
        {
            for (int f = 0; f < Frames; f++, frame++)
            {
                // The cache gets the bare number and the format adds the rest: frame 2, label 5
                // stores "7" and shows "Gold 7", just as the direct loop builds it.
                for (int i = 0; i < Labels; i++) cache.Set(bound.Keys[i], (frame + i).ToString(CultureInfo.InvariantCulture));
                // Without this the recorded calls would pile up over the frames.
                bound.Graphics.Calls.Clear();
                bound.World.Frame(1f / 60f, bound.Graphics);
            }
        }
        void DirectFrames()
        {
            for (int f = 0; f < Frames; f++, frame++)
            {
                for (int i = 0; i < Labels; i++) direct.Plain[i].Text = "Gold " + (frame + i).ToString(CultureInfo.InvariantCulture);
                direct.Graphics.Calls.Clear();
                direct.World.Frame(1f / 60f, direct.Graphics);
            }
        }
        double b = QuickRegistry.Time(BoundFrames);
        double d = QuickRegistry.Time(DirectFrames);
        bound.World.Dispose();
        direct.World.Dispose();
        DataCacheManager.Instance.Clear();
        yield return new QuickMeasure(Name, b / d,
            string.Create(CultureInfo.InvariantCulture, $"{d / Frames * 1000:0.000} ms a frame for {Labels} labels given their text"), "at most 1.3");
    }
}
