/*
 * Awake turns each layer's tile into a row of three, and from then on two loops work on the same
 * lists. The Move routine slides the tiles left by a share of each fixed step, and FixedUpdate
 * sends a tile that has gone far enough left to the right end of its row. A run begins through
 * Begin, which sets the speed, distance and counter that Move reads, and ends itself once the
 * distance is covered.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// The endless parallax background of a run: four layers of tiles (back, middle, ground, front) each tripled
/// 6.4 units apart and wrapped from left to right as they slide left, at their own rates; the ground layer and
/// the "bgempty" node move at rate 1.
/// </summary>
[LuaType("MapMove")]
public class MapMove : Behaviour
{
    public const float TileWidth = 6.4f;
    public const float WrapX = -7f;

    public SceneObject? m_bgBack, m_bgMiddle, m_bgBot, m_bgForward, m_bgEmpty, m_runEff;
    public float m_backBgRate = 0.2f, m_middleBgRate = 0.5f, m_botBgRate = 1f, m_forwardBgRate = 1.3f;
    [NonSerialized] public List<SceneObject> m_backList = [], m_middleList = [], m_botList = [], m_forwardList = [], m_totalList = [];
    public float m_moveSpeedx;
    public float m_moveDis;
    public float m_curMoveDis;

    protected override void Awake()
    {
        // A field that is already set is kept; only an empty one is looked up by child name. A
        // layer still null gets an empty list, which the later loops pass over.
        m_bgBack ??= Child("bgback");
        m_bgMiddle ??= Child("bgmiddle");
        m_bgBot ??= Child("bgbot");
        m_bgForward ??= Child("bgforward");
        m_bgEmpty ??= Child("bgempty");
        m_runEff ??= Child("runeff");
        m_backList = Triple(m_bgBack);
        m_middleList = Triple(m_bgMiddle);
        m_botList = Triple(m_bgBot);
        m_forwardList = Triple(m_bgForward);
    }

    SceneObject? Child(string name) => transform.Find(name)?.sceneObject;

    List<SceneObject> Triple(SceneObject? tile)
    {
        var list = new List<SceneObject>(3);
        if (tile is null) return list;
        var p = tile.transform.localPosition;
        // Read before the renaming below, so both copies and the tile itself build on the
        // unsuffixed name.
        string name = tile.name;
        foreach (var (dx, suffix) in new[] { (-TileWidth, "1"), (TileWidth, "2") })
        {
            var copy = EngineObject.Instantiate(tile, transform);
            copy.transform.localPosition = p + new Vector3(dx, 0, 0);
            copy.name = name + suffix;
            list.Add(copy);
        }
        tile.name = name + "3";
        list.Add(tile);
        m_totalList.AddRange(list);
        return list;
    }

    protected override void FixedUpdate()
    {
        RefreshPos(m_backList);
        RefreshPos(m_middleList);
        RefreshPos(m_botList);
        RefreshPos(m_forwardList);
    }

    /// <summary>Sorts the layer's tiles by x; the leftmost, once below x = −7, goes 6.4 right of the rightmost.</summary>
    public void RefreshPos(List<SceneObject> list)
    {
        if (list.Count == 0) return;
        // Wrapping changes which tile is leftmost, so the order is worked out anew on each call.
        list.Sort(static (a, b) => a.transform.localPosition.X.CompareTo(b.transform.localPosition.X));
        var left = list[0].transform;
        if (left.localPosition.X >= WrapX) return;
        var right = list[^1].transform.localPosition;
        // Placed relative to the rightmost tile, which keeps the spacing however far past the
        // limit it slid: tiles at −7.1, −0.7 and 5.7 put the first at 12.1.
        left.localPosition = new Vector3(right.X + TileWidth, right.Y, right.Z);
    }

    public void StartMoveForward(float moveDis, float moveSpeed)
    {
        m_runEff?.SetActive(true);
        // Must come before Begin, or it would stop the new routine too; an older Move left running
        // would advance the same counter.
        StopAllRoutines();
        Begin(moveDis, moveSpeed);
    }

    public void CheckMoveForward() => Begin(12f, 1f);

    public void StopAllAction() => StopAllRoutines();

    void Begin(float dis, float speed)
    {
        m_moveSpeedx = speed;
        m_moveDis = dis;
        m_curMoveDis = 0f;
        StartRoutine(Move());
    }

    IEnumerator Move()
    {
        while (true)
        {
            yield return new WaitForFixedUpdate();
            float step = m_moveSpeedx * Time.fixedDeltaTime;
            m_curMoveDis += step;
            // Trims the last step to end exactly on the distance: with 12 to go, a step of 0.1
            // that brings the counter to 12.05 moves only 0.05.
            if (m_curMoveDis > m_moveDis) step -= m_curMoveDis - m_moveDis;
            Shift(m_botList, step);
            if (m_bgEmpty is not null) m_bgEmpty.transform.localPosition -= new Vector3(step, 0, 0);
            Shift(m_middleList, step * m_middleBgRate);
            Shift(m_backList, step * m_backBgRate);
            Shift(m_forwardList, step * m_forwardBgRate);
            if (m_curMoveDis >= m_moveDis)
            {
                m_runEff?.SetActive(false);
                yield break;
            }
        }
    }

    static void Shift(List<SceneObject> tiles, float dx)
    {
        foreach (var t in tiles) t.transform.localPosition -= new Vector3(dx, 0, 0);
    }
}
