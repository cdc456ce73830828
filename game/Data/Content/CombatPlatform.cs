using System.Numerics;
using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>
/// One theme's platform pieces (resource "platform_" + theme in lower case), placed into the platform
/// anchors "BL", "BR", "M", "TL", "TR". Each piece names the generated sprite it shows and where.
/// </summary>
public sealed class CombatPlatformAsset : DataAsset
{
    public const string ResourcePrefix = "platform_";

    public PlatformPart platformBL = new();
    public PlatformPart platformBR = new();
    public PlatformPart platformM = new();
    public PlatformPart platformTL = new();
    public PlatformPart platformTR = new();
    /// <summary>The field background sprite under the pieces.</summary>
    public string field = "";

    public static string ResourceName(CombatPlatformId theme) => ResourcePrefix + theme.ToString().ToLowerInvariant();

    public static CombatPlatformAsset? Load(CombatPlatformId theme) => ContentResources.Load<CombatPlatformAsset>(ResourceName(theme));

    public IEnumerable<(string Anchor, PlatformPart Part)> Parts()
    {
        yield return ("BL", platformBL);
        yield return ("BR", platformBR);
        yield return ("M", platformM);
        yield return ("TL", platformTL);
        yield return ("TR", platformTR);
    }

    /// <summary>A piece: the sprite id, its offset from the anchor, its scale and sorting order.</summary>
    [Serializable]
    public class PlatformPart
    {
        public string sprite = "";
        public float x;
        public float y;
        public float scale = 1f;
        public int order;

        public Vector2 Offset => new(x, y);
    }
}
