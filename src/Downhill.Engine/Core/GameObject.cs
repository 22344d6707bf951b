using System.Numerics;
using Downhill.Engine.Scenes;

namespace Downhill.Engine;

/// <summary>
/// A named node of the scene: a <see cref="Transform"/>, a tag, a layer (0-31), an active flag
/// and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;
    private int layerValue;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        scene = World.Current.Scenes.ObjectSceneForNewObject();
        World.Current.RegisterObject(this);
        activeInHierarchy = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }

    /// <summary>The scene this object was made in; null once it has been made persistent.</summary>
    public Scene? scene { get; internal set; }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy { get; private set; }
    public bool isDestroyed { get; internal set; }
    internal bool destroyQueued;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (isDestroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        component.gameObject = this;
        component.phases = ComponentPhaseCache.For(component.GetType());
        components.Add(component);
        if (component is Physics.Collider collider) Physics.PhysicsScene.ReserveWatcher(collider);
        World.Current.RegisterComponent(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.destroyed && c is T match) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (!c.destroyed && c is T match) results.Add(match);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component first, then the children's depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> in hierarchy order (depth first, parents before children).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Activates or deactivates this object. Objects below it follow in <see cref="activeInHierarchy"/>,
    /// and their components get OnEnable / OnDisable (and Awake the first time) in hierarchy order.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value || isDestroyed) return;
        activeSelfValue = value;
        RefreshHierarchyActivation();
    }

    internal void OnParentChanged() => RefreshHierarchyActivation();

    private void RefreshHierarchyActivation()
    {
        var parentActive = transform.parent?.gameObject.activeInHierarchy ?? true;
        SetHierarchyActive(parentActive && activeSelfValue);
    }

    private void SetHierarchyActive(bool value)
    {
        if (activeInHierarchy == value)
        {
            return;
        }
        activeInHierarchy = value;
        var world = World.Current;
        // A callback in the cascade may flip this object back; the call that did so has already
        // cascaded its own state, so this one stops.
        for (var i = 0; i < components.Count && activeInHierarchy == value; i++)
        {
            if (value) world.CallActivate(components[i]);
            else world.CallDisable(components[i]);
        }
        for (var i = 0; i < transform.childCount && activeInHierarchy == value; i++)
        {
            var child = transform.GetChild(i).gameObject;
            child.SetHierarchyActive(value && child.activeSelfValue);
        }
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on this object's components (see <see cref="Messaging.MessageDispatcher"/>).</summary>
    public int SendMessage(string methodName, Messaging.MessageArg value = default,
        Messaging.SendMessageOptions options = Messaging.SendMessageOptions.RequireReceiver) =>
        World.Current.Messages.Send(this, methodName, value, options);

    public int SendMessage(string methodName, Messaging.SendMessageOptions options) =>
        World.Current.Messages.Send(this, methodName, default, options);

    internal void RemoveComponentForDestroy(Component component) => components.Remove(component);

    /// <summary>Destroys an object (and its children) or a single component at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        World.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        World.Current.QueueDestroy(component);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        root.scene = null;
        World.Current.MarkPersistent(root);
    }

    public static GameObject Instantiate(ObjectTemplate template) => World.Current.Instantiate(template, null, null, null);

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(ObjectTemplate template, Transform parent) => World.Current.Instantiate(template, null, null, parent);

    /// <summary>First active object with the given name, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindObjectWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => name;
}
