using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.UI;

/// <summary>Base of the data-bound widgets.</summary>
public abstract class SmartBehaviour : Component { }

/// <summary>
/// The game's text label: a text id (or a plain format) rendered with its arguments by composite
/// formatting. An argument containing "$" names a data-cache key whose text is shown; a change of such a
/// key, or of "current_language", renders the label once in the next frame. An argument marked plain
/// (player-typed text) is shown exactly as typed: its markup is escaped, and a label that shows only
/// that argument draws with markup off.
/// </summary>
public class SmartTextGUI : SmartBehaviour
{
    public const string LanguageKey = "current_language";
    public const string DefaultLanguage = "english";

    public static readonly IReadOnlyList<string> Languages =
        ["english", "french", "german", "italian", "portuguese", "spain", "japanese", "korean", "vietnamese", "chinese", "russian"];

    public string format = "";
    public bool localized = true;
    public string language = DefaultLanguage;
    public List<string> args = new();
    public List<string> _languageList = [.. Languages];
    public List<string> oldArgs = new();
    public bool _dirty;
    // PERF: a label with nothing to render costs the frame nothing: a change queues it for the world's text pass
    bool _queued;
    SmartTextRefresh? _refresher;

    /// <summary>Indexes of the arguments shown exactly as typed.</summary>
    readonly HashSet<int> _plainArgs = new();
    object?[] _values = [];
    // PERF: the cells of the bound arguments, taken when they are bound, so a render hashes no key
    readonly List<DataCache?> _cells = new();
    int _cellsGeneration;
    // PERF: the base text parsed once for composite formatting, until the base text changes
    string? _parsedText;
    CompositeFormat? _parsed;
    Action<DataCache>? _setDirty;
    Action<DataCache>? _onLanguage;
    bool _languageBound;
    static readonly HashSet<string> ReportedFormats = new(StringComparer.Ordinal);

    Action<DataCache> SetDirtyListener => _setDirty ??= SetDirty;

    static DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>The label drawn: the one on this object.</summary>
    public Label? Label => GetComponent<Label>();

    public void SetFormat(string newFormat)
    {
        format = newFormat ?? "";
        Refresh();
    }

    public void SetArg(string text)
    {
        args = [text];
        Refresh();
    }

    public void SetArg(int value) => SetArg(value.ToString(CultureInfo.InvariantCulture));

    public void SetArgs(List<string> list)
    {
        args = [.. list];
        Refresh();
    }

    /// <summary>Marks the argument at <paramref name="index"/> as shown exactly as typed (a display name).</summary>
    public void SetPlainArg(int index, bool plain = true)
    {
        if (plain) _plainArgs.Add(index);
        else _plainArgs.Remove(index);
    }

    public bool IsPlainArg(int index) => _plainArgs.Contains(index);

    public void Refresh()
    {
        foreach (string old in oldArgs) Cache.OffData(KeyOf(old), SetDirtyListener);
        oldArgs.Clear();
        _cells.Clear();
        _cellsGeneration = Cache.Generation;
        foreach (string arg in args)
        {
            if (!arg.Contains('$'))
            {
                _cells.Add(null);
                continue;
            }
            _cells.Add(Cache.Get(KeyOf(arg)));
            Cache.OnData(KeyOf(arg), SetDirtyListener);
            oldArgs.Add(arg);
        }
        RefreshText();
    }

    /// <summary>The value of an argument: its key's text for a bound one, else the argument itself.</summary>
    string ValueOf(int i)
    {
        string arg = args[i];
        if (!arg.Contains('$')) return arg;
        // a list changed without Refresh, or a cache cleared since, has no kept cell: look the key up
        return i < _cells.Count && _cells[i] is { } cell && _cellsGeneration == Cache.Generation && arg.AsSpan(1).SequenceEqual(cell.key)
            ? cell.GetString()
            : Cache.GetString(KeyOf(arg));
    }

    /// <summary>The key an argument names: the argument without its first character.</summary>
    public static string KeyOf(string arg) => arg.Length > 0 ? arg[1..] : "";

    public void SetDirty(DataCache cell)
    {
        _dirty = true;
        Queue();
    }

