using Coil.Engine.Core;

namespace Coil.Game.Assets;

/// <summary>
/// Marks the root of an object made from a named art resource: what the resource's template hands back, so that
/// code which instantiates art by name gets the whole object whatever the art puts in it.
/// </summary>
public sealed class ResourceInstance : Component
{
    /// <summary>The resource name the object was made from.</summary>
    public string resourceName = "";
}
