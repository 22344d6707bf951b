/*
 * Turns the clip times and weights held by the layers into bone transforms, root movement and IK
 * adjustments for one object. Rebind flattens the hierarchy into arrays that share one bone index,
 * and Prepare maps a clip's tracks onto those indices. In each step the animation system calls
 * Evaluate, then HandOutRootMotion, then RunIKPasses if WantsIK is true. That order matters: the
 * hand-out reads the deltas Evaluate stored, and IK bends the pose it wrote. Evaluate reads the
 * state parameter first, and Play and CrossFade write it so that both agree.
 */
using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Animation;

/// <summary>
/// Plays clips on the transform hierarchy under its object (the skeleton) and blends them by layer.
/// <list type="bullet">
/// <item>States: <see cref="clips"/> are the states, one per index; the int parameter named by
///       <see cref="stateParameter"/> ("currentAnimation") picks the state of layer 0, cross-fading
///       over <see cref="stateTransitionDuration"/>. Clips can also be played on any layer directly.</item>
/// <item>Parameters: ints, floats and bools by name. While a clip with a root speed plays on layer 0
///       the float "RootSpeed" follows it.</item>
/// <item>Root motion: the change of the base layer's root curve in each step is handed to
///       <c>OnAnimatorMove</c> of the object's components as <see cref="deltaPosition"/> and
///       <see cref="deltaRotation"/>; with no such component and <see cref="applyRootMotion"/>, the
///       animator moves its own transform.</item>
/// <item>IK: each layer with an IK pass calls <c>OnAnimatorIK(layer)</c>, where body, limb and
///       look-at goals are set; they are solved on <see cref="humanoid"/> right after.</item>
/// </list>
/// The animation system evaluates every enabled animator once per frame after LateUpdate (or per
/// physics step with <see cref="AnimatorUpdateMode.AnimatePhysics"/>). Nothing here allocates per
/// frame once a clip has been bound (<see cref="Prepare"/>).
/// </summary>
public sealed class Animator : Component
{
    public const string RootSpeedParameter = "RootSpeed";

    private readonly List<AnimatorLayer> layers = new();
    private readonly List<AnimatorParameter> parameters = new();
    /// <summary>
    /// Track-to-bone maps by clip. The indices fit the current bones array, so Rebind empties this
    /// whenever it reads the skeleton again.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();
    private readonly List<PendingAnimationEvent> pending = new(16);
    /// <summary>
    /// Time of each base layer state before the step, by slot in the layer's states array, which
    /// tells RootDelta where the step began. Its length has to cover the number of slots.
    /// </summary>
    private readonly float[] rootPrevTimes = new float[4];

    /// <summary>
    /// The rest, pose, acc, w and animatedChannels arrays run parallel to this one: entry b in each
    /// belongs to bones[b]. Rebind replaces them together, so an index kept from before a Rebind
    /// may mean another bone afterwards.
    /// </summary>
    private Transform[] bones = Array.Empty<Transform>();
    private Dictionary<string, int> boneIndex = new();
    private Vector3[] restPosition = Array.Empty<Vector3>();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private Vector3[] restScale = Array.Empty<Vector3>();
    private Vector3[] posePosition = Array.Empty<Vector3>();
    private Quaternion[] poseRotation = Array.Empty<Quaternion>();
    private Vector3[] poseScale = Array.Empty<Vector3>();
    /// <summary>
    /// Weighted sums for the layer being blended; wPosition, wRotation and wScale hold the weight
    /// that went into each. BlendPose zeroes them for every layer it blends.
    /// </summary>
    private Vector3[] accPosition = Array.Empty<Vector3>();
    private Quaternion[] accRotation = Array.Empty<Quaternion>();
    private Vector3[] accScale = Array.Empty<Vector3>();
    private float[] wPosition = Array.Empty<float>();
    private float[] wRotation = Array.Empty<float>();
    private float[] wScale = Array.Empty<float>();
    /// <summary>
    /// Channels that bound clips move, as bits per bone: 1 position, 2 rotation, 4 scale. A bone
    /// with position and rotation tracks holds 3.
    /// </summary>
    private byte[] animatedChannels = Array.Empty<byte>();
    /// <summary>
    /// The moved bones in the order they were bound. The first animatedCount entries are valid, and
    /// the per-step loops walk those instead of the whole skeleton.
    /// </summary>
    private int[] animatedBones = Array.Empty<int>();
    private int animatedCount;
    private bool bound;

