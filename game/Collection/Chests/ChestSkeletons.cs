using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>
/// The chest's skeletal graphic: skeleton data 1 (wooden and steel chests) and 2 (the gold chest), each
/// with its skins, read from the generated chest skeletons; a missing data set leaves the chest picture.
/// </summary>
public static class ChestSkeletons
{
    public const string Data1 = "skeletons/chest_1";
    public const string Data2 = "skeletons/chest_2";

    public const string Atlas = "sprites/spr_Chest";

    static readonly Dictionary<string, SkeletonData?> Loaded = new(StringComparer.Ordinal);

    /// <summary>A skeleton data set by resource name with the chest atlas; none when either is missing.</summary>
    public static SkeletonData? Load(string resource)
    {
        if (Loaded.TryGetValue(resource, out var done)) return done;
        SkeletonData? data = null;
        string? path = Engine.Resources.Resolve(resource, Engine.Resources.TextExtensions);
        if (path != null && Engine.Resources.Resolve(Atlas, Engine.Resources.TextExtensions) != null && SpriteAtlas.FromResource(Atlas) is { } atlas)
            data = SkeletonData.Parse(File.ReadAllText(path), atlas, resource);
        Loaded[resource] = data;
        return data;
    }

    /// <summary>Puts the chest's skeleton (or its picture) on the object and hands the data sets to the popup.</summary>
    public static void Dress(GameObject chest, Popup_Chest? popup, Popup_ChestPreview? preview = null)
    {
        var data1 = Load(Data1);
        var data2 = Load(Data2);
        var image = chest.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        if (BraskTools.Asset.SpriteCaches.TryGet("Resource/chest_wooden", out var picture)) image.Sprite = picture;
        SkeletalAnimation? skeleton = null;
        if (data1 != null)
        {
            skeleton = chest.AddComponent<SkeletalAnimation>();
            skeleton.SkeletonData = data1;
            skeleton.SetSkin(Popup_Chest.CommonSkin);
            skeleton.SetAnimation(0, ChestAnimationState.Appear.ToString(), false);
            chest.AddComponent<SkeletonImage>().skeleton = skeleton;
        }
        if (popup != null)
        {
            popup.chestSkeletonGraphic = skeleton;
            popup.chestData1 = data1;
            popup.chestData2 = data2;
        }
        if (preview != null)
        {
            preview.chestSkeletonGraphic = skeleton;
            preview.chestData1 = data1;
            preview.chestData2 = data2;
        }
    }
}

/// <summary>Shows a skeleton's current frame in the canvas image beside it.</summary>
public sealed class SkeletonImage : Component
{
    public SkeletalAnimation? skeleton;
    Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (skeleton?.CurrentSprite is { } sprite && _image != null) _image.Sprite = sprite;
    }
}
