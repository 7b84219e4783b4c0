using Google.FlatBuffers;

namespace Coil.Game.Network.Schema;

/// <summary>
/// Verifies one union field of a table. The generated verifiers call this instead of the runtime's own
/// <c>Verifier.VerifyUnion</c> (regenerate.sh rewrites the calls): in Google.FlatBuffers 25.2.10 that method
/// takes the union's tag from the value field rather than the tag field, so it checks a body against whatever
/// type the low byte of its offset happens to name, which mostly means no check at all: broken bodies pass.
/// </summary>
internal static class UnionVerifier
{
    /// <summary>Same contract as the runtime's method: true when the union is absent or its body verifies.</summary>
    /// <remarks>
    /// A tag the schema does not know verifies as true here, as in the runtime; the datagram reader refuses such
    /// tags itself, so that it can say why. A known tag without a body is refused.
    /// </remarks>
    public static bool VerifyUnion(Verifier verifier, uint tablePos, short typeIdVOffset, short valueVOffset,
        VerifyUnionAction verifyAction, bool required)
    {
        // The caller has passed VerifyTableStart for this table, so its vtable lies inside the buffer;
        // VerifyField then proves that each field we read here lies inside it too.
        if (!verifier.VerifyField(tablePos, typeIdVOffset, 1, 1, false)) return false;
        var buffer = verifier.Buf;
        long tagPos = FieldPosition(buffer, tablePos, typeIdVOffset);
        byte tag = tagPos == 0 ? (byte)0 : buffer.Get((int)tagPos);
        if (tag == 0) return !required; // NONE: whatever sits in the value slot is never read

        if (!verifier.VerifyField(tablePos, valueVOffset, 4, 4, false)) return false;
        long valuePos = FieldPosition(buffer, tablePos, valueVOffset);
        if (valuePos == 0) return false;
        uint relative = buffer.GetUint((int)valuePos);
        long body = valuePos + relative;
        if (relative == 0 || body >= buffer.Length) return false;
        return verifyAction(verifier, tag, (uint)body);
    }

    // Where a field sits, found the way the generated readers find it; 0 when the field is absent.
    static long FieldPosition(ByteBuffer buffer, uint tablePos, short vOffset)
    {
        long vtable = tablePos - (long)buffer.GetInt((int)tablePos);
        if (vOffset >= buffer.GetShort((int)vtable)) return 0;
        short relative = buffer.GetShort((int)vtable + vOffset);
        return relative == 0 ? 0 : tablePos + relative;
    }
}
