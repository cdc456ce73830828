using System.Globalization;
using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>A card with its copies against the copies the next level needs, as the card request picker shows it.</summary>
public class CardUiRequest : CardUI
{
    public const string UpgradableTrigger = "Upgradable";
    public const string NormalTrigger = "Normal";

    public Label? txtProgress;
    public Slider? slider;
    /// <summary>The slider's animation; receives "Upgradable" or "Normal".</summary>
    public Animator? sliderAnimator;

    public override void Setup(CardMeta meta)
    {
        base.Setup(meta);
        if (txtProgress == null) return;
        int have = CardUltilities.ReadInt(CardId);
        int need = meta.GetNextLevelCardRequired();
        txtProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", have, need);
        // a need of 0 is met already
        float value = need == 0 ? 1f : Math.Min(1f, (float)have / need);
        if (slider != null) slider.Value = value;
        sliderAnimator?.SetTrigger(value >= 1f ? UpgradableTrigger : NormalTrigger);
        LastTrigger = value >= 1f ? UpgradableTrigger : NormalTrigger;
    }

    /// <summary>The trigger the slider was given last.</summary>
    public string LastTrigger { get; private set; } = "";
}
