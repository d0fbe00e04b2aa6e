/*
 * Maps names to values in one dictionary whose keys are UTF-8 byte arrays compared by content.
 * String arguments are encoded to bytes first, while a byte span goes through an alternate lookup
 * on that dictionary, so both routes reach the same entry.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Lua.Pb;

/// <summary>
/// A dictionary keyed by UTF-8 names that is looked up with the bytes of a Lua string directly,
/// so resolving a type or enum name from Lua allocates nothing.
/// </summary>
public sealed class PbNameTable<T>
{
    private readonly Dictionary<byte[], T> _map = new(Comparer.Instance);
    /// <summary>
    /// A view over _map, not a copy, so later changes to _map show up here. Creating it throws
    /// unless the map's comparer also handles spans.
    /// </summary>
    private readonly Dictionary<byte[], T>.AlternateLookup<ReadOnlySpan<byte>> _lookup;

    public PbNameTable() => _lookup = _map.GetAlternateLookup<ReadOnlySpan<byte>>();

    public int Count => _map.Count;

    public bool TryGet(ReadOnlySpan<byte> name, out T value) => _lookup.TryGetValue(name, out value!);

    public bool TryGet(string name, out T value) => _map.TryGetValue(Encoding.UTF8.GetBytes(name), out value!);

    public void Set(string name, T value) => _map[Encoding.UTF8.GetBytes(name)] = value;

    /// <summary>
    /// Keeps the value already stored under the name, where Set replaces it.
    /// </summary>
    public void TryAdd(string name, T value) => _map.TryAdd(Encoding.UTF8.GetBytes(name), value);

    public bool Remove(string name) => _map.Remove(Encoding.UTF8.GetBytes(name));

    public void Clear() => _map.Clear();

    /// <summary>
    /// Arrays and spans with equal bytes must hash alike, so both overloads share Hash; otherwise
    /// span lookups would miss stored keys.
    /// </summary>
    private sealed class Comparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly Comparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj) => Hash(obj);
        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);
        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);
        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> s)
        {
            var h = new HashCode();
            h.AddBytes(s);
            return h.ToHashCode();
        }
    }
}
