/*
 * Checks that the static lists of active renderers, sky domes and mesh colliders follow each
 * component as it is enabled, disabled, deactivated through a parent or destroyed. Each test
 * resets the world first, because the lists would otherwise hold components left by another test.
 */
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Rendering;

public sealed class MeshRendererTests
{
    [Fact]
    public void OnlyRenderersSwitchedOnAreOfferedToTheHostHoweverTheyComeAndGo()
    {
        World.Reset();
        var parent = new GameObject("Parent");
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        var c = new GameObject("C").AddComponent<MeshRenderer>();
        c.transform.SetParent(parent.transform, false);
        // Compared as sets, so the order of the list is left open.
        Assert.Equal(new[] { a, b, c }.ToHashSet(), MeshRenderer.activeRenderers.ToHashSet());

        // Switched off one by one, under a parent switched off, destroyed: each leaves, the others stay.
        a.enabled = false;
        // `c` has to leave through its parent, with its own flags unchanged.
        parent.SetActive(false);
        Assert.Equal(new[] { b }, MeshRenderer.activeRenderers);
        a.enabled = true;
        parent.SetActive(true);
        GameObject.Destroy(b.gameObject);
        // The tick lets the destruction of B take effect before the list is read.
        World.Current.Loop.Tick(1f / 60f);
        Assert.Equal(new[] { a, c }.ToHashSet(), MeshRenderer.activeRenderers.ToHashSet());
        // The set comparison hides duplicates; the count shows that a component which came back is
        // listed once.
        Assert.Equal(2, MeshRenderer.activeRenderers.Count);
    }

    [Fact]
    public void SkyDomesAndMeshCollidersSwitchedOnAreOfferedToo()
    {
        World.Reset();
        var first = new GameObject("Sky").AddComponent<SkyDome>();
        var second = new GameObject("Sky2").AddComponent<SkyDome>();
        var ground = new GameObject("Ground").AddComponent<MeshCollider>();
        Assert.Same(first, SkyDome.activeDomes[0]);
        first.enabled = false;
        ground.enabled = false;
        Assert.Equal(new[] { second }, SkyDome.activeDomes);
        Assert.Empty(MeshCollider.activeColliders);
        ground.enabled = true;
        Assert.Equal(new[] { ground }, MeshCollider.activeColliders);
    }
}
