using System.Runtime.InteropServices;

namespace Pourway.Platform.Drawing;

/// <summary>
/// A growable run of plain values in memory the runtime does not manage, for the vertex buffers frames
/// are built in. As managed arrays these are large objects: each time one grew, the smaller array it came
/// from stayed behind in the large-object heap (which is not compacted), and every array was cleared
/// whole when it was made, so the room kept for busier frames was resident memory from the start. Here a
/// large block grows where it lies (the system remaps it rather than copying), a block given back goes
/// back to the system at once, and room not yet written is not touched at all.
/// <para>
/// Values past those written are undefined: an owner reads only what it wrote. A span handed out is
/// valid until the next <see cref="Resize"/> or <see cref="Dispose"/>, and only while the owner holds the
/// buffer (the memory is given back when the buffer is collected).
/// </para>
/// </summary>
public sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T* _data;

    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _data = (T*)NativeMemory.Alloc(ByteCount(length));
        Length = length;
    }

    ~NativeBuffer() => Free();

    /// <summary>The number of values there is room for (0 once disposed).</summary>
    public int Length { get; private set; }

    /// <summary>All of the room.</summary>
    public Span<T> Span => new(_data, Length);

    /// <summary>Values <paramref name="start"/> .. <paramref name="start"/> + <paramref name="count"/> − 1, which must lie inside the room.</summary>
    public Span<T> Slice(int start, int count)
    {
        if ((uint)start > (uint)Length || (uint)count > (uint)(Length - start))
            throw new ArgumentOutOfRangeException(nameof(start), $"{start} + {count} is outside a buffer of {Length}");
        return new Span<T>(_data + start, count);
    }

    /// <summary>Makes room for <paramref name="length"/> values, keeping the first of those there (as many as both sizes hold).</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ObjectDisposedException.ThrowIf(_data == null, this);
        // on failure this throws and the old block is still ours
        _data = (T*)NativeMemory.Realloc(_data, ByteCount(length));
        Length = length;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        Length = 0;
    }

    // never zero bytes: a block of none may come back as no block at all
    private static nuint ByteCount(int length) => checked((nuint)Math.Max(1, length) * (nuint)sizeof(T));
}
