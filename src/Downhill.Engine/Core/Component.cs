using System.Collections;
using Downhill.Engine.Physics;

namespace Downhill.Engine;

/// <summary>
/// Base of everything that lives on a <see cref="GameObject"/>. The engine calls the lifecycle
/// methods at the moments documented in <see cref="FrameLoop"/>; subclasses override only what they need.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool destroyed;
    internal bool pendingWake;
    internal ComponentPhases phases;

    /// <summary>True once the component or its object has been destroyed; a destroyed component gets no more calls.</summary>
    public bool isDestroyed => destroyed;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value || destroyed)
            {
                return;
            }
            enabledSelf = value;
            if (!awoken || !gameObject.activeInHierarchy)
            {
                return;
            }
            if (value)
            {
                World.Current.CallEnable(this);
            }
            else
            {
                World.Current.CallDisable(this);
            }
        }
    }

    /// <summary>Enabled, awake, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledSelf && awoken && !destroyed && gameObject.activeInHierarchy;

    /// <summary>True when the reference is set and the component has not been destroyed.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Raised once when one of this object's colliders starts touching a trigger, or this trigger is entered.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Raised once when such a contact ends (not when a collider of the pair is switched off).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called after the animator has evaluated, so root motion can be applied by hand.</summary>
    protected internal virtual void OnAnimatorMove() { }

    /// <summary>Called after the animator's pose, so limbs can be placed by inverse kinematics.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public int SendMessage(string methodName, Messaging.MessageArg value = default,
        Messaging.SendMessageOptions options = Messaging.SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    /// <summary>Starts a timed routine owned by this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            World.Current.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
