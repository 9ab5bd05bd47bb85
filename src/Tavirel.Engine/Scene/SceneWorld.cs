/*
 * Keeps one host's object tree and, beside it, a flat sorted list of its components, and decides
 * when each lifecycle step runs. An added component goes through Create if its object is active,
 * then waits in the pending list for RunStarts, and gets RunUpdates only once started. Build and
 * Instantiate set a build list that holds these steps back until the objects are wired. Destroy
 * just marks and queues; ProcessDestroys does the work in batches. Lifecycle steps go through
 * Call, which logs an exception and carries on.
 */
using System.Collections;
using System.Reflection;

namespace Tavirel.Engine;

/// <summary>
/// The scene tree of one host and the lifecycle dispatch of its components.
/// Components run in ascending <see cref="ExecutionOrderAttribute"/> order, then in the order
/// in which they were added; that one ordering holds for creations, first frames and frame steps.
/// </summary>
public sealed class SceneWorld
{
    /// <summary>
    /// Both caches are static and so shared by hosts in the process, which is why they are read and
    /// filled under a lock.
    /// </summary>
    private static readonly Dictionary<Type, (bool Update, bool LateUpdate, int Order)> s_typeInfo = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_copyFields = new();

    private readonly EngineHost _host;
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Kept sorted by CompareOrder at insertion, hidden components included; destroyed ones leave
    /// in ProcessDestroys.
    /// </summary>
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingStarts = new();
    /// <summary>
    /// Holds GameObject and Component items in the order of the requests.
    /// </summary>
    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Guards against queuing a component twice; objects use their IsPendingDestroy flag for the
    /// same purpose.
    /// </summary>
    private readonly HashSet<Component> _queuedComponents = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Non-null means lifecycle steps are held back, and the components added meanwhile collect
    /// here.
    /// </summary>
    private List<Component>? _buildList;
    /// <summary>
    /// RunUpdates walks this copy of the sorted list, so a step can add components without breaking
    /// the loop.
    /// </summary>
    private Component[] _snapshot = Array.Empty<Component>();
    private bool _snapshotDirty = true;
    private long _sequence;

    internal SceneWorld(EngineHost host) => _host = host;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while a scene builder runs: lifecycle steps wait for the load.</summary>
    public bool IsBuilding => _buildList is not null;

