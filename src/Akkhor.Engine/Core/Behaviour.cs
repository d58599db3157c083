using System.Collections;
using System.Reflection;

namespace Akkhor.Engine;

/// <summary>
/// A script on a game object. The engine calls Awake, OnEnable, Start, FixedUpdate, Update,
/// LateUpdate, OnDisable and OnDestroy, and the trigger callbacks of the physics.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal bool StartPending;
    internal readonly Callbacks Overrides;

    protected Behaviour() => Overrides = Callbacks.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            var world = GameObject.World;
            if (value) world.TryEnable(this);
            else world.TryDisable(this);
        }
    }

    /// <summary>Alias kept for code written against the usual engine spelling.</summary>
    public bool enabled { get => Enabled; set => Enabled = value; }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) GameObject.World.Routines.Stop(routine); }

    public void StopAllRoutines() { if (!IsDestroyed || GameObject != null) GameObject.World.Routines.StopAll(this); }

    // ---- delayed calls (scaled time) ----

    public void Invoke(Action action, float delay) => GameObject.World.Invokes.Add(this, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float rate) => GameObject.World.Invokes.Add(this, action, delay, rate);
    public void CancelInvoke() => GameObject.World.Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => GameObject.World.Invokes.Cancel(this, action);
    public bool IsInvoking() => GameObject.World.Invokes.IsInvoking(this, null);
    public bool IsInvoking(Action action) => GameObject.World.Invokes.IsInvoking(this, action);

    /// <summary>
    /// The "one live copy" pattern: if <paramref name="slot"/> already holds a live instance in this
    /// object's world, this object's game object is destroyed and false is returned; otherwise this
    /// becomes the instance (kept across scene loads when asked) and true is returned.
    /// </summary>
    protected bool ClaimSingleInstance<T>(WorldSlot<T?> slot, bool keepAcrossLoads = true) where T : Behaviour
    {
        var world = GameObject.World;
        var held = slot.Get(world);
        if (held != null && !ReferenceEquals(held, this))
        {
            Destroy(GameObject);
            return false;
        }
        slot.Set(world, (T)this);
        if (keepAcrossLoads) DontDestroyOnLoad(Transform.Root.GameObject);
        return true;
    }

    /// <summary>Which callbacks a behaviour type overrides, so the engine only calls those.</summary>
    internal sealed class Callbacks
    {
        private static readonly Dictionary<Type, Callbacks> Cache = new();
        public bool FixedUpdate, Update, LateUpdate, ControllerColliderHit;

        public static Callbacks For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var c)) return c;
                c = new Callbacks
                {
                    FixedUpdate = Overrides(t, nameof(FixedUpdate)),
                    Update = Overrides(t, nameof(Update)),
                    LateUpdate = Overrides(t, nameof(LateUpdate)),
                    ControllerColliderHit = Overrides(t, nameof(OnControllerColliderHit), typeof(ControllerColliderHit)),
                };
                Cache[t] = c;
                return c;
            }
        }

        private static bool Overrides(Type t, string name, params Type[] parameters)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
