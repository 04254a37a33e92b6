namespace BreachPoint.Engine.UI;

/// Keeps the canvases and turns pointers into UI events, right after input is sampled each frame.
/// The mouse is pointer 0 (left button; ignored while the cursor is locked); each entry of input.touches is a pointer of its own id.
public sealed class UiSystem : IRuntimeSystem
{
    readonly List<Canvas> _canvases = new(8);
    readonly List<Canvas> _sorted = new(8);
    readonly List<PointerEventData> _pointers = new(4);
    readonly Stack<PointerEventData> _pool = new(4);

    /// Screen pixels a pointer must move while pressed before a drag begins (press handlers may waive it).
    public float dragThreshold = 5f;

    /// Which root canvases take pointer events; null lets every canvas take them. A screen stack sets it so that
    /// canvases under a modal screen are passed over, whatever their drawing order.
    public Func<Canvas, bool>? pointerFilter;

    /// The system of a runtime, created on first use.
    public static UiSystem For(Runtime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.GetOrAddSystem(static () => new UiSystem());

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// Root canvases in drawing order (lowest sortingOrder first, then in order of enabling); refreshed on every call.
    public List<Canvas> GetCanvasesInDrawOrder()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas || c.transform is not RectTransform) continue;
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && _sorted[j - 1].sortingOrder > c.sortingOrder) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
        return _sorted;
    }

    /// The pointer's current state, or null when it is not on the screen.
    public PointerEventData? GetPointer(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].pointerId == pointerId) return _pointers[i];
        return null;
    }

    public bool IsPointerOverUI(int pointerId = 0) => GetPointer(pointerId)?.hovered is not null;

    // ---- frame ----

    public void AfterInput()
    {
        var rt = Runtime.Current;
        var input = rt.input;
        for (int i = 0; i < _pointers.Count; i++) _pointers[i].seen = false;
        GetCanvasesInDrawOrder();

        if (input.mousePresent && !input.cursorLocked) Process(0, input.mousePosition, input.GetMouseButton(0), input.GetMouseButtonDown(0));
        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++) Process(touches[i].id, touches[i].position, touches[i].down);

        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.seen) continue;
            // A pointer that went away lets go where it was last seen.
            if (p.pressed) Release(p, p.hovered.Exists() ? p.hovered : null);
            SetEnter(p, null);
            _pointers.RemoveAt(i);
            // Put away holding nothing: an object it was over must not outlive its scene through the pool.
            p.Reset(p.pointerId);
            _pool.Push(p);
        }
    }

    void Process(int id, Vector2 position, bool down, bool began = true)
    {
        var p = GetPointer(id);
        if (p is null)
        {
            p = _pool.Count > 0 ? _pool.Pop() : new PointerEventData();
            p.Reset(id);
            p.position = position;
            _pointers.Add(p);
            // A button already held when the pointer appears (the cursor freed mid-press) was pressed on something
            // else: it presses nothing until it is let go.
            if (down && !began) p.pressed = true;
        }
        p.seen = true;
        p.delta = position - p.position;
        p.position = position;

        var hit = Raycast(position);
        p.hovered = hit;
        SetEnter(p, hit is null ? null : HandlerOf<IPointerEnterHandler>(hit));

        if (down && !p.pressed) Press(p, hit);
        else if (down) Drag(p);
        else if (p.pressed) Release(p, hit);
    }

    void Press(PointerEventData p, GameObject? hit)
    {
        p.pressed = true;
        p.pressPosition = p.position;
        p.eligibleForClick = true;
        p.useDragThreshold = true;
        p.dragging = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        if (hit is null) return;
        var press = HandlerOf<IPointerDownHandler>(hit);
        if (press is not null) Send(press, p, Calls.down);
        else press = HandlerOf<IPointerClickHandler>(hit);
        p.pointerPress = press;
        p.pointerDrag = HandlerOf<IDragHandler>(hit);
    }

    void Drag(PointerEventData p)
    {
        var drag = p.pointerDrag;
        if (!drag.Exists()) { p.pointerDrag = null; return; }
        if (!p.dragging)
        {
            var moved = p.position - p.pressPosition;
            bool start = p.useDragThreshold ? moved.LengthSquared() >= dragThreshold * dragThreshold : moved != Vector2.Zero;
            if (!start) return;
            p.dragging = true;
            Send(drag!, p, Calls.beginDrag);
            // Dragging something else cancels the pending press, as a scroll cancels a tap.
            if (p.pointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Send(press, p, Calls.up);
                p.pointerPress = null;
                p.eligibleForClick = false;
            }
        }
        if (p.delta != Vector2.Zero && p.pointerDrag.Exists()) Send(p.pointerDrag!, p, Calls.drag);
    }

    void Release(PointerEventData p, GameObject? hit)
    {
        var press = p.pointerPress;
        if (press.Exists())
        {
            Send(press!, p, Calls.up);
            var click = hit is null ? null : HandlerOf<IPointerClickHandler>(hit);
            if (p.eligibleForClick && ReferenceEquals(click, press)) Send(press!, p, Calls.click);
        }
        if (p.dragging && p.pointerDrag.Exists()) Send(p.pointerDrag!, p, Calls.endDrag);
        p.pressed = false;
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.pointerDrag = null;
    }

    void SetEnter(PointerEventData p, GameObject? target)
    {
        if (ReferenceEquals(p.pointerEnter, target)) return;
        var old = p.pointerEnter;
        p.pointerEnter = target;
        if (old.Exists()) Send(old!, p, Calls.exit);
        if (target is not null) Send(target, p, Calls.enter);
    }

    // ---- hits ----

    /// The top-most raycast target under a screen point (y down), or null.
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var rt = Runtime.Current;
        var p = UiSpace.FromScreen(screenPoint, rt.screenHeight);
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            if (!c.isActiveAndEnabled || (pointerFilter is { } filter && !filter(c))) continue;
            var crt = (RectTransform)c.transform;
            var hit = RaycastNode(crt, UiFrame.ForRoot(crt), true, p, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    static GameObject? RaycastNode(RectTransform rt, in UiFrame parentFrame, bool root, Vector2 p, bool blocks)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return null;
        UiFrame frame;
        if (root) frame = parentFrame; else rt.Place(in parentFrame, out frame);
        bool target = false, masked = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask { enabled: true }:
                    masked = true;
                    break;
                case Graphic { enabled: true, raycastTarget: true }:
                    target = true;
                    break;
            }
        }
        if (masked && !frame.Contains(p)) return null;
        var children = rt._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is not RectTransform child) continue;
            var hit = RaycastNode(child, in frame, false, p, blocks);
            if (hit is not null) return hit;
        }
        return blocks && target && frame.Contains(p) ? go : null;
    }

    // ---- dispatch ----

    /// The object, from this one upwards, that has an enabled handler of T.
    public static GameObject? HandlerOf<T>(GameObject go) where T : class
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool Handles<T>(GameObject go) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is not Behaviour { isActiveAndEnabled: false } && !comps[i]._destroyed) return true;
        return false;
    }

    static void Send<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false } || c._destroyed) continue;
            try { call(h, e); }
            catch (Exception ex) { Runtime.Current.ReportError($"{c.GetType().Name} pointer event on {go.name}", ex); }
        }
    }

    static class Calls
    {
        public static readonly Action<IPointerDownHandler, PointerEventData> down = static (h, e) => h.OnPointerDown(e);
        public static readonly Action<IPointerUpHandler, PointerEventData> up = static (h, e) => h.OnPointerUp(e);
        public static readonly Action<IPointerClickHandler, PointerEventData> click = static (h, e) => h.OnPointerClick(e);
        public static readonly Action<IPointerEnterHandler, PointerEventData> enter = static (h, e) => h.OnPointerEnter(e);
        public static readonly Action<IPointerExitHandler, PointerEventData> exit = static (h, e) => h.OnPointerExit(e);
        public static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, e) => h.OnBeginDrag(e);
        public static readonly Action<IDragHandler, PointerEventData> drag = static (h, e) => h.OnDrag(e);
        public static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, e) => h.OnEndDrag(e);
    }
}

/// Pointer questions from game code.
public static class EventSystem
{
    /// True when the pointer (0 is the mouse) is over a UI raycast target this frame.
    public static bool IsPointerOverGameObject(int pointerId = 0)
    {
        if (!Runtime.HasCurrent) return false;
        var s = Runtime.Current.GetSystem<UiSystem>();
        return s is not null && s.IsPointerOverUI(pointerId);
    }

    public static bool IsPointerOverUI(int pointerId = 0) => IsPointerOverGameObject(pointerId);
}