    /// <summary>
    /// Called from the GameObject constructor, when the object has no components yet, so no
    /// lifecycle step is needed.
    /// </summary>
    internal void Attach(GameObject go, GameObject? parent)
    {
        if (parent is null)
        {
            _roots.Add(go);
        }
        else
        {
            if (!ReferenceEquals(parent.Host, _host))
            {
                throw new InvalidOperationException("An object cannot be placed under another host's object.");
            }

            go.ParentField = parent;
            parent.ChildList.Add(go);
        }
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void Move(GameObject go, int index)
    {
        var list = go.Parent is null ? _roots : go.Parent.ChildList;
        list.Remove(go);
        // The count is taken after the removal, so the clamp's upper end means "append": with 4
        // siblings, int.MaxValue becomes 3, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), go);
        // The object is in a list again, so a destruction under way must take it out once more.
        go.Detached = false;
    }

    internal void Reparent(GameObject go, GameObject? parent)
    {
        if (ReferenceEquals(go.Parent, parent))
        {
            return;
        }

        // IsChildOf also counts the object itself, so this rejects making an object its own
        // parent.
        if (parent is not null && parent.IsChildOf(go))
        {
            throw new InvalidOperationException("An object cannot be placed under its own descendant.");
        }

        // Read before the links change, since the answer depends on the chain of parents.
        var wasActive = go.ActiveInHierarchy;
        (go.Parent?.ChildList ?? _roots).Remove(go);
        go.ParentField = parent;
        (parent?.ChildList ?? _roots).Add(go);
        go.Detached = false;
        if (parent is not null)
        {
            // The flag counts on roots, where UnloadScene reads it. An object that becomes a root
            // again must be marked anew to survive.
            go.SurvivesSceneLoad = false;
        }

        ApplyActivation(go, wasActive);
    }

    internal void SetActive(GameObject go, bool value)
    {
        if (go.ActiveSelf == value || go.IsDestroyed)
        {
            return;
        }

        var wasActive = go.ActiveInHierarchy;
        go.ActiveSelfField = value;
        ApplyActivation(go, wasActive);
    }

    private void ApplyActivation(GameObject go, bool wasActive)
    {
        var now = go.ActiveInHierarchy;
        // What matters is the effective state: switching a child under a hidden parent goes from
        // false to false and runs nothing. During a build, Create reads the final state later.
        if (IsBuilding || wasActive == now)
        {
            return;
        }

        if (now)
        {
            Activate(go);
        }
        else
        {
            Deactivate(go);
        }
    }

    /// <summary>
    /// The component must already be bound to its object, because the active check below reads it.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        var info = TypeInfo(c.GetType());
        c.Order = info.Order;
        c.Sequence = ++_sequence;
        InsertSorted(c);
        if (_buildList is not null)
        {
            _buildList.Add(c);
            return;
        }

        var go = c.GameObject;
        // On a hidden object creation is put off until Activate reaches it.
        if (go.ActiveInHierarchy && !go.IsPendingDestroy)
        {
            Create(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        // A component that has not awoken needs nothing here, as Create reads Enabled when its
        // turn comes.
        if (IsBuilding || !c.Awoken || c.IsDestroyed)
        {
            return;
        }

        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnableRaised)
        {
            // EnableRaised keeps OnEnable and OnDisable in pairs. It is set before the call, so a
            // component that disables itself inside OnEnable still gets its OnDisable.
            c.EnableRaised = true;
            Call(c, static x => x.RunOnEnable());
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnableRaised)
        {
            c.EnableRaised = false;
            Call(c, static x => x.RunOnDisable());
        }
    }

    /// <summary>Creation of one component: Awake, then OnEnable when enabled, then a pending Start.</summary>
    private void Create(Component c)
    {
        var go = c.GameObject;
        if (c.IsDestroyed || go.IsPendingDestroy || !go.ActiveInHierarchy)
        {
            return;
        }

        // Create runs again at each activation; this guard keeps Awake to a single run, so an
        // object shown a second time gets OnEnable alone.
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.RunAwake());
        }

        // Awake may have destroyed or hidden its own object: nothing more runs then.
        if (c.IsDestroyed || go.IsPendingDestroy || !go.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.EnableRaised)
        {
            c.EnableRaised = true;
            Call(c, static x => x.RunOnEnable());
        }

