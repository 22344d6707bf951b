/*
 * Measures the bytes allocated on the current thread around frame ticks and object searches, and
 * expects exactly zero. Both tests first do the same work unmeasured, so that one-time costs fall
 * outside the count, and they assert only after the second reading, because asserting may
 * allocate.
 */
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
        /// <summary>
        /// Shared and reused, since a new wait object on each pass of the routine would itself be
        /// an allocation.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.05f);
        public float travelled;

        protected internal override void Start() => StartCoroutine(Blink());

        protected internal override void FixedUpdate() => travelled += Time.deltaTime;

        protected internal override void Update() => transform.position += new Vector3(0f, 0f, Time.deltaTime);

        protected internal override void LateUpdate() => transform.LookAt(Vector3.Zero);

        /// <summary>
        /// Alternates a one-frame wait with a timed one, so both ways of resuming a routine are
        /// measured.
        /// </summary>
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
            // A new pitch each frame, from 1 to 1.99, keeps the source's changing state in the
            // measured path.
            swish.pitch = 1f + i * 0.01f;
            loop.Tick(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the movers really ran: 130 ticks of 1/60 s make about 2.17 s of fixed steps.
        Assert.True(root.GetComponentInChildren<Mover>()!.travelled > 2f);
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Finding_an_object_of_a_type_looks_through_every_object_without_allocating()
    {
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Mover>();
            go.AddComponent<AudioSource>();
        }
        var last = new GameObject("last").AddComponent<Marker>();
        Assert.Same(last, GameObject.FindObjectOfType<Marker>());

        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = GameObject.FindObjectOfType<Marker>();
        // The test class is not a component, so nothing matches and the search has to go through
        // all objects before giving null.
        var missing = GameObject.FindObjectOfType<FrameAllocationTests>();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(last, found);
        Assert.Null(missing);
        Assert.Equal(0, allocated);
    }
}
