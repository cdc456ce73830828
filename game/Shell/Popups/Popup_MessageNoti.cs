/*
 * Turns each toast request into a timed appearance. Start subscribes a handler to the message key
 * and OnDestroy removes it, so the subscription outlasts a mere hide. The handler parses the JSON,
 * fills one of two labels and fires the animator trigger. The clip from BuildController then
 * drives fade and slide through SetAnimatedFloat, and its event reaches OnAnimationEvent, which
 * closes the popup.
 */
using Engine;
using Engine.UI;
using BraskTools.Json;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The toast popup ("popup_noti_message"): shows each "msg_noti" request, plain or by text id, clears
/// the key and plays its appearance; the appearance ends by closing the popup.
/// </summary>
public class Popup_MessageNoti : Popup, IAnimatedFields, IAnimationEventReceiver
{
    public const string NotiTrigger = "Noti";
    public const string TurnOffEvent = "TurnOffPopup";
    /// <summary>Seconds a toast stays: in, hold, out.</summary>
    public const float ShowTime = 2f;

    public Label? txtMassageNoti;
    public SmartTextGUI? smartTextGui;
    public Animator? animator;
    public bool isLocalize;
    /// <summary>The banner the appearance slides.</summary>
    public RectTransform? banner;

    Action<DataCache>? _onNoti;

    protected override void Start()
    {
        base.Start();
        _onNoti = OnNoti;
        DataCacheManager.Instance.OnData(MessageNoti.Key, _onNoti);
    }

    protected override void OnDestroy()
    {
        // The field stays null if Start never ran; otherwise it holds the same delegate that was
        // subscribed, which removal needs.
        if (_onNoti != null) DataCacheManager.Instance.OffData(MessageNoti.Key, _onNoti);
    }

    public void OnNoti(DataCache cell)
    {
        if (cell.value != "")
        {
            var data = JsonParser.Parse<MessageStruct>(cell.value);
            isLocalize = data.isLocal;
            // The two labels are switched in opposition, so a reused popup does not keep showing
            // the text of an earlier toast of the other kind.
            txtMassageNoti?.GameObject.SetActive(!isLocalize);
            smartTextGui?.GameObject.SetActive(isLocalize);
            if (isLocalize) smartTextGui?.SetFormat(data.msg);
            else if (txtMassageNoti != null) txtMassageNoti.Text = data.msg;
            SetColor(data.color);
            animator?.SetTrigger(NotiTrigger);
        }
        // Consumes the request; an empty value passes neither the check above nor the one in the
        // pool's listener, so clearing shows no new toast.
        DataCacheManager.Instance.Set(MessageNoti.Key, "");
    }

    public void SetColor(string? name)
    {
        if (txtMassageNoti != null) txtMassageNoti.Color = ColorOf(name);
    }

    /// <summary>"red" and "blue" are pure; any other name is white.</summary>
    public static Color ColorOf(string? name) => name switch
    {
        "red" => new Color(1, 0, 0, 1),
        "blue" => new Color(0, 0, 1, 1),
        _ => new Color(1, 1, 1, 1),
    };

    public System.Collections.IEnumerator TurnOffPopup()
    {
        yield return new WaitForSeconds(ShowTime);
        Close();
    }

    /// <summary>The appearance: fade and slide in, hold, fade out, then close.</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController("toast");
        c.AddParameter(NotiTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        // The clip runs 2.05 s, slightly past the closing event at 2 s, so the event falls inside
        // it. Alpha reaches 1 at 0.2 s, holds until 1.7 s and is 0 at 2 s.
        var clip = new AnimationClip("toast_noti", ShowTime + 0.05f)
            .AddCurve("", "toast_alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1), new Keyframe(1.7f, 1), new Keyframe(ShowTime, 0)))
            .AddCurve("", "toast_slide", new AnimationCurve(new Keyframe(0, 40), new Keyframe(0.2f, 0), new Keyframe(ShowTime, 0)))
            .AddEvent(ShowTime, TurnOffEvent);
        c.AddState("Noti", clip);
        var t = c.AddTransition(null, "Noti").When(NotiTrigger);
        // Lets a message that arrives mid-toast restart the clip: one at 1.5 s moves the close to
        // about 3.5 s.
        t.CanTransitionToSelf = true;
        c.AddTransition("Noti", "Idle").AfterExitTime(1f);
        return c;
    }

    public bool SetAnimatedFloat(string field, float value)
    {
        switch (field)
        {
            case "toast_alpha":
                if (GetComponent<CanvasGroup>() is { } g) g.Alpha = value;
                return true;
            case "toast_slide":
                // The offset is added to the fixed resting height, not the current one, so frames
                // do not accumulate.
                if (banner != null) banner.AnchoredPosition = banner.AnchoredPosition with { Y = ShellPopups.ToastY + value };
                return true;
        }
        return false;
    }

    public void OnAnimationEvent(AnimationClipEvent e)
    {
        if (e.FunctionName == TurnOffEvent) Close();
    }
}
