using System.Buffers.Binary;

namespace Coil.Game.Network;

/// <summary>
/// Our own checks of a datagram's table structure: for server datagrams too large for the runtime's verifier
/// (it keeps positions in 16-bit values and passes what it can no longer address past 32 KB), and for every
/// client datagram, which the server reads by the thousand each second and so checks without making an object
/// for each. The rules are the runtime's, applied with positions that cannot overflow: every table's vtable lies
/// inside the buffer, is 2-aligned and of even size; every field it names lies inside the buffer and is aligned
/// to its size; every offset points forward into the buffer; strings end in a zero byte; vectors fit; nesting and
/// the number of tables are bounded; a union with a tag has a body. Union tags the schema does not know pass
/// here; the reader refuses them itself.
/// </summary>
public static class WireVerifier
{
    /// <summary>Which message a datagram's root is.</summary>
    public enum Root
    {
        Server,
        Client,
    }

    const int MaxDepth = 8;

    // Each field's vtable slot: 4 bytes of vtable header, then 2 bytes per field id.
    static int Slot(int fieldId) => 4 + 2 * fieldId;

    /// <summary>True when the datagram's table structure holds together from the root table at <paramref name="rootOffset"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> datagram, uint rootOffset, Root root)
    {
        // Every table takes at least its 4-byte vtable reference and the 4-byte offset that reaches it.
        var walk = new Walk(datagram, datagram.Length / 8, refuseHighEntries: root == Root.Server);
        return root switch
        {
            Root.Server => walk.ServerMessage(rootOffset, 0),
            Root.Client => walk.ClientMessage(rootOffset, 0),
            _ => false,
        };
    }

