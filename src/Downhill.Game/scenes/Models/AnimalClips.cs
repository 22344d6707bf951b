using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Game.Enemies;

namespace Downhill.Game.Scenes.Models;

/// <summary>
/// The clip tables of the animals, made in code from poses written as functions of the clip's
/// phase and sampled into keys. Every clip keys the same bones, so a cross-fade never leaves a
/// bone where an earlier clip put it. The root curves move the animal forward at its root speed
/// in the moving clips (run, walk, pounce) and not at all in the others.
/// </summary>
public static class AnimalClips
{
    private const int KeysPerCycle = 12;

    /// <summary>Ground speed of each kind's run and walk clips at playback 1.</summary>
    public static float RunSpeed(string kind) => kind switch
    {
        "Bear" => 6f,
        "Boar" => 6f,
        "Wolf" => 8f,
        "Tiger" => 8f,
        _ => 5f,
    };

    public static float WalkSpeed(string kind) => kind switch
    {
        "Bear" => 2f,
        "Boar" => 2f,
        "Wolf" => 2.5f,
        "Tiger" => 2.5f,
        _ => 1.6f,
    };

    private static readonly Dictionary<string, AnimationClip?[]> Tables = new();
    private static readonly object TableLock = new();

    /// <summary>The ten clips (rest, two introductions, run, walk, three attacks, reaction, death) of a four-legged kind.</summary>
    public static AnimationClip?[] Quadruped(string kind, float bodyY, float bodyHeight, float width)
    {
        lock (TableLock)
        {
            if (Tables.TryGetValue(kind, out var table)) return table;
            table = BuildQuadruped(kind, bodyY, bodyHeight, width);
            Tables[kind] = table;
            return table;
        }
    }

    /// <summary>One bone's pose at a phase: local rotation in Euler degrees.</summary>
    private delegate void Pose(float phase, Span<Vector3> rotations, ref Vector3 bodyPosition);

    private static readonly string[] QuadrupedBones =
    {
        AnimalModels.Body, AnimalModels.Neck, AnimalModels.Head, AnimalModels.Jaw, AnimalModels.Tail,
        "LegFL", "LegFR", "LegBL", "LegBR", "ShinFL", "ShinFR", "ShinBL", "ShinBR",
    };

    private const int BBody = 0, BNeck = 1, BHead = 2, BJaw = 3, BTail = 4, BLeg = 5, BShin = 9;

