using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;

namespace Coil.Game.Presentation;

/// <summary>
/// How a snake looks, whoever drives it: the body strip and its generator, the head piece "hade" with the eyes,
/// the charm "car", their sizer, and the name tag. Everything a snake shows on screen is added here; a runtime
/// without a screen leaves it out.
/// </summary>
public static class SnakeLooks
{
    /// <summary>Added after the snake's core and driver, so the body is bent from the backbone as it stands after the move.</summary>
    public static void Add(GameObject go)
    {
        var resources = go.Runtime.Resources;
        go.AddComponent<MeshFilter>();
        var body = go.AddComponent<MeshRenderer>();
        body.SortingOrder = DrawOrder.SnakeBodies;
        go.AddComponent<SnakeMeshGenerator>();

        var head = go.CreateChild("hade");
        head.AddComponent<MeshRenderer>().Mesh = resources.Load<Mesh>(GameArt.HeadPieceMesh);
        head.GetComponent<MeshRenderer>()!.SortingOrder = DrawOrder.SnakePieces;
        var charm = go.CreateChild("car");
        charm.AddComponent<MeshRenderer>().Mesh = resources.Load<Mesh>(GameArt.CharmMesh);
        charm.GetComponent<MeshRenderer>()!.SortingOrder = DrawOrder.SnakePieces;
        go.AddComponent<SnakePieceSizer>();
        go.AddComponent<SnakeNameTag>();
    }
}
