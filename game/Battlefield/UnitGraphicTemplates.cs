using BraskTools.Pooling;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The unit graphic templates: one per animator controller under "animators/", pooled as
/// "graphic_unit/" + the controller's file name. A copy is a graphic object with an animator running
/// that controller; sprites and their look come with the unit graphic itself.
/// </summary>
public static class UnitGraphicTemplates
{
    public const string Folder = "animators";
    public const string CacheName = "graphic_unit";

    [RunAtStartup]
    public static void Register()
    {
        foreach (var resource in Resources.List(Folder))
        {
            string name = resource[(Folder.Length + 1)..];
            if (name.Contains('/')) continue;
            var controller = Resources.Load(resource, Resources.TextExtensions,
                path => AnimatorControllerJson.Load(path));
            if (controller == null) continue;
            string id = CacheName + "/" + name;
            PrefabCacheAsset.Register(id, parent =>
            {
                var go = new GameObject(id, parent);
                var animator = go.AddComponent<Animator>();
                animator.RuntimeAnimatorController = controller;
                // clip events deal hits and end attacks: they advance with the battle, not the frame
                animator.UpdateMode = AnimatorUpdateMode.Fixed;
                go.AddComponent<CombatGraphic>();
                return go;
            });
        }
    }
}
