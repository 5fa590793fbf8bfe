using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Turns the frame's pointer input into events for the interface: press, release, click, drag and wheel.
/// The topmost raycast hit decides; its handler is the nearest object above it (itself included) that has
/// one. One per engine: it runs in the engine's input phase, before any Update of the frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static EventSystem? s_current
    {
        get => GameContext.Current.EventSystem;
        set => GameContext.Current.EventSystem = value;
    }

    private readonly PointerEventData m_pointer;
    private Action? m_processor;
    private Engine? m_engine;
    private bool m_wasHeld;
    private Vector2 m_lastPosition;
    private GameObject? m_selected;
    private int m_raycastFrame = -1;
    private List<RaycastResult> m_frameHits = new();
    private readonly List<GameObject> m_hovered = new();
    private readonly List<GameObject> m_hoverScratch = new();
    private Vector2 m_hoverPosition = new(float.NaN);
    private int m_hoverFrame;

    public EventSystem() => m_pointer = new PointerEventData(this);

    /// <summary>The event system of the running engine, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            var c = s_current;
            if (c == null || c.IsDestroyed || !Engine.HasCurrent || c.m_engine != Engine.Current)
                return null;
            return c;
        }
    }

    /// <summary>Returns the event system, creating one (kept across scene loads) when there is none.</summary>
    public static EventSystem EnsureExists()
    {
        var c = current;
        if (c != null)
            return c;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        return go.AddComponent<EventSystem>();
    }

    /// <summary>Canvas units the pointer must move from the press before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>Sends enter and exit events as the pointer moves over objects (a mouse's hover).</summary>
    public bool trackHover { get; set; } = true;

    /// <summary>The pointer as the last processed frame left it.</summary>
    public PointerEventData pointer => m_pointer;

    public GameObject? currentSelectedGameObject => m_selected != null && !m_selected.IsDestroyed ? m_selected : null;

    protected internal override void Awake()
    {
        m_engine = Engine.Current;
        var other = current;
        if (other != null && other != this)
            Log.Warning("A second EventSystem was created; the newest one takes the input");
        s_current = this;
    }

    protected internal override void OnEnable()
    {
        if (s_current == null || s_current.IsDestroyed || s_current.m_engine != Engine.Current)
            s_current = this;
        m_processor ??= Process;
        if (!Engine.Current.InputProcessors.Contains(m_processor))
            Engine.Current.InputProcessors.Add(m_processor);
    }

    protected internal override void OnDisable()
    {
        if (m_processor != null && m_engine != null)
            m_engine.InputProcessors.Remove(m_processor);
        CancelPress();
    }

    protected internal override void OnDestroy()
    {
        if (s_current == this)
            s_current = null;
    }

    /// <summary>Whether the pointer is over any interface element that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => HitsThisFrame().Count > 0;

    /// <summary>Everything under the pointer, topmost first (computed once per frame).</summary>
    public IReadOnlyList<RaycastResult> RaycastUnderPointer() => HitsThisFrame();

    public void SetSelectedGameObject(GameObject? go)
    {
        var old = currentSelectedGameObject;
        if (old == go)
            return;
        m_selected = go;
        var data = new BaseEventData(this);
        if (old != null)
            Send<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (go != null)
            Send<ISelectHandler>(go, h => h.OnSelect(data));
    }

    private List<RaycastResult> HitsThisFrame()
    {
        if (m_raycastFrame != Time.frameCount)
        {
            m_frameHits = CanvasWalker.RaycastAll(Input.mousePosition);
            m_raycastFrame = Time.frameCount;
        }
        return m_frameHits;
    }

    // ---- the frame ----

    private void Process()
    {
        if (!isActiveAndEnabled)
            return;
        var p = m_pointer;
        var pos = Input.mousePosition;
        p.delta = m_wasHeld ? pos - m_lastPosition : Vector2.Zero;
        p.position = pos;
        m_raycastFrame = -1;
        m_topFrame = -1;

        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        var held = Input.GetMouseButton(0);

        if (pressed)
            ProcessPress();
        if (p.rawPointerPress != null || p.pointerDrag != null)
            ProcessMoveAndDrag();
        if (released || (!held && !pressed && m_wasHeld))
            ProcessRelease();

        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f)
        {
            p.scrollDelta = new Vector2(0f, wheel);
            var top = TopHit();
            if (top.HasValue)
            {
                var target = FindHandler<IScrollHandler>(top.Value.gameObject);
                if (target != null)
                    Send<IScrollHandler>(target, h => h.OnScroll(p));
            }
            p.scrollDelta = Vector2.Zero;
        }

        // Things also move under a still pointer (a list coasting), so hover is refreshed now and then.
        if (trackHover && (pos != m_hoverPosition || pressed || released || Time.frameCount - m_hoverFrame >= 10))
            UpdateHover(pos);

        m_wasHeld = held || (pressed && !released);
        m_lastPosition = pos;
    }

    private void UpdateHover(Vector2 pos)
    {
        m_hoverPosition = pos;
        m_hoverFrame = Time.frameCount;
        var p = m_pointer;
        var now = m_hoverScratch;
        now.Clear();
        // Hover needs only the topmost object: unless this frame's hits are known already, find just that one.
        var top = TopHit()?.gameObject;
        p.pointerEnter = top;
        for (var t = top?.transform; t != null; t = t.parent)
            now.Add(t.gameObject);
        foreach (var old in m_hovered)
            if (!now.Contains(old) && !old.IsDestroyed)
                Send<IPointerExitHandler>(old, h => h.OnPointerExit(p));
        foreach (var go in now)
            if (!m_hovered.Contains(go))
                Send<IPointerEnterHandler>(go, h => h.OnPointerEnter(p));
        m_hovered.Clear();
        m_hovered.AddRange(now);
    }

    private RaycastResult? TopHit()
    {
        // A press or a release needs only the topmost hit: the walk over everything under the pointer is made
        // only when this frame's hits are known already or someone asks for all of them.
        // Either is kept for the rest of the frame, as the whole list is: a release in the same frame as its press
        // sees what the press saw.
        if (m_raycastFrame == Time.frameCount)
            return m_frameHits.Count > 0 ? m_frameHits[0] : null;
        if (m_topFrame != Time.frameCount)
        {
            m_top = CanvasWalker.RaycastTopHit(Input.mousePosition);
            m_topFrame = Time.frameCount;
        }
        return m_top;
    }

    private RaycastResult? m_top;
    private int m_topFrame = -1;

    private void ProcessPress()
    {
        var p = m_pointer;
        var hit = TopHit();
        p.pressPosition = p.position;
        p.pointerPressRaycast = hit;
        p.pointerCurrentRaycast = hit;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.delta = Vector2.Zero;
        p.Reset();
        var go = hit?.gameObject;

        // Pressing anything but the selected control (or a child of it) ends its selection.
        var selectable = go != null ? FindHandler<ISelectHandler>(go) : null;
        if (selectable != currentSelectedGameObject)
            SetSelectedGameObject(null);

        if (go == null)
        {
            p.pointerPress = p.rawPointerPress = p.pointerDrag = null;
            return;
        }
        var press = FindHandler<IPointerDownHandler>(go);
        if (press != null)
            Send<IPointerDownHandler>(press, h => h.OnPointerDown(p));
        else
            press = FindHandler<IPointerClickHandler>(go);
        var now = Time.unscaledTime;
        if (press != null && press == p.pointerPress && now - p.clickTime < 0.3f)
            p.clickCount++;
        else
            p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = press;
        p.rawPointerPress = go;
        p.pointerDrag = FindHandler<IDragHandler>(go);
        if (p.pointerDrag != null)
            Send<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void ProcessMoveAndDrag()
    {
        var p = m_pointer;
        if (p.pointerDrag == null)
            return;
        if (!p.dragging)
        {
            var moved = (p.position - p.pressPosition).Length();
            if (p.useDragThreshold && moved < pixelDragThreshold)
                return;
            p.dragging = true;
            // A drag is never also a click, not even on an object that handles both.
            p.eligibleForClick = false;
            Send<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
            // A press on a button inside a list that starts scrolling the list is no longer a click.
            if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
            {
                var press = p.pointerPress;
                Send<IPointerUpHandler>(press, h => h.OnPointerUp(p));
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && p.pointerDrag != null && p.delta != Vector2.Zero)
            Send<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
    }

    private void ProcessRelease()
    {
        var p = m_pointer;
        var hit = TopHit();
        p.pointerCurrentRaycast = hit;
        var press = p.pointerPress;
        if (press != null)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(p));
            var clickTarget = hit.HasValue ? FindHandler<IPointerClickHandler>(hit.Value.gameObject) : null;
            if (p.eligibleForClick && clickTarget == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(p));
        }
        if (p.dragging && p.pointerDrag != null)
            Send<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
    }

    /// <summary>Ends a press without a click (the system was disabled mid-press).</summary>
    private void CancelPress()
    {
        var p = m_pointer;
        if (p.pointerPress != null)
            Send<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
        if (p.dragging && p.pointerDrag != null)
            Send<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.pointerPress = p.rawPointerPress = p.pointerDrag = null;
        p.dragging = false;
        m_wasHeld = false;
    }

    // ---- dispatch ----

    /// <summary>The nearest object at or above <paramref name="go"/> with a live handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var obj = t.gameObject;
            if (obj.IsDestroyed)
                return null;
            var comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Accepts(comps[i]))
                    return obj;
        }
        return null;
    }

    private static bool Accepts(Component c) => c is not Behaviour b ? !c.IsDestroyed : b.isActiveAndEnabled;

    /// <summary>Calls every live handler of the kind on the object. A failing handler is logged and the others still run.</summary>
    public static bool Send<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed)
            return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !Accepts(c))
                continue;
            any = true;
            try
            {
                call(h);
            }
            catch (Exception ex) when (!Engine.HasCurrent || !Engine.Current.RethrowExceptions)
            {
                if (Engine.HasCurrent)
                    Engine.Current.ReportError(ex, $"{typeof(T).Name} on '{go.name}' failed");
                else
                    Log.Error(ex, $"{typeof(T).Name} on '{go.name}' failed");
            }
        }
        return any;
    }
}
