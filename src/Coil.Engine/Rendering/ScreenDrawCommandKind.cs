namespace Coil.Engine.Rendering;

/// <summary>What a <see cref="ScreenDrawCommand"/> draws.</summary>
public enum ScreenDrawCommandKind
{
    FillRect,
    Image,
    Text,
    PushClip,
    PopClip,
}
