using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>Object creation, copying, destruction, lookups and the activation walk.</summary>
public static partial class World
{
    static Scene building;
    /// <summary>
    /// Bumped whenever something may have come or gone live: an object activated, deactivated, destroyed or moved to
    /// another scene, a scene started or stopped, a collider or body added, removed, switched or changed in kind. The
    /// physics step skips its pass over every collider while it stands.
    /// </summary>
    internal static int LiveChanges;
    static readonly Scene kept = new("KeptAcrossLoads") { IsRunning = true, IsLoaded = true };

    /// <summary>The scene that receives new root objects: the one being built, else the active one.</summary>
    internal static Scene SceneForNewRoots => building ?? Scenes.Active;

    public static Scene KeptScene => kept;

    // ---------------------------------------------------------------- templates and copies

    /// <summary>An object outside every scene: never woken or updated, survives loads. Copy it with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>Deep copy of an object's subtree with its components and values. References that point inside the
    /// source point inside the copy; references to data assets and outside objects stay.</summary>
    public static SceneObject Instantiate(SceneObject source, Transform parent = null) => Copy(source, parent, null);

    /// <summary>A copy placed at a world pose before it wakes, so wake hooks see the final pose.</summary>
    public static SceneObject Instantiate(SceneObject source, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null) =>
        Copy(source, parent, (position, rotation));

    static SceneObject Copy(SceneObject source, Transform parent, (System.Numerics.Vector3 pos, System.Numerics.Quaternion rot)? pose)
    {
        if (!source.IsAlive()) throw new ArgumentException("cannot copy a destroyed object");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneStructure(source, parent, map);
        if (pose is { } p) copyRoot.Transform.SetPositionAndRotation(p.pos, p.rot);
        // Remapping deep-copies data classes into the map as it goes, so walk a snapshot of the objects.
        var copies = map.ToArray();
        foreach (var pair in copies)
            if (pair.Key is Component srcC && pair.Value is Component dstC && srcC is not Transform)
                RemapFields(srcC, dstC, map);
        foreach (var pair in copies)
            if (pair.Value is Component dstC && pair.Key is Component) dstC.OnCopied();
        // Copies made at run time keep the source's activation and wake at once when their parent chain runs.
        OnActivationChanged(copyRoot);
        return copyRoot;
    }

    public static T Instantiate<T>(T sourceComponent, Transform parent = null) where T : Component
    {
        var src = sourceComponent.Owner;
        var copy = Instantiate(src, parent);
        int index = src.components.IndexOf(sourceComponent);
        return (T)copy.components[index];
    }

    static SceneObject CloneStructure(SceneObject src, Transform parent, Dictionary<object, object> map)
    {
        var dst = parent == null ? new SceneObject(src.Name, template: false) : new SceneObject(src.Name, parent);
        // Dormant until the whole subtree exists: clear activation while building, restore afterwards.
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.activeSelf = src.activeSelf;
        dst.activeInHierarchy = false;
        dst.Transform.CopyLocalPose(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneRaw();
            cc.IsDestroyed = false;
            if (cc is Behaviour b) ResetBehaviourState(b);
            cc.AttachTo(dst);
            dst.components.Add(cc);
            if (cc.isBehaviour) dst.hasBehaviours = true;
            map[c] = cc;
        }
        foreach (var child in src.Transform.children.ToArray())
            if (!child.Owner.IsDestroyed) CloneStructure(child.Owner, dst.Transform, map);
        foreach (var c in dst.components) if (c is not Transform) c.OnAttached();
        return dst;
    }

    static void ResetBehaviourState(Behaviour b)
    {
        b.awoken = b.enableNotified = b.started = b.registered = b.startCandidate = false;
        b.registrationSerial = 0;
        b.routines = null;
    }

    sealed class FieldPlan
    {
        public FieldInfo[] Fields;
        /// <summary>Backing fields of C# events: run-time listeners of the source, never carried into a copy.</summary>
        public FieldInfo[] Events;
    }

    static readonly Dictionary<Type, FieldPlan> fieldPlans = new();

