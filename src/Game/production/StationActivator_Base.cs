using System.Collections;
using Game.Core;
using Plat;

namespace Game.Production;

/// <summary>
/// Listens to a trigger area and runs one timed routine per served character. The kinds decide what one action
/// does; the pairing with the station and its visual is shared.
/// </summary>
public abstract class StationActivator_Base : Behaviour
{
    public SimpleTrigger simpleTrigger;
    public Station_Base station;
    public StationVisual stationVisual;
    protected Wait waitForActivationTime;
    protected Wait waitForRepeatTime;
    // The waits are set again at every entry and read by a routine the moment it yields, so one of each serves
    // every character and every action without a new wait each time.
    readonly ReusableWait activationWait = new(), repeatWait = new();
    /// <summary>The wait between actions, set at each yield: <c>yield return pace.For(s)</c>.</summary>
    protected readonly ReusableWait pace = new();

    protected void SetWaits(float activation, float repeat)
    {
        waitForActivationTime = activationWait.For(activation);
        waitForRepeatTime = repeatWait.For(repeat);
    }
    protected float activationTime;
    protected float repeatActionTime;

    public float RepeatActionTime => repeatActionTime;

    public abstract void OnEnterTrigger(Collider collider);

    public abstract void OnExitTrigger(Collider collider);

    /// <summary>A routine that yields once and ends; the kinds bring their own.</summary>
    public virtual IEnumerator StationAction()
    {
        yield return null;
    }

    protected override void OnEnable()
    {
        if (simpleTrigger == null) return;
        simpleTrigger.onTriggerEnterEvent += OnEnterTrigger;
        simpleTrigger.onTriggerExitEvent += OnExitTrigger;
    }

    protected override void OnDisable()
    {
        if (simpleTrigger == null) return;
        simpleTrigger.onTriggerEnterEvent -= OnEnterTrigger;
        simpleTrigger.onTriggerExitEvent -= OnExitTrigger;
    }

    protected override void Start()
    {
        if (station == null) return;
        if (stationVisual != null)
        {
            station.OnEnterStation += stationVisual.OnEnterStation;
            station.OnExitStation += stationVisual.OnExitStation;
        }
        activationTime = station.ActivationTime;
    }

    protected override void OnDestroy()
    {
        if (station == null || stationVisual == null) return;
        station.OnEnterStation -= stationVisual.OnEnterStation;
        station.OnExitStation -= stationVisual.OnExitStation;
    }
}

/// <summary>
/// The shared serving rule. A character passing the filter is served by a routine: wait the activation time, then
/// repeat the kind's action, waiting <see cref="timeBetweenPurchases"/>(n) after each, until the kind says the
/// visit is over or the character walks out. T is the interface taken from the entering body.
/// </summary>
public abstract class StationActivator_Base<T> : StationActivator_Base where T : class
{
    /// <summary>Layers of the characters this station serves.</summary>
    public LayerMask layerMask = LayerMask.All;
    /// <summary>When not empty, the entering collider's tag must be one of these.</summary>
    public List<string> tags = new();
    /// <summary>Count of actions already done in this visit to the wait before the next one, in seconds.</summary>
    public Curve timeBetweenPurchases = Curve.Constant(0.12f);

    protected readonly Dictionary<T, List<Routine>> stationRoutines = new(ReferenceEqualityComparer.Instance);

    /// <summary>Actions done in the current visit; shared by everyone served at once, as the pace counter.</summary>
    protected int actionCount;

    public IReadOnlyDictionary<T, List<Routine>> StationRoutines => stationRoutines;
    public bool IsServing(T value) => value != null && stationRoutines.ContainsKey(value);

    // ------------------------------------------------------------------ hooks of the kinds

    /// <summary>The kind's extra entry condition.</summary>
    protected virtual bool CanServe(T value) => true;

    /// <summary>The kind's repeat time for this visit; the constant pace by default.</summary>
    protected virtual float RepeatTimeFor(T value) => timeBetweenPurchases.Evaluate(0f);

    /// <summary>Called on entry before the routine starts (kinds reset their counters here).</summary>
    protected virtual void OnServingStarted(T value) => actionCount = 0;

