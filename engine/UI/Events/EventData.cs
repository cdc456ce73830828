using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI event handler receives; <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public BaseEventData(UiSystem system) => System = system;

    public UiSystem System { get; }
    public bool Used { get; private set; }
    public GameObject? Selected => System.Selected;
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels, y-down.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(UiSystem system) : base(system) { }

    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last event, screen pixels (y-down).</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the topmost hit graphic).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (the one that would be clicked).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; set; }
    /// <summary>What was hit when the press began.</summary>
    public GameObject? PressRaycast { get; internal set; }
    public bool Dragging { get; set; }
    /// <summary>True from a press until a drag begins or the pointer is released.</summary>
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>Position in UI world space (y-up).</summary>
    public Vector2 WorldPosition => UiSpace.ScreenToWorld(Position, System.ScreenHeight);
    /// <summary>Delta in UI world space (y-up).</summary>
    public Vector2 WorldDelta => new(Delta.X, -Delta.Y);
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData e); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData e); }
/// <summary>Per-frame call on the selected object (input fields read typing through it).</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData e); }

/// <summary>
/// Finding and calling handlers. A handler is an enabled component of an active object; the
/// hierarchy forms walk up from an object to the first one that handles the event, which is also how
/// a view forwards a drag to an outer view.
/// </summary>
public static class UiEvents
{
    public static T? GetHandler<T>(GameObject? go) where T : class, IEventHandler
    {
        if (go is null || !go.ActiveInHierarchy) return null;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T h && list[i].IsActiveAndEnabled) return h;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandlerObject<T>(GameObject? go) where T : class, IEventHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (GetHandler<T>(t.GameObject) != null) return t.GameObject;
        return null;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventHandler
    {
        if (go is null || !go.ActiveInHierarchy) return false;
        bool any = false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{go.Name}'"); }
        }
        return any;
    }

    /// <summary>Calls the handlers of the nearest object up from <paramref name="go"/> that has any; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventHandler
    {
        var target = GetHandlerObject<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }

    /// <summary>Passes an event on to the nearest handler above <paramref name="from"/> (not itself).</summary>
    public static GameObject? ForwardToParent<T>(GameObject from, Action<T> call) where T : class, IEventHandler =>
        ExecuteHierarchy(from.Transform.Parent?.GameObject, call);
}
