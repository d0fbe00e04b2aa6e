/*
 * Keeps the state of each pointer and of the selection between frames and derives UI events from
 * how they change. The engine loop calls ProcessCurrent, which runs Process on the first enabled
 * system; that updates the selected object, then the touches or the mouse, then the keys. Each
 * pointer goes through Step, which ray casts and then calls Press, HandleEnterExit, Drag and
 * Release in a fixed order. These share one PointerEventData per pointer, where Press records the
 * targets that Drag and Release use later. Selection changes go through SetSelectedObject, which
 * refuses nested changes.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// Turns pointer input into UI events once per frame, in the frame's UI-events phase: the mouse (pointer -1,
/// left button) or, while there are touches, each finger (pointer = finger id). Each pointer is ray cast over
/// every enabled ray caster; the front-most hit receives enter and exit, press goes to the nearest press
/// handler up from it, release to the pressed object, click only when press and release find the same click
/// handler, begin-drag once the pointer moved <see cref="pixelDragThreshold"/> pixels from the press, drag and
/// end-drag to the object that began it, drop to the handler under the release, scroll to the one under the
/// pointer. Keys send submit (Return) and cancel (Escape) to the selected object, and update-selected every frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Enabled systems in the order they were enabled; the first is current, and when it is
    /// disabled the next takes over.
    /// </summary>
    static readonly List<EventSystem> Systems = [];
    /// <summary>
    /// The loop that already has the hook, so that enabling several systems does not process the
    /// same frame twice.
    /// </summary>
    static EngineLoop? _hooked;

    /// <summary>
    /// A new loop starts with no systems and no hook; otherwise a system of the former loop could
    /// stay current.
    /// </summary>
    static EventSystem() => EngineLoop.Created += _ => { Systems.Clear(); _hooked = null; };

    /// <summary>
    /// Keyed by pointer id. The mouse's entry stays, while a finger's is removed once it lifts.
    /// </summary>
    readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Refilled by each Step, so its contents hold for one pointer only.
    /// </summary>
    readonly List<RaycastResult> _hits = [];
    readonly List<int> _ended = [];
    /// <summary>
    /// One instance serves all non-pointer events, so a handler should not keep it after its call
    /// returns.
    /// </summary>
    BaseEventData? _baseData;
    AxisEventData? _axisData;
    SceneObject? _selected;
    bool _selecting;

    public int pixelDragThreshold = 10;
    public bool sendNavigationEvents = true;
    public SceneObject? firstSelectedObject;
    /// <summary>Seconds between two presses for them to count as a double click.</summary>
    public float multiClickTime = 0.3f;

    public static EventSystem? current => Systems.Count > 0 ? Systems[0] : null;

    /// <summary>
    /// A destroyed selection reads as null at once, without a deselect event.
    /// </summary>
    public SceneObject? currentSelectedObject => _selected is { } s && !s.destroyed ? s : null;
    public bool alreadySelecting => _selecting;

    protected internal override void OnEnable()
    {
        Systems.Add(this);
        var loop = EngineLoop.Current;
        if (!ReferenceEquals(_hooked, loop))
        {
            _hooked = loop;
            loop.AddHook(FramePhase.UiEvents, ProcessCurrent);
        }
    }

    protected internal override void OnDisable() => Systems.Remove(this);

    protected internal override void Start()
    {
        if (firstSelectedObject is not null) SetSelectedObject(firstSelectedObject);
    }

    /// <summary>
    /// The hook stays on the loop when systems are disabled, hence the null check.
    /// </summary>
    static void ProcessCurrent() => current?.Process();

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, BaseData());

    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer)
    {
        // A select or deselect handler that changes the selection itself ends up here: its request
        // is logged and dropped.
        if (_selecting)
        {
            Log.Error($"SetSelectedObject({selected?.name}) while a selection change is being sent");
            return;
        }
        if (ReferenceEquals(selected, currentSelectedObject)) return;
        _selecting = true;
        // The flag is cleared in the finally block, so an exception cannot cause every later
        // change to be refused.
        try
        {
            var data = pointer ?? BaseData();
            // Deselect goes out while the old object is still the current one; select goes out
            // after the switch. Either object may be null.
            ExecuteEvents.Execute(currentSelectedObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>Every hit under the pointer, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        // Ray casters append their hits to the shared list, which is why it is cleared once,
        // before the loop.
        foreach (var r in BaseRaycaster.All)
            if (r.isActiveAndEnabled) r.Raycast(eventData, raycastResults);
        // insertion sort: stable, and List.Sort would allocate a comparison delegate every frame
        for (int i = 1; i < raycastResults.Count; i++)
        {
            var item = raycastResults[i];
            int j = i - 1;
            // Only strictly greater entries move, so equal hits keep their order. With equal
            // priorities, sorting orders [0, 30000] compare as positive, the first shifts right,
            // and the result is [30000, 0].
            while (j >= 0 && HitOrder.Instance.Compare(raycastResults[j], item) > 0) { raycastResults[j + 1] = raycastResults[j]; j--; }
            raycastResults[j + 1] = item;
        }
        // RaycastResult is a struct, so the changed copy must be written back.
        for (int i = 0; i < raycastResults.Count; i++) { var h = raycastResults[i]; h.index = i; raycastResults[i] = h; }
    }

    sealed class HitOrder : IComparer<RaycastResult>
    {
        public static readonly HitOrder Instance = new();
        /// <summary>
        /// A negative result puts a in front. Priority, sorting order and depth sort descending,
        /// distance ascending.
        /// </summary>
        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (!ReferenceEquals(a.module, b.module))
            {
                // Hits of different modules are dereferenced here, so a ray caster must fill in
                // module.
                int pa = a.module!.sortOrderPriority, pb = b.module!.sortOrderPriority;
                if (pa != pb) return pb.CompareTo(pa);
            }
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            // Depth is a place within one canvas, so it outranks distance only between hits of the
            // same module; across modules it is just the last tie-break.
            if (ReferenceEquals(a.module, b.module) && a.depth != b.depth) return b.depth.CompareTo(a.depth);
            if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
            return b.depth.CompareTo(a.depth);
        }
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger) is over an object a ray caster hit.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;

    /// <summary>The pointer's data if it is known (for tests and tools).</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>One frame of event processing; the UI-events phase calls this for the current system.</summary>
    public void Process()
    {
        if (!isActiveAndEnabled) return;
        // Runs before the pointers, so it reaches the object that was selected before this frame's
        // presses.
        if (currentSelectedObject is { } sel) ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.updateSelectedHandler);
        if (Input.touchCount > 0) ProcessTouches();
        else if (Input.mousePresent) ProcessMouse();
        // Runs after the pointers, so keys go to the selection that a press in this frame left.
        if (sendNavigationEvents) ProcessKeys();
    }

    void ProcessKeys()
    {
        // Read once: if submit changes the selection, cancel and move in the same frame still go
        // to this object.
        var sel = currentSelectedObject;
        if (sel is null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.cancelHandler);
        // At most one direction per frame, tested in the order left, right, up, down: left and up
        // together give left.
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            _axisData ??= new AxisEventData(this);
            _axisData.Reset();
            _axisData.moveDir = dir;
            _axisData.moveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            ExecuteEvents.Execute(sel, _axisData, ExecuteEvents.moveHandler);
        }
    }

    PointerEventData Pointer(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (created)
        {
            // Starting at the given position makes the first delta zero.
            p = new PointerEventData(this) { pointerId = id, position = position };
            _pointers[id] = p;
        }
        return p!;
    }

    void ProcessMouse()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var data = Pointer(-1, pos, out _);
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = Input.mouseScrollDelta;
        Step(data, pos, pressed, released, held || pressed);
        // a pointer that stopped pressing keeps hovering: the mouse always has a position
        if (data.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.sceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.scrollHandler);
        }
    }

    void ProcessTouches()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var data = Pointer(t.fingerId, t.position, out bool created);
            // A finger first seen in a later phase than Began still starts with a press, so its
            // targets are set up.
            bool pressed = t.phase == TouchPhase.Began || created;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            data.button = PointerEventData.InputButton.Left;
            data.scrollDelta = default;
            Step(data, t.position, pressed, released, !released);
            if (released)
            {
                // a lifted finger leaves whatever it was over
                HandleEnterExit(data, null);
                _ended.Add(t.fingerId);
            }
        }
        foreach (int id in _ended) _pointers.Remove(id);
        _ended.Clear();
    }

    void Step(PointerEventData data, Vector2 pos, bool pressed, bool released, bool down)
    {
        data.Reset();
        // Must come before position is overwritten. A press has no delta, so a jump to a new spot
        // is not taken for movement.
        data.delta = pressed ? Vector2.Zero : pos - data.position;
        data.position = pos;
        RaycastAll(data, _hits);
        // With no hits the default result has a null object, which the steps below treat as being
        // over nothing.
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var current = data.pointerCurrentRaycast.sceneObject;

        // Press and Release update enter and exit themselves. When both fall in one frame, both
        // run and Drag is skipped, so a quick click is complete.
        if (pressed) Press(data, current);
        else if (!released) HandleEnterExit(data, current);
        if (data.IsPointerMoving()) ExecuteMove(data);
        if (down && !released) Drag(data);
        if (released) Release(data, current);
    }

    void ExecuteMove(PointerEventData data)
    {
        for (int i = 0; i < data.hovered.Count; i++) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerMoveHandler);
    }

    void Press(PointerEventData data, SceneObject? current)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // a press elsewhere than the selected object deselects it
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Pressing a child of the selected object keeps the selection if the search up from it
        // ends there. Deselecting precedes pointer-down, which leaves a down handler free to
        // select its own object.
        if (!ReferenceEquals(selectHandler, currentSelectedObject)) SetSelectedObject(null, data);

        HandleEnterExit(data, current);
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.unscaledTime;
        // With 0.3 seconds, presses on one object at 1.0 and 1.2 give a count of 2, and another at
        // 1.6 starts again at 1. lastPress is used because Release clears pointerPress.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < multiClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.lastPress = pressed;
        data.rawPointerPress = current;
        // Looked up separately from the press, so a button inside a draggable parent takes the
        // press while the parent takes the drag.
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        // A frame without movement sends no drag events, even during a drag.
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            // Handlers of begin-drag still see dragging as false; the first drag event follows in
            // the same frame.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // once dragging, the press is no longer a click
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // The pressed object gets its pointer-up now, since Release will no longer know it. If
            // one object takes both press and drag, this block is skipped.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root. With 10 pixels, a move of (6, 8) gives 100 and starts the
    /// drag, while (6, 7) gives 85 and does not.
    /// </summary>
    bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;

    void Release(PointerEventData data, SceneObject? current)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // Click and drop exclude each other: the drop is tried only when no click was sent.
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        // Comes after the drop, with pointerDrag and dragging still set so that handlers can read
        // them; both are cleared next.
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        // Step skips enter and exit on a release frame without a press, so a changed hover is
        // caught up here.
        if (!ReferenceEquals(current, data.pointerEnter))
        {
            HandleEnterExit(data, null);
            HandleEnterExit(data, current);
        }
    }

    /// <summary>Exits the objects the pointer left and enters the ones it came over, up to their common ancestor.</summary>
    void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // Exits all that hovered recorded instead of walking up from pointerEnter, which may be
        // null or destroyed. With a new target, the code below then enters it and its ancestors up
        // to the root.
        if (newEnter is null || data.pointerEnter is null || data.pointerEnter.destroyed)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            data.pointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        // Moving from a label in button A to one in button B under the same panel exits label and
        // button A, then enters label and button B; the panel gets neither event.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnter;
        for (Transform? t = newEnter.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            // Ancestors without an enter handler are recorded too, so they can still receive move
            // and exit events.
            data.hovered.Add(t.sceneObject);
        }
    }

    static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a, testing each ancestor against the whole chain of b, so the first match is
        // the nearest one. An object counts as its own ancestor; separate hierarchies give null.
        for (Transform? x = a.transform; x is not null; x = x.parent)
            for (Transform? y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
