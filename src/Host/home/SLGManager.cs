using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The home base's hexagonal map (pointy-topped cells, odd rows shifted half a cell along +x): fills a window of
/// <see cref="sx"/> × <see cref="sy"/> cells with bricks and buildings whose kinds Lua's <c>BCFunc</c> decides,
/// names each placed object by its cell key "x_y", keeps the two cell maps and parks idle objects in per-kind
/// pools, newest first.
///
/// The manager keeps its own table of the window's cells: it answers "is this cell done" without building key
/// strings, remembers which cells Lua was already asked about (also those that hold nothing), and knows which
/// object stands where, so an object is always in exactly one place (one cell or one pool). Cells that leave
/// the window go back to the pools, so the live objects stay bounded by the window. <see cref="mapBrickDic"/>
/// and <see cref="buildingDic"/> are kept in step with that table for scripts to read.
/// </summary>
[LuaType("SLGManager")]
public class SLGManager : Behaviour
{
    public List<SceneObject?> brickList = [];
    public List<SceneObject?> buildingList = [];
    public string[] brickKeyArray = [];
    public string[] buildingKeyArray = [];
    [NonSerialized] public Dictionary<string, List<SceneObject>> poolBrickList = [];
    [NonSerialized] public Dictionary<string, List<SceneObject>> poolBuildingList = [];
    [NonSerialized] public Dictionary<string, SceneObject> mapBrickDic = [];
    [NonSerialized] public Dictionary<string, SceneObject> buildingDic = [];
    public SceneObject? mapNode;
    public SceneObject? pool;
    [NonSerialized] public SLGMapEdit? m_slgMapEdit;
    public int sx = 25, sy = 25;
    public float ind = 0.6f;
    public float r = 0.6f / 1.7320508f;
    public int maxGridX = 499, maxGridY = 699;
    public int minGridX, minGridY;
    public bool bInEditing;

    public static readonly string[] BrickKinds = ["env0", "env1", "env2", "env3", "env4", "env5", "env6", "env7", "envEmpty", "envEmpty1", "envEmpty2"];
    public static readonly string[] BuildingKinds = ["home", "resource", "science"];

    sealed class Cell
    {
        public int x, y;
        public string key = "";
        public SceneObject? brick, building;
        public bool brickAsked, buildingAsked;
    }

    readonly Dictionary<long, Cell> _cells = [];
    readonly Stack<Cell> _freeCells = new();
    readonly List<Cell> _leaving = [];
    // bricks parked during a pass but left standing where they were, so that cells coming into the window in the
    // same pass take them straight over; the ones not taken are put away when the pass ends
    readonly List<SceneObject> _deferred = [];
    bool _deferParking;
    bool _ready, _hasWindow, _dirty, _inPass;
    int _winX, _winY, _winSx, _winSy;
    BCFuncBridge? _bridge;
    readonly HashSet<string> _warned = [];

    internal BCFuncBridge Bridge => _bridge ??= new BCFuncBridge($"SLGManager '{sceneObject.GetPath()}'");

    /// <summary>Placed bricks and buildings and parked objects, for tests and tools.</summary>
    public int liveCellCount => _cells.Count;

    protected override void Awake() => EnsureReady();