    /// <summary>
    /// The four goal arrays are indexed by the IKGoal value itself, so goals must lie in 0 to 3.
    /// </summary>
    private readonly Vector3[] goalPosition = new Vector3[4];
    private readonly Quaternion[] goalRotation = new Quaternion[4];
    private readonly float[] goalPositionWeight = new float[4];
    private readonly float[] goalRotationWeight = new float[4];
    private Vector3 lookAtPoint;
    private float lookWeight, lookBody, lookHead, lookEyes, lookClamp;
    private Vector3 bodyPositionValue;
    private Quaternion bodyRotationValue = Quaternion.Identity;
    private bool bodyPositionSet, bodyRotationSet;
    /// <summary>
    /// For each bone, the direction in its own space that pointed along the figure's forward when
    /// the skeleton was bound. An absent bone gets UnitZ.
    /// </summary>
    private Vector3 spineForward = Vector3.UnitZ, headForward = Vector3.UnitZ, leftEyeForward = Vector3.UnitZ, rightEyeForward = Vector3.UnitZ;
    private bool registered;

    /// <summary>The states, one per index.</summary>
    public AnimationClip?[] clips = Array.Empty<AnimationClip?>();

    /// <summary>Name of the int parameter that chooses layer 0's state; empty turns the state choice off.</summary>
    public string stateParameter = "currentAnimation";

    /// <summary>
    /// Applies when the state parameter changes while layer 0 is playing something; with nothing
    /// playing, the state starts without a fade. CrossFade takes its own duration.
    /// </summary>
    public float stateTransitionDuration = 0.25f;

    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;

    public bool applyRootMotion = true;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>
    /// Rebind captures the look axes from these bones, so assign this before the first binding or
    /// call Rebind afterwards. While it is null, IK goals can be set but have no effect.
    /// </summary>
    public HumanoidBones? humanoid;

    /// <summary>Root motion of the last evaluation: world position change and rotation change (to multiply on the right).</summary>
    public Vector3 deltaPosition { get; private set; }
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Called with every named event of the clips this animator plays.</summary>
    public event AnimationEventHandler? onEvent;

    public int layerCount => layers.Count;
    public int boneCount => bones.Length;
    public int animatedBoneCount => animatedCount;

    /// <summary>The layer at <paramref name="index"/>; layers up to it are made on first use.</summary>
    public AnimatorLayer GetLayer(int index)
    {
        while (layers.Count <= index) layers.Add(new AnimatorLayer(this, layers.Count));
        return layers[index];
    }

    protected internal override void Awake() => GetLayer(0);

