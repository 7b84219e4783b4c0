using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;

namespace Coil.Game.Scenes;

/// <summary>What every snake template shares.</summary>
internal static class SnakeTemplates
{
    /// <summary>A first heading along +x: forward in the world plane, up along (0, 0, -1).</summary>
    public static readonly Quaternion StartRotation = MathUtil.LookRotation(Vector3.UnitX, new Vector3(0f, 0f, -1f));

    /// <summary>
    /// The snake's looks: the body strip and its generator, the head piece "hade" with the eyes, the charm "car" and
    /// the name tag.
    /// Added after the snake's own components, so the body is bent from the backbone as it stands after the move.
    /// </summary>
    public static void AddLooks(GameObject go)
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