    void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        brickKeyArray = [.. BrickKinds];
        buildingKeyArray = [.. BuildingKinds];
        mapBrickDic = [];
        buildingDic = [];
        InitPoolList();
        r = ind / 1.7320508f;
        foreach (var t in brickList)
            if (t is not null && t.GetComponent<BrickObj>() is { } b) b.slgMgr = this;
    }

    public void InitPoolList()
    {
        poolBrickList = [];
        poolBuildingList = [];
        foreach (var k in brickKeyArray) poolBrickList[k] = [];
        foreach (var k in buildingKeyArray) poolBuildingList[k] = [];
    }

    static long Pack(int x, int y) => ((long)x << 32) | (uint)y;

    public static string CellKey(int x, int y)
    {
        Span<char> buf = stackalloc char[24];
        x.TryFormat(buf, out int a, default, System.Globalization.CultureInfo.InvariantCulture);
        buf[a++] = '_';
        y.TryFormat(buf[a..], out int b, default, System.Globalization.CultureInfo.InvariantCulture);
        return new string(buf[..(a + b)]);
    }

    // ----- bounds and geometry -----

    public void SetGridSizeXY(int maxX, int maxY, int minX, int minY)
    {
        maxGridX = maxX;
        maxGridY = maxY;
        minGridX = minX;
        minGridY = minY;
        _dirty = true;
    }

    /// <summary>Local position of cell (x, y) under the map node; negative odd rows are shifted like positive ones.</summary>
    public Vector3 CellPosition(int x, int y) => new(ind * x + MathF.Abs(ind * (y % 2) * 0.5f), 1.5f * r * y, 0f);

    /// <summary>Position (map-node local) → cell, halves to even. Only positive odd rows take the row shift.</summary>
    public Vector3 GetGridPosByPos(Vector3 p)
    {
        float row = MathF.Round(p.Y / (1.5f * r), MidpointRounding.ToEven);
        float col = (int)row % 2 == 1
            ? MathF.Round((p.X - 0.5f * ind) / ind, MidpointRounding.ToEven)
            : MathF.Round(p.X / ind, MidpointRounding.ToEven);
        return new Vector3(col, row, 0f);
    }

    public Vector3 GetGridPosByPos(float x, float y, float z) => GetGridPosByPos(new Vector3(x, y, z));

    /// <summary>Cell → position; the half-cell shift only when the row's floating remainder by 2 is exactly 1.</summary>
    public Vector3 TransGridPosToPos(Vector3 g)
    {
        float x = g.X * ind;
        if (g.Y % 2f == 1f) x += 0.5f * ind;
        return new Vector3(x, g.Y * 1.5f * r, 0f);
    }

    /// <summary>True when the cell lies outside [minGridX, maxGridX) × [minGridY, maxGridY).</summary>
    public bool GetGridPosBOut(float x, float y) => x < minGridX || x >= maxGridX || y < minGridY || y >= maxGridY;

    // ----- window fill -----

    /// <summary>Fills the window whose lowest cell is (x, y); cells outside it go back to the pools. Only cells
    /// new to the window ask Lua; refilling the same window with nothing changed does no work at all.</summary>
    public void RefreshAll(int x, int y)
    {
        EnsureReady();
        if (_inPass)
        {
            _dirty = true; // asked from Lua in the middle of a pass: the next refill looks again
            return;
        }
        if (_hasWindow && !_dirty && x == _winX && y == _winY && sx == _winSx && sy == _winSy) return;
        _inPass = true;
        try
        {
            _hasWindow = true;
            _dirty = false;
            _winX = x;
            _winY = y;
            _winSx = sx;
            _winSy = sy;
            _deferParking = true;
            RecycleOutside(x, y);
            for (int i = y; i < y + sy; i++)
                for (int j = x; j < x + sx; j++)
                {
                    AddBrick(j, i);
                    AddBuilding(j, i);
                }
        }
        finally
        {
            _deferParking = false;
            PutAwayDeferred();
            _inPass = false;
        }
    }

    void RecycleOutside(int x, int y)
    {
        _leaving.Clear();
        foreach (var c in _cells.Values)
            if (c.x < x || c.x >= x + sx || c.y < y || c.y >= y + sy) _leaving.Add(c);
        // newest first: the map node's children come off the end of its list
        for (int i = _leaving.Count - 1; i >= 0; i--)
        {
            var c = _leaving[i];
            if (c.building is { } g) RecycleToPool(g);
            if (c.brick is { } b) RecycleToPool(b);
            if (_cells.Remove(Pack(c.x, c.y)))
            {
                c.brick = c.building = null;
                _freeCells.Push(c);
            }
        }
        _leaving.Clear();
    }

    void PutAwayDeferred()
    {
        foreach (var obj in _deferred)
        {
            if (!EngineObject.IsAlive(obj) || obj.GetComponent<BrickObj>() is not { deferred: true } bo) continue;
            bo.deferred = false;
            obj.SetActive(false);
            if (pool is not null) obj.transform.SetParent(pool.transform, false);
        }
        _deferred.Clear();
    }

    Cell CellAt(int x, int y)
    {
        long k = Pack(x, y);
        if (_cells.TryGetValue(k, out var c)) return c;
        c = _freeCells.Count > 0 ? _freeCells.Pop() : new Cell();
        c.x = x;
        c.y = y;
        c.key = CellKey(x, y);
        c.brick = c.building = null;
        c.brickAsked = c.buildingAsked = false;
        _cells[k] = c;
        return c;
    }

    /// <summary>Moves the map so the window starts at (x, y) and fills it. Cell (x, y) comes to the map node's
    /// origin, with the same row shift the cells themselves use.</summary>
    public void ForceSetBricks(int x, int y)
    {
        EnsureReady();
        if (mapNode is not null)
        {
            var cell = CellPosition(x, y);
            mapNode.transform.position = new Vector3(-cell.X, -cell.Y, 0f);
        }
        RefreshAll(x, y);
    }

    public void MoveMap(PointerEventData eventData) => MoveMap(eventData.delta);

    /// <summary>Scrolls by the pixel delta / 100 and refills.</summary>
    public void MoveMap(Vector2 delta)
    {
        if (mapNode is null) return;
        var p = mapNode.transform.position;
        p.X += delta.X / 100f;
        p.Y += delta.Y / 100f;
        mapNode.transform.position = p;
        RefillAt(p);
    }

    /// <summary>Scrolls by the 3D pixel delta / 200 and refills.</summary>
    public void MoveMapNew(Vector3 delta)
    {
        if (mapNode is null) return;
        var p = mapNode.transform.position + delta / 200f;
        mapNode.transform.position = p;
        RefillAt(p);
    }

    void RefillAt(Vector3 p) => RefreshAll((int)(-p.X / ind), (int)(p.Y / (-1.5f * r)));

    // ----- cells -----

    bool BrickInBounds(int x, int y) => x >= minGridX && x <= maxGridX && y >= minGridY && y <= maxGridY;

    // buildings stand only where bricks can: the lower bounds are the manager's, the upper ones exclusive
    bool BuildingInBounds(int x, int y) => x >= minGridX && x < maxGridX && y >= minGridY && y < maxGridY;

    internal void AddBrick(int x, int y)
    {
        if (!BrickInBounds(x, y)) return;
        var cell = CellAt(x, y);
        if (cell.brickAsked || cell.brick is not null) return;
        cell.brickAsked = true;
        var obj = GetOneBrick(x, y);
        if (obj is null) return;
        Place(obj, cell, building: false);
    }

    internal void AddBuilding(int x, int y)
    {
        if (!BuildingInBounds(x, y)) return;
        var cell = CellAt(x, y);
        if (cell.buildingAsked || cell.building is not null) return;
        cell.buildingAsked = true;
        var obj = GetOneBuilding(x, y);
        if (obj is null) return;
        Place(obj, cell, building: true);
    }

    void Place(SceneObject obj, Cell cell, bool building)
    {
        var bo = obj.GetComponent<BrickObj>()!;
        // moved while inactive, so going live happens once, under its new parent; a brick parked earlier in this
        // pass still stands under the map node and is only moved
        bo.deferred = false;
        if (mapNode is not null && obj.transform.parent != mapNode.transform)
        {
            obj.SetActive(false);
            obj.transform.SetParent(mapNode.transform, false);
        }
        obj.transform.localPosition = CellPosition(cell.x, cell.y);
        obj.SetActive(true);
        obj.name = cell.key;
        SetGridIdxText(obj, cell.key);
        bo.placed = true;
        bo.pooled = false;
        bo.asBuilding = building;
        bo.cell = Pack(cell.x, cell.y);
        if (building)
        {
            cell.building = obj;
            buildingDic[cell.key] = obj;
        }
        else
        {
            cell.brick = obj;
            mapBrickDic[cell.key] = obj;
        }
    }

    internal SceneObject? GetOneBrick(int x, int y)
    {
        if (!Bridge.AskKind(BCFuncBridge.GetBrickType, x, y, 8, out int kind) || kind == -1) return null;
        var obj = GetBrickFromPool(kind);
        if (obj is null)
        {
            Bridge.BadKind(BCFuncBridge.GetBrickType, x, y, kind);
            return null;
        }
        obj.GetComponent<BrickObj>()!.slgMgr = this; // activated once placed
        return obj;
    }

    internal SceneObject? GetOneBuilding(int x, int y)
    {
        if (!Bridge.AskKind(BCFuncBridge.GetBuildingType, x, y, -1, out int kind) || kind == -1) return null;
        var obj = GetBuildingFromPool(kind);
        if (obj is null)
        {
            Bridge.BadKind(BCFuncBridge.GetBuildingType, x, y, kind);
            return null;
        }
        var bo = obj.GetComponent<BrickObj>()!;
        obj.SetActive(true);
        bo.slgMgr = this;
        // Lua sets up the display before the building is placed; if that fails the building goes back
        bool shown = Bridge.Notify(BCFuncBridge.CheckCellShow, obj, x, y);
        if (!EngineObject.IsAlive(obj) || bo.pooled || bo.placed) return null; // Lua parked, placed or destroyed it
        if (!shown)
        {
            Park(obj, bo, callLua: false);
            return null;
        }
        return obj;
    }

    public SceneObject? GetBrickFromPool(int kind) => FromPool(kind, brickKeyArray, brickList, poolBrickList);

    public SceneObject? GetBuildingFromPool(int kind) => FromPool(kind, buildingKeyArray, buildingList, poolBuildingList);

    SceneObject? FromPool(int kind, string[] keys, List<SceneObject?> templates, Dictionary<string, List<SceneObject>> pools)
    {
        EnsureReady();
        if (kind < 0 || kind >= keys.Length) return null;
        if (pools.TryGetValue(keys[kind], out var list))
        {
            while (list.Count > 0)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                // scripts may have destroyed or taken a parked object; such entries are dropped
                if (EngineObject.IsAlive(last) && last.GetComponent<BrickObj>() is { pooled: true } b)
                {
                    b.pooled = false;
                    return last;
                }
            }
        }
        if (kind >= templates.Count || templates[kind] is not { } template || !EngineObject.IsAlive(template)) return null;
        var copy = HomeClone.Instantiate(template, pool?.transform);
        if (copy.GetComponent<BrickObj>() is null) copy.AddComponent<BrickObj>().key = keys[kind];
        return copy;
    }

    /// <summary>Re-decides the brick on (x, y): the old one goes back to its pool and Lua is asked again; a
    /// building there stays. Nothing happens on a cell without a brick.</summary>
    public SceneObject? ReplaceBrick(int x, int y)
    {
        if (!_cells.TryGetValue(Pack(x, y), out var cell) || cell.brick is null) return null;
        RecycleToPool(cell.brick);
        cell.brickAsked = false;
        AddBrick(x, y);
        if (cell.building is null) cell.buildingAsked = false;
        AddBuilding(x, y);
        return null;
    }

    public SceneObject? GetBrickObjByPos(int x, int y) => _cells.TryGetValue(Pack(x, y), out var c) ? c.brick : null;

    /// <summary>What stands on the cell under a world point: its building, else its brick, else null.</summary>
    public SceneObject? GetCellObjAtWorld(Vector3 world)
    {
        if (mapNode is null) return null;
        var g = GetGridPosByPos(mapNode.transform.InverseTransformPoint(world));
        return GetBuildingObjByPos((int)g.X, (int)g.Y) ?? GetBrickObjByPos((int)g.X, (int)g.Y);
    }

    public SceneObject? GetBuildingObjByPos(int x, int y) => _cells.TryGetValue(Pack(x, y), out var c) ? c.building : null;

    public void CheckRecycle(BrickObj? brick, string? key)
    {
        if (brick is not null && EngineObject.IsAlive(brick)) RecycleToPool(brick.sceneObject);
    }

    /// <summary>Parks an object in its kind's pool. Its cell entry is removed only when the entry is this
    /// object, and an object already parked is not parked twice; a building's Lua "RecycleUI" follows.</summary>
    public void RecycleToPool(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        EnsureReady();
        if (obj.GetComponent<BrickObj>() is not { } bo)
        {
            WarnOnce("nobrick", $"SLGManager '{sceneObject.GetPath()}': '{obj.GetPath()}' has no BrickObj and cannot be pooled");
            return;
        }
        if (bo.pooled) return;
        if (bo.placed && _cells.TryGetValue(bo.cell, out var cell))
        {
            if (bo.asBuilding && ReferenceEquals(cell.building, obj))
            {
                cell.building = null;
                cell.buildingAsked = false;
            }
            else if (!bo.asBuilding && ReferenceEquals(cell.brick, obj))
            {
                cell.brick = null;
                cell.brickAsked = false;
            }
            var dic = bo.asBuilding ? buildingDic : mapBrickDic;
            if (dic.TryGetValue(cell.key, out var entry) && ReferenceEquals(entry, obj)) dic.Remove(cell.key);
            _dirty = true;
        }
        Park(obj, bo, callLua: !bo.isBrick);
    }

    void Park(SceneObject obj, BrickObj bo, bool callLua)
    {
        bo.placed = false;
        bo.pooled = true;
        if (_deferParking && !callLua && bo.isBrick)
        {
            bo.deferred = true;
            _deferred.Add(obj);
        }
        else
        {
            obj.SetActive(false);
            if (pool is not null) obj.transform.SetParent(pool.transform, false);
        }
        var pools = bo.isBrick ? poolBrickList : poolBuildingList;
        if (!pools.TryGetValue(bo.key, out var list))
        {
            WarnOnce("pool:" + bo.key, $"SLGManager '{sceneObject.GetPath()}': kind '{bo.key}' had no pool; one was made for it");
            pools[bo.key] = list = [];
        }
        list.Add(obj);
        if (callLua) Bridge.Notify(BCFuncBridge.RecycleUI, obj);
    }

    void WarnOnce(string what, string message)
    {
        if (_warned.Add(what)) Log.Warning(message);
    }

    // ----- Lua questions -----

    public int GetBrickTypeByLuaBCFunc(int x, int y) => Bridge.AskKind(BCFuncBridge.GetBrickType, x, y, 8, out int k) ? k : 8;

    public int GetBuildingTypeByLuaBCFunc(int x, int y) => Bridge.AskKind(BCFuncBridge.GetBuildingType, x, y, -1, out int k) ? k : -1;

    public void SetCellState(SceneObject? obj, int x, int y)
    {
        if (EngineObject.IsAlive(obj)) Bridge.Notify(BCFuncBridge.CheckCellShow, obj, x, y);
    }

    public void RecycleUI(SceneObject? obj)
    {
        if (EngineObject.IsAlive(obj)) Bridge.Notify(BCFuncBridge.RecycleUI, obj);
    }

    public int GetByLuaBCFunc() => Bridge.AskTest(8, out int v) ? v : 8;

    public void SetSLGMapEdit(SLGMapEdit? edit) => m_slgMapEdit = edit;

    public SLGMapEdit? GetSLGMapEdit() => m_slgMapEdit;

    public void SetBInEditing(bool value) => bInEditing = value;

    public bool GetBInEditing() => bInEditing;

    /// <summary>Writes the cell key into the object's "Text" child when it carries a text.</summary>
    internal static void SetGridIdxText(SceneObject obj, string key)
    {
        if (obj.transform.Find("Text") is { } t && t.GetComponent<Text>() is { } text) text.text = key;
    }

    /// <summary>Checks that every object the manager handed out is in exactly one place; the first fault found, or
    /// null. For tests and tools.</summary>
    public string? CheckInvariant()
    {
        var seen = new HashSet<SceneObject>();
        foreach (var c in _cells.Values)
        {
            foreach (var (o, building) in new[] { (c.brick, false), (c.building, true) })
            {
                if (o is null) continue;
                if (!seen.Add(o)) return $"{o.name} is on two cells";
                var bo = o.GetComponent<BrickObj>();
                if (bo is null || !bo.placed || bo.pooled || bo.asBuilding != building || bo.cell != Pack(c.x, c.y)) return $"{o.name} does not know its cell {c.key}";
                if (o.name != c.key || !o.activeSelf) return $"{o.name} on {c.key} is misnamed or inactive";
                var dic = building ? buildingDic : mapBrickDic;
                if (!dic.TryGetValue(c.key, out var e) || !ReferenceEquals(e, o)) return $"the map entry of {c.key} is not {o.name}";
            }
        }
        foreach (var pools in new[] { poolBrickList, poolBuildingList })
            foreach (var list in pools.Values)
                foreach (var o in list)
                {
                    if (!seen.Add(o)) return $"{o.name} is in two places (a cell and a pool, or a pool twice)";
                    if (o.activeSelf || o.GetComponent<BrickObj>() is not { pooled: true, placed: false }) return $"parked {o.name} is active or not marked parked";
                }
        if (mapBrickDic.Count + buildingDic.Count != seen.Count - PooledCount()) return "a map holds an entry the cells do not";
        return null;
    }

    int PooledCount() => poolBrickList.Values.Sum(l => l.Count) + poolBuildingList.Values.Sum(l => l.Count);
}