    protected internal override void OnEnable()
    {
        World.Current.Animation.Register(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        World.Current.Animation.Unregister(this);
        registered = false;
    }

    /// <summary>
    /// Destroying an animator that is already disabled does nothing more, because the registered
    /// flag is false by then.
    /// </summary>
    protected internal override void OnDestroy() => OnDisable();

    // ---- parameters -------------------------------------------------------------------------

    private int ParameterIndex(string parameterName)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (string.Equals(parameters[i].name, parameterName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Ints, floats and bools share one float per name, so the getters convert instead of checking
    /// a type: SetBool true reads back as 1 from GetInteger, and SetFloat 2.7 as 2, since the cast
    /// drops the fraction. The first set adds the name; reading a name that was never set gives 0
    /// or false.
    /// </summary>
    private void SetParameter(string parameterName, float value)
    {
        var i = ParameterIndex(parameterName);
        if (i < 0)
        {
            parameters.Add(new AnimatorParameter { name = parameterName, value = value });
            return;
        }
        var p = parameters[i];
        p.value = value;
        parameters[i] = p;
    }

    private float GetParameter(string parameterName)
    {
        var i = ParameterIndex(parameterName);
        return i < 0 ? 0f : parameters[i].value;
    }

    public bool HasParameter(string parameterName) => ParameterIndex(parameterName) >= 0;
    public void SetInteger(string parameterName, int value) => SetParameter(parameterName, value);
    public int GetInteger(string parameterName) => (int)GetParameter(parameterName);
    public void SetFloat(string parameterName, float value) => SetParameter(parameterName, value);
    public float GetFloat(string parameterName) => GetParameter(parameterName);
    public void SetBool(string parameterName, bool value) => SetParameter(parameterName, value ? 1f : 0f);
    public bool GetBool(string parameterName) => GetParameter(parameterName) != 0f;

    // ---- states -----------------------------------------------------------------------------

    /// <summary>Starts state <paramref name="stateIndex"/> on a layer at once, at the given normalised time.</summary>
    public void Play(int stateIndex, int layer = 0, float normalizedTime = 0f)
    {
        var clip = StateClip(stateIndex);
        if (clip is null) return;
        var state = GetLayer(layer).PlayState(clip, stateIndex, 0f, FadeMode.FromStart);
        // Set after PlayState, because starting a state puts its time back to 0. The value is not
        // wrapped: 1.5 on a looping 2 s clip gives 3 s, which shows the pose 1 s into the second
        // cycle.
        state.time = normalizedTime * clip.length;
        // Without this the next Evaluate would find the old index in the parameter, and
        // ChooseState would fade back to that state.
        if (layer == 0 && stateParameter.Length > 0) SetInteger(stateParameter, stateIndex);
    }

    /// <summary>Fades from whatever the layer plays to state <paramref name="stateIndex"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(int stateIndex, float duration, int layer = 0)
    {
        var clip = StateClip(stateIndex);
        if (clip is null) return;
        GetLayer(layer).PlayState(clip, stateIndex, duration, FadeMode.FromStart);
        if (layer == 0 && stateParameter.Length > 0) SetInteger(stateParameter, stateIndex);
    }

    /// <summary>
    /// Null for an index outside the array or an empty slot. Callers treat that as nothing to do,
    /// so whatever is playing goes on.
    /// </summary>
    private AnimationClip? StateClip(int stateIndex) => stateIndex >= 0 && stateIndex < clips.Length ? clips[stateIndex] : null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // A layer that does not exist yet gives the default info; unlike GetLayer, a query makes
        // no layers.
        if (layer < 0 || layer >= layers.Count) return default;
        var s = layers[layer].CurrentState;
        if (s?.clip is null) return default;
        return new AnimatorStateInfo(s.clip, s.stateIndex, s.normalizedTime, s.clip.length, s.speed);
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < layers.Count && layers[layer].IsInTransition;

    // ---- skeleton and binding -----------------------------------------------------------------

    /// <summary>Reads the skeleton again (after bones were added or removed) and forgets every clip binding.</summary>
    public void Rebind()
    {
        var list = new List<Transform>();
        Collect(transform, list);
        bones = list.ToArray();
        var n = bones.Length;
        boneIndex = new Dictionary<string, int>(n, StringComparer.Ordinal);
        // When bones share a name, the first in Collect's order keeps it, and tracks for that name
        // drive that bone alone.
        for (var i = 0; i < n; i++) boneIndex.TryAdd(bones[i].name, i);
        restPosition = new Vector3[n];
        restRotation = new Quaternion[n];
        restScale = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // Rest is whatever the bones hold at this moment, so calling Rebind in mid-play makes
            // the current pose the rest pose. BlendPose starts from these values in every step.
            restPosition[i] = bones[i].localPosition;
            restRotation[i] = bones[i].localRotation;
            restScale[i] = bones[i].localScale;
        }
        posePosition = new Vector3[n];
        poseRotation = new Quaternion[n];
        poseScale = new Vector3[n];
        accPosition = new Vector3[n];
        accRotation = new Quaternion[n];
        accScale = new Vector3[n];
        wPosition = new float[n];
        wRotation = new float[n];
        wScale = new float[n];
        animatedChannels = new byte[n];
        animatedBones = new int[n];
        animatedCount = 0;
        bindings.Clear();
        // Mask weights are stored per bone index and no longer fit the new array. BlendPose
        // resolves them again when the layer is next blended.
        foreach (var layer in layers) layer.maskDirty = layer.mask is not null;
        // Must come before the Prepare calls below: Prepare calls Rebind while this is false, and
        // the two would recurse without end.
        bound = true;
        CaptureLookAxes();
        foreach (var c in clips)
        {
            if (c is not null) Prepare(c);
        }
        // A layer may be playing a clip that is not among the states, and its binding was just
        // cleared. Unbound, it would be skipped by BlendPose and its bones would drop out of the
        // blend.
        foreach (var layer in layers)
        {
            foreach (var s in layer.states)
            {
                if (s.clip is not null) Prepare(s.clip);
            }
        }
    }

    /// <summary>
    /// Depth first, with parents ahead of their children. The animator's own transform is not
    /// added, so tracks cannot drive it; it moves through root motion.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            into.Add(child);
            Collect(child, into);
        }
    }

