/*
 * Pins down how a material stores properties by name and counts its changes, and how renderers
 * share or split materials. The version test reads the counter once as a baseline and compares
 * offsets from it, so the starting value doesn't matter. The renderer tests build their objects
 * through a HeadlessHost's runtime, because the components under test live on game objects.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void EveryChangeBumpsTheVersionAndASameValueDoesNot()
    {
        var m = new Material(Shader.Find("Test/Shader"));
        var tex = new Texture2D(2, 2);
        int v = m.Version;
        m.SetInt("_BackboneLength", 7);
        m.SetFloat("_SnakeRadius", 0.5f);
        m.SetVector("_V", new Vector4(1, 2, 3, 4));
        m.SetColor("_Color", ColorUtil.Red);
        m.SetTexture("_BackboneTex", tex);
        // One step for each setter call that stored something new: five calls, so v + 5.
        Assert.Equal(v + 5, m.Version);

        m.SetInt("_BackboneLength", 7);
        m.SetTexture("_BackboneTex", tex);
        Assert.Equal(v + 5, m.Version);

        m.Shader = Shader.Find("Other/Shader");
        Assert.Equal(v + 6, m.Version);
    }

    [Fact]
    public void PropertiesReadBackByName()
    {
        var m = new Material(Shader.Find("Test/Shader"));
        var tex = new Texture2D(1, 1);
        m.SetInt("_BackboneTexDim", 64);
        m.SetFloat("_SnakeLength", 12.5f);
        m.SetTexture("_BackboneTex", tex);
        Assert.True(m.HasProperty("_BackboneTexDim"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(64, m.GetInt("_BackboneTexDim"));
        Assert.Equal(12.5f, m.GetFloat("_SnakeLength"));
        Assert.Same(tex, m.GetTexture("_BackboneTex"));
        // A name that was not set reads as 0 or null instead of throwing, so only HasProperty can
        // tell a missing int from a stored 0.
        Assert.Equal(0, m.GetInt("_Missing"));
        Assert.Null(m.GetTexture("_Missing"));
    }

    [Fact]
    public void ShaderFindGivesOneObjectPerName()
    {
        Assert.Same(Shader.Find("Unlit/SnakeGenShader"), Shader.Find("Unlit/SnakeGenShader"));
        Assert.NotSame(Shader.Find("Unlit/SnakeGenShader"), Shader.Find("Unlit/SnakeGenShaderM"));
    }

    [Fact]
    public void EachRendererGetsItsOwnInstanceOfASharedMaterial()
    {
        var host = new HeadlessHost(seed: 1);
        var shared = new Material(Shader.Find(Shader.UnlitTexture)) { Name = "Skin" };
        shared.SetFloat("_Glow", 1f);
        var a = host.Runtime.CreateGameObject("A").AddComponent<MeshRenderer>();
        var b = host.Runtime.CreateGameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material splits a from the shared material, so the 2 lands in a's own instance
        // while shared and b keep 1.
        a.Material.SetFloat("_Glow", 2f);

        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.Material);
        // After the split SharedMaterial gives the instance as well, so a write through it on a no
        // longer reaches b.
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Glow"));
        Assert.Equal(1f, b.SharedMaterial!.GetFloat("_Glow"));
        Assert.Equal(2f, a.Material.GetFloat("_Glow"));
    }

    [Fact]
    public void RendererWithoutAMaterialMakesOneAndAMeshComesFromTheFilter()
    {
        var host = new HeadlessHost(seed: 1);
        var go = host.Runtime.CreateGameObject("Snake");
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        filter.Mesh = new Mesh();
        // Nothing was assigned, so the getter itself has to supply a material.
        Assert.NotNull(renderer.Material);
        Assert.Same(filter.Mesh, renderer.ResolveMesh());
    }
}
