using Google.FlatBuffers;

namespace Coil.Server;

/// <summary>
/// Writes further tables of one type into a message without the builder: the first is written by the builder as
/// usual, and its bytes, its vtable and where each field lies are kept; each later one is that image copied and
/// its values put in place, pointing at the same vtable. The bytes are the builder's own, because a table whose
/// fields are all present (<c>ForceDefaults</c>), none wider than four bytes, started on a four-byte boundary, is
/// laid out the same every time, and the builder would have found and shared that same vtable. What is saved is
/// its per-table work: the field bookkeeping and the search of every vtable written so far.
/// </summary>
internal sealed class FixedLayoutTable
{
    const int MaxSize = 64;
    readonly byte[] _image = new byte[MaxSize];
    readonly short[] _fieldAt = new short[12];
    int _vtable;
    int _size;

    /// <summary>Whether a table of this type has been learned from the message being written.</summary>
    public bool Learned => _vtable != 0 && Enabled;

    /// <summary>Off: every table is left to the builder (to compare the bytes with).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Tables placed as copies so far.</summary>
    public long Placed { get; private set; }

    /// <summary>The message was started afresh: its vtables are gone.</summary>
    public void Forget() => _vtable = 0;

    /// <summary>Takes the layout from a table the builder has just ended, at <paramref name="table"/>.</summary>
    public void Learn(FlatBufferBuilder b, int table)
    {
        var bb = b.DataBuffer;
        int at = bb.Length - table;
        int vtableAt = at - bb.GetInt(at);
        int vtableSize = bb.GetShort(vtableAt);
        int size = bb.GetShort(vtableAt + 2);
        int fields = (vtableSize - 4) / 2;
        if (size > MaxSize || size % 4 != 0 || fields > _fieldAt.Length) return;
        for (int i = 0; i < _fieldAt.Length; i++) _fieldAt[i] = i < fields ? bb.GetShort(vtableAt + 4 + 2 * i) : (short)0;
        bb.ToArraySegment(at, size).AsSpan().CopyTo(_image);
        _size = size;
        _vtable = table + bb.GetInt(at);
    }

    /// <summary>
    /// Places a copy of the learned table in front of what the builder has written, pointing at the learned
    /// vtable; returns where its bytes begin in the builder's buffer. <see cref="FlatBufferBuilder.Offset"/> is then
    /// the new table's offset.
    /// </summary>
    public int Place(FlatBufferBuilder b)
    {
        Placed++;
        b.Prep(4, _size);
        b.Pad(_size);
        var bb = b.DataBuffer;
        int at = bb.Length - b.Offset;
        _image.AsSpan(0, _size).CopyTo(bb.ToArraySegment(at, _size).AsSpan());
        bb.PutInt(at, _vtable - b.Offset);
        return at;
    }

    /// <summary>Where field <paramref name="slot"/> lies from the table's first byte.</summary>
    public int Field(int slot) => _fieldAt[slot];
}
