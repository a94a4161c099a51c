using System.Reflection;

namespace Plat;

/// <summary>
/// A component with lifecycle hooks. Wake runs once, the first time the object is running; enable each time the
/// behaviour becomes live (enabled and its object running); start once, before the first update; disable when it
/// stops being live; destroy only for behaviours that woke.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, enableNotified, started, registered, startCandidate;
    internal int runOrder;
    internal List<Routine> routines;
    /// <summary>When it was woken, for the start pass's order among equal run orders.</summary>
    internal long registrationSerial;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) Registry.MayStart(this);
            if (Owner != null) World.ReconcileBehaviour(this);
        }
    }

    /// <summary>Enabled, woken and on a running object.</summary>
    public bool IsLive => enabled && awoken && !IsDestroyed && Owner != null && Owner.IsRunning;
    /// <summary>As <see cref="IsLive"/> for one the registry lists (woken, on an object): the passes' test.</summary>
    internal bool IsLiveListed => enabled && !IsDestroyed && Owner.IsRunning;
    public bool HasStarted => started;
    public int RunOrder => runOrder;

    protected Behaviour() => isBehaviour = true;

    internal override void OnAttached() => runOrder = Info.RunOrder;

    TypeInfoCache info;
    /// <summary>What the behaviour's type overrides, kept here so contact delivery does not look it up each time.</summary>
    internal TypeInfoCache Info => info ??= TypeInfoCache.Get(GetType());

    // Hooks are plain protected virtuals so every assembly overrides them the same way ("protected override");
    // the engine calls them through the internal Invoke* methods below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision c) { }
    protected virtual void OnCollisionStay(Collision c) { }
    protected virtual void OnCollisionExit(Collision c) { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppQuit() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeCollisionStay(Collision c) => OnCollisionStay(c);
    internal void InvokeCollisionExit(Collision c) => OnCollisionExit(c);
    internal void InvokeAppPause(bool paused) => OnAppPause(paused);
    internal void InvokeAppQuit() => OnAppQuit();

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; its first step runs before this returns.
    /// Refused (null, with a warning) when the object is not running.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => StartOn(body, null, detached: false);

    /// <summary>
    /// Starts a routine nobody gets a handle to: it ends by itself, or with the object's deactivation or
    /// <see cref="StopAllRoutines"/>. Since nobody can hold it, its routine object is reused afterwards, so a
    /// routine started again and again (with a reused body) allocates nothing. False when refused.
    /// </summary>
    public bool RunDetached(System.Collections.IEnumerator body) => StartOn(body, null, detached: true) != null;

    /// <summary>
    /// Starts the body on <paramref name="spent"/> when it is this behaviour's own routine and has ended (and the
    /// scheduler has let go of it), else on a new routine; returns the routine running it. Only for an owner that
    /// keeps its routines to itself: whoever still holds <paramref name="spent"/> sees it running again.
    /// </summary>
    public Routine RestartRoutine(Routine spent, System.Collections.IEnumerator body) =>
        StartOn(body, spent != null && spent.Owner == this && !spent.unheld && spent.IsSpent ? spent : null, detached: false);

    Routine StartOn(System.Collections.IEnumerator body, Routine reuse, bool detached)
    {
        if (body == null) return null;
        if (IsDestroyed || Owner == null || !Owner.IsRunning)
        {
            Log.Warning($"Routine not started: '{Owner?.Name}' is not active ({GetType().Name}).");
            return null;
        }
        Routine r;
        if (detached) r = Routines.Rent(this, body);
        else if (reuse != null) { reuse.Renew(this, body); r = reuse; }
        else r = new Routine(this, body);
        (routines ??= new List<Routine>(2)).Add(r);
        Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine r)
    {
        if (r == null || r.Owner != this) return;
        r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- delayed calls: routines owned by this behaviour, so they die with the object's deactivation ----

    /// <summary>Runs the action after the given seconds of game time (0 still waits for a later frame).</summary>
    public Routine CallAfter(float seconds, Action action) => StartCall(DelayedCall.Rent(seconds, null, action));

    public Routine CallNextFrame(Action action) => StartCall(DelayedCall.Rent(-1f, Wait.NextFrame, action));

    /// <summary>Runs the action once the condition holds, tested once per frame starting with the next frame.</summary>
    public Routine CallWhen(Func<bool> condition, Action action) => StartCall(DelayedCall.Rent(-1f, Wait.Until(condition), action));

    /// <summary>Runs the action every interval seconds, first after one interval.</summary>
    public Routine CallRepeating(float interval, Action action) => StartCall(RepeatRoutine(interval, action));

    public void CancelCall(Routine call) => StopRoutine(call);

    /// <summary>As <see cref="CallAfter"/>, handing back no routine (so nothing can be cancelled one by one:
    /// <see cref="CancelAllCalls"/> and the object's deactivation still take it); costs no allocation.</summary>
    public void RunLater(float seconds, Action action) => StartDetachedCall(DelayedCall.Rent(seconds, null, action));

    /// <summary>As <see cref="CallNextFrame"/>, handing back no routine; costs no allocation.</summary>
    public void RunNextFrame(Action action) => StartDetachedCall(DelayedCall.Rent(-1f, Wait.NextFrame, action));

    /// <summary>
    /// As <see cref="RunLater(float, Action)"/> with the state the action needs passed in, so a static lambda
    /// serves every call: <c>RunLater(0.5f, (this, item), static s => s.Item1.Drop(s.Item2))</c>.
    /// </summary>
    public void RunLater<TState>(float seconds, TState state, Action<TState> action) =>
        StartDetachedCall(DelayedCall<TState>.Rent(seconds, state, action));

    /// <summary>
    /// As <see cref="CallAfter"/>, on <paramref name="spent"/> when it is this behaviour's own routine and has ended
    /// (see <see cref="RestartRoutine"/>): for an owner that keeps its pending call to itself and schedules the next
    /// one again and again. A call schedules its successor while it still runs, so such an owner keeps two and
    /// passes the older one.
    /// </summary>
    public Routine RestartCall(Routine spent, float seconds, Action action)
    {
        var body = DelayedCall.Rent(seconds, null, action);
        var r = RestartRoutine(spent, body);
        if (r != null) r.IsCall = true;
        else body.Abandoned();
        return r;
    }

    void StartDetachedCall(System.Collections.IEnumerator body)
    {
        var r = StartOn(body, null, detached: true);
        if (r != null) r.IsCall = true;
        else ((Routine.IAbandonable)body).Abandoned();
    }

    /// <summary>Cancels every pending delayed call of this behaviour; its other routines (tweens, loops) go on.</summary>
    public void CancelAllCalls()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].IsCall) routines[i].Stop();
    }

    // No delayed call ever acts in its first step, so marking it after the start is in time.
    Routine StartCall(System.Collections.IEnumerator body)
    {
        var r = StartRoutine(body);
        if (r != null) r.IsCall = true;
        return r;
    }

    /// <summary>
    /// The body of a one-shot delayed call: wait, then act. Pooled, since every hand-over and pay-out makes some;
    /// one goes back to the pool only after its routine has seen it end, and a stopped routine never steps its body
    /// again, so a reused one is never driven by two routines.
    /// </summary>
    sealed class DelayedCall : System.Collections.IEnumerator, Routine.IAbandonable
    {
        static readonly Stack<DelayedCall> pool = new();
        readonly ReusableWait seconds = new();
        Wait wait;
        Action action;
        int step;

        public static DelayedCall Rent(float delay, Wait wait, Action action)
        {
            var c = pool.Count > 0 ? pool.Pop() : new DelayedCall();
            c.wait = wait ?? c.seconds.For(delay);
            c.action = action;
            c.step = 0;
            return c;
        }

        public object Current => step == 1 ? wait : null;

        // Cancelled before acting: back to the pool (once acting, its own step puts it back).
        public void Abandoned()
        {
            if (step == 2) return;
            step = 2;
            wait = null;
            action = null;
            pool.Push(this);
        }

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            if (step != 1) return false;
            step = 2;
            var a = action;
            wait = null;
            action = null;
            // The probe names the action by its target's class (reading the delegate's method would allocate).
            var who = AllocationTrace.On ? a?.Target?.GetType() ?? typeof(DelayedCall) : null;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            try { a?.Invoke(); }
            finally
            {
                pool.Push(this);
                if (who != null) AllocationTrace.End(traced, who, "delayed call");
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>A delayed call carrying its action's state; pooled per state type as the plain one is.</summary>
    sealed class DelayedCall<TState> : System.Collections.IEnumerator, Routine.IAbandonable
    {
        static readonly Stack<DelayedCall<TState>> pool = new();
        readonly ReusableWait seconds = new();
        TState state;
        Action<TState> action;
        int step;

        public static DelayedCall<TState> Rent(float delay, TState state, Action<TState> action)
        {
            var c = pool.Count > 0 ? pool.Pop() : new DelayedCall<TState>();
            c.seconds.For(delay);
            c.state = state;
            c.action = action;
            c.step = 0;
            return c;
        }

        public object Current => step == 1 ? seconds : null;

        public void Abandoned()
        {
            if (step == 2) return;
            step = 2;
            state = default;
            action = null;
            pool.Push(this);
        }

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            if (step != 1) return false;
            step = 2;
            var a = action;
            var s = state;
            state = default;
            action = null;
            var who = AllocationTrace.On ? a?.Target?.GetType() ?? typeof(DelayedCall<TState>) : null;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            try { a?.Invoke(s); }
            finally
            {
                pool.Push(this);
                if (who != null) AllocationTrace.End(traced, who, "delayed call");
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    static System.Collections.IEnumerator RepeatRoutine(float interval, Action action)
    {
        var w = Wait.Seconds(interval);
        while (true)
        {
            yield return w;
            action?.Invoke();
        }
    }
}

/// <summary>Per-class facts looked up once: run order and which hooks a class overrides.</summary>
internal sealed class TypeInfoCache
{
    static readonly Dictionary<Type, TypeInfoCache> cache = new();

    public int RunOrder;
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasTrigger, HasCollision;

    public static TypeInfoCache Get(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new TypeInfoCache
            {
                RunOrder = t.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0,
                HasUpdate = Overrides(t, "Update"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasTrigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"),
                HasCollision = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit"),
            };
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name)
    {
        if (!typeof(Behaviour).IsAssignableFrom(t)) return false;
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            name.StartsWith("OnTrigger") ? [typeof(Collider)] : name.StartsWith("OnCollision") ? [typeof(Collision)] : Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
