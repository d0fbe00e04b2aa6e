using System.Numerics;

namespace Vantor.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public readonly EventSystem eventSystem;
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    public SceneObject? selectedObject
    {
        get => eventSystem.currentSelectedObject;
        set => eventSystem.SetSelectedObject(value, this);
    }
}

/// <summary>A hit of a ray cast: the object, who found it and where it sorts (front-most first).</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public BaseRaycaster? module;
    public float distance;
    public int index;
    /// <summary>The graphic's place in its canvas's draw order (higher is in front).</summary>
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public readonly bool isValid => sceneObject is not null && module is not null;
    public void Clear() => this = default;
    public override readonly string ToString() => sceneObject is null ? "(none)" : $"{sceneObject.name} depth {depth} order {sortingOrder} distance {distance}";
}

/// <summary>What a pointer (the mouse, or one finger) is doing and what it did to which objects.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public bool dragging;
    public InputButton button;

    /// <summary>The object the pointer is over (the ray cast's hit).</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that took the press (the press handler up from the hit).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object that was hit by the press, handler or not.</summary>
    public SceneObject? rawPointerPress;
    public SceneObject? lastPress;
    /// <summary>The object receiving drag events (found at the press).</summary>
    public SceneObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<SceneObject> hovered = [];

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging} over {pointerEnter?.name}";
}

public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public Vector2 moveVector;
    public MoveDirection moveDir;
}

public enum MoveDirection { Left, Up, Right, Down, None }