        // A disabled component is queued too; RunStarts drops it, and OnEnabledChanged queues it
        // again once it is enabled.
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (!c.Started && !_pendingStarts.Contains(c))
        {
            _pendingStarts.Add(c);
        }
    }

    /// <summary>
    /// Goes down the tree: the object's components in the order they were added, then its children.
    /// Order values are not consulted on this path.
    /// </summary>
    private void Activate(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsPendingDestroy)
        {
            return;
        }

        // Copied because Awake or OnEnable may add components; those are created by
        // OnComponentAdded itself.
        foreach (var c in go.ComponentList.ToArray())
        {
            Create(c);
            // A step may have hidden or destroyed the object, in which case its other components
            // and its children are left alone.
            if (!go.ActiveInHierarchy || go.IsPendingDestroy)
            {
                return;
            }
        }

        foreach (var child in go.ChildList.ToArray())
        {
            // A child hidden by its own flag stays hidden, along with its subtree.
            if (child.ActiveSelf)
            {
                Activate(child);
            }
        }
    }

    private void Deactivate(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.EnableRaised)
            {
                c.EnableRaised = false;
                Call(c, static x => x.RunOnDisable());
            }
        }

        // Hiding ends the routines, but delayed calls stay scheduled.
        _host.Routines.StopAllOn(go);
        foreach (var child in go.ChildList.ToArray())
        {
            // A child whose own flag is off was hidden before, so its OnDisable is not due now.
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsPendingDestroy)
        {
            return;
        }

        // The whole subtree is marked at once, so starts and updates skip it for the rest of the
        // frame. The top object alone is queued, since DestroyNow collects its descendants.
        MarkPending(go);
        _destroyQueue.Add(go);

        static void MarkPending(GameObject o)
        {
            o.IsPendingDestroy = true;
            foreach (var child in o.ChildList)
            {
                MarkPending(child);
            }
        }
    }

    internal void Destroy(Component c)
    {
        if (!c.IsDestroyed && _queuedComponents.Add(c))
        {
            _destroyQueue.Add(c);
        }
    }

    /// <summary>
    /// Runs the destructions requested so far (end of frame, end of a load). A frame may destroy thousands
    /// of objects: each list they leave is compacted once, in order, rather than searched once per object.
    /// </summary>
    internal void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // OnDisable and OnDestroy may request more destructions. These land in the emptied queue
        // and form the next batch, until none is left.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            _queuedComponents.Clear();
            Detach(batch);
            foreach (var item in batch)
            {
                if (item is GameObject go)
                {
                    DestroyNow(go);
                }
                else if (item is Component c)
                {
                    DestroyNow(c);
                }
            }
        }

        // The sweeps wait until the last batch, so each list is compacted once however many
        // components were destroyed.
        _all.RemoveAll(static c => c.IsDestroyed);
        _pendingStarts.RemoveAll(static c => c.IsDestroyed);
        _host.Routines.StopAllOfDestroyed();
    }

    /// <summary>Takes the batch's objects out of their parents' child lists (or the roots), one pass per list.</summary>
    private void Detach(object[] batch)
    {
        var leaving = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var lists = new HashSet<List<GameObject>>(ReferenceEqualityComparer.Instance);
        foreach (var item in batch)
        {
            // Objects already gone or detached are passed over. A thousand children of one parent
            // add a single list here, which is then filtered in one pass.
            if (item is GameObject { IsDestroyed: false, Detached: false } go && leaving.Add(go))
            {
                lists.Add(go.Parent?.ChildList ?? _roots);
            }
        }

        foreach (var list in lists)
        {
            list.RemoveAll(leaving.Contains);
        }

        foreach (var go in leaving)
        {
            // Tells DestroyNow that no search of the parent's list is needed; Move and Reparent
            // clear it when they put the object back.
            go.Detached = true;
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var objects = new List<GameObject>();
        // Collected before any step runs, so both passes below work on the same set of objects.
        Flatten(go, objects);
        // True when a step earlier in the batch moved the object back into a list.
        if (!go.Detached)
        {
            (go.Parent?.ChildList ?? _roots).Remove(go);
        }

        // OnDisable runs over the whole subtree before the first OnDestroy, so no component is
        // torn down while others are still being disabled.
        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                if (c.EnableRaised)
                {
                    c.EnableRaised = false;
                    Call(c, static x => x.RunOnDisable());
                }
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                FinishComponent(c);
            }

            // Set after the object's components have finished, so their OnDestroy still sees an
            // object that is not destroyed.
            o.IsDestroyed = true;
        }

        // The top object lets go of its parent; descendants keep their links inside the dead tree.
        go.ParentField = null;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnableRaised)
        {
            c.EnableRaised = false;
            Call(c, static x => x.RunOnDisable());
        }

        // Leaves the object's list after OnDestroy, so GetComponent can still find the component
        // during that step.
        FinishComponent(c);
        c.GameObject.ComponentList.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Its routines and delayed calls end with the batch (one sweep for all); none runs before that.
        if (c.Awoken)
        {
            Call(c, static x => x.RunOnDestroy());
        }

        // Set after the step: from here GetComponent skips the component and HostStatic reads it
        // as null.
        c.IsDestroyed = true;
        _snapshotDirty = true;
    }

    /// <summary>
    /// Lists a parent ahead of its children, which sets the order of the teardown steps.
    /// </summary>
    private static void Flatten(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.ChildList)
        {
            Flatten(child, into);
        }
    }

    /// <summary>Destroys every root that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                Destroy(root);
            }
        }

        // Also carries out destructions that were queued before the unload.
        ProcessDestroys();
    }

    /// <summary>Destroys everything, survivors included (host shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            Destroy(root);
        }

        ProcessDestroys();
    }

    /// <summary>
    /// Runs a scene builder with lifecycle steps held back, then creates the collected components
    /// in sorted order. If the builder throws, the build state is still cleared and the exception
    /// passes on before any creation.
    /// </summary>
    internal void Build(Action build)
    {
        if (IsBuilding)
        {
            throw new InvalidOperationException("A scene is already being built.");
        }

        _buildList = new List<Component>();
        List<Component> created;
        try
        {
            build();
        }
        finally
        {
            created = _buildList;
            _buildList = null;
        }

        // Creations of the load, in the documented order.
        created.Sort(CompareOrder);
        // The build list is null again by now, so a component added from an Awake here is created
        // on the spot. Components on hidden objects are passed over and wait for Activate.
        foreach (var c in created)
        {
            Create(c);
        }

        ProcessDestroys();
    }

    internal void RunStarts()
    {
        // A Start may create more components; their starts run in this same call, as a further
        // sorted batch.
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            Array.Sort(batch, CompareOrder);
            foreach (var c in batch)
            {
                // A skipped component leaves the pending list and comes back through QueueStart
                // when it is next enabled or shown.
                if (c.Started || !c.IsActiveAndEnabled || c.GameObject.IsPendingDestroy)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not repeated and the component
                // goes on to its updates.
                c.Started = true;
                Call(c, static x => x.RunStart());
            }
        }
    }

    internal void RunUpdates(bool late)
    {
        // Rebuilt at entry and not during the loop, so a component added by an Update is not
        // visited in the same pass.
        if (_snapshotDirty)
        {
            _snapshot = _all.ToArray();
            _snapshotDirty = false;
        }

        foreach (var c in _snapshot)
        {
            // Checked for each component at its turn, because an earlier step in this pass may
            // have hidden or destroyed it.
            if (!c.Started || !c.IsActiveAndEnabled || c.GameObject.IsPendingDestroy)
            {
                continue;
            }

            // Types that do not override the step are skipped, saving a call to an empty method.
            var info = TypeInfo(c.GetType());
            if (late)
            {
                if (info.LateUpdate)
                {
                    Call(c, static x => x.RunLateUpdate());
                }
            }
            else if (info.Update)
            {
                Call(c, static x => x.RunUpdate());
            }
        }
    }

    internal GameObject? FindIncludingInactive(string name) => Find(name, includeInactive: true);

    /// <summary>
    /// Searches depth first, a parent ahead of its children and roots in their order, and returns
    /// the first match.
    /// </summary>
    internal GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in _roots.ToArray())
        {
            var found = FindIn(root);
            if (found is not null)
            {
                return found;
            }
        }

        return null;

        GameObject? FindIn(GameObject go)
        {
            // Stops at a hidden object, so its descendants are not searched either.
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            {
                return null;
            }

            if (go.Name == name)
            {
                return go;
            }

            foreach (var child in go.ChildList)
            {
                var found = FindIn(child);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// "First" means tree order, root by root; Order values play no part.
    /// </summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            var found = root.GetComponentsInChildren<T>(includeInactive);
            if (found.Count > 0)
            {
                return found[0];
            }
        }

        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }

        return result;
    }

    /// <summary>
    /// Copies in three steps: clone the whole tree, redirect references, then run creation. An
    /// Awake on a copy therefore sees its fields already pointing at the other copies.
    /// </summary>
    internal GameObject Instantiate(GameObject template, GameObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var wasBuilding = _buildList;
        var created = new List<Component>();
        _buildList = created; // hold lifecycle until the whole copy is wired
        GameObject root;
        try
        {
            root = CopyTree(template, parent, map, pairs);
            // Needs the complete map, since a component at the top may refer to a child that was
            // cloned last.
            foreach (var (source, copy) in pairs)
            {
                RemapFields(copy, map);
                try
                {
                    copy.RunOnCopied(source);
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex, $"{copy} copy");
                }
            }
        }
        finally
        {
            _buildList = wasBuilding;
        }

        if (wasBuilding is not null)
        {
            // Inside a running build the copies join the outer list, to be sorted and created with
            // the rest of the load.
            wasBuilding.AddRange(created);
        }
        else if (root.ActiveInHierarchy)
        {
            Activate(root);
        }

        return root;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(_host, source.Name, parent);
        // Set through the field, not SetActive, because this only records state and must trigger
        // no activation.
        copy.ActiveSelfField = source.ActiveSelf;
        map[source] = copy;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = c.CloneRaw();
            // The clone is shallow and carries the template's lifecycle flags, so these are
            // cleared to let it run its own Awake and Start. Enabled is kept: a disabled component
            // gives a disabled copy.
            clone.ResetForCopy();
            clone.Bind(copy);
            // Clones keep the source's order, as GameObject.Instantiate finds the wanted component
            // by its index.
            copy.ComponentList.Add(clone);
            OnComponentAdded(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in source.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    /// <summary>
    /// After the shallow clone, fields still refer to the template's objects. References found in
    /// the map are redirected and those to objects outside the template are kept. Collections not
    /// handled here stay shared unless OnCopied replaces them.
    /// </summary>
    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in CopyFields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    continue;
                case GameObject or Component:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }

                    break;
                case Array array when IsSceneRef(array.GetType().GetElementType()!):
                {
                    // A new array keeps the template's own untouched. With a template child, an
                    // outside object and null in it, the copy holds the cloned child, the same
                    // outside object and null.
                    var copyArray = (Array)array.Clone();
                    for (var i = 0; i < copyArray.Length; i++)
                    {
                        var item = copyArray.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var m))
                        {
                            copyArray.SetValue(m, i);
                        }
                    }

                    field.SetValue(copy, copyArray);
                    break;
                }

                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && IsSceneRef(value.GetType().GetGenericArguments()[0]):
                {
                    // Built as the same closed List type, so it fits the field.
                    var copyList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copyList.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }

                    field.SetValue(copy, copyList);
                    break;
                }

                case ICopyOnInstantiate owned:
                    field.SetValue(copy, owned.CopyForInstance());
                    break;
            }
        }

        static bool IsSceneRef(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
    }

    private static FieldInfo[] CopyFields(Type type)
    {
        lock (s_copyFields)
        {
            if (!s_copyFields.TryGetValue(type, out var fields))
            {
                var list = new List<FieldInfo>();
                // Walks the base types because reflection does not return a base class's private
                // fields for a derived type. It stops before Component, whose own fields are
                // handled by ResetForCopy and Bind.
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
                }

                fields = list.ToArray();
                s_copyFields[type] = fields;
            }

            return fields;
        }
    }

    private void InsertSorted(Component c)
    {
        var lo = 0;
        var hi = _all.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            // Equal or smaller goes to the right, so the component lands after its peers. With
            // orders 0, 0, 5 and a new 0: mid 1 gives lo 2, mid 2 gives hi 2, and it is inserted
            // at 2.
            if (CompareOrder(_all[mid], c) <= 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        _all.Insert(lo, c);
        _snapshotDirty = true;
    }

    /// <summary>
    /// Sequence numbers differ within a world, so two distinct components never tie, and the sorts
    /// give one fixed result although they are not stable.
    /// </summary>
    private static int CompareOrder(Component a, Component b)
    {
        var byOrder = a.Order.CompareTo(b.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    private static (bool Update, bool LateUpdate, int Order) TypeInfo(Type type)
    {
        lock (s_typeInfo)
        {
            if (!s_typeInfo.TryGetValue(type, out var info))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                // A declaring type other than Component means that some class in the chain
                // supplies its own Update.
                var update = type.GetMethod("Update", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
                var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
                // An attribute on a base class also counts for its subclasses.
                var order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
                info = (update, late, order);
                s_typeInfo[type] = info;
            }

            return info;
        }
    }

    /// <summary>
    /// An exception is logged and goes no further, so one failing component does not keep the
    /// others in a batch from running. Flags the caller set beforehand stay set.
    /// </summary>
    private void Call(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, c.ToString());
        }
    }
}

/// <summary>A field value that a component owns and that each copy of the component needs its own copy of.</summary>
public interface ICopyOnInstantiate
{
    /// <summary>
    /// Called on the value that the fresh clone still shares with the template. The result is
    /// written to the same field, so its type must fit that field; an exception thrown here ends
    /// the Instantiate call.
    /// </summary>
    object CopyForInstance();
}