    /// <summary>Some kinds wait one pace before their first action.</summary>
    protected virtual bool WaitsBeforeFirstAction => false;

    /// <summary>True when the visit ends by itself before the next action.</summary>
    protected virtual bool IsDone(T value) => false;

    /// <summary>One action of the kind. Answers whether it counts for the pace.</summary>
    protected virtual bool DoAction(T value) => true;

    /// <summary>The count n of timeBetweenPurchases(n); 0 for a constant pace.</summary>
    protected virtual float PaceCount(T value) => actionCount;

    /// <summary>Whether a routine that ends by itself removes the character's entry (else it stays until exit).</summary>
    protected virtual bool RemovesEntryWhenDone => true;

    /// <summary>The kind's resets when a served character leaves.</summary>
    protected virtual void OnServingExited(T value) { }

    /// <summary>The kind's wrap-up when its routine ends by itself.</summary>
    protected virtual void OnServingDone(T value) { }

    /// <summary>The character whose serving ends is the only one being served.</summary>
    protected bool NoOtherServed(T value) => stationRoutines.Count == 1 && stationRoutines.ContainsKey(value);

    // ------------------------------------------------------------------ the rule

    /// <summary>The layer mask, tag list and attached body test, then the served interface from the body's object.</summary>
    protected virtual bool TryGetServed(Collider collider, out T value)
    {
        value = null;
        if (collider == null || collider.Owner == null) return false;
        if (!layerMask.Contains(collider.Owner.Layer)) return false;
        if (tags != null && tags.Count > 0 && !tags.Contains(collider.Owner.Tag)) return false;
        var body = collider.AttachedBody;
        if (body == null || body.Owner == null) return false;
        value = body.Owner.GetComponent<T>();
        return value != null;
    }

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        if (stationRoutines.ContainsKey(value) || !CanServe(value)) return;
        if (Owner == null || !Owner.IsRunning) return;

