using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using Engine.Net;
using Engine.UI;

namespace Engine.Store;

/// <summary>
/// The store of this machine: no money moves. A purchase opens a modal dialog over the whole window
/// ("Test store: no money is charged", the pack, its price label, Buy and Cancel); Buy answers with a
/// receipt signed by the store's key, which the game service checks before it grants. While the
/// dialog is open it owns every key and pointer button of the window (Escape cancels, Enter buys).
/// What Buy answers follows <see cref="StoreSettings.Outcome"/>. Answers reach the caller through the
/// world's main-thread queue.
/// </summary>
public sealed class LocalStore : EngineSystem, IStore
{
    /// <summary>Text ids of the dialog; the game's text store gives their words.</summary>
    public const string NoticeTextId = "store.test_notice";
    public const string BuyTextId = "store.buy";
    public const string CancelTextId = "store.cancel";

    /// <summary>Turns a text id into the player's words; the game sets it, else the id shows as it is.</summary>
    public static Func<string, string>? Localize { get; set; }

    readonly Dictionary<string, (string Title, string PriceLabel)> _products = new(StringComparer.Ordinal);
    Action<StorePurchase>? _pending;
    byte[]? _key;

    public override int Order => 5100; // over every canvas and the video overlay

    public static LocalStore For(World world) => world.GetOrAddSystem<LocalStore>();

    /// <summary>Who is buying: the logged-in player's id, written into each receipt.</summary>
    public Func<string> PlayerId { get; set; } = () => "";

    /// <summary>The signing key; by default the setting or the data folder's key file.</summary>
    public byte[] SigningKey
    {
        get => _key ??= StoreKeys.Resolve(StoreKeys.Setting(), App.DataPath);
        set => _key = value;
    }

    /// <summary>The product shown by the open dialog; null when none is open.</summary>
    public string? OpenProduct { get; private set; }

    public bool IsOpen => OpenProduct != null;

    /// <summary>Names a product for the dialog; an unnamed product shows its id.</summary>
    public void AddProduct(string productId, string title, string priceLabel) => _products[productId] = (title, priceLabel);

    public void Purchase(string productId, Action<StorePurchase> callback)
    {
        if (IsOpen || string.IsNullOrEmpty(productId))
        {
            World.MainQueue.Post(() => callback(new StorePurchase(StorePurchaseResult.Failed, productId)));
            return;
        }
        OpenProduct = productId;
        _pending = callback;
        World.Input.Blocked = true;
    }

    /// <summary>The Buy button.</summary>
    public void Buy()
    {
        if (OpenProduct is not { } product) return;
        var outcome = StoreSettings.Outcome;
        var answer = outcome switch
        {
            StoreOutcome.Cancel => new StorePurchase(StorePurchaseResult.Cancelled, product),
            StoreOutcome.Fail => new StorePurchase(StorePurchaseResult.Failed, product),
            // signed by a key nobody holds: the service must refuse it
            StoreOutcome.BadReceipt => new StorePurchase(StorePurchaseResult.Purchased, product, MakeReceipt(product, RandomNumberGenerator.GetBytes(32))),
            _ => new StorePurchase(StorePurchaseResult.Purchased, product, MakeReceipt(product, SigningKey)),
        };
        Answer(answer, outcome == StoreOutcome.Slow ? HttpTransport.DefaultTimeoutSeconds + 1 : 0);
    }

    /// <summary>The Cancel button.</summary>
    public void Cancel()
    {
        if (OpenProduct is { } product) Answer(new StorePurchase(StorePurchaseResult.Cancelled, product), 0);
    }

    string MakeReceipt(string product, byte[] key) =>
        StoreReceipts.Sign(new StoreReceipt(Guid.NewGuid().ToString("N"), product, PlayerId(), DateTimeOffset.UtcNow.ToUnixTimeSeconds()), key);

    void Answer(StorePurchase answer, double delaySeconds)
    {
        var done = _pending;
        _pending = null;
        OpenProduct = null;
        World.Input.Blocked = false;
        if (done == null) return;
        if (delaySeconds <= 0) World.MainQueue.Post(() => done(answer));
        else World.Routines.Start(null, Later(delaySeconds, () => done(answer)));
    }

    IEnumerator Later(double seconds, Action action)
    {
        yield return new WaitForSecondsRealtime((float)seconds);
        World.MainQueue.Post(action);
    }

