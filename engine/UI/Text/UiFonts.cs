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

    public static void Register(string alias, string regularPath, string? boldPath = null) => Aliases[alias] = (regularPath, boldPath);

    public static bool IsRegistered(string alias) => Aliases.ContainsKey(alias);

    /// <summary>Registers the committed font of the content folder under "default"; false when it is not there.</summary>
    public static bool RegisterDefault()
    {
        string? regular = Resources.Resolve("fonts/DejaVuSans", Resources.FontExtensions);
        if (regular is null) return false;
        Register(DefaultAlias, regular, Resources.Resolve("fonts/DejaVuSans-Bold", Resources.FontExtensions));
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