        repeatActionTime = RepeatTimeFor(value);
        SetWaits(activationTime, repeatActionTime);
        OnServingStarted(value);
        station?.RaiseEnterStation();
        StartServing(value);
    }

    /// <summary>Lists the character and starts its routine (the kind's routine for one character).</summary>
    protected void StartServing(T value)
    {
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<Routine>(1);
        stationRoutines[value] = list;
        var routine = StartVisit(value);
        if (routine != null && routine.IsRunning) list.Add(routine);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        if (!stationRoutines.ContainsKey(value)) return;
        station?.RaiseExitStation();
        StopRoutines(value);
        Forget(value);
        OnServingExited(value);
    }

    /// <summary>The kind's routine for one character: a <see cref="Visit"/> stepped by <see cref="StepVisit"/>.</summary>
    public virtual IEnumerator StationAction(T value) => new Visit(this, value);

    /// <summary>
    /// One character's visit as a routine body written out by hand, so that the activator can run it again for the
    /// next character instead of making a routine each visit. <see cref="Step"/> is where it stands (0 before its
    /// first step); <see cref="Count"/> and <see cref="Held"/> keep what a routine would keep in its locals.
    /// </summary>
    public sealed class Visit : IEnumerator
    {
        internal StationActivator_Base<T> activator;
        internal Routine routine;
        object current;

        public T Value { get; internal set; }
        public int Step;
        public int Count;
        public object Held;

        internal Visit() { }

        internal Visit(StationActivator_Base<T> activator, T value) => Begin(activator, value);

        internal void Begin(StationActivator_Base<T> a, T value)
        {
            activator = a;
            Value = value;
            Step = 0;
            Count = 0;
            Held = null;
            current = null;
        }

        public object Current => current;

        public bool MoveNext()
        {
            if (Step < 0 || activator == null) return false;
            // The allocation probe charges a step to the station kind, not to the shared body.
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            bool more = activator.StepVisit(this, out current);
            if (AllocationTrace.On) AllocationTrace.End(traced, activator.GetType(), "visit");
            if (more) return true;
            Step = -1;
            current = null;
            Held = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The opening most kinds share: the activation time, then one repeat. True while it gave the wait;
    /// false from step 2 on, where the kind's own actions begin.</summary>
    protected bool StepOpening(Visit v, out object wait)
    {
        switch (v.Step)
        {
            case 0:
                v.Step = 1;
                wait = waitForActivationTime;
                return true;
            case 1:
                v.Step = 2;
                wait = waitForRepeatTime;
                return true;
        }
        wait = null;
        return false;
    }

    /// <summary>
    /// One step of a visit: act as the kind does, then answer true with what to wait for before the next step, or
    /// false when the visit is over. The shared rule: wait the activation time, then repeat the action, waiting
    /// <see cref="timeBetweenPurchases"/>(n) after each, until <see cref="IsDone"/>.
    /// </summary>
    protected virtual bool StepVisit(Visit v, out object wait)
    {
        var value = v.Value;
        switch (v.Step)
        {
            case 0:
                v.Step = 1;
                wait = waitForActivationTime;
                return true;
            case 1:
                v.Step = 2;
                if (WaitsBeforeFirstAction)
                {
                    wait = pace.For(timeBetweenPurchases.Evaluate(0f));
                    return true;
                }
                goto case 2;
            case 2:
                if (!IsDone(value))
                {
                    if (DoAction(value)) actionCount++;
                    wait = pace.For(timeBetweenPurchases.Evaluate(PaceCount(value)));
                    return true;
                }
                OnServingDone(value);
                if (RemovesEntryWhenDone) Forget(value);
                break;
        }
        wait = null;
        return false;
    }

    // Visits kept for later characters; one is taken again once its routine is over and no entry lists it.
    readonly List<Visit> visits = new();
    int ownAction; // 0 unknown, 1 the kind brings its own StationAction, 2 it steps visits

    bool OwnStationAction()
    {
        if (ownAction == 0)
        {
            var m = GetType().GetMethod(nameof(StationAction), [typeof(T)]);
            ownAction = m != null && m.DeclaringType != typeof(StationActivator_Base<T>) ? 1 : 2;
        }
        return ownAction == 1;
    }

    /// <summary>Starts the routine serving a character: a kept visit on its own routine when one is free.</summary>
    protected Routine StartVisit(T value)
    {
        if (OwnStationAction()) return StartRoutine(StationAction(value));
        Visit v = null;
        for (int i = 0; i < visits.Count && v == null; i++)
        {
            var r = visits[i].routine;
            if (r == null || (!r.IsRunning && !Listed(r))) v = visits[i];
        }
        if (v == null) visits.Add(v = new Visit());
        v.Begin(this, value);
        var routine = RestartRoutine(v.routine, v);
        v.routine = routine;
        return routine;
    }

    bool Listed(Routine r)
    {
        foreach (var list in stationRoutines.Values)
            if (list.Contains(r)) return true;
        return false;
    }

    readonly Stack<List<Routine>> spareLists = new();

    /// <summary>Drops a character's entry; its routine list is kept for the next one served.</summary>
    protected void Forget(T value)
    {
        if (!stationRoutines.Remove(value, out var list)) return;
        list.Clear();
        spareLists.Push(list);
    }

    public virtual void StopRoutines(T t)
    {
        if (t == null || !stationRoutines.TryGetValue(t, out var list)) return;
        foreach (var r in list) StopRoutine(r);
        list.Clear();
    }

    public virtual void StopRoutine(T t, Routine routine)
    {
        if (t == null || !stationRoutines.TryGetValue(t, out var list)) return;
        int i = list.IndexOf(routine);
        if (i < 0) return;
        StopRoutine(list[i]);
        list.RemoveAt(i);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Deactivating the object stops every routine; entries left behind would refuse those characters for
        // good, so they are dropped and the visuals told.
        if (Owner != null && Owner.IsRunning && !IsDestroyed) return;
        if (stationRoutines.Count == 0) return;
        var served = stationRoutines.Keys.ToList();
        stationRoutines.Clear();
        foreach (var v in served)
        {
            station?.RaiseExitStation();
            OnServingExited(v);
        }
    }
}
