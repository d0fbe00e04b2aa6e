using System.Numerics;
using Vantor.Engine;

/// <summary>Decimal names of card indices, made once for the small ones so refreshing a window allocates nothing.</summary>
static class CardKeys
{
    static readonly string[] Small = Enumerable.Range(0, 512).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int i) => i >= 0 && i < Small.Length ? Small[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A small pool of cards cloned from a template. Released cards wait in a list of their own and are the first to
/// be reused (the last released first), so a card dropped during a refresh comes straight back; the idle list
/// holds the cards made up front and those moved over by <see cref="ClearTmpRecycledItem"/>.
/// </summary>
public abstract class CardPool<TCell> where TCell : Component
{
    public SceneObject? mTplObj;
    public int mInitCreateCount = 1;
    public readonly List<TCell> mTmpPooledItemList = [];
    public readonly List<TCell> mPooledItemList = [];
    public Transform? mItemParent;

    /// <summary>Counts every <see cref="GetItem"/> of every pool of this kind.</summary>
    public static int mCurItemIdCount;

    protected void Setup(SceneObject? tpl, int createCount, Transform? parent)
    {
        mTplObj = tpl;
        mInitCreateCount = createCount;
        mItemParent = parent;
        if (tpl is null || tpl.destroyed) { Log.Warning(GetType().Name + ": no card template; no cards can be made"); return; }
        tpl.SetActive(false);
        for (int i = 0; i < createCount; i++)
        {
            var cell = Create();
            if (cell is null) return;
            cell.sceneObject.SetActive(false);
            mPooledItemList.Add(cell);
        }
    }

    TCell? Create()
    {
        if (mTplObj is null || mTplObj.destroyed) return null;
        var copy = EngineObject.Instantiate(mTplObj, Vector3.Zero, Quaternion.Identity, mItemParent);
        copy.SetActive(true);
        var cell = copy.GetComponent<TCell>();
        if (cell is null)
        {
            Log.Warning(GetType().Name + ": the card template '" + mTplObj.name + "' has no " + typeof(TCell).Name);
            EngineObject.DestroyImmediate(copy);
        }
        return cell;
    }

    /// <summary>A card ready to place, or null (with a warning) when the template cannot make one.</summary>
    public TCell? GetItem()
    {
        mCurItemIdCount++;
        TCell? cell = Take(mTmpPooledItemList) ?? Take(mPooledItemList) ?? Create();
        if (cell is null) return null;
        cell.sceneObject.SetActive(true);
        var tr = cell.transform;
        tr.localScale = Vector3.One;
        tr.localPosition = Vector3.Zero;
        tr.localRotation = Quaternion.Identity;
        var p = tr.localPosition;
        tr.localPosition = new Vector3(p.X, p.Y, StartZ());
        return cell;
    }

    static TCell? Take(List<TCell> list)
    {
        while (list.Count > 0)
        {
            var last = list[^1];
            list.RemoveAt(list.Count - 1);
            if (EngineObject.IsAlive(last) && !last.sceneObject.destroyed) return last;
        }
        return null;
    }

    protected abstract float StartZ();

    readonly List<string> _drop = [];

    /// <summary>
    /// Keeps in <paramref name="cards"/> (keyed by decimal index) exactly the live cards of indices from..to-1 that it
    /// can: the others go back to the pool, missing ones are taken from it, handed to <paramref name="onCell"/> (a
    /// failure is logged for <paramref name="owner"/>), named by their index and put in place by <paramref name="place"/>.
    /// </summary>
    public void KeepWindow(Dictionary<string, TCell> cards, int from, int to, Action<int, TCell>? onCell, Component owner, Action<int, TCell> place)
    {
        _drop.Clear();
        foreach (var (key, cell) in cards)
        {
            int i = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
            if (i < from || i > to || !EngineObject.IsAlive(cell)) _drop.Add(key);
        }
        foreach (var key in _drop)
        {
            RecycleItem(cards[key]);
            cards.Remove(key);
        }
        for (int i = from; i < to; i++)
        {
            string key = CardKeys.Of(i);
            if (cards.ContainsKey(key)) continue;
            var card = GetItem();
            if (card is null) break;
            if (onCell is not null)
                try { onCell(i, card); }
                catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name} '{owner.sceneObject.GetPath()}' onCellHandle {i}"); }
            card.sceneObject.name = key;
            cards[key] = card;
            place(i, card);
        }
    }

    public void RecycleItem(TCell? cell)
    {
        if (cell is null || !EngineObject.IsAlive(cell)) return;
        cell.sceneObject.SetActive(false);
        mTmpPooledItemList.Add(cell);
    }

    public void ClearTmpRecycledItem()
    {
        mPooledItemList.AddRange(mTmpPooledItemList);
        mTmpPooledItemList.Clear();
    }

    public void DestroyAllItem()
    {
        ClearTmpRecycledItem();
        foreach (var cell in mPooledItemList)
            if (EngineObject.IsAlive(cell)) EngineObject.DestroyImmediate(cell.sceneObject);
        mPooledItemList.Clear();
    }
}

/// <summary>The ring's pool: a card starts <see cref="radius"/> in front of the ring's axis.</summary>
public sealed class Zu_Item_Pool : CardPool<UIRoleSelectCell>
{
    public float radius;

    public void Init(SceneObject? tpl, int createCount, float radius, Transform? parent)
    {
        this.radius = radius;
        Setup(tpl, createCount, parent);
    }

    protected override float StartZ() => -radius;
}

/// <summary>The depth row's pool: a card starts at the depth of the viewer's focus (minus the parent's depth).</summary>
public sealed class Zu_Item_Pool_Pool : CardPool<UITriaSelectCell>
{
    public void Init(SceneObject? tpl, int createCount, Transform? parent) => Setup(tpl, createCount, parent);

    protected override float StartZ() => mItemParent is null ? 0 : -mItemParent.localPosition.Z;
}
