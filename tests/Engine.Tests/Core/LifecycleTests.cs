/*
 * Checks the order and frame of component lifecycle calls, and how activation, destruction, prefab
 * instantiation, messages and lookups act on game objects. Recorder appends each call to a static
 * list as id, call name and frame, and many of the tests compare that list with an expected
 * sequence. xUnit builds a new LifecycleTests for each test, so every test starts with its own
 * TestWorld and an emptied list. Frames advance when a test steps the world, so calls made before
 * the first step carry frame 0.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

/// Records every lifecycle call with the frame it happened in.
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that calls from several recorders land in one list in the order they happen; it
    /// outlives a test and has to be cleared between tests.
    /// </summary>
    public static readonly List<string> calls = new();
    public static string nextId = "";
    /// <summary>
    /// The initializer copies nextId while the component is being constructed, so the id is in
    /// place when Awake runs inside AddComponent. Setting nextId after adding would label the calls
    /// with the previous id.
    /// </summary>
    public string id = nextId;
    public bool addSiblingInAwake;
    void Note(string what) => calls.Add($"{id}:{what}@{Time.frameCount}");
    public override void Awake()
    {
        Note("Awake");
        if (addSiblingInAwake)
        {
            nextId = id + "+";
            gameObject.AddComponent<Recorder>();
        }
    }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    readonly TestWorld w = new();
    public LifecycleTests() => Recorder.calls.Clear();
    public void Dispose() => w.Dispose();

    static Recorder Add(GameObject go, string id)
    {
        Recorder.nextId = id;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Component_on_active_object_wakes_at_once_and_starts_before_its_first_update_next_frame()
    {
        Add(new GameObject(), "a");
        w.Step(2);
        // The component is added at frame 0 and Step(2) runs frames 1 and 2, so Start appears
        // once, just before the first Update.
        Assert.Equal(new[] { "a:Awake@0", "a:OnEnable@0", "a:Start@1", "a:Update@1", "a:LateUpdate@1", "a:Update@2", "a:LateUpdate@2" }, Recorder.calls);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_on_the_next()
    {
        var spawner = new GameObject("spawner").AddComponent<SpawnInUpdate>();
        w.Step(1);
        Assert.Contains("late:Awake@1", Recorder.calls);
        // The spawner's Update runs on frame 1, so the new object wakes there but must get neither
        // Start nor Update before frame 2.
        Assert.DoesNotContain(Recorder.calls, c => c.StartsWith("late:Start@1") || c.StartsWith("late:Update@1"));
        w.Step(1);
        Assert.Contains("late:Start@2", Recorder.calls);
        Assert.Contains("late:Update@2", Recorder.calls);
        Assert.True(spawner.spawned);
    }

    sealed class SpawnInUpdate : Behaviour
    {
        public bool spawned;
        public override void Update()
        {
            if (spawned) return;
            spawned = true;
            Add(new GameObject("late"), "late");
        }
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_only_and_enables_on_every_activation()
    {
        var go = new GameObject();
        // Deactivated before the recorder is added, because on an active object AddComponent would
        // record Awake at once.
        go.SetActive(false);
        Add(go, "a");
        w.Step();
        Assert.Empty(Recorder.calls);
        go.SetActive(true);
        // Going off and on again within frame 1 gives a second OnEnable but no second Awake. Start
        // is still pending and comes once, on frame 2.
        go.SetActive(false);
        go.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "a:Awake@1", "a:OnEnable@1", "a:OnDisable@1", "a:OnEnable@1", "a:Start@2", "a:Update@2", "a:LateUpdate@2" }, Recorder.calls);
    }

    [Fact]
    public void Activation_cascades_to_active_children_only()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        var hidden = new GameObject("h");
        child.transform.SetParent(parent.transform);
        hidden.transform.SetParent(parent.transform);
        hidden.SetActive(false);
        // With the parent off, adding the recorders records nothing; the child's first calls come
        // when the parent is switched on again.
        parent.SetActive(false);
        Add(child, "c");
        Add(hidden, "h");
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.False(hidden.activeInHierarchy);
        Assert.Contains("c:OnEnable@0", Recorder.calls);
        Assert.DoesNotContain(Recorder.calls, c => c.StartsWith("h:"));
        parent.SetActive(false);
        Assert.Contains("c:OnDisable@0", Recorder.calls);
        Assert.False(child.activeInHierarchy);
        // Switching the parent off leaves the child's own flag alone, which is why the child comes
        // back with its parent while the hidden one stays off.
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Disabled_component_and_inactive_object_get_no_frame_calls()
    {
        var a = Add(new GameObject(), "a");
        var bObj = new GameObject();
        Add(bObj, "b");
        w.Step();
        // Drops the start-up calls. The two OnDisable calls that follow are made at once, with the
        // frame still at 1, and the three later frames must add nothing.
        Recorder.calls.Clear();
        a.enabled = false;
        bObj.SetActive(false);
        w.Step(3);
        Assert.Equal(new[] { "a:OnDisable@1", "b:OnDisable@1" }, Recorder.calls);
    }

    [Fact]
    public void Destroy_disables_then_destroys_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(parent, "p");
        Add(child, "c");
        w.Step();
        Recorder.calls.Clear();
        EngineObject.Destroy(parent);
        // Destruction is deferred: the object exists until the end of the next step and still gets
        // Update and LateUpdate in frame 2.
        Assert.True(parent.Exists());
        w.Step();
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        // Each phase covers the whole tree, parent before child, ahead of the next phase, so both
        // OnDisable calls precede the first OnDestroy.
        Assert.Equal(new[] { "p:Update@2", "c:Update@2", "p:LateUpdate@2", "c:LateUpdate@2", "p:OnDisable@2", "c:OnDisable@2", "p:OnDestroy@2", "c:OnDestroy@2" }, Recorder.calls);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the further 0.1 s brings the total to 0.55 s.
        w.StepSeconds(0.45);
        Assert.True(go.Exists());
        w.StepSeconds(0.1);
        Assert.False(go.Exists());
    }

    [Fact]
    public void Never_woken_component_gets_no_destroy_call()
    {
        var go = new GameObject();
        // Awake does not run while the object is inactive, so destroying it must record neither
        // OnDisable nor OnDestroy.
        go.SetActive(false);
        Add(go, "a");
        EngineObject.Destroy(go);
        w.Step();
        Assert.Empty(Recorder.calls);
    }

    [Fact]
    public void Template_wakes_after_its_whole_tree_is_built()
    {
        var prefab = new Prefab("enemy", root =>
        {
            // Added before the gun and its Marker exist: if the component woke here, and not after
            // the builder finished, its search in Awake would find null.
            root.AddComponent<NeedsSibling>();
            var gun = new GameObject("gun");
            gun.transform.SetParent(root.transform, false);
            gun.AddComponent<Marker>();
        });
        var inst = EngineObject.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
        var n = inst.GetComponent<NeedsSibling>()!;
        Assert.NotNull(n.foundInAwake);
        Assert.Equal(new Vector3(1, 2, 3), inst.transform.position);
        var second = EngineObject.Instantiate(prefab);
        Assert.NotSame(inst, second);
        // The builder runs again for the second instance, so each tree holds its own Marker.
        Assert.NotSame(n.foundInAwake, second.GetComponent<NeedsSibling>()!.foundInAwake);
    }

    sealed class Marker : Behaviour { }

    sealed class NeedsSibling : Behaviour
    {
        public Marker? foundInAwake;
        public override void Awake() => foundInAwake = GetComponentInChildren<Marker>();
    }

    [Fact]
    public void Component_errors_are_reported_and_rethrown_only_when_asked()
    {
        // With rethrowing off, an exception in Update is logged and counted and the world keeps
        // stepping, so three frames give three errors.
        w.runtime.throwOnComponentError = false;
        new GameObject().AddComponent<Throws>();
        using var log = Log.Capture();
        w.Step(3);
        Assert.Equal(3, w.runtime.errorCount);
        Assert.True(log.Contains("Throws.Update", LogLevel.Error));
        w.runtime.throwOnComponentError = true;
        Assert.Throws<InvalidOperationException>(() => w.Step());
    }

    sealed class Throws : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Messages_reach_every_behaviour_that_has_the_method_and_nobody_is_fine()
    {
        var go = new GameObject();
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        go.SendMessage("Hit", 5);
        go.SendMessage("Ping");
        // A message that no behaviour has a method for must pass without an exception.
        go.SendMessage("NobodyHasThis", 1);
        Assert.Equal(5, a.total);
        Assert.Equal(5, b.total);
        Assert.Equal(1, a.pings);
    }

    sealed class Receiver : Behaviour
    {
        public int total, pings;
        /// <summary>
        /// Private methods are reached too, since SendMessage looks them up by name.
        /// </summary>
        void Hit(int amount) => total += amount;
        void Ping() => pings++;
    }

    [Fact]
    public void Find_by_name_path_tag_and_type()
    {
        var root = new GameObject("Level");
        var spawn = new GameObject("Spawn") { tag = "Respawn" };
        spawn.transform.SetParent(root.transform);
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        Assert.Same(spawn, GameObject.Find("Spawn"));
        Assert.Same(spawn, GameObject.Find("Level/Spawn"));
        Assert.Same(spawn, GameObject.Find("/Level/Spawn"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(spawn, GameObject.FindWithTag("Respawn"));
        Assert.Null(EngineObject.FindObjectOfType<Receiver>());
        Assert.NotNull(EngineObject.FindObjectOfType<Receiver>(includeInactive: true));
        // Null even with inactive objects included, because the hidden object is not under root
        // yet; after the reparenting below, the flag alone decides.
        Assert.Null(root.GetComponentInChildren<Receiver>(includeInactive: true));
        hidden.transform.SetParent(root.transform);
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.NotNull(root.GetComponentInChildren<Receiver>(includeInactive: true));
    }
}