    static FieldPlan PlanFor(Type t)
    {
        if (fieldPlans.TryGetValue(t, out var plan)) return plan;
        var list = new List<FieldInfo>();
        var events = new List<FieldInfo>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var tt = t; tt != null && tt != typeof(Behaviour) && tt != typeof(Component) && tt != typeof(object); tt = tt.BaseType)
            foreach (var f in tt.GetFields(declared))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && tt.GetEvent(f.Name, declared) != null) events.Add(f);
                else if (NeedsRemap(f.FieldType)) list.Add(f);
            }
        plan = new FieldPlan { Fields = list.ToArray(), Events = events.ToArray() };
        fieldPlans[t] = plan;
        return plan;
    }

    static bool NeedsRemap(Type t) => !t.IsPrimitive && !t.IsEnum && t != typeof(string);

    static void RemapFields(object src, object dst, Dictionary<object, object> map)
    {
        var plan = PlanFor(dst.GetType());
        foreach (var f in plan.Fields)
        {
            var v = f.GetValue(src);
            var nv = CopyValue(v, f.FieldType, map, 0);
            if (!ReferenceEquals(v, nv)) f.SetValue(dst, nv);
        }
        foreach (var f in plan.Events) f.SetValue(dst, null);
    }

    /// <summary>
    /// A handler bound to an object inside the copied subtree (a behaviour keeping its own method as a delegate, made
    /// once) is bound to that object's copy, as any other reference inside is; other delegates stay as they are.
    /// </summary>
    static Delegate Rebind(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        Delegate result = null;
        bool changed = false;
        foreach (var c in calls)
        {
            var one = c;
            if (c.Target != null && !c.Method.IsStatic && map.TryGetValue(c.Target, out var target))
            {
                one = Delegate.CreateDelegate(c.GetType(), target, c.Method, throwOnBindFailure: false) ?? c;
                changed |= !ReferenceEquals(one, c);
            }
            result = Delegate.Combine(result, one);
        }
        return changed ? result : d;
    }

    /// <summary>How a field value travels into a copy.</summary>
    static object CopyValue(object v, Type declared, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        if (depth > 16) return v;
        switch (v)
        {
            case SceneObject or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate d:
                return Rebind(d, map);
            case string or DataAsset or Type:
                return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsArray)
        {
            var arr = (Array)v;
            var et = t.GetElementType();
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, list.Count);
            var et = t.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(CopyValue(item, et, map, depth + 1));
            return copy;
        }
        if (t.IsValueType)
        {
            // Structs may hold references (a pose list entry with a transform): copy their fields one by one.
            if (!ContainsReferences(t)) return v;
            var boxed = v; // already a fresh box of the field's value
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            // Plain designer data classes are deep-copied so the copy can change them freely.
            if (map.TryGetValue(v, out var already)) return already;
            var copy = Activator.CreateInstance(t);
            map[v] = copy;
            for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
            return copy;
        }
        if (v is ICollection && t.GetConstructor(Type.EmptyTypes) != null)
        {
            // Maps, sets and queues get their own instance with the same (remapped) entries.
            var copy = Activator.CreateInstance(t);
            if (v is IDictionary dict)
            {
                var cd = (IDictionary)copy;
                foreach (DictionaryEntry e in dict) cd[CopyValue(e.Key, typeof(object), map, depth + 1)] = CopyValue(e.Value, typeof(object), map, depth + 1);
                return copy;
            }
            var add = t.GetMethod("Add", BindingFlags.Instance | BindingFlags.Public) ?? t.GetMethod("Enqueue", BindingFlags.Instance | BindingFlags.Public);
            if (add != null && add.GetParameters().Length == 1)
                foreach (var item in (IEnumerable)v) add.Invoke(copy, [CopyValue(item, typeof(object), map, depth + 1)]);
            return copy;
        }
        return v;
    }

    static readonly Dictionary<Type, bool> refStructs = new();

    static bool ContainsReferences(Type t)
    {
        if (refStructs.TryGetValue(t, out var r)) return r;
        r = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum) continue;
            if (ft.IsValueType) { if (ContainsReferences(ft)) { r = true; break; } continue; }
            if (ft == typeof(string)) continue;
            r = true; break;
        }
        refStructs[t] = r;
        return r;
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its subtree at once: disable hooks for live behaviours, then destroy hooks for
    /// woken ones, deepest objects last-in first-out. It reads as dead right away.</summary>
    public static void Destroy(SceneObject o)
    {
        if (!o.IsAlive()) return;
        var list = new List<SceneObject>();
        Collect(o, list);
        // Mark first so the hooks of siblings see the whole subtree as gone.
        foreach (var x in list) x.activeInHierarchy = false;
        LiveChanges++;
        foreach (var x in list)
        {
            StopRoutinesOn(x);
            foreach (var c in x.components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) DisableNow(b);
        }
        foreach (var x in list)
        {
            foreach (var c in x.components.ToArray()) DestroyComponentCore(c, runDisable: false);
            x.IsDestroyed = true;
        }
        o.Transform.DetachFromParentRaw();
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform) { Destroy(c.Owner); return; }
        DestroyComponentCore(c, runDisable: true);
        c.Owner.components.Remove(c);
    }

    static void DestroyComponentCore(Component c, bool runDisable)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (runDisable) DisableNow(b);
            b.StopAllRoutines();
            bool woke = b.awoken;
            c.IsDestroyed = true;
            Registry.Remove(b);
            if (woke) SafeCall(b, static x => x.InvokeOnDestroy(), "OnDestroy");
        }
        else c.IsDestroyed = true;
        c.OnDetached();
    }

    static void DisableNow(Behaviour b)
    {
        if (!b.enableNotified) return;
        b.enableNotified = false;
        SafeCall(b, static x => x.InvokeOnDisable(), "OnDisable");
    }

    /// <summary>Keeps a root object alive across scene switches; it gets no teardown hooks and its routines go on.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Owner;
        if (root.isTemplate || root.scene == kept) return;
        root.scene?.RemoveRoot(root);
        MoveToScene(root, kept, false);
        kept.AddRoot(root);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>The scene being built, when it is not the active one yet.</summary>
    public static Scene BuildingScene => building != Scenes.Active ? building : null;

    /// <summary>All loaded scenes: the active one and the objects kept across loads.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (Scenes.Active != null) yield return Scenes.Active;
            if (building != null && building != Scenes.Active) yield return building;
            yield return kept;
        }
    }

    /// <summary>First live match (class or interface) in the loaded scenes, inactive objects only when asked.</summary>
    public static T FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.roots.ToArray())
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var r in s.roots.ToArray())
                result.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    public static SceneObject FindObject(string name)
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.roots)
            {
                var f = FindByName(r, name);
                if (f != null) return f;
            }
        return null;
    }

    static SceneObject FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var ch in o.Transform.children)
        {
            var f = FindByName(ch.Owner, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- scene build and teardown

    internal static void BuildScene(Scene scene, Action<SceneBuilder> build)
    {
        var prev = building;
        building = scene;
        try
        {
            build(new SceneBuilder(scene));
        }
        finally
        {
            building = prev;
        }
        // Phase two: everything exists; wake and enable in run order, then hierarchy order.
        var objs = new List<SceneObject>();
        foreach (var r in scene.roots.ToArray()) Collect(r, objs);
        foreach (var o in objs) RecomputeActive(o);
        scene.IsRunning = true;
        var behaviours = new List<Behaviour>();
        foreach (var o in objs)
            foreach (var c in o.components)
                if (c is Behaviour b) behaviours.Add(b);
        var sorted = behaviours.Select((b, i) => (b, i)).OrderBy(p => p.b.runOrder).ThenBy(p => p.i).Select(p => p.b).ToList();
        foreach (var b in sorted) ReconcileBehaviour(b);
    }

    internal static void TearDown(Scene scene)
    {
        // Stop everything first so no routine of the old scene resumes, then run every hook.
        var objs = new List<SceneObject>();
        foreach (var r in scene.roots.ToArray()) Collect(r, objs);
        foreach (var o in objs) StopRoutinesOn(o);
        scene.IsRunning = false;
        foreach (var o in objs)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) DisableNow(b);
        for (int i = objs.Count - 1; i >= 0; i--)
        {
            var o = objs[i];
            foreach (var c in o.components.ToArray()) DestroyComponentCore(c, runDisable: false);
            o.IsDestroyed = true;
            o.activeInHierarchy = false;
        }
        LiveChanges++;
        scene.roots.Clear();
        scene.IsLoaded = false;
        Routines.DropDead();
    }

    // ---------------------------------------------------------------- activation walk

    internal static void MoveToScene(SceneObject o, Scene s, bool template)
    {
        if (o.scene != s || o.isTemplate != template) { Registry.MayStartOn(o); LiveChanges++; }
        o.scene = s;
        o.isTemplate = template;
        foreach (var ch in o.Transform.children) MoveToScene(ch.Owner, s, template);
    }

    internal static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner, into);
    }

    static void RecomputeActive(SceneObject o)
    {
        var p = o.Transform.Parent;
        bool active = !o.IsDestroyed && o.activeSelf && (p == null || p.Owner.activeInHierarchy);
        if (active && !o.activeInHierarchy) Registry.MayStartOn(o);
        if (active != o.activeInHierarchy) LiveChanges++;
        o.activeInHierarchy = active;
    }

    static void RecomputeAndCollect(SceneObject o, List<SceneObject> into)
    {
        RecomputeActive(o);
        into.Add(o);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) RecomputeAndCollect(ch[i].Owner, into);
    }

    // Activation walks nest (hooks change activation), so snapshot buffers come from a small stack of reusable lists.
    static readonly Stack<List<SceneObject>> objectBuffers = new();
    static readonly Stack<List<Component>> componentBuffers = new();

    /// <summary>Brings the subtree's hooks in line with its flags. Hooks may change activation again; each step
    /// re-reads the current state, so nested walks leave everything consistent.</summary>
    internal static void OnActivationChanged(SceneObject root)
    {
        var snapshot = objectBuffers.Count > 0 ? objectBuffers.Pop() : new List<SceneObject>(16);
        var comps = componentBuffers.Count > 0 ? componentBuffers.Pop() : new List<Component>(8);
        try
        {
            // Flags first, top down, for the whole subtree (no hook runs in between), listing it on the way.
            RecomputeAndCollect(root, snapshot);
            foreach (var o in snapshot)
            {
                if (o.IsDestroyed) continue;
                if (!o.hasBehaviours) continue; // only the transform, shapes, colliders...
                if (!o.IsRunning) StopRoutinesOn(o);
                comps.Clear();
                comps.AddRange(o.components);
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i].isBehaviour && Unsafe.As<Behaviour>(comps[i]) is var b && !b.IsDestroyed && b.Owner == o)
                        ReconcileBehaviour(b);
            }
        }
        finally
        {
            snapshot.Clear();
            comps.Clear();
            objectBuffers.Push(snapshot);
            componentBuffers.Push(comps);
        }
    }

    internal static void ReconcileBehaviour(Behaviour b)
    {
        for (int guard = 0; guard < 8; guard++)
        {
            if (b.IsDestroyed) return;
            var o = b.Owner;
            if (!o.IsRunning)
            {
                if (b.enableNotified) { DisableNow(b); continue; }
                return;
            }
            if (!b.awoken)
            {
                b.awoken = true;
                Registry.Add(b);
                SafeCall(b, static x => x.InvokeAwake(), "Awake");
                continue;
            }
            if (b.Enabled && !b.enableNotified)
            {
                b.enableNotified = true;
                SafeCall(b, static x => x.InvokeOnEnable(), "OnEnable");
                continue;
            }
            if (!b.Enabled && b.enableNotified) { DisableNow(b); continue; }
            return;
        }
    }

    static void StopRoutinesOn(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isBehaviour && Unsafe.As<Behaviour>(list[i]).routines is { Count: > 0 }) Unsafe.As<Behaviour>(list[i]).StopAllRoutines();
    }

    /// <summary>Hooks never take the frame down: an exception is logged with the object and hook.</summary>
    internal static void SafeCall(Behaviour b, Action<Behaviour> hook, string what)
    {
        long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
        try { hook(b); }
        catch (Exception e) { ReportHookError(b, what, e); }
        if (traced != 0) AllocationTrace.End(traced, b.GetType(), what);
    }

    public static bool RethrowHookErrors { get; set; }

    internal static void ReportHookError(Behaviour b, string what, Exception e)
    {
        Log.Error($"{what} of {b.GetType().Name} on '{b.Owner?.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowHookErrors) throw new HookException($"{what} of {b.GetType().Name} on '{b.Owner?.Name}'", e);
    }

    /// <summary>Forgets every scene, kept object and registration. Tests call it between cases.</summary>
    public static void Reset()
    {
        if (Scenes.Active != null) TearDown(Scenes.Active);
        TearDown(kept);
        kept.IsRunning = true; kept.IsLoaded = true;
        building = null;
        RethrowHookErrors = false;
        Scenes.ResetAll();
        Registry.Clear();
        Routines.Clear();
        Time.Reset();
        App.ResetState();
        Outside.Source = null;
        RenderList.Clear();
        Camera.ClearAll();
        Assets.Clear();
        ResetHooks?.Invoke();
    }

    /// <summary>Other engine systems clear their own state here when the world resets.</summary>
    internal static event Action ResetHooks;
}

public sealed class HookException(string message, Exception inner) : Exception(message, inner);
