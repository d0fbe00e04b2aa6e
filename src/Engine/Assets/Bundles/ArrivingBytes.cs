namespace Vantor.Engine;

/// <summary>
/// The bytes of one file of known size as they arrive, shared between the download that writes them and a
/// reader on another thread that works on them meanwhile (a manifest is parsed while it downloads).
/// </summary>
internal sealed class ArrivingBytes(int size)
{
    readonly object _gate = new();
    int _available;
    bool _complete, _abandoned;

    /// <summary>The file's bytes; only the first <see cref="WaitBeyond"/> of them are there yet.</summary>
    public byte[] Buffer { get; } = new byte[size];

    /// <summary>Adds bytes after those already there (from the one writing thread).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_available + bytes.Length > Buffer.Length) throw new InvalidOperationException("more bytes than the file's size");
        bytes.CopyTo(Buffer.AsSpan(_available));
        lock (_gate)
        {
            _available += bytes.Length;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>No more bytes will come: the reader finishes on what is there.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _complete = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The download failed or was refused: a waiting reader stops with an exception.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _abandoned = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until more than <paramref name="have"/> bytes are there or none will come, and returns how many are
    /// there; <paramref name="complete"/> tells whether that is all of them.
    /// </summary>
    public int WaitBeyond(int have, out bool complete)
    {
        lock (_gate)
        {
            while (_available <= have && !_complete && !_abandoned) Monitor.Wait(_gate);
            if (_abandoned) throw new OperationCanceledException("the download was abandoned");
            complete = _complete;
            return _available;
        }
    }
}
