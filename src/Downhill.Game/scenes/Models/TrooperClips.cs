/*
 * Seven trooper animation clips are worked out in code from formulas. Each property builds its
 * clip on first read by handing Sample a pose function, then keeps it in a static field, so later
 * readers share one instance. Sample steps the phase from 0 towards 1, lets the pose fill a buffer
 * of bone angles and shift the hips, and writes the result as keys. Walk and Run share Stride,
 * which like Idle uses Carry for the arms.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The trooper's clips for the layered player: idle, walk, run, flinch, attack (a blaster shot),
/// celebrate and die. Like the animals' they are poses of the clip's phase sampled into keys, with
/// a root curve on the clips that move.
/// </summary>
public static class TrooperClips
{
    public const float RunSpeed = 5f;
    public const float WalkSpeed = 1.6f;
    private const float HipsHeight = 0.95f;
    private const int Keys = 12;

    /// <summary>
    /// Sample pairs rotations[i] with Bones[i], so this order must match the index constants below.
    /// </summary>
    private static readonly string[] Bones =
    {
        AnimalModels.Hips, AnimalModels.Spine, AnimalModels.Head, "ArmL", "ArmR", "ForearmL", "ForearmR", "LegL", "LegR", "ShinL", "ShinR",
    };

    private const int BHips = 0, BSpine = 1, BHead = 2, BArmL = 3, BArmR = 4, BForeL = 5, BForeR = 6, BLegL = 7, BLegR = 8, BShinL = 9, BShinR = 10;

    /// <summary>
    /// Rotations arrive zeroed and hips at rest height, so a pose sets only what it moves. Func
    /// cannot pass hips by ref.
    /// </summary>
    private delegate void Pose(float phase, Span<Vector3> rotations, ref Vector3 hips);

    private static AnimationClip? idle, walk, run, flinch, attack, celebrate, die;

    public static AnimationClip Idle => idle ??= Sample("TrooperIdle", 2f, true, 0f, (float p, Span<Vector3> r, ref Vector3 h) =>
    {
        var breath = MathF.Sin(p * MathF.Tau);
        h.Y += 0.01f * breath;
        r[BSpine] = new Vector3(2f * breath, 0f, 0f);
        // Half a sine: the head turns to one side, peaks at 15 mid-clip and is back at 0 for the
        // loop.
        r[BHead] = new Vector3(0f, 15f * MathF.Sin(p * MathF.PI), 0f);
        Carry(r);
    });

    public static AnimationClip Walk => walk ??= Sample("TrooperWalk", 1f, true, WalkSpeed, (float p, Span<Vector3> r, ref Vector3 h) => Stride(p, r, ref h, 28f, 0.03f, 8f));

    public static AnimationClip Run => run ??= Sample("TrooperRun", 0.6f, true, RunSpeed, (float p, Span<Vector3> r, ref Vector3 h) => Stride(p, r, ref h, 50f, 0.07f, 25f));

    public static AnimationClip Flinch => flinch ??= Sample("TrooperFlinch", 0.8f, false, 0f, (float p, Span<Vector3> r, ref Vector3 h) =>
    {
        var jolt = MathF.Sin(MathF.PI * p);
        r[BSpine] = new Vector3(-20f * jolt, 10f * jolt, 0f);
        r[BHead] = new Vector3(-15f * jolt, 0f, 0f);
        r[BArmL] = new Vector3(-70f * jolt, 0f, -30f * jolt);
        r[BArmR] = new Vector3(-50f * jolt, 0f, 20f * jolt);
        r[BForeL] = r[BForeR] = new Vector3(-60f * jolt, 0f, 0f);
        h.Y -= 0.08f * jolt;
        r[BLegL] = new Vector3(-20f * jolt, 0f, 0f);
        r[BShinL] = new Vector3(30f * jolt, 0f, 0f);
    });

    public static AnimationClip Attack => attack ??= Sample("TrooperAttack", 1f, false, 0f, (float p, Span<Vector3> r, ref Vector3 h) =>
    {
        // Peaks near phase 0.38 and is back to zero near 0.77; the clamp holds the rest pose from
        // there on.
        var aim = MathF.Sin(MathF.PI * MathF.Min(1f, p * 1.3f));
        r[BArmR] = new Vector3(-85f * aim, 0f, 0f);
        r[BForeR] = new Vector3(-5f * aim, 0f, 0f);
        r[BArmL] = new Vector3(-70f * aim, 0f, -25f * aim);
        r[BForeL] = new Vector3(-40f * aim, 0f, 0f);
        // Three shakes over 12 intervals give four keys a shake, landing on its peaks and zeros;
        // another key count could miss them.
        r[BSpine] = new Vector3(4f * MathF.Sin(p * MathF.Tau * 3f) * aim, 0f, 0f);
        r[BLegL] = new Vector3(-15f * aim, 0f, 0f);
        r[BLegR] = new Vector3(12f * aim, 0f, 0f);
        r[BShinL] = new Vector3(15f * aim, 0f, 0f);
    });

    public static AnimationClip Celebrate => celebrate ??= Sample("TrooperCelebrate", 1.2f, false, 0f, (float p, Span<Vector3> r, ref Vector3 h) =>
    {
        var up = MathF.Sin(MathF.PI * p);
        r[BArmL] = r[BArmR] = new Vector3(-160f * up, 0f, 0f);
        // Four hops, touching down on every third key.
        h.Y += 0.15f * MathF.Abs(MathF.Sin(p * MathF.Tau * 2f));
    });

    public static AnimationClip Die => die ??= Sample("TrooperDie", 1.3f, false, 0f, (float p, Span<Vector3> r, ref Vector3 h) =>
    {
        var fall = MathUtil.SmoothStep(0f, 1f, p);
        r[BHips] = new Vector3(-85f * fall, 0f, 0f);
        // Set outright rather than added: the hips sink from 0.95 to 0.2, passing 0.575 when fall
        // is 0.5.
        h.Y = HipsHeight + (0.2f - HipsHeight) * fall;
        h.Z -= 0.5f * fall;
        r[BLegL] = new Vector3(70f * fall, 0f, 0f);
        r[BLegR] = new Vector3(60f * fall, 0f, 8f * fall);
        r[BArmL] = new Vector3(-150f * fall, 0f, -20f * fall);
        r[BArmR] = new Vector3(-140f * fall, 0f, 25f * fall);
        r[BHead] = new Vector3(-20f * fall, 0f, 0f);
    });

    /// <summary>The blaster held across the body.</summary>
    private static void Carry(Span<Vector3> r)
    {
        r[BArmR] = new Vector3(-40f, 0f, 10f);
        r[BForeR] = new Vector3(-50f, 0f, 0f);
        r[BArmL] = new Vector3(-35f, 0f, -15f);
        r[BForeL] = new Vector3(-70f, 0f, 0f);
    }

    private static void Stride(float p, Span<Vector3> r, ref Vector3 h, float swing, float bounce, float lean)
    {
        var w = p * MathF.Tau;
        r[BLegL] = new Vector3(swing * MathF.Sin(w), 0f, 0f);
        r[BLegR] = new Vector3(-swing * MathF.Sin(w), 0f, 0f);
        // The knee bends only between phases 0.25 and 0.75, while this leg swings from +swing to
        // -swing; the other knee takes the other half.
        r[BShinL] = new Vector3(swing * 1.2f * MathF.Max(0f, -MathF.Cos(w)), 0f, 0f);
        r[BShinR] = new Vector3(swing * 1.2f * MathF.Max(0f, MathF.Cos(w)), 0f, 0f);
        // Highest as the legs pass each other, at rest height when they are furthest apart.
        h.Y += bounce * MathF.Abs(MathF.Cos(w));
        r[BSpine] = new Vector3(lean, 6f * MathF.Sin(w), 0f);
        r[BHead] = new Vector3(-lean * 0.6f, 0f, 0f);
        Carry(r);
        // Must follow Carry, which assigns this arm and would wipe out the swing.
        r[BArmL] += new Vector3(-swing * 0.3f * MathF.Sin(w), 0f, 0f);
    }

    private static AnimationClip Sample(string name, float length, bool loop, float rootSpeed, Pose pose)
    {
        var clip = new AnimationClip(name, length, loop) { rootSpeed = rootSpeed };
        Span<Vector3> rotations = stackalloc Vector3[Bones.Length];
        // A looping pose must match at phases 0 and 1, so its keys stop at 11/12. A one-shot clip
        // gets a 13th key for its end pose, which leaves Die lying down.
        var keys = loop ? Keys : Keys + 1;
        for (var k = 0; k < keys; k++)
        {
            var p = k / (float)Keys;
            // The buffer is reused for every key; clearing keeps old angles out of bones the pose
            // leaves alone.
            rotations.Clear();
            var hips = new Vector3(0f, HipsHeight, 0f);
            pose(p, rotations, ref hips);
            var t = p * length;
            for (var i = 0; i < Bones.Length; i++) clip.AddRotationKey(Bones[i], t, rotations[i]);
            clip.AddPositionKey(AnimalModels.Hips, t, hips);
        }
        // Root travel is speed times length along +z: Run covers 5 * 0.6 = 3 units a cycle. Clips
        // with zero speed get no root keys.
        if (rootSpeed > 0f)
        {
            clip.AddRootKey(0f, Vector3.Zero, Quaternion.Identity);
            clip.AddRootKey(length, new Vector3(0f, 0f, rootSpeed * length), Quaternion.Identity);
        }
        return clip;
    }
}
