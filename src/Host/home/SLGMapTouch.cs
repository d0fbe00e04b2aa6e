using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// Reads the pointer every frame after all other per-frame work: a press on a building (layer 18) while the
/// map is being edited grabs it, holding drags it over the ground (layer 12) keeping the grab offset, and the
/// release drops it (snapped to a cell inside the bounds, else back where it was grabbed) and lets it claim its
/// cells. A press on the ground instead scrolls the map while held. Frames with the pointer over the
/// interface are skipped, except that a release always drops a grabbed building so its cells are claimed again.
/// </summary>
[LuaType("SLGMapTouch")]
public class SLGMapTouch : Behaviour
{
    public SLGManager? m_slgMgr;
    public Transform? m_chosenTra;
    public bool m_bModelChosen = true;
    public Vector3 m_deltaPos;
    /// <summary>Whether <see cref="m_deltaPos"/> was measured for the current grab.</summary>
    public bool m_bDeltaSet;
    public Vector3 m_curMousePos;
    /// <summary>Whether <see cref="m_curMousePos"/> holds the last frame of a map drag.</summary>
    public bool m_bMouseSet;
    public Vector3 m_initModelChosenPos;

    protected override void LateUpdate()
    {
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (!down && !up && !held) return;
        var pointer = HomeInput.Pointer;
        if (HomeInput.PointerOverUI())
        {
            if (up) EndTouch();
            return;
        }
        if (down) Press(pointer);
        else if (up) EndTouch();
        else Hold(pointer);
    }

    void Press(Vector2 pointer)
    {
        if (HomeInput.Cast(pointer, HomeInput.BuildingMask, out var hit))
        {
            if (m_slgMgr is not { bInEditing: true } || hit.transform is not { } t) return;
            var edit = t.sceneObject.GetComponentInParent<SLGEditBrick>();
            m_bModelChosen = true;
            m_chosenTra = edit is not null ? edit.transform : t;
            m_initModelChosenPos = m_chosenTra.localPosition;
            m_bDeltaSet = false;
            m_bMouseSet = false;
            edit?.CheckRemoveConq();
            return;
        }
        if (HomeInput.Cast(pointer, HomeInput.GroundMask, out _))
        {
            if (AppConst.DebugMode) Log.Info("touch began");
            m_bModelChosen = false;
            m_curMousePos = new Vector3(pointer, 0);
            m_bMouseSet = true;
            m_chosenTra = null;
        }
    }

    void EndTouch()
    {
        // the grabbed building is dropped wherever the release happens, and is then no longer chosen
        if (m_chosenTra is not null) ReposChosenTran();
        m_chosenTra = null;
        m_bModelChosen = false;
        m_curMousePos = Vector3.Zero;
        m_bMouseSet = false;
        m_deltaPos = Vector3.Zero;
        m_bDeltaSet = false;
    }

    void Hold(Vector2 pointer)
    {
        if (!HomeInput.Cast(pointer, HomeInput.GroundMask, out var hit)) return;
        var p = hit.point;
        if (m_bModelChosen && m_slgMgr is { bInEditing: true } && m_chosenTra is not null && EngineObject.IsAlive(m_chosenTra))
        {
            if (!m_bDeltaSet)
            {
                m_deltaPos = p - m_chosenTra.position;
                m_bDeltaSet = true;
            }
            else
            {
                m_chosenTra.position = p - m_deltaPos;
            }
        }
        else
        {
            if (!m_bMouseSet) return;
            m_slgMgr?.MoveMapNew(new Vector3(pointer, 0) - m_curMousePos);
        }
        m_curMousePos = new Vector3(pointer, 0);
        m_bMouseSet = true;
    }

    /// <summary>Drops the chosen building: snapped to its cell's centre when the cell is inside the bounds,
    /// else back to where it was grabbed; then it tests and claims its cells.</summary>
    public void ReposChosenTran()
    {
        var t = m_chosenTra;
        if (t is null || !EngineObject.IsAlive(t) || m_slgMgr is not { } mgr) return;
        var local = t.localPosition;
        var g = mgr.GetGridPosByPos(local);
        if (!mgr.GetGridPosBOut(g.X, g.Y))
        {
            var snapped = mgr.TransGridPosToPos(g);
            t.localPosition = new Vector3(snapped.X, snapped.Y, local.Z);
        }
        else
        {
            t.localPosition = m_initModelChosenPos;
        }
        t.sceneObject.GetComponent<SLGEditBrick>()?.CheckBrickPosChange();
    }
}
