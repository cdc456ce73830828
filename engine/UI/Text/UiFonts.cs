using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Fonts by alias ("default", "title", ...), each with an optional bold face. Files load once per
/// backend at <see cref="LoadSize"/> pixels and are drawn scaled.
/// </summary>
public static class UiFonts
{
    public const string DefaultAlias = "default";

    /// <summary>Pixel size glyphs are rasterized at; larger text is scaled up from it.</summary>
    public static int LoadSize { get; set; } = 48;

    static readonly Dictionary<string, (string Regular, string? Bold)> Aliases = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConditionalWeakTable<IRenderBackend, Dictionary<string, FontHandle>> Loaded = new();
    static bool _triedDefault;
    static string? _scriptFont, _hangulFont;
    static readonly ConditionalWeakTable<IRenderBackend, Dictionary<string, ScriptFont>> ScriptFonts = new();

    /// <summary>A script font of a backend: the glyphs loaded so far and the handle that has them.</summary>
    sealed class ScriptFont
    {
        public readonly SortedSet<int> Codepoints = new();
        public FontHandle Handle;
    }

    /// <summary>The committed fonts for the scripts the default font lacks: Chinese and Japanese, and Korean.</summary>
    public const string ScriptFontResource = "fonts/DroidSansFallbackFull";
    public const string HangulFontResource = "fonts/NanumSquareR";

    /// <summary>
    /// Registers the fonts that draw text in the scripts the default font lacks: <paramref name="path"/>
    /// for Chinese and Japanese, <paramref name="hangulPath"/> for Korean. Their glyphs load for the texts
    /// that need them, since the whole fonts are far too large.
    /// </summary>
    public static void RegisterScriptFont(string? path, string? hangulPath = null)
    {
        _scriptFont = path;
        _hangulFont = hangulPath ?? _hangulFont;
    }

    static bool IsHangul(char c) => c is >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F' or >= '\uAC00' and <= '\uD7AF';

    /// <summary>True for characters of the scripts the default font lacks.</summary>
    public static bool NeedsScriptFont(char c) =>
        c is >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>The script font <paramref name="text"/> needs: the Korean one for Hangul, else the Chinese and Japanese one; none when the default font draws it.</summary>
    static string? ScriptFontFor(string text)
    {
        string? found = null;
        foreach (char c in text)
        {
            if (IsHangul(c)) return _hangulFont;
            if (NeedsScriptFont(c)) found = _scriptFont;
        }
        return found;
    }

    /// <summary>
    /// The font for <paramref name="text"/>: the alias's (<see cref="Resolve(IRenderBackend?, string?, bool)"/>),
    /// or the script font when the text holds characters the default font lacks.
    /// </summary>
    public static FontHandle Resolve(IRenderBackend? g, string? alias, bool bold, string text)
    {
        if (g is null) return default;
        if (!_triedDefault && !Aliases.ContainsKey(DefaultAlias)) Resolve(g, alias, bold);
        if (ScriptFontFor(text) is not { } path || !File.Exists(path)) return Resolve(g, alias, bold);
        var fonts = ScriptFonts.GetOrCreateValue(g);
        if (!fonts.TryGetValue(path, out var font)) fonts[path] = font = new ScriptFont();
        bool grew = false;
        foreach (char c in text)
            if (!char.IsSurrogate(c)) grew |= font.Codepoints.Add(c);
        if (grew || font.Handle.Id == 0)
        {
            // every glyph asked for so far, so earlier texts keep drawing with the new handle
            for (int c = 32; c < 127; c++) font.Codepoints.Add(c);
            font.Handle = g.LoadUiFont(path, LoadSize, font.Codepoints.ToArray());
        }
        return font.Handle;
    }

    public static void Register(string alias, string regularPath, string? boldPath = null) => Aliases[alias] = (regularPath, boldPath);

    public static bool IsRegistered(string alias) => Aliases.ContainsKey(alias);

    /// <summary>Registers the committed font of the content folder under "default"; false when it is not there.</summary>
    public static bool RegisterDefault()
    {
        string? regular = Resources.Resolve("fonts/DejaVuSans", Resources.FontExtensions);
        if (regular is null) return false;
        Register(DefaultAlias, regular, Resources.Resolve("fonts/DejaVuSans-Bold", Resources.FontExtensions));
        _scriptFont ??= Resources.Resolve(ScriptFontResource, Resources.FontExtensions);
        _hangulFont ??= Resources.Resolve(HangulFontResource, Resources.FontExtensions);
        return true;
    }

    /// <summary>The backend's handle for an alias (unknown aliases use "default", then the backend's own font).</summary>
    public static FontHandle Resolve(IRenderBackend? g, string? alias, bool bold)
    {
        if (g is null) return default;
        if (alias is null || !Aliases.TryGetValue(alias, out var entry))
            if (!Aliases.TryGetValue(DefaultAlias, out entry))
            {
                // nothing registered: the committed font, found once in the content folder
                if (_triedDefault) return default;
                _triedDefault = true;
                if (!RegisterDefault()) return default;
                entry = Aliases[DefaultAlias];
            }
        string path = bold && entry.Bold != null ? entry.Bold : entry.Regular;
        var cache = Loaded.GetOrCreateValue(g);
        if (!cache.TryGetValue(path, out var handle))
        {
            handle = g.LoadUiFont(path, LoadSize);
            if (handle.Id == 0 && File.Exists(path)) Log.Warning($"Font could not be loaded: {path}");
            cache[path] = handle;
        }
        return handle;
    }

    /// <summary>Measures with the backend, or with the headless rule (each glyph half the size wide) when there is none.</summary>
    public static Vector2 Measure(IRenderBackend? g, string text, float size, float spacing, FontHandle font) =>
        g?.MeasureTextRun(text, size, spacing, font) ?? new Vector2(text.Length * size * 0.5f + Math.Max(0, text.Length - 1) * spacing, size);
}
