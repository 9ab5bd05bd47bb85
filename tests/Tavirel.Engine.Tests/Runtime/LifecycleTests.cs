/*
 * Checks the order and timing of component callbacks, destruction, scene loads, copying and
 * lookups on a HeadlessHost. Each test builds its objects in a LoadScene callback, usually
 * advances frames with Step, then reads the journal or the object tree. Journal entries have the
 * form "tag.Callback", and probes added through Add share one list, so order can be compared
 * across objects. xUnit creates a new instance of the class for each test, which gives each its
 * own host and journal.
 */
using System.Collections;
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Runtime;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Setting the journal and tag after AddComponent is early enough because a LoadScene callback
    /// finishes before the Awake calls start. If Awake ran during AddComponent, its entry would go
    /// untagged into the probe's own list.
    /// </summary>
    private T Add<T>(GameObject go, string tag) where T : Probe, new()
    {
        var p = go.AddComponent<T>();
        p.Journal = _journal;
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Load_runs_every_creation_in_execution_order_then_start_before_first_update()
    {
        // EarlyProbe sits on the child and is added second, yet goes first because of its
        // execution order; equal orders keep creation order. Awake and OnEnable run as a pair per
        // component, whereas Start, Update and LateUpdate each finish for all components before
        // the next begins.
        _host.LoadScene(() =>
        {
            var a = new GameObject("A");
            Add<Probe>(a, "a");
            var b = new GameObject("B", a);
            Add<EarlyProbe>(b, "early");
            Add<Probe>(b, "b");
        });
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, _journal);

        _journal.Clear();
        _host.Step();
        Assert.Equal(new[]
        {
            "early.Start", "a.Start", "b.Start",
            "early.Update", "a.Update", "b.Update",
            "early.LateUpdate", "a.LateUpdate", "b.LateUpdate",
        }, _journal);
    }

    [Fact]
    public void Showing_and_hiding_raise_enable_and_disable_at_once_and_creation_first_when_needed()
    {
        GameObject? child = null;
        _host.LoadScene(() =>
        {
            var root = new GameObject("Root");
            child = new GameObject("Child", root);
            // Hiding the object before the load completes holds back the probe's Awake, not just
            // its OnEnable.
            child.SetActive(false);
            Add<Probe>(child, "c");
        });
        Assert.Empty(_journal);

        // Showing runs the missing Awake and OnEnable inside the call, without a frame. Later
        // toggles do not repeat Awake, and Start waits for the next Step.
        child!.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
        child.SetActive(false);
        Assert.Equal("c.OnDisable", _journal[^1]);
        child.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, _journal);
        _host.Step();
        Assert.Contains("c.Start", _journal);
    }

    [Fact]
    public void Hiding_a_parent_disables_the_subtree_and_finds_skip_it()
    {
        GameObject? root = null;
        _host.LoadScene(() =>
        {
            root = new GameObject("Root");
            var child = new GameObject("Child", root);
            Add<Probe>(child, "c");
        });
        _host.Step();
        // Child is switched off through its parent. GameObject.Find skips it from then on, but
        // FindChild on the parent still returns it, so hidden objects have to be reached that way
        // or through a kept reference.
        root!.SetActive(false);
        Assert.Equal("c.OnDisable", _journal[^1]);
        Assert.False(root.FindChild("Child")!.ActiveInHierarchy);
        Assert.Null(GameObject.Find("Child"));
        Assert.NotNull(root.FindChild("Child"));
        _journal.Clear();
        _host.Step();
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_component_disabled_at_creation_gets_no_start_or_update_until_enabled()
    {
        Probe? p = null;
        _host.LoadScene(() =>
        {
            p = Add<Probe>(new GameObject("A"), "p");
            // A disabled component still gets its Awake, but no OnEnable. Enabling it later raises
            // OnEnable at once, and the next frame runs Start ahead of the first Update.
            p.Enabled = false;
        });
        _host.StepFrames(2);
        Assert.Equal(new[] { "p.Awake" }, _journal);
        p!.Enabled = true;
        Assert.Equal("p.OnEnable", _journal[^1]);
        _host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, _journal);
    }

    [Fact]
    public void An_object_destroyed_during_its_own_creation_gets_only_its_destruction()
    {
        _host.LoadScene(() =>
        {
            var go = new GameObject("A");
            var first = Add<Probe>(go, "first");
            // The request lands between first's Awake and its OnEnable. First then gets OnDestroy
            // without OnDisable, as it was never enabled, and second, whose Awake never ran, gets
            // no callback at all.
            first.OnAwake = self => Component.Destroy(self.GameObject);
            Add<Probe>(go, "second");
        });
        _host.StepFrames(2);
        Assert.Equal(new[] { "first.Awake", "first.OnDestroy" }, _journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        Probe? victim = null;
        _host.LoadScene(() =>
        {
            victim = Add<Probe>(new GameObject("Victim"), "v");
            var killer = Add<Probe>(new GameObject("Killer"), "k");
            // The request is made in the middle of the Update phase, but the victim's OnDisable
            // and OnDestroy come only when the frame ends.
            killer.OnUpdate = _ => Component.Destroy(victim!.GameObject);
        });
        _host.Step();
        Assert.Equal(new[] { "v.Awake", "v.OnEnable", "k.Awake", "k.OnEnable", "v.Start", "k.Start", "v.Update", "k.Update", "v.OnDisable", "v.OnDestroy" }, _journal.Where(j => !j.EndsWith("LateUpdate")).ToArray());
        Assert.True(victim!.GameObject.IsDestroyed);
        Assert.Null(GameObject.Find("Victim"));
    }

    [Fact]
    public void Many_objects_destroyed_in_one_frame_all_go_and_the_survivors_keep_their_order_and_routines()
    {
        // Each child gets a "c" probe with an endless coroutine and an "x" probe without one, so
        // whole objects and single components go in the same frame. The 1,000 children with i
        // divisible by 3 survive, each keeping its "c" probe and coroutine.
        const int count = 3_000;
        GameObject parent = null!;
        var children = new List<GameObject>();
        var lone = new List<Probe>();
        _host.LoadScene(() =>
        {
            parent = new GameObject("Parent");
            for (var i = 0; i < count; i++)
            {
                var child = new GameObject("C" + i, parent);
                var probe = Add<Probe>(child, "c" + i);
                probe.OnStart = self => self.StartCoroutine(Forever());
                lone.Add(Add<Probe>(child, "x" + i));
                children.Add(child);
            }
        });
        _host.Step();
        Assert.Equal(count, _host.Routines.Count);

        _journal.Clear();
        using (_host.Enter())
        {
            // Two of three objects go, and one component of each survivor alone.
            for (var i = 0; i < count; i++)
            {
                if (i % 3 != 0)
                {
                    Component.Destroy(children[i]);
                }
                else
                {
                    Component.Destroy(lone[i]);
                }
            }
        }

        _host.Step();
        var survivors = children.Where((_, i) => i % 3 == 0).ToList();
        Assert.Equal(survivors, parent.Children);
        Assert.All(children.Where((_, i) => i % 3 != 0), go => Assert.True(go.IsDestroyed));
        // Name[1..] drops the capital "C", so child "C3" must keep just the probe tagged "c3".
        Assert.All(survivors, go => Assert.Equal(new[] { "c" + go.Name[1..] }, go.Components.Select(c => ((Probe)c).Tag)));
        Assert.Equal(survivors.Count, _host.Routines.Count);

        // Destructions run in the order they were asked; the next frame updates only the survivors, in order.
        var destroyed = Enumerable.Range(0, count).SelectMany(i => i % 3 != 0 ? new[] { $"c{i}.OnDestroy", $"x{i}.OnDestroy" } : new[] { $"x{i}.OnDestroy" });
        // The expected list starts x0, c1, x1, c2, x2, x3: request order between objects,
        // component order within one.
        Assert.Equal(destroyed, _journal.Where(j => j.EndsWith(".OnDestroy")));
        _journal.Clear();
        _host.Step();
        // The dot in ".Update" keeps LateUpdate entries out of the match.
        Assert.Equal(survivors.Select(go => "c" + go.Name[1..] + ".Update"), _journal.Where(j => j.EndsWith(".Update")));
    }

    [Fact]
    public void A_parent_and_its_child_destroyed_in_one_frame_go_in_one_teardown_children_still_in_place()
    {
        GameObject? parent = null, child = null;
        _host.LoadScene(() =>
        {
            parent = new GameObject("Parent");
            child = new GameObject("Child", parent);
            Add<Probe>(parent, "p");
            // This hook runs while the child is being destroyed and must still find it in the
            // parent's list, so links may be undone only after the callbacks.
            Add<Probe>(child, "c").OnDestroyed = _ => _journal.Add("children of the parent: " + parent!.Children.Count);
        });
        _host.Step();
        _journal.Clear();

        // The child is requested twice, directly and through its parent, yet gets each callback
        // once. Both OnDisable calls come before the first OnDestroy.
        Component.Destroy(parent!);
        Component.Destroy(child!);
        _host.Step();

        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy", "children of the parent: 1"],
            _journal.Where(j => !j.EndsWith("Update")).ToArray());
        Assert.True(child!.IsDestroyed);
        Assert.Null(GameObject.Find("Parent"));
    }

    [Fact]
    public void An_object_moved_under_another_parent_while_the_frame_destroys_it_leaves_no_trace_there()
    {
        GameObject first = null!, second = null!, shelter = null!;
        _host.LoadScene(() =>
        {
            var parent = new GameObject("Parent");
            first = new GameObject("First", parent);
            second = new GameObject("Second", parent);
            shelter = new GameObject("Shelter");
            // First was requested first, so this hook moves second to Shelter while second's own
            // destruction is pending. Removal has to use the parent second has at that moment; the
            // one it had at the request would leave a destroyed child in Shelter.
            Add<Probe>(first, "first").OnDestroyed = _ => second.SetParent(shelter);
            Add<Probe>(second, "second");
        });
        using (_host.Enter())
        {
            Component.Destroy(first);
            Component.Destroy(second);
        }

        _host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Empty(shelter.Children);
        Assert.Empty(GameObject.Find("Parent")!.Children);
    }

    /// <summary>
    /// Never ends by itself, so a drop in the host's routine count must come from destroying the
    /// owners.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void A_second_singleton_destroys_itself_and_leaves_the_first_untouched_across_scene_loads()
    {
        SingletonProbe? first = null;
        // S1 outlives the second load because its Awake calls DontDestroyOnLoad. S2's Awake finds
        // Instance taken and destroys its own object, and the Step gives that request a frame end.
        _host.LoadScene(() => first = new GameObject("S1").AddComponent<SingletonProbe>());
        _host.LoadScene(() => new GameObject("S2").AddComponent<SingletonProbe>());
        _host.Step();

        Assert.Same(first, SingletonProbe.Instance);
        Assert.Equal(0, first!.TeardownCount);
        Assert.NotNull(GameObject.Find("S1"));
        Assert.Null(GameObject.Find("S2"));
    }

    [Fact]
    public void Scene_load_destroys_what_does_not_survive()
    {
        _host.LoadScene(() => Add<Probe>(new GameObject("Old"), "old"));
        // The old scene is torn down within LoadScene itself, so no Step is needed before
        // checking.
        _host.LoadScene(() => new GameObject("New"));
        Assert.Contains("old.OnDestroy", _journal);
        Assert.Null(GameObject.Find("Old"));
        Assert.NotNull(GameObject.Find("New"));
    }

    [Fact]
    public void Instantiate_deep_copies_a_template_and_points_references_at_the_copies()
    {
        GameObject? template = null;
        GameObject? parent = null;
        _host.LoadScene(() =>
        {
            parent = new GameObject("List");
            new GameObject("Existing", parent);
            template = new GameObject("Row");
            // The template stays inactive and never wakes its own probe, so the single Awake in
            // the journal comes from the copy, which carries over the tag and the same journal
            // list.
            template.SetActive(false);
            var label = new GameObject("Label", template);
            var p = Add<Probe>(template, "row");
            p.OnStart = null;
            var holder = label.AddComponent<Holder>();
            holder.Target = template;
            holder.Outside = parent;
        });

        // Target points into the copied tree and is redirected to the copy; Outside points beyond
        // it and is kept. The copy goes last among the siblings, at index 1 after "Existing".
        var copy = GameObject.Instantiate(template!, parent);
        copy.SetActive(true);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(1, copy.SiblingIndex);
        var holderCopy = copy.FindChild("Label")!.GetComponent<Holder>()!;
        Assert.Same(copy, holderCopy.Target);
        Assert.Same(parent, holderCopy.Outside);
        Assert.Equal(new[] { "row.Awake", "row.OnEnable" }, _journal);
        Assert.False(template!.ActiveSelf);
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others_or_the_frame()
    {
        _host.LoadScene(() =>
        {
            var bad = Add<Probe>(new GameObject("Bad"), "bad");
            // Bad is created first, so it throws before Good's Update in each frame; the host logs
            // the exception and goes on.
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            Add<Probe>(new GameObject("Good"), "good");
        });
        _host.StepFrames(2);
        Assert.Equal(2, _journal.Count(j => j == "good.Update"));
        Assert.Equal(2, _journal.Count(j => j == "good.LateUpdate"));
        Assert.True(_host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Sibling_order_and_lookups()
    {
        _host.LoadScene(() =>
        {
            var root = new GameObject("Root");
            new GameObject("A", root);
            new GameObject("B", root);
            var c = new GameObject("C", root);
            // Moves C ahead of A and B. With the probe two levels below Root, GetComponent, which
            // looks at Root alone, finds nothing, while GetComponentsInChildren searches down the
            // subtree.
            c.SetAsFirstSibling();
            Add<Probe>(new GameObject("Deep", c), "deep");
        });
        var root = GameObject.Find("Root")!;
        Assert.Equal(new[] { "C", "A", "B" }, root.Children.Select(c => c.Name));
        Assert.NotNull(root.FindChild("C/Deep"));
        Assert.Null(root.GetComponent<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal("deep", Component.FindFirstObjectByType<Probe>()!.Tag);
    }

    public sealed class Holder : Component
    {
        public GameObject? Target;
        public GameObject? Outside;
    }
}
