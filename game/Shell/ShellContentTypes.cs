using BraskTools.Asset;
using Engine;
using Okv.Localization;
using Quillfen.UI;

namespace Quillfen;

/// <summary>Allows the shell's content classes as "dataType"s of content files.</summary>
public static class ShellContentTypes
{
    [RunAtStartup]
    public static void Register()
    {
        AssetTypes.Register<LocalizationCaches>();
        AssetTypes.Register<TranslationCaches>();
        AssetTypes.Register<TranslatorAsset>();
        AssetTypes.Register<LocalizationSettingsAsset>();
    }
}