    /// <summary>Binds a clip's tracks to bones ahead of play, so that the first play in a run allocates nothing.</summary>
    public void Prepare(AnimationClip clip)
    {
        if (!bound) Rebind();
        if (bindings.ContainsKey(clip)) return;
        var map = new int[clip.tracks.Count];
        for (var k = 0; k < map.Length; k++)
        {
            var track = clip.tracks[k];
            if (!boneIndex.TryGetValue(track.bone, out var b))
            {
                // Marks a track whose bone this skeleton lacks. Accumulate passes over it, so the
                // clip's other tracks still play.
                map[k] = -1;
                continue;
            }
            map[k] = b;
            // The channel's numeric value picks the bit, and WritePose tests 1, 2 and 4, so
            // position, rotation and scale must stay 0, 1 and 2.
            var flag = (byte)(1 << (int)track.channel);
            // Tested before the flag is set, so a bone is listed once, at its first track, and the
            // list cannot outgrow the bone count.
            if (animatedChannels[b] == 0) animatedBones[animatedCount++] = b;
            animatedChannels[b] |= flag;
        }
        bindings[clip] = new ClipBinding(clip, map);
    }

    /// <summary>Index of the bone named <paramref name="boneName"/> in the skeleton, or -1.</summary>
    public int BoneIndex(string boneName)
    {
        if (!bound) Rebind();
        return boneIndex.TryGetValue(boneName, out var i) ? i : -1;
    }

    // ---- evaluation -------------------------------------------------------------------------

    /// <summary>One step: advance and blend the layers, write the pose, hand out root motion and raise events.</summary>
    internal void Evaluate(float dt)
    {
        if (!bound) Rebind();
        GetLayer(0);
        // Runs before the times are captured below, so a state started here has its root motion
        // measured from its own start and not from the time its slot held earlier.
        ChooseState();
        var baseLayer = layers[0];
        for (var i = 0; i < baseLayer.states.Length; i++) rootPrevTimes[i] = baseLayer.states[i].time;
        pending.Clear();
        for (var i = 0; i < layers.Count; i++) layers[i].Advance(dt, speed, pending);
        // Needs the weights that Advance has just moved.
        FollowRootSpeed(baseLayer);
        BlendPose();
        WritePose();
        RootMotion(baseLayer);
        // Handlers run last, with the pose written and the deltas stored, so a clip started by a
        // handler shows from the next step on.
        RaiseEvents();
    }

    private void ChooseState()
    {
        if (clips.Length == 0 || stateParameter.Length == 0) return;
        // A parameter that was never set reads as 0, so state 0 starts by itself when it has a
        // clip.
        var wanted = GetInteger(stateParameter);
        var current = layers[0].CurrentState;
        // Indices are compared, not clips. A clip played directly has index -1, so on layer 0 it
        // gives way to the parameter's state at the next step unless that index has no clip or the
        // state parameter is empty.
        if (current is not null && current.stateIndex == wanted) return;
        var clip = StateClip(wanted);
        if (clip is null) return;
        layers[0].PlayState(clip, wanted, current is null ? 0f : stateTransitionDuration, FadeMode.FromStart);
    }

    /// <summary>
    /// Publishes the weighted mean root speed of the playing clips: speed 2 at weight 0.25 and
    /// speed 6 at 0.75 give (0.5 + 4.5) / 1 = 5. If no playing clip has a root speed, the parameter
    /// keeps its last value.
    /// </summary>
    private void FollowRootSpeed(AnimatorLayer baseLayer)
    {
        var total = 0f;
        var sum = 0f;
        foreach (var s in baseLayer.states)
        {
            if (s.clip is null || s.weight <= 0f) continue;
            var rs = s.clip.rootSpeed;
            // NaN marks a clip without a root speed. It is left out of the total weight too, so it
            // does not pull the mean down.
            if (float.IsNaN(rs)) continue;
            total += s.weight;
            sum += rs * s.weight;
        }
        if (total > 0f) SetParameter(RootSpeedParameter, sum / total);
    }

