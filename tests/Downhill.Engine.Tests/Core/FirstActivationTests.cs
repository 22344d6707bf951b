using System.Numerics;
using Downhill.Engine.Audio;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Core;

/// <summary>
/// Objects built switched off and first switched on in play (a marker with a trigger, a ragdoll with its crash
/// sound) come on without allocating: what they need is made while they are built.
/// </summary>
public sealed class FirstActivationTests
{
    public FirstActivationTests() => World.Reset();

    private static readonly AudioClip Thud = AudioClip.Create("thud", new float[2205], 22050);

    private static GameObject BuiltSwitchedOff(string name, float z)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var sound = go.AddComponent<AudioSource>();
        sound.playOnAwake = true;
        sound.clip = Thud;
        return go;
    }

    [Fact]
    public void An_object_built_switched_off_with_colliders_and_a_sound_comes_on_without_allocating()
    {
        // One of the kind switched on first, so the scene's own lists have room: what is left is the object's own.
        var first = BuiltSwitchedOff("first", 0f);
        first.SetActive(true);
        var marker = BuiltSwitchedOff("marker", 20f);
        var loop = World.Current.Loop;
        for (var i = 0; i < 10; i++) loop.Tick(1f / 60f);
        first.SetActive(false);
        loop.Tick(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        marker.SetActive(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(marker.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(2, marker.transform.physicsColliders!.Count);
    }
}