    public void RefreshText()
    {
        var label = Label;
        string text = Render(out bool markupOff);
        if (label == null) return;
        // only labels with typed arguments switch markup; others keep their own setting
        if (_plainArgs.Count > 0) label.RichText = !markupOff;
        label.Text = text;
    }

    /// <summary>The text the label shows now; <paramref name="markupOff"/> when it is one plain argument as typed.</summary>
    public string Render(out bool markupOff)
    {
        markupOff = false;
        // an empty format is an empty label, not a text id to look up
        string baseText = localized && format.Length > 0 ? Translate(format, language) : format;
        if (args.Count == 0) return baseText;
        if (_values.Length != args.Count) _values = new object[args.Count];
        if (_plainArgs.Count > 0 && args.Count == 1 && baseText == "{0}" && _plainArgs.Contains(0))
        {
            // bound straight to a typed value: draw it with markup off, unescaped
            markupOff = true;
            return ValueOf(0);
        }
        for (int i = 0; i < args.Count; i++)
        {
            string value = ValueOf(i);
            _values[i] = _plainArgs.Count > 0 && _plainArgs.Contains(i) ? RichText.Escape(value) : value;
        }
        if (!ReferenceEquals(baseText, _parsedText))
        {
            _parsedText = baseText;
            try { _parsed = CompositeFormat.Parse(baseText); }
            catch (FormatException) { _parsed = null; }
        }
        if (_parsed != null && _parsed.MinimumArgumentCount <= args.Count)
            return string.Format(CultureInfo.InvariantCulture, _parsed, _values);
        if (ReportedFormats.Add(format)) Log.Warning($"Text '{format}' does not format with {args.Count} argument(s)");
        return baseText;
    }

    static string Translate(string id, string language) =>
        LocalizationCaches.Instance is { } store ? store.GetTranslation(id, language) : "." + id;

    protected override void Start()
    {
        if (format.Length > 0) Refresh();
        _dirty = true;
        Queue();
        _onLanguage = cell =>
        {
            language = cell.GetString();
            RefreshText();
        };
        Cache.OnData(LanguageKey, _onLanguage);
        _languageBound = true;
    }

    protected override void OnEnable()
    {
        if (_dirty) Queue();
    }

    /// <summary>Waits for the world's next text pass when it has started and shows; a hidden label renders when shown again.</summary>
    void Queue()
    {
        if (_queued || Stage != LifeStage.Started || !IsActiveAndEnabled) return;
        _queued = true;
        (_refresher ??= GameObject.World.GetOrAddSystem<SmartTextRefresh>()).Add(this);
    }

    /// <summary>The text pass: renders the label if a change is still waiting.</summary>
    internal void RenderQueued()
    {
        _queued = false;
        if (!_dirty || !IsActiveAndEnabled) return;
        _dirty = false;
        RefreshText();
    }

    protected override void OnDestroy()
    {
        // the label's subscriptions end with it, so no change reaches a destroyed label
        foreach (string old in oldArgs) Cache.OffData(KeyOf(old), SetDirtyListener);
        oldArgs.Clear();
        if (_languageBound && _onLanguage != null) Cache.OffData(LanguageKey, _onLanguage);
        _languageBound = false;
    }
}

/// <summary>
/// Renders the game labels whose bound keys changed: after input is read, so a change made between
/// frames shows before the frame's updates, and after the frame's late updates, so a change made
/// during the frame shows in that frame's picture.
/// </summary>
public sealed class SmartTextRefresh : EngineSystem
{
    readonly List<SmartTextGUI> _pending = new();
    readonly List<SmartTextGUI> _rendering = new();

    public override int Order => -1000; // before the UI lays out and draws

    internal void Add(SmartTextGUI label) => _pending.Add(label);

    public override void EarlyUpdate() => RenderPending();

    public override void LateUpdate() => RenderPending();

    void RenderPending()
    {
        // a render may bind keys that queue other labels: they wait for the next pass
        if (_pending.Count == 0) return;
        _rendering.AddRange(_pending);
        _pending.Clear();
        foreach (var label in _rendering) label.RenderQueued();
        _rendering.Clear();
    }

    public override void Shutdown()
    {
        _pending.Clear();
        _rendering.Clear();
    }
}
