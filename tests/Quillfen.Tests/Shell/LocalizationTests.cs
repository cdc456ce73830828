using BraskTools.Asset;
using Engine;
using Okv.Localization;
using Quillfen.Data;
using Quillfen.Tests.Data;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);
    readonly string _oldPrefs = Prefs.FilePath;

    public LocalizationTests() => Prefs.FilePath = Path.Combine(Path.GetTempPath(), $"qf-prefs-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        try { File.Delete(Prefs.FilePath); } catch (IOException) { }
        Prefs.FilePath = _oldPrefs;
        _f.Dispose();
    }

    [Fact]
    public void A_missing_id_is_logged_and_shown_with_a_dot_and_a_missing_language_is_not_logged()
    {
        _f.Texts(("english", """{"popup.confirm.button_quit":"Quit"}"""));
        var store = LocalizationCaches.Instance!;
        Assert.Equal("Quit", store.GetTranslation("popup.confirm.button_quit", "english"));
        Assert.Empty(_f.Logs);
        Assert.Equal(".popup.confirm.title_quit_game", store.GetTranslation("popup.confirm.title_quit_game", "english"));
        Assert.Equal(["popup.confirm.title_quit_game"], _f.Logs);
        Assert.Equal(".popup.confirm.button_quit", store.GetTranslation("popup.confirm.button_quit", "klingon"));
        Assert.Single(_f.Logs);
    }

    [Fact]
    public void The_key_list_holds_every_id_once_in_the_order_first_met()
    {
        _f.Texts(("english", """{"a":"1","b":"2"}"""), ("french", """{"b":"3","c":"4"}"""));
        Assert.Equal(["a", "b", "c"], LocalizationCaches.Instance!.GetKeyList());
    }

    [Fact]
    public void Table_values_are_read_as_text_and_set_translation_only_touches_known_languages()
    {
        _f.Texts(("english", """{"n":5,"t":true}"""));
        var store = LocalizationCaches.Instance!;
        Assert.Equal("5", store.GetTranslation("n", "english"));
        Assert.Equal("True", store.GetTranslation("t", "english"));
        store.SetTranslation("n", "five", "english");
        store.SetTranslation("n", "cinq", "french");
        Assert.Equal("five", store.GetTranslation("n", "english"));
        Assert.Equal(".n", store.GetTranslation("n", "french"));
    }

    [Fact]
    public void The_translator_reads_English_by_default_and_ignores_an_unknown_language()
    {
        var t = new Translator
        {
            Settings = new LocalizationSettingsAsset { languages = [new LanguageMeta { displayName = "English" }, new LanguageMeta { displayName = "French" }] },
        };
        int changes = 0;
        t.OnLocalizationChanged += () => changes++;
        Assert.Equal("English", t.CurrentLanguage);
        t.CurrentLanguage = "Klingon";
        t.CurrentLanguage = "";
        t.CurrentLanguage = "English";
        Assert.Equal(0, changes);
        Assert.Equal("English", t.CurrentLanguage);
        t.CurrentLanguage = "French";
        Assert.Equal(1, changes);
        Assert.Equal("French", Prefs.GetString(Translator.PrefKey));
    }

    [Theory]
    [InlineData("{0} {1}", new[] { "a" }, false, "!format error!")]
    [InlineData("{0} and {1}", new[] { "a", "b" }, false, "a and b")]
    [InlineData("plain {0}", new string[0], false, "plain {0}")]
    [InlineData("", new string[0], false, ".phrase")]
    [InlineData("as it stands {0}", new string[0], true, "as it stands {0}")]
    public void Final_text_formats_with_the_parameters(string translation, string[] parameters, bool fontOnly, string expected)
    {
        var go = new GameObject(_f.World, "label");
        var b = go.AddComponent<LocalizationText>();
        b._phrase = "phrase";
        b._changeFontOnly = fontOnly;
        b.Params = parameters;
        Assert.Equal(expected, b.GetFinalText(translation));
    }

    [Fact]
    public void The_shipped_settings_and_language_assets_load_and_a_label_follows_the_loaded_language()
    {
        string oldRoot = Resources.Root, oldBundles = BraskTools.Bundle.ABUtils.STREAMING_ASSET_FOLDER;
        Resources.Root = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        BraskTools.Bundle.ABUtils.STREAMING_ASSET_FOLDER = Path.Combine(Resources.Root, "bundles");
        try
        {
            var t = Translator.Default;
            Assert.Equal(9, t.LanguageMetas.Count);
            Assert.Equal("ui/lang/french", t.LanguageMetas["French"].assetRef!._bundleName);
            Assert.Equal("default", TranslatorAsset.DefaultAsset!.GetFont("Font.CapOnly.Outline"));

            var before = new GameObject(_f.World, "label").AddComponent<LocalizationText>();
            before.GameObject.AddComponent<Engine.UI.Label>();
            before.PhraseName = "popup.confirm.button_quit";
            Assert.Equal(".popup.confirm.button_quit", before.GetComponent<Engine.UI.Label>()!.Text);

            Prefs.SetString(Translator.PrefKey, "German");
            GlobalCoroutine.StartRoutine(t.LoadAsync());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!t.Loaded && clock.Elapsed.TotalSeconds < 10)
            {
                _f.Step();
                Thread.Sleep(1);
            }
            Assert.True(t.Loaded);
            var go = new GameObject(_f.World, "label");
            go.SetActive(false);
            var label = go.AddComponent<Engine.UI.Label>();
            var text = go.AddComponent<LocalRichTextUi>();
            text._phrase = "popup.confirm.button_quit";
            label.FontAlias = "title";
            go.SetActive(true);
            Assert.Equal("Beenden", label.Text);
            Assert.Equal("default", label.FontAlias);
        }
        finally
        {
            Resources.Root = oldRoot;
            BraskTools.Bundle.ABUtils.STREAMING_ASSET_FOLDER = oldBundles;
        }
    }

    [Fact]
    public void The_shipped_store_has_a_table_for_every_language_each_holding_every_English_id()
    {
        foreach (var language in SmartTextGUI.Languages)
        {
            string file = Path.Combine(GameDataFixture.RepoContent, "localization", $"translation_{language}.json");
            _f.Asset<TranslationCaches>("translation_" + language, File.ReadAllText(file));
        }
        _f.Asset<LocalizationCaches>(LocalizationCaches.AssetName,
            File.ReadAllText(Path.Combine(GameDataFixture.RepoContent, "localization", "localization_caches.json")));
        var store = LocalizationCaches.Instance!;
        var english = store.translations["english"].Keys;
        Assert.Contains(ShellPopups.TitleQuitGame, english);
        Assert.Equal(SmartTextGUI.Languages, store.translations.Keys);
        foreach (var (language, table) in store.translations)
            Assert.True(english.All(table.dictionary!.ContainsKey), $"{language} lacks ids");
        Assert.NotEqual(store.GetTranslation(ShellPopups.TitleQuitGame, "english"), store.GetTranslation(ShellPopups.TitleQuitGame, "french"));
        Assert.NotEqual(store.GetTranslation(ShellPopups.ButtonConfirm, "english"), store.GetTranslation(ShellPopups.ButtonConfirm, "german"));
        Assert.Empty(_f.Logs);
    }

    /// <summary>
    /// Texts that rightly read the same as the English one: a glyph or command syntax in every language
    /// ("*"), else a name or word that language shares with English.
    /// </summary>
    static readonly string[] SameAsEnglish =
    [
        "*:panel.troop_info.toggle", "*:squad_editor.command_hint",
        "french:common.league_novice", "french:menu.tab_clan", "french:name.card_archer", "french:name.card_ninja", "french:stats.atk_poison",
        "german:menu.tab_clan", "german:name.card_ninja", "german:name.card_trebuchet", "german:popup_result.button_ad_bonus",
        "italian:menu.tab_clan", "italian:name.card_ninja",
        "portuguese:name.card_ninja",
        "spain:menu.tab_clan", "spain:name.card_ninja",
        "vietnamese:name.card_ninja",
    ];

    [Fact]
    public void No_shipped_language_shows_an_English_text_unless_it_is_listed_as_the_same_in_that_language()
    {
        // the text store's tables and the translator's language assets, each by language id
        var store = SmartTextGUI.Languages.ToDictionary(l => l,
            l => Texts(Path.Combine(GameDataFixture.RepoContent, "localization", $"translation_{l}.json"), "source"));
        string bundles = Path.Combine(Path.GetDirectoryName(GameDataFixture.RepoContent)!, "bundles", "ui", "lang");
        var assets = Directory.EnumerateDirectories(bundles).ToDictionary(d => Path.GetFileName(d),
            d => Texts(Path.Combine(d, Path.GetFileName(d) + ".json"), "data"));
        Assert.Equal(9, assets.Count);

        var allowed = SameAsEnglish.ToHashSet(StringComparer.Ordinal);
        var english = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tables in new[] { store, assets })
        {
            var englishTexts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, text) in tables["english"]) englishTexts[id] = text;
            foreach (var (language, entries) in tables)
                foreach (var (id, text) in entries)
                    if (language != "english" && englishTexts.TryGetValue(id, out string? en) && text == en
                        && !allowed.Contains("*:" + id) && !allowed.Contains(language + ":" + id))
                        english.Add(language + ":" + id);
        }
        Assert.Empty(english);
    }

    /// <summary>Every id and text of the file's object under the key, duplicates included.</summary>
    static List<(string Id, string Text)> Texts(string file, string objectKey)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return [.. doc.RootElement.GetProperty(objectKey).EnumerateObject().Select(p => (p.Name, p.Value.GetString() ?? ""))];
    }
}