    private void BlendPose()
    {
        // The pose is rebuilt from rest in every step, and each layer then blends over the result
        // of the layers below it. A bone whose clips are not playing therefore goes back to rest.
        for (var k = 0; k < animatedCount; k++)
        {
            var b = animatedBones[k];
            posePosition[b] = restPosition[b];
            poseRotation[b] = restRotation[b];
            poseScale[b] = restScale[b];
        }
        for (var li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            // The base layer counts in full whatever its own weight says, as there is only the
            // rest pose beneath it.
            var layerWeight = li == 0 ? 1f : layer.weight;
            if (layerWeight <= 0f) continue;
            if (layer.maskDirty && layer.mask is not null)
            {
                layer.maskWeights = layer.mask.Resolve(bones);
                layer.maskDirty = false;
            }
            var mask = layer.maskWeights;
            for (var k = 0; k < animatedCount; k++)
            {
                var b = animatedBones[k];
                accPosition[b] = Vector3.Zero;
                // The default is the all-zero quaternion, a neutral start for a sum. Identity
                // would count as an extra unrotated sample.
                accRotation[b] = default;
                accScale[b] = Vector3.Zero;
                wPosition[b] = wRotation[b] = wScale[b] = 0f;
            }
            var any = false;
            foreach (var s in layer.states)
            {
                if (s.clip is null || s.weight <= 0f) continue;
                if (!bindings.TryGetValue(s.clip, out var binding)) continue;
                Accumulate(binding, s.time, s.weight);
                any = true;
            }
            // With no bound clip playing, the layer leaves the pose below it untouched.
            if (!any) continue;
            for (var k = 0; k < animatedCount; k++)
            {
                var b = animatedBones[k];
                // The mask scales the layer per bone: layer weight 0.5 and mask 0.5 let 0.25 of
                // this layer through.
                var m = mask is null ? layerWeight : layerWeight * mask[b];
                if (m <= 0f) continue;
                var w = wPosition[b];
                if (w > 0f)
                {
                    // The sum becomes a mean, and the weight decides how far to go towards it.
                    // Weights 0.25 and 0.5 give w = 0.75, so the pose moves 75% of the way from
                    // the lower layers; a sum of 1.5 is capped at 1. Clips without a track for
                    // this channel add nothing to w.
                    var value = accPosition[b] / w;
                    posePosition[b] = Vector3.Lerp(posePosition[b], value, m * MathF.Min(w, 1f));
                }
                w = wRotation[b];
                if (w > 0f)
                {
                    // Normalising replaces the division by w, since scaling a quaternion does not
                    // change the rotation it stands for once it has unit length.
                    var value = Quaternion.Normalize(accRotation[b]);
                    poseRotation[b] = Quaternion.Slerp(poseRotation[b], value, m * MathF.Min(w, 1f));
                }
                w = wScale[b];
                if (w > 0f)
                {
                    var value = accScale[b] / w;
                    poseScale[b] = Vector3.Lerp(poseScale[b], value, m * MathF.Min(w, 1f));
                }
            }
        }
    }

    private void Accumulate(ClipBinding binding, float time, float weight)
    {
        var clip = binding.clip;
        var length = clip.length;
        var loop = clip.isLooping;
        // A looping clip wraps its growing time: 5 s into a 2 s clip samples at 1 s, and -0.5 s
        // samples at 1.5 s. Any other clip holds its first or last pose outside its range.
        var t = loop ? time - MathF.Floor(time / length) * length : Math.Clamp(time, 0f, length);
        var tracks = clip.tracks;
        var map = binding.bones;
        for (var k = 0; k < map.Length; k++)
        {
            var b = map[k];
            if (b < 0) continue;
            var track = tracks[k];
            switch (track.channel)
            {
                case AnimationChannel.Position:
                    accPosition[b] += track.SampleVector(t, length, loop) * weight;
                    wPosition[b] += weight;
                    break;
                case AnimationChannel.Rotation:
                    var q = track.SampleRotation(t, length, loop);
                    // Keep every sample in the rest rotation's half so the weighted sum does not cancel out.
                    if (Quaternion.Dot(q, restRotation[b]) < 0f) q = Quaternion.Negate(q);
                    accRotation[b] += q * weight;
                    wRotation[b] += weight;
                    break;
                default:
                    accScale[b] += track.SampleVector(t, length, loop) * weight;
                    wScale[b] += weight;
                    break;
            }
        }
    }

