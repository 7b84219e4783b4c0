/*
 * Holds one tint per selection state and picks the one to show, scaled by a shared multiplier.
 */
using System.Numerics;

namespace Coil.Engine.UI;

/// <summary>The tints a control gives its target graphic in each state, times a multiplier.</summary>
public readonly record struct ColorBlock(
    Vector4 Normal,
    Vector4 Highlighted,
    Vector4 Pressed,
    Vector4 Selected,
    Vector4 Disabled,
    float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Vector4.One,
        new Vector4(0.96f, 0.96f, 0.96f, 1f),
        new Vector4(0.78f, 0.78f, 0.78f, 1f),
        new Vector4(0.96f, 0.96f, 0.96f, 1f),
        new Vector4(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// The switch binds tighter than the product, so the multiplier scales whichever tint is
    /// picked, alpha included: Default's Disabled alpha 0.5 times 2 gives 1.
    /// </summary>
    public Vector4 For(SelectionState state) => ColorMultiplier * state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
