using System.Collections;
using System.Numerics;
using Downhill.Engine.Audio;

namespace Downhill.Engine.Tests.Core;

/// <summary>A frame of the loop must not allocate: allocation is checked as a property, not timed.</summary>
public sealed class FrameAllocationTests
{
    public FrameAllocationTests() => World.Reset();

    private sealed class Mover : Component
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        public float travelled;

        protected internal override void Start() => StartCoroutine(Blink());

        protected internal override void FixedUpdate() => travelled += Time.deltaTime;

        protected internal override void Update() => transform.position += new Vector3(0f, 0f, Time.deltaTime);

        protected internal override void LateUpdate() => transform.LookAt(Vector3.Zero);

        private IEnumerator Blink()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
            }
        }
    }

    [Fact]
    public void Ticking_a_world_of_updating_components_routines_and_sound_allocates_nothing()
    {
        var root = new GameObject("root");
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject("m" + i);
            go.transform.SetParent(root.transform);
            go.AddComponent<Mover>();
        }
        var swish = root.AddComponent<AudioSource>();
        swish.clip = AudioClip.Create("swish", new float[2205], 22050);
        swish.loop = true;
        swish.Play();
        var loop = World.Current.Loop;
        for (var i = 0; i < 30; i++) loop.Tick(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            swish.pitch = 1f + i * 0.01f;
            loop.Tick(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(root.GetComponentInChildren<Mover>()!.travelled > 2f);
    }
}