    private static AnimationClip?[] BuildQuadruped(string kind, float bodyY, float bodyHeight, float width)
    {
        var run = RunSpeed(kind);
        var walk = WalkSpeed(kind);
        var rest = new Vector3(0f, bodyY, 0f);
        var clips = new AnimationClip?[EnemyClips.Count];
        // A heavier body swings its legs less and bounds lower.
        var stride = kind == "Bear" ? 32f : kind == "Boar" ? 30f : 40f;

        clips[EnemyClips.Rest] = Sample(kind + "Rest", 2.4f, true, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var breath = MathF.Sin(p * MathF.Tau);
            b.Y += 0.015f * breath;
            r[BNeck] = new Vector3(6f + 2f * breath, 0f, 0f);
            r[BHead] = new Vector3(-4f, 10f * MathF.Sin(p * MathF.Tau * 0.5f + 1f), 0f);
            r[BTail] = new Vector3(-20f, 15f * MathF.Sin(p * MathF.Tau), 0f);
        });
        // Rearing up to look around and roar, then dropping back.
        clips[EnemyClips.Introduction] = Sample(kind + "Rear", 1.4f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var up = MathF.Sin(MathF.PI * p);
            r[BBody] = new Vector3(-38f * up, 0f, 0f);
            b.Y += bodyHeight * 0.55f * up;
            b.Z -= bodyHeight * 0.4f * up;
            r[BNeck] = new Vector3(20f * up, 0f, 0f);
            r[BHead] = new Vector3(-25f * up, 0f, 0f);
            r[BJaw] = new Vector3(30f * up, 0f, 0f);
            r[BLeg] = r[BLeg + 1] = new Vector3(-60f * up, 0f, 0f);
            r[BShin] = r[BShin + 1] = new Vector3(70f * up, 0f, 0f);
            r[BLeg + 2] = r[BLeg + 3] = new Vector3(38f * up, 0f, 0f);
            r[BTail] = new Vector3(-30f * up, 0f, 0f);
        });
        // Head down and a shake, as if scenting the skier.
        clips[EnemyClips.Introduction2] = Sample(kind + "Scent", 1f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var down = MathF.Sin(MathF.PI * p);
            r[BNeck] = new Vector3(30f * down, 0f, 0f);
            r[BHead] = new Vector3(10f * down, 25f * MathF.Sin(p * MathF.Tau * 2f) * down, 0f);
            r[BLeg] = r[BLeg + 1] = new Vector3(-10f * down, 0f, 0f);
            b.Y -= 0.05f * down;
            r[BTail] = new Vector3(-10f, 20f * MathF.Sin(p * MathF.Tau * 2f), 0f);
        });
        clips[EnemyClips.Chase] = Sample(kind + "Run", 0.55f, true, run, rest, (float p, Span<Vector3> r, ref Vector3 b) => Gait(p, r, ref b, stride, 0.09f, true));
        clips[EnemyClips.PostAttackMove] = Sample(kind + "Walk", 1.1f, true, walk, rest, (float p, Span<Vector3> r, ref Vector3 b) => Gait(p, r, ref b, stride * 0.55f, 0.025f, false));
        // Swipe: one forepaw raised and struck down.
        clips[EnemyClips.Attack1] = Sample(kind + "Swipe", 0.9f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var raise = MathF.Sin(MathF.PI * MathF.Min(1f, p * 1.4f));
            r[BBody] = new Vector3(-12f * raise, 0f, 5f * raise);
            r[BLeg] = new Vector3(-95f * raise, 0f, -20f * raise);
            r[BShin] = new Vector3(60f * raise, 0f, 0f);
            r[BHead] = new Vector3(-15f * raise, -10f * raise, 0f);
            r[BJaw] = new Vector3(25f * raise, 0f, 0f);
        });
        // Bite: the neck lunges forward and the jaw snaps.
        clips[EnemyClips.Attack2] = Sample(kind + "Bite", 0.8f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var lunge = MathF.Sin(MathF.PI * p);
            r[BNeck] = new Vector3(-25f * lunge, 0f, 0f);
            r[BHead] = new Vector3(20f * lunge, 0f, 0f);
            r[BJaw] = new Vector3(35f * MathF.Abs(MathF.Sin(p * MathF.Tau * 1.5f)), 0f, 0f);
            r[BLeg + 2] = r[BLeg + 3] = new Vector3(15f * lunge, 0f, 0f);
            b.Z += 0.2f * lunge;
            b.Y -= 0.06f * lunge;
        });
        // Pounce: a leap forward onto the prey.
        clips[EnemyClips.Attack3] = Sample(kind + "Pounce", 1f, false, 1.5f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var air = MathF.Sin(MathF.PI * p);
            b.Y += bodyHeight * 0.6f * air;
            r[BBody] = new Vector3(-18f * MathF.Cos(MathF.PI * p), 0f, 0f);
            r[BLeg] = r[BLeg + 1] = new Vector3(-70f * air, 0f, 0f);
            r[BLeg + 2] = r[BLeg + 3] = new Vector3(50f * air, 0f, 0f);
            r[BJaw] = new Vector3(30f * air, 0f, 0f);
            r[BTail] = new Vector3(-35f * air, 0f, 0f);
        });
        // The others' reaction: a roar with the head thrown up.
        clips[EnemyClips.Reaction] = Sample(kind + "Roar", 1.3f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var roar = MathF.Sin(MathF.PI * p);
            r[BNeck] = new Vector3(-20f * roar, 0f, 0f);
            r[BHead] = new Vector3(-30f * roar, 6f * MathF.Sin(p * MathF.Tau * 4f) * roar, 0f);
            r[BJaw] = new Vector3(40f * roar, 0f, 0f);
            r[BBody] = new Vector3(-8f * roar, 0f, 0f);
            r[BTail] = new Vector3(-40f * roar, 0f, 0f);
        });
        // Death: the legs give, and the body rolls over onto its side and stays.
        clips[EnemyClips.Death] = Sample(kind + "Die", 1.2f, false, 0f, rest, (float p, Span<Vector3> r, ref Vector3 b) =>
        {
            var fall = MathUtil.SmoothStep(0f, 1f, p);
            r[BBody] = new Vector3(0f, 0f, 88f * fall);
            b.Y = bodyY + (width * 0.5f - bodyY) * fall;
            for (var i = 0; i < 4; i++)
            {
                r[BLeg + i] = new Vector3(i < 2 ? -25f * fall : 25f * fall, 0f, 0f);
                r[BShin + i] = new Vector3(15f * fall, 0f, 0f);
            }
            r[BNeck] = new Vector3(20f * fall, 0f, 0f);
            r[BJaw] = new Vector3(15f * fall, 0f, 0f);
            r[BTail] = new Vector3(0f, 0f, 0f);
        });
        return clips;
    }

    /// <summary>A four-beat run or walk: diagonal pairs for the walk, front and back pairs for the gallop.</summary>
    private static void Gait(float p, Span<Vector3> r, ref Vector3 b, float stride, float bound, bool gallop)
    {
        var w = p * MathF.Tau;
        Span<float> phase = stackalloc float[] { 0f, gallop ? 0.12f : 0.5f, gallop ? 0.5f : 0.75f, gallop ? 0.62f : 0.25f };
        for (var i = 0; i < 4; i++)
        {
            var a = w + phase[i] * MathF.Tau;
            r[BLeg + i] = new Vector3(stride * MathF.Sin(a), 0f, 0f);
            // The lower leg folds on the way forward.
            r[BShin + i] = new Vector3(MathF.Max(0f, MathF.Cos(a)) * stride * (i < 2 ? 1.1f : -0.9f), 0f, 0f);
        }
        r[BBody] = new Vector3((gallop ? 6f : 2f) * MathF.Sin(w * 2f), 0f, gallop ? 0f : 2f * MathF.Sin(w));
        b.Y += bound * MathF.Abs(MathF.Sin(w));
        r[BNeck] = new Vector3((gallop ? -6f : 4f) * MathF.Sin(w * 2f), 0f, 0f);
        r[BHead] = new Vector3(4f * MathF.Sin(w * 2f + 1f), 0f, 0f);
        r[BTail] = new Vector3(gallop ? -5f : -20f, 12f * MathF.Sin(w), 0f);
    }

    private static AnimationClip Sample(string name, float length, bool loop, float rootSpeed, Vector3 bodyRest, Pose pose)
    {
        // Standing clips say so, or the root speed of the clip before them would carry on.
        var clip = new AnimationClip(name, length, loop) { rootSpeed = rootSpeed };
        Span<Vector3> rotations = stackalloc Vector3[QuadrupedBones.Length];
        var keys = loop ? KeysPerCycle : KeysPerCycle + 1;
        for (var k = 0; k < keys; k++)
        {
            var p = k / (float)KeysPerCycle;
            rotations.Clear();
            var body = bodyRest;
            pose(p, rotations, ref body);
            var t = p * length;
            for (var i = 0; i < QuadrupedBones.Length; i++) clip.AddRotationKey(QuadrupedBones[i], t, rotations[i]);
            clip.AddPositionKey(AnimalModels.Body, t, body);
        }
        if (rootSpeed > 0f)
        {
            clip.AddRootKey(0f, Vector3.Zero, Quaternion.Identity);
            clip.AddRootKey(length, new Vector3(0f, 0f, rootSpeed * length), Quaternion.Identity);
        }
        return clip;
    }
}