    /// <summary>
    /// Writes just the channels that some bound clip moves, so other code can drive the remaining
    /// bones and channels without being overwritten here.
    /// </summary>
    private void WritePose()
    {
        for (var k = 0; k < animatedCount; k++)
        {
            var b = animatedBones[k];
            var channels = animatedChannels[b];
            var bone = bones[b];
            const byte positionAndRotation = 1 | 2;
            if ((channels & positionAndRotation) == positionAndRotation) bone.SetLocalPositionAndRotation(posePosition[b], poseRotation[b]);
            else if ((channels & 1) != 0) bone.localPosition = posePosition[b];
            else if ((channels & 2) != 0) bone.localRotation = poseRotation[b];
            if ((channels & 4) != 0) bone.localScale = poseScale[b];
        }
    }

    private void RootMotion(AnimatorLayer baseLayer)
    {
        var total = 0f;
        var position = Vector3.Zero;
        var rotation = default(Quaternion);
        var states = baseLayer.states;
        for (var i = 0; i < states.Length; i++)
        {
            var s = states[i];
            // Clips without root motion are left out of the total, so fading from standing to
            // running at weight 0.5 yields half the run's movement.
            if (s.clip is null || s.weight <= 0f || !s.clip.hasRootMotion) continue;
            RootDelta(s.clip, rootPrevTimes[i], s.time, out var dp, out var dq);
            position += dp * s.weight;
            if (Quaternion.Dot(dq, Quaternion.Identity) < 0f) dq = Quaternion.Negate(dq);
            rotation += dq * s.weight;
            total += s.weight;
        }
        if (total <= 0f)
        {
            deltaPosition = Vector3.Zero;
            deltaRotation = Quaternion.Identity;
            return;
        }
        // Below a total of 1 the weighted sum stands, and above it becomes a mean: 0.1 units at
        // weight 0.5 move 0.05, while two clips at weight 1 moving 0.1 each still move 0.1.
        var local = position / MathF.Max(total, 1f);
        var turn = Quaternion.Normalize(rotation);
        // Normalising dropped the weight from the rotation, so a partial total is put back by
        // turning just that share of the way from no rotation.
        if (total < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, total);
        // Uses the object's rotation before this step's turn, so the position change is in world
        // space while the rotation change stays local.
        deltaPosition = Vector3.Transform(local, transform.rotation);
        deltaRotation = turn;
    }

    /// <summary>Change of a clip's root curve between two playback times, in the frame the root faced at the first.</summary>
    private static void RootDelta(AnimationClip clip, float from, float to, out Vector3 dp, out Quaternion dq)
    {
        var length = clip.length;
        dp = Vector3.Zero;
        dq = Quaternion.Identity;
        if (!clip.isLooping || to < from)
        {
            // For a clip that does not loop, a step lying wholly past the end clamps both times to
            // the length, and AddSegment then adds nothing.
            var a = clip.isLooping ? Wrap(from, length) : Math.Clamp(from, 0f, length);
            var b = clip.isLooping ? Wrap(to, length) : Math.Clamp(to, 0f, length);
            AddSegment(clip, a, b, ref dp, ref dq);
            return;
        }
        // Splits a forward step at each cycle end. With length 2, going from 1.5 to 4.5 adds 1.5
        // to 2, then 0 to 2, then 0 to 0.5, which makes 3 s in all.
        var cycleFrom = MathF.Floor(from / length);
        var cycleTo = MathF.Floor(to / length);
        var start = from - cycleFrom * length;
        // Each wrap ends one cycle and starts the next from the root curve's beginning.
        for (var c = cycleFrom; c < cycleTo; c++)
        {
            AddSegment(clip, start, length, ref dp, ref dq);
            start = 0f;
        }
        AddSegment(clip, start, to - cycleTo * length, ref dp, ref dq);
    }

    private static float Wrap(float t, float length) => t - MathF.Floor(t / length) * length;

