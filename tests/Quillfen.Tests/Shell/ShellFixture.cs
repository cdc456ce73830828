/*
 * Builds the headless scene the shell tests run in and wraps the common player actions. The
 * constructor clears shared static state, installs an asset registry of its own, and creates the
 * canvas, gate and pool before running one frame. Clicks and key presses are queued as small input
 * actions, and the host's input hook takes one from the queue at each call. Tests add assets and
 * texts through the helpers, step frames, and call Dispose to clear the static state again.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Okv.Localization;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

/// <summary>
/// A headless shell scene: a root canvas at the reference layout, the popup pool with the shell's
/// templates, the tutorial gate, an empty data cache and a registry of inline assets. Log lines are captured.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public readonly PopupPoolController Pool;
    public readonly GameButtonCenter Gate;
    public readonly List<string> Logs = new();
    readonly AssetCaches _registry = new();
    readonly Queue<Action<InputState>> _script = new();

    public ShellFixture(bool pool = true)
    {
        ShellContentTypes.Register();
        ShellPopups.Register();
        // These stores are static and outlive a fixture, so leftovers from an earlier test are
        // dropped before anything in the scene can read them.
        DataCacheManager.Instance.Clear();
        Popup.ResetTracking();
        PreCheckButton.Caches.Clear();
        LocalizationCaches.ResetInstance();
        AssetCaches.Install(_registry);
        Log.Sink += Capture;
        World.ScreenWidth = 1280;
        World.ScreenHeight = 720;
        // Taking one action per call keeps press and release in separate frames, so that a click
        // or key press is seen as a change between frames.
        Host.ScriptInput = input =>
        {
            if (_script.Count > 0) _script.Dequeue()(input);
        };
        Canvas = Canvas.Create(World, "canvas");
        Gate = new GameObject(World, "gate").AddComponent<GameButtonCenter>();
        var poolObject = PopupLook.Fill("pool", Canvas.Transform).GameObject;
        Pool = poolObject.AddComponent<PopupPoolController>();
        Pool.popupTemplates.AddRange(ShellPopups.Names);
        // Without the pool its object still exists but is inactive, so Pool is not null in either
        // case.
        if (!pool) poolObject.SetActive(false);
        Host.Step();
    }

    void Capture(LogLevel level, string line) => Logs.Add(line);

    public World World => Host.World;
    public static DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>Adds an inline asset to the registry.</summary>
    public T Asset<T>(string name, string json) where T : ContentAsset
    {
        // Unreadable JSON throws here with the reader's error. The cast below throws if the
        // dataType in the JSON does not match T.
        var asset = AssetFile.Read(json, name, out string? error) ?? throw new InvalidOperationException(error);
        _registry.Add(asset);
        return (T)asset;
    }

    /// <summary>The store "localization_caches" over tables given as language id to a JSON object of texts.</summary>
    public void Texts(params (string Language, string Json)[] tables)
    {
        // For "english" this gives "english":"t_english", which links the language to the table
        // asset added below. The JSON is inserted as it stands, so it must be a valid object.
        var names = string.Join(",", tables.Select(t => $"\"{t.Language}\":\"t_{t.Language}\""));
        foreach (var (language, json) in tables)
            Asset<TranslationCaches>("t_" + language, $$"""{"dataType":"TranslationCaches","source":{{json}}}""");
        Asset<LocalizationCaches>(LocalizationCaches.AssetName, "{\"dataType\":\"LocalizationCaches\",\"tables\":{" + names + "}}");
    }

    /// <summary>A label under the canvas.</summary>
    public SmartTextGUI Label(string format = "", bool localized = true, params string[] args)
    {
        var rt = PopupLook.Node("label", Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 80));
        rt.GameObject.AddComponent<Label>();
        var smart = rt.GameObject.AddComponent<SmartTextGUI>();
        smart.format = format;
        smart.localized = localized;
        smart.args.AddRange(args);
        return smart;
    }

    public string Text(SmartTextGUI label) => label.GetComponent<Label>()!.Text;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A click at the centre of a UI rectangle, as the player makes it.</summary>
    public void Click(Component target)
    {
        var p = target.GameObject.Rect().ScreenRect(World.ScreenHeight).Center;
        ClickAt(p);
    }

    public void ClickAt(Vector2 p)
    {
        _script.Enqueue(i => i.MovePointer(p));
        _script.Enqueue(i => i.PressPointer());
        _script.Enqueue(i => i.ReleasePointer());
        while (_script.Count > 0) Host.Step();
        // One more frame after the release lets its effects run before the caller checks them, so
        // a click takes four frames in all.
        Host.Step();
    }

    public void PressEscape() => PressKey(Key.Escape);

    public void PressKey(Key key)
    {
        _script.Enqueue(i => i.PressKey(key));
        _script.Enqueue(i => i.ReleaseKey(key));
        while (_script.Count > 0) Host.Step();
        Host.Step();
    }

    public void Dispose()
    {
        // Capture is detached first because Log.Sink is static and would keep this fixture alive.
        // The world goes before the caches, so that anything its components write while being torn
        // down is cleared too.
        Log.Sink -= Capture;
        World.Dispose();
        DataCacheManager.Instance.Clear();
        Popup.ResetTracking();
        PreCheckButton.Caches.Clear();
        LocalizationCaches.ResetInstance();
        AssetCaches.Clear();
        Translator.ResetDefault();
        GameSound.ClearCaches();
    }
}
