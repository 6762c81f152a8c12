/*
 * Checks how a Material stores properties by name and how a MeshDrawer turns shared materials into
 * its own copies. Each test runs with a new host over a temporary folder.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Materials;

public sealed class MaterialTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public MaterialTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        // The host goes first, since it was created over the folder.
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void PropertiesByNameWithTheirDefaultsAndTheMainOnes()
    {
        var m = new Material("m");
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Clear, m.GetColor("_Tint"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        // Reading the colour above returned a default and must not have created the property.
        Assert.False(m.HasProperty("_Tint"));

        m.SetColor("_Tint", Color.Red);
        m.SetFloat("_Cutoff", 0.5f);
        var t = new Texture(2, 2);
        m.MainTexture = t;
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.MainTextureScale = new Vector2(0.5f, 0.5f);
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        // The main properties and the _MainTex entries are one store: a value set through either
        // is read through the other.
        Assert.Same(t, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.GetTextureScale("_MainTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_Other"));
    }

    [Fact]
    public void ARendererMakesItsOwnCopiesOnFirstAskAndKeepsThem()
    {
        var shared = new Material("shared");
        shared.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        var second = new Material("second");
        var a = new SceneObject("a").AddComponent<MeshDrawer>();
        var b = new SceneObject("b").AddComponent<MeshDrawer>();
        // Both renderers share one material, so a copy made for a must leave b unchanged.
        a.SharedMaterials = [shared, second];
        b.SharedMaterial = shared;

        // The first read copies slot 0 and puts the copy in place of the shared one, so
        // SharedMaterial returns it from then on.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(new Vector2(0.5f, 0), own.MainTextureOffset);
        own.Color = Color.Green;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // The second slot is copied only when all of them are asked for.
        Assert.Same(second, a.SharedMaterials[1]);
        var all = a.Materials;
        // Slot 0 already holds its own copy and is not copied again.
        Assert.Same(own, all[0]);
        Assert.NotSame(second, all[1]);
        Assert.Same(all[1], a.Materials[1]);
        Assert.Equal(2, a.MaterialCount);

        // Without any material there is nothing to copy, so the result is null.
        Assert.Null(new SceneObject("none").AddComponent<MeshDrawer>().Material);
    }
}
