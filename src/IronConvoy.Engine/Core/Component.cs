using System.Collections;
using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Derive from it and override the callbacks you need;
/// the engine only schedules the per-frame callbacks a type actually overrides.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is added to an object that is active in the hierarchy,
/// or at the object's first activation. Other components of the same object added in the same call may not
/// exist yet; a loading scene's objects all exist by <see cref="Start"/>.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes live (enabled and its object active in the hierarchy).</item>
/// <item><see cref="Start"/>: once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/> of the component,
/// after every object of the scene being loaded was created. A component added during Update starts next frame.</item>
/// <item>Per frame, in this order: input; zero or more fixed steps of 0.02 s scaled time (each: <see cref="FixedUpdate"/>,
/// the physics step, trigger and collision callbacks, routines waiting for the fixed step); <see cref="Update"/>;
/// resumed routines; named calls (<see cref="Invoke"/>); <see cref="LateUpdate"/>; drawing; end-of-frame routines;
/// destruction and scene loads.</item>
/// <item><see cref="OnDisable"/>: when it stops being live (disabled, object deactivated or destroyed).</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it or its object was destroyed (only if it woke).</item>
/// </list>
/// Per-frame callbacks run only while the component is live. Routines stop when the object is deactivated or
/// destroyed (not when the component is merely disabled). Named calls keep running while the object is inactive and
/// stop when the component is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? OwnerField;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal bool Destroyed;
    internal int CreationId;
    internal ComponentHooks? HooksField;
    internal int RoutineCountField;
    internal bool PendingStart;
    internal byte ListedMask;

    public SceneObject SceneObject => OwnerField ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>Whether this component runs. Disabling calls <see cref="OnDisable"/> if it was live.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            OwnerField?.Host.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once the component (or its object) was destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    internal ComponentHooks Hooks => HooksField ??= ComponentHooks.For(GetType());

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Another collider started overlapping a trigger on this object (or this object's trigger touched it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // Routines -----------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield (inside the caller),
    /// then resumes in the routine phase of later frames as its yields say: null = next frame,
    /// <see cref="WaitForSeconds"/> (scaled time), <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, or another routine / enumerator to finish.
    /// Starting a routine on an inactive object does nothing and returns null, as the routine would stop at once.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        SceneObject owner = SceneObject;
        if (!owner.ActiveInHierarchy || Destroyed)
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            return null;
        }
        return owner.Host.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null)
        {
            OwnerField?.Host.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => OwnerField?.Host.Routines.StopAll(this);

    // Named calls --------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => SceneObject.Host.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="period"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (period <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(period), "a repeating call needs a period above 0");
        }
        SceneObject.Host.Invokes.Add(this, methodName, delay, period);
    }

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component; a call already running finishes.</summary>
    public void CancelInvoke(string methodName) => OwnerField?.Host.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => OwnerField?.Host.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => OwnerField?.Host.Invokes.IsPending(this, methodName) ?? false;

    public bool IsInvoking() => OwnerField?.Host.Invokes.IsPending(this, null) ?? false;

    // Messages -----------------------------------------------------------------

    public bool SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SceneObject.SendMessage(methodName, argument, options);

    public bool BroadcastMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SceneObject.BroadcastMessage(methodName, argument, options);

    // Object helpers -----------------------------------------------------------

    public static SceneObject Instantiate(SceneObject original) => SceneObject.Instantiate(original);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        SceneObject.Instantiate(original, position, rotation);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        SceneObject.Instantiate(template, position, rotation);

    public static void Destroy(SceneObject? target, float delay = 0f) => SceneObject.Destroy(target, delay);

    public static void Destroy(Component? target) => SceneObject.Destroy(target);

    public override string ToString() => OwnerField == null ? GetType().Name : $"{OwnerField.Name} ({GetType().Name})";
}

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
