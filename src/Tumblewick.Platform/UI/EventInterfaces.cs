using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>Marks a component that receives pointer events from the <see cref="EventSystem"/>.</summary>
public interface IEventSystemHandler { }

/// <summary>The pointer came over the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>The pointer left the object and all its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on press for the object that would be dragged, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Data of an event that is not about the pointer (selection).</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>The state of the one pointer (mouse or finger) as handlers see it. Positions are canvas units, Y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>Wheel movement this frame; Y positive when the wheel turns away from the player.</summary>
    public Vector2 scrollDelta { get; set; }
    /// <summary>The topmost object under the pointer as hover tracking last saw it.</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (the down or click handler found above the hit).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The topmost object hit at the press, whatever handles it.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object that is (or would be) dragged.</summary>
    public GameObject? pointerDrag { get; set; }
    public RaycastResult? pointerCurrentRaycast { get; set; }
    public RaycastResult? pointerPressRaycast { get; set; }
    public bool dragging { get; set; }
    /// <summary>False once the press turned into a drag of another object; a release then clicks nothing.</summary>
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