    public override void EarlyUpdate()
    {
        if (!IsOpen) return;
        var input = World.Input;
        var layout = new DialogLayout(World.ScreenWidth, World.ScreenHeight);
        if (input.RawKeyDown(Key.Escape)) Cancel();
        else if (input.RawKeyDown(Key.Enter)) Buy();
        else if (input.RawPointerUp())
        {
            var at = input.PointerPosition;
            if (layout.Buy.Contains(at)) Buy();
            else if (layout.Cancel.Contains(at)) Cancel();
        }
    }

    public override void Shutdown()
    {
        _pending = null;
        OpenProduct = null;
    }

    // ---- drawing ----

    static readonly Color Panel = Color.FromBytes(44, 36, 58);
    static readonly Color PanelEdge = Color.FromBytes(236, 190, 74);
    static readonly Color Notice = Color.FromBytes(190, 60, 48);
    static readonly Color BuyColor = Color.FromBytes(72, 160, 74);
    static readonly Color CancelColor = Color.FromBytes(120, 110, 130);
    static readonly Color Text = Color.FromBytes(250, 244, 226);

    /// <summary>Where the dialog's parts sit on a screen of the given size, in pixels.</summary>
    public readonly struct DialogLayout
    {
        public readonly Rect Panel, Notice, Title, Price, Buy, Cancel;

        public DialogLayout(int w, int h)
        {
            float pw = MathF.Min(w * 0.5f, h * 0.9f), ph = h * 0.5f;
            float px = (w - pw) / 2, py = (h - ph) / 2;
            Panel = new Rect(px, py, pw, ph);
            Notice = new Rect(px, py, pw, ph * 0.16f);
            Title = new Rect(px, py + ph * 0.22f, pw, ph * 0.2f);
            Price = new Rect(px, py + ph * 0.44f, pw, ph * 0.16f);
            float bw = pw * 0.36f, bh = ph * 0.18f, by = py + ph * 0.72f;
            Buy = new Rect(px + pw * 0.08f, by, bw, bh);
            Cancel = new Rect(px + pw * 0.56f, by, bw, bh);
        }
    }

    public override void Draw(IRenderBackend g)
    {
        if (OpenProduct is not { } product) return;
        int w = g.ScreenWidth, h = g.ScreenHeight;
        var l = new DialogLayout(w, h);
        g.DrawRectangle(new Rect(0, 0, w, h), new Color(0.01f, 0.01f, 0.03f, 0.7f));
        g.DrawRectangle(new Rect(l.Panel.X - 4, l.Panel.Y - 4, l.Panel.Width + 8, l.Panel.Height + 8), PanelEdge);
        g.DrawRectangle(l.Panel, Panel);
        g.DrawRectangle(l.Notice, Notice);
        DrawCentred(g, Words(NoticeTextId), l.Notice, l.Notice.Height * 0.45f, Text, bold: true);
        var (title, price) = _products.TryGetValue(product, out var p) ? p : (product, "");
        DrawCentred(g, title, l.Title, l.Title.Height * 0.5f, PanelEdge, bold: true);
        DrawCentred(g, price, l.Price, l.Price.Height * 0.55f, Text, bold: false);
        DrawButton(g, l.Buy, BuyColor, Words(BuyTextId));
        DrawButton(g, l.Cancel, CancelColor, Words(CancelTextId));
    }

    static void DrawButton(IRenderBackend g, Rect r, Color fill, string label)
    {
        g.DrawRectangle(new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), Color.FromBytes(24, 20, 30));
        g.DrawRectangle(r, fill);
        g.DrawRectangle(new Rect(r.X, r.Y, r.Width, r.Height * 0.18f), new Color(1, 1, 1, 0.18f));
        DrawCentred(g, label, r, r.Height * 0.45f, Text, bold: true);
    }

    static string Words(string id) => Localize?.Invoke(id) is { Length: > 0 } text ? text : id;

    static void DrawCentred(IRenderBackend g, string text, Rect box, float size, Color color, bool bold)
    {
        var font = UiFonts.Resolve(g, null, bold);
        var m = UiFonts.Measure(g, text, size, 1, font);
        g.DrawTextRun(text, new Vector2(box.X + (box.Width - m.X) / 2, box.Y + (box.Height - m.Y) / 2), size, 1, color, font);
    }
}
