using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    // Set by the object that adds the component, straight after construction and before any of its code runs;
    // it is never cleared, so outside its own constructor a component always has its object.
    internal GameObject _gameObject = null!;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public new string name { get => _gameObject.name; set { if (_gameObject != null) _gameObject.name = value; } }
    public int layer => _gameObject.layer;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => _gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    internal bool attached;

    internal void Attach()
    {
        if (attached) return;
        attached = true;
        OnAttachedInternal();
    }

    /// <summary>Called once when the component has been attached and its settings applied.</summary>
    internal virtual void OnAttachedInternal() { }
    /// <summary>Engine hook: the component's object became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveChangedInternal(bool active) { }
    /// <summary>Engine hook: the component is being destroyed (after user callbacks).</summary>
    internal virtual void OnDestroyInternal() { }
}

/// <summary>
/// A component with lifecycle calls. Override only what you need: the engine skips methods a type does not
/// override, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal BehaviourCallbacks callbacks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject.activeInHierarchy && !destroyed;

    // Lifecycle, in the order the engine calls them.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    // Physics events, raised after each physics step.
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnJointBreak(float breakForce) { }

    // Timed routines.
    public Coroutine? StartCoroutine(IEnumerator routine) => Scene.Current?.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => Scene.Current?.Coroutines.Stop(c);
    public void StopAllCoroutines() => Scene.Current?.Coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game time.</summary>
    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        m?.Invoke(this, null);
    }
}

/// <summary>Which lifecycle and physics methods a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
    JointBreak = 512,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>The callbacks of each behaviour type, found by reflection once per type: the frame loop lists only the
/// behaviours that update, and physics events skip objects that would not hear them.</summary>
internal static class CallbackTable
{
    private static readonly Dictionary<Type, BehaviourCallbacks> cache = new();

    public static BehaviourCallbacks Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var cb)) return cb;
            cb = BehaviourCallbacks.None;
            bool Overrides(string name, params Type[] args)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
                return m != null && m.DeclaringType != typeof(Behaviour);
            }
            if (Overrides(nameof(Behaviour.FixedUpdate))) cb |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(nameof(Behaviour.Update))) cb |= BehaviourCallbacks.Update;
            if (Overrides(nameof(Behaviour.LateUpdate))) cb |= BehaviourCallbacks.LateUpdate;
            if (Overrides(nameof(Behaviour.OnCollisionEnter), typeof(Collision))) cb |= BehaviourCallbacks.CollisionEnter;
            if (Overrides(nameof(Behaviour.OnCollisionStay), typeof(Collision))) cb |= BehaviourCallbacks.CollisionStay;
            if (Overrides(nameof(Behaviour.OnCollisionExit), typeof(Collision))) cb |= BehaviourCallbacks.CollisionExit;
            if (Overrides(nameof(Behaviour.OnTriggerEnter), typeof(Collider))) cb |= BehaviourCallbacks.TriggerEnter;
            if (Overrides(nameof(Behaviour.OnTriggerStay), typeof(Collider))) cb |= BehaviourCallbacks.TriggerStay;
            if (Overrides(nameof(Behaviour.OnTriggerExit), typeof(Collider))) cb |= BehaviourCallbacks.TriggerExit;
            if (Overrides(nameof(Behaviour.OnJointBreak), typeof(float))) cb |= BehaviourCallbacks.JointBreak;
            return cache[t] = cb;
        }
    }
}