    ref struct Walk
    {
        readonly ReadOnlySpan<byte> _buf;
        readonly bool _refuseHighEntries;
        int _tablesLeft;

        public Walk(ReadOnlySpan<byte> buf, int maxTables, bool refuseHighEntries)
        {
            _buf = buf;
            _tablesLeft = maxTables;
            _refuseHighEntries = refuseHighEntries;
        }

        // ---- the schema's server tables ----

        public bool ServerMessage(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 1)) return false;
            byte tag = (byte)ReadScalar(table, vt, vsize, 0, 1);
            if (!Offset(table, vt, vsize, 1, out long body)) return false;
            if (tag == 0 || body < 0) return true;
            return tag switch
            {
                1 => ServerHello(body, depth + 1),
                2 => ServerWorldState(body, depth + 1),
                3 => Empty(body, depth + 1),
                4 => TickAck(body, depth + 1),
                _ => true,
            };
        }

        bool ServerHello(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 2)) return false;
            if (!Offset(table, vt, vsize, 1, out long config)) return false;
            if (config < 0) return true;
            if (!TableStart(config, depth + 1, out long cvt, out int cvsize)) return false;
            return Scalar(config, cvt, cvsize, 0, 1);
        }

        bool Empty(long table, int depth) => TableStart(table, depth, out _, out _);

        bool TickAck(long table, int depth) =>
            TableStart(table, depth, out long vt, out int vsize) && Scalar(table, vt, vsize, 0, 4);

        bool ServerWorldState(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 4)) return false;
            if (!Vector(table, vt, vsize, 1, 4, out long start, out int count)) return false;
            for (int i = 0; i < count; i++)
            {
                if (!Element(start, i, out long element) || !NetworkObjectState(element, depth + 1)) return false;
            }
            return true;
        }

        bool NetworkObjectState(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 2) || !Scalar(table, vt, vsize, 1, 1)) return false;
            byte tag = (byte)ReadScalar(table, vt, vsize, 1, 1);
            if (!Offset(table, vt, vsize, 2, out long body)) return false;
            if (tag == 0 || body < 0) return true;
            return tag switch
            {
                1 => NetworkFoodState(body, depth + 1),
                2 => NetworkSnakeState(body, depth + 1),
                3 => NetworkScoreBoardState(body, depth + 1),
                _ => true,
            };
        }

        bool NetworkFoodState(long table, int depth) =>
            TableStart(table, depth, out long vt, out int vsize)
            && Scalar(table, vt, vsize, 0, 1)
            && Field(table, vt, vsize, 1, 8, 4)
            && Scalar(table, vt, vsize, 2, 1)
            && Scalar(table, vt, vsize, 3, 1);

        bool NetworkSnakeState(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 1)
                || !String(table, vt, vsize, 1)
                || !String(table, vt, vsize, 2)
                || !Scalar(table, vt, vsize, 3, 4)
                || !Scalar(table, vt, vsize, 4, 1)
                || !Scalar(table, vt, vsize, 5, 1)
                || !Scalar(table, vt, vsize, 7, 2)
                || !Scalar(table, vt, vsize, 8, 2))
                return false;
            if (!Vector(table, vt, vsize, 6, 4, out long start, out int count)) return false;
            for (int i = 0; i < count; i++)
            {
                if (!Element(start, i, out long part)) return false;
                if (!TableStart(part, depth + 1, out long pvt, out int pvsize)) return false;
                if (!Scalar(part, pvt, pvsize, 0, 2) || !Field(part, pvt, pvsize, 1, 8, 4)) return false;
            }
            return true;
        }

        bool NetworkScoreBoardState(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Vector(table, vt, vsize, 0, 4, out long start, out int count)) return false;
            for (int i = 0; i < count; i++)
            {
                if (!Element(start, i, out long entry)) return false;
                if (!TableStart(entry, depth + 1, out long evt, out int evsize)) return false;
                if (!String(entry, evt, evsize, 0) || !Scalar(entry, evt, evsize, 1, 4)) return false;
            }
            return true;
        }

        // ---- the schema's client tables ----

        public bool ClientMessage(long table, int depth)
        {
            if (!TableStart(table, depth, out long vt, out int vsize)) return false;
            if (!Scalar(table, vt, vsize, 0, 2) || !Scalar(table, vt, vsize, 1, 1)) return false;
            byte tag = (byte)ReadScalar(table, vt, vsize, 1, 1);
            if (tag == 0) return true;
            if (!UnionBody(table, vt, vsize, 2, out long body)) return false;
            return tag switch
            {
                1 => ClientHello(body, depth + 1),
                2 => ClientInputState(body, depth + 1),
                3 => Empty(body, depth + 1),
                4 => TickAck(body, depth + 1),
                _ => true,
            };
        }

        bool ClientHello(long table, int depth) =>
            TableStart(table, depth, out long vt, out int vsize) && String(table, vt, vsize, 0);

        bool ClientInputState(long table, int depth) =>
            TableStart(table, depth, out long vt, out int vsize)
            && Scalar(table, vt, vsize, 0, 4)
            && Field(table, vt, vsize, 1, 8, 4)
            && Scalar(table, vt, vsize, 2, 1);

        // ---- the rules every table follows ----

        bool Inside(long pos, long size) => pos >= 0 && size >= 0 && pos + size <= _buf.Length;

        static bool Aligned(long pos, int align) => (pos & (align - 1)) == 0;

        uint U32(long pos) => BinaryPrimitives.ReadUInt32LittleEndian(_buf[(int)pos..]);

        int I32(long pos) => BinaryPrimitives.ReadInt32LittleEndian(_buf[(int)pos..]);

        ushort U16(long pos) => BinaryPrimitives.ReadUInt16LittleEndian(_buf[(int)pos..]);

        bool TableStart(long table, int depth, out long vtable, out int vsize)
        {
            vtable = 0;
            vsize = 0;
            if (depth > MaxDepth || --_tablesLeft < 0) return false;
            if (!Aligned(table, 4) || !Inside(table, 4)) return false;
            vtable = table - (long)I32(table);
            if (!Aligned(vtable, 2) || !Inside(vtable, 2)) return false;
            vsize = U16(vtable);
            // The generated readers take the vtable's size as a signed 16-bit value, as the runtime does.
            if (vsize >= 0x8000) return false;
            // A vtable too short to hold even its own header is what the runtime takes as a table of no fields;
            // every field then reads as absent, which is safe, so it passes here too.
            if ((vsize & 1) != 0 || vsize >= _buf.Length || !Inside(vtable, vsize)) return false;
            if (_refuseHighEntries)
            {
                // Past 32 KB a field can lie farther from its table than a signed entry reaches: anything from
                // 0x8000 up is refused rather than guessed at, and no honest table needs it.
                for (int slot = 4; slot + 2 <= vsize; slot += 2)
                    if (U16(vtable + slot) >= 0x8000) return false;
            }
            return true;
        }

        // Where a field sits; 0 when the table leaves it out. Entries are signed, as the generated readers take
        // them, so a field may lie before its table; a position before the buffer fails every later check.
        long FieldPos(long table, long vtable, int vsize, int fieldId)
        {
            int slot = Slot(fieldId);
            if (slot + 2 > vsize) return 0;
            short relative = (short)U16(vtable + slot);
            return relative == 0 ? 0 : table + relative;
        }

        bool Field(long table, long vtable, int vsize, int fieldId, int size, int align)
        {
            long pos = FieldPos(table, vtable, vsize, fieldId);
            return pos == 0 || (Aligned(pos, align) && Inside(pos, size));
        }

        bool Scalar(long table, long vtable, int vsize, int fieldId, int size) => Field(table, vtable, vsize, fieldId, size, size);

        long ReadScalar(long table, long vtable, int vsize, int fieldId, int size)
        {
            long pos = FieldPos(table, vtable, vsize, fieldId);
            if (pos == 0) return 0;
            return size switch
            {
                1 => _buf[(int)pos],
                2 => U16(pos),
                _ => U32(pos),
            };
        }

        // The target of an offset field, or -1 when the field is absent.
        bool Offset(long table, long vtable, int vsize, int fieldId, out long target)
        {
            target = -1;
            long pos = FieldPos(table, vtable, vsize, fieldId);
            if (pos == 0) return true;
            return OffsetAt(pos, out target);
        }

        bool OffsetAt(long pos, out long target)
        {
            target = -1;
            if (!Aligned(pos, 4) || !Inside(pos, 4)) return false;
            uint relative = U32(pos);
            // Offsets point forward; one that wraps to negative in the runtime's signed reading is refused too.
            if (relative == 0 || relative > int.MaxValue) return false;
            target = pos + relative;
            return Inside(target, 1);
        }

        // The body of a union whose tag is set: it must be there, since readers take the tag's word for it.
        bool UnionBody(long table, long vtable, int vsize, int fieldId, out long body)
        {
            body = -1;
            long pos = FieldPos(table, vtable, vsize, fieldId);
            return pos != 0 && OffsetAt(pos, out body);
        }

        bool Vector(long table, long vtable, int vsize, int fieldId, int elementSize, out long start, out int count)
        {
            start = 0;
            count = 0;
            if (!Offset(table, vtable, vsize, fieldId, out long vector)) return false;
            if (vector < 0) return true;
            if (!Aligned(vector, 4) || !Inside(vector, 4)) return false;
            uint length = U32(vector);
            if (length > int.MaxValue / elementSize || !Inside(vector + 4, (long)length * elementSize)) return false;
            start = vector + 4;
            count = (int)length;
            return true;
        }

        bool Element(long start, int index, out long table) => OffsetAt(start + 4L * index, out table);

        bool String(long table, long vtable, int vsize, int fieldId)
        {
            if (!Offset(table, vtable, vsize, fieldId, out long text)) return false;
            if (text < 0) return true;
            if (!Aligned(text, 4) || !Inside(text, 4)) return false;
            uint length = U32(text);
            // The characters and the zero byte that ends them.
            return length < int.MaxValue && Inside(text + 4, (long)length + 1) && _buf[(int)(text + 4 + length)] == 0;
        }
    }
}