    private static void AddSegment(AnimationClip clip, float a, float b, ref Vector3 dp, ref Quaternion dq)
    {
        if (b == a) return;
        clip.SampleRoot(a, out var p0, out var q0);
        clip.SampleRoot(b, out var p1, out var q1);
        var inv = Quaternion.Inverse(q0);
        // Takes the movement out of the root's facing at a and turns it by what earlier segments
        // added, so the segments join end to end. It must precede the next line, which adds this
        // segment's own turn.
        dp += Vector3.Transform(Vector3.Transform(p1 - p0, inv), dq);
        dq = Quaternion.Normalize(dq * inv * q1);
    }

    /// <summary>Hands the step's root motion to the object's components, or applies it when none takes it.</summary>
    internal void HandOutRootMotion()
    {
        var handled = false;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.phases & ComponentPhases.AnimatorMove) == 0 || !c.isActiveAndEnabled) continue;
            // Set before the call, so a component that throws still counts as having taken the
            // motion and the animator does not move the object as well. Disabled components do not
            // count.
            handled = true;
            try
            {
                c.OnAnimatorMove();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.OnAnimatorMove on '{c.gameObject.name}' failed: {e}");
            }
        }
        if (handled || !applyRootMotion) return;
        if (deltaPosition != Vector3.Zero) transform.position += deltaPosition;
        if (deltaRotation != Quaternion.Identity) transform.rotation *= deltaRotation;
    }

    private void RaiseEvents()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            var s = p.state;
            // The state may have been emptied after its event was queued, which leaves no clip to
            // look the event up in.
            if (s.clip is null) continue;
            try
            {
                // A negative index stands for the clip's end; others index the clip's named
                // events.
                if (p.eventIndex < 0) s.OnEnd?.Invoke();
                else onEvent?.Invoke(s, s.clip.events[p.eventIndex]);
            }
            catch (Exception e)
            {
                Log.Error($"Animator: an event handler of '{s.clip.name}' on '{gameObject.name}' failed: {e}");
            }
        }
        pending.Clear();
    }

    // ---- IK ---------------------------------------------------------------------------------

    /// <summary>Where the body (hips) is to be placed in this IK pass; reads the animated pose until set.</summary>
    public Vector3 bodyPosition
    {
        get => bodyPositionValue;
        // The flag makes SolveGoals write the hips. RunIKPasses clears it before each pass, so a
        // value set outside OnAnimatorIK is dropped.
        set { bodyPositionValue = value; bodyPositionSet = true; }
    }

    public Quaternion bodyRotation
    {
        get => bodyRotationValue;
        set { bodyRotationValue = value; bodyRotationSet = true; }
    }

    public void SetIKPosition(IKGoal goal, Vector3 position) => goalPosition[(int)goal] = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => goalRotation[(int)goal] = rotation;
    /// <summary>
    /// Weights go back to 0 before each IK pass, so components have to set them in every
    /// OnAnimatorIK for a goal to act.
    /// </summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => goalPositionWeight[(int)goal] = MathUtil.Clamp01(weight);
    public void SetIKRotationWeight(IKGoal goal, float weight) => goalRotationWeight[(int)goal] = MathUtil.Clamp01(weight);
    public Vector3 GetIKPosition(IKGoal goal) => goalPosition[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => goalPositionWeight[(int)goal];
    public float GetIKRotationWeight(IKGoal goal) => goalRotationWeight[(int)goal];

    public void SetLookAtPosition(Vector3 point) => lookAtPoint = point;

    /// <summary>
    /// How much the look-at turns the figure: <paramref name="weight"/> overall, shares for the body
    /// (spine), head and eyes, and <paramref name="clampWeight"/> from 0 (free) to 1 (no turn at all).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookWeight = MathUtil.Clamp01(weight);
        lookBody = MathUtil.Clamp01(bodyWeight);
        lookHead = MathUtil.Clamp01(headWeight);
        lookEyes = MathUtil.Clamp01(eyesWeight);
        lookClamp = MathUtil.Clamp01(clampWeight);
    }

    public Vector3 lookAtPosition => lookAtPoint;
    public float lookAtWeight => lookWeight;
    public float lookAtBodyWeight => lookBody;
    public float lookAtHeadWeight => lookHead;
    public float lookAtEyesWeight => lookEyes;
    public float lookAtClampWeight => lookClamp;

    internal bool WantsIK
    {
        get
        {
            foreach (var l in layers)
            {
                if (l.ikPass) return true;
            }
            return false;
        }
    }

    private void CaptureLookAxes()
    {
        if (humanoid is null) return;
        // Taken from the pose at binding time, so the spine, head and eyes should be facing the
        // object's forward then.
        var forward = transform.forward;
        spineForward = LocalAxis(humanoid.spine, forward);
        headForward = LocalAxis(humanoid.head, forward);
        leftEyeForward = LocalAxis(humanoid.leftEye, forward);
        rightEyeForward = LocalAxis(humanoid.rightEye, forward);
    }

    private static Vector3 LocalAxis(Transform? bone, Vector3 worldAxis) =>
        bone is null ? Vector3.UnitZ : Vector3.Transform(worldAxis, Quaternion.Inverse(bone.rotation));

    /// <summary>Runs the IK pass of every layer that asks for one: the object's components set goals, then they are solved.</summary>
    internal void RunIKPasses()
    {
        for (var li = 0; li < layers.Count; li++)
        {
            if (!layers[li].ikPass) continue;
            ClearGoals();
            var components = gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.phases & ComponentPhases.AnimatorIK) == 0 || !c.isActiveAndEnabled) continue;
                try
                {
                    c.OnAnimatorIK(li);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}.OnAnimatorIK on '{c.gameObject.name}' failed: {e}");
                }
            }
            // Solved layer by layer, so components in a later pass read and adjust the pose that
            // earlier passes have already bent.
            SolveGoals();
        }
    }

    private void ClearGoals()
    {
        // Goal positions and rotations are kept, but at weight 0 they do nothing.
        Array.Clear(goalPositionWeight);
        Array.Clear(goalRotationWeight);
        lookWeight = 0f;
        bodyPositionSet = bodyRotationSet = false;
        var hips = humanoid?.hips;
        if (hips is not null)
        {
            // Lets a component offset the hips by reading bodyPosition and writing it back
            // changed.
            bodyPositionValue = hips.position;
            bodyRotationValue = hips.rotation;
        }
    }

    private void SolveGoals()
    {
        var h = humanoid;
        if (h is null) return;
        // Hips come first and limbs last: moving the hips or spine carries the bones below them,
        // which would drag a hand or foot off a target already reached.
        if (h.hips is not null)
        {
            if (bodyRotationSet) h.hips.rotation = bodyRotationValue;
            if (bodyPositionSet) h.hips.position = bodyPositionValue;
        }
        if (lookWeight > 0f)
        {
            // The clamp maps to the largest turn allowed: 0 gives 180 degrees, 0.5 gives 90 and 1
            // gives none.
            var maxDegrees = 180f * (1f - lookClamp);
            // Overall weight and share multiply: 0.8 with a body share of 0.5 turns the spine by
            // 0.4.
            if (h.spine is not null) IKMath.LookAt(h.spine, spineForward, lookAtPoint, lookWeight * lookBody, maxDegrees);
            if (h.head is not null) IKMath.LookAt(h.head, headForward, lookAtPoint, lookWeight * lookHead, maxDegrees);
            if (h.leftEye is not null) IKMath.LookAt(h.leftEye, leftEyeForward, lookAtPoint, lookWeight * lookEyes, maxDegrees);
            if (h.rightEye is not null) IKMath.LookAt(h.rightEye, rightEyeForward, lookAtPoint, lookWeight * lookEyes, maxDegrees);
        }
        var bend = transform.right;
        for (var g = 0; g < 4; g++)
        {
            var pw = goalPositionWeight[g];
            var rw = goalRotationWeight[g];
            if (pw <= 0f && rw <= 0f) continue;
            h.Limb((IKGoal)g, out var upper, out var mid, out var end);
            // A limb with any of its three bones missing is skipped whole, its end rotation
            // included.
            if (upper is null || mid is null || end is null) continue;
            if (pw > 0f)
            {
                // The weight moves the target, not the joints: at 0.25 the limb reaches for a
                // point a quarter of the way from its animated end to the goal.
                var target = Vector3.Lerp(end.position, goalPosition[g], pw);
                IKMath.TwoBone(upper, mid, end, target, bend);
            }
            // Comes after TwoBone, because turning the upper and middle bones also turns the end
            // bone.
            if (rw > 0f) end.rotation = Quaternion.Slerp(end.rotation, goalRotation[g], rw);
        }
    }
}
