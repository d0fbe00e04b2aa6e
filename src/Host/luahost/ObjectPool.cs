using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A pool of plain objects: released elements are handed out again, the most recently released first;
/// new ones come from the creation function.
/// </summary>
public class ObjectPool<T>
{
    readonly Stack<T> m_Stack = new();
    readonly Func<T>? m_ActionOnNew;
    readonly Action<T>? m_ActionOnRelease;

    /// <summary>Elements ever created by this pool.</summary>
    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Func<T>? actionOnNew, Action<T>? actionOnRelease)
    {
        m_ActionOnNew = actionOnNew;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>
    /// A released element, or a new one from the creation function. Without a creation function an empty
    /// pool hands out nothing and counts nothing as created.
    /// </summary>
    public T? Get()
    {
        if (m_Stack.Count > 0) return m_Stack.Pop();
        if (m_ActionOnNew is null) return default;
        var element = m_ActionOnNew();
        countAll++;
        return element;
    }

    /// <summary>
    /// Returns an element. Releasing the element that was released last is refused: pushing it twice
    /// would hand the same element to two users.
    /// </summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && EqualityComparer<T>.Default.Equals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
