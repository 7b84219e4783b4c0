using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// Where the rows of a strip mesh (row i is vertices 2i and 2i + 1) land in the world this frame, worked out on the
/// CPU exactly as the strip's shader places them, so that a backend can leave out parts of the strip that lie wholly
/// under nearer opaque strips. In the opaque pass row i's vertices lie at <see cref="Middles"/>[i] − and +
/// <see cref="HalfWidths"/>[i], at world depth <see cref="Depths"/>[i]; in the blended pass each side's band runs
/// from <see cref="EdgeInner"/> to <see cref="EdgeOuter"/> half widths out, <see cref="EdgeClipDepthOffset"/> × w
/// deeper in clip space. Rows from <see cref="UnfoldedRows"/> to <see cref="Rows"/> are folded away by the shader
/// into one point outside the view.
/// </summary>
public sealed class StripOutline
{
    public StripOutline(int capacity)
    {
        Middles = new Vector2[capacity];
        HalfWidths = new Vector2[capacity];
        Depths = new float[capacity];
    }

    public Vector2[] Middles { get; }

    /// <summary>From a row's middle to its +1 side vertex in the opaque pass.</summary>
    public Vector2[] HalfWidths { get; }

    /// <summary>World z of each row (the strip lies in a plane of constant z but for this small depth order).</summary>
    public float[] Depths { get; }

    /// <summary>Rows drawn this frame; zero when nothing is known, which makes the strip neither hide nor be hidden.</summary>
    public int Rows { get; set; }

    /// <summary>Rows placed in the world; the rest of the drawn rows are folded away.</summary>
    public int UnfoldedRows { get; set; }

    /// <summary>Where each side's band of the blended pass starts and ends across the body, in half widths.</summary>
    public float EdgeInner { get; set; }

    public float EdgeOuter { get; set; }

    /// <summary>What the blended pass adds to clip z, per unit of clip w.</summary>
    public float EdgeClipDepthOffset { get; set; }
}
