/*
 * Pins down when the engine calls behaviour hooks and in what order, from loading through frames
 * to destruction. The tests build objects in code or from YAML, advance time with host.Step, and
 * compare the shared Journal with an exact sequence. Many step once and clear the journal first,
 * so that Awake, OnEnable and Start entries do not mix with the hooks under test. Small private
 * behaviours act from inside Update where the moment of the call matters.
 */
using com.quorvane.engine.core;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    const string TwoObjects = """
        objects:
          - name: A
            components:
              - type: Recorder
          - name: B
            components:
              - type: Recorder
        """;

    [Fact]
    public void Loading_runs_every_Awake_before_any_OnEnable_and_Start_before_the_first_Update()
    {
        host.LoadSceneFromText("Two", TwoObjects);
        // Loading alone runs these two passes over the objects. Start is held back until the first
        // step, where it precedes Update for both objects.
        Assert.Equal(new[] { "A:Awake", "B:Awake", "A:OnEnable", "B:OnEnable" }, Journal.entries);

        Journal.Clear();
        host.Step(Frame);
        Assert.Equal(new[] { "A:Start", "B:Start", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Journal.entries);

        Journal.Clear();
        host.Step(Frame);
        Assert.Equal(new[] { "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Journal.entries);
    }

    sealed class Spawner : Behaviour
    {
        public SceneObject? spawned;

        protected override void Update()
        {
            // Limits the spawner to one object; otherwise the second step would add another "Late"
            // and its Awake and OnEnable to the journal.
            if (spawned is not null) return;
            spawned = new SceneObject("Late");
            spawned.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void An_object_made_during_Update_starts_next_frame_and_misses_this_frames_updates()
    {
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        host.Step(Frame);
        // Awake and OnEnable run at once inside AddComponent, even in the middle of Update, while
        // Start and the update hooks wait for the next frame.
        Assert.Equal(new[] { "Late:Awake", "Late:OnEnable" }, Journal.entries);

        Journal.Clear();
        host.Step(Frame);
        Assert.Equal(new[] { "Late:Start", "Late:Update", "Late:LateUpdate" }, Journal.entries);
    }

    sealed class DestroysInUpdate : Behaviour
    {
        public EngineObject? victim;
        public bool aliveAfterCall;

        protected override void Update()
        {
            if (victim is null) return;
            Destroy(victim);
            // Read directly after Destroy, in the same Update, to prove that the object still
            // compares as alive until the frame ends.
            aliveAfterCall = victim != null;
            victim = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_OnDisable_then_OnDestroy()
    {
        var victim = new SceneObject("V");
        victim.AddComponent<Recorder>();
        var child = new SceneObject("VChild");
        child.transform.SetParent(victim.transform);
        child.AddComponent<Recorder>();
        var killer = new SceneObject("K").AddComponent<DestroysInUpdate>();
        // Uses up the Start calls while the killer has no victim yet, so the next frame holds only
        // updates and the destruction.
        host.Step(Frame);
        Journal.Clear();

        killer.victim = victim;
        host.Step(Frame);

        Assert.True(killer.aliveAfterCall);
        // The victim still gets its LateUpdate in the frame that destroys it. OnDisable then
        // covers the whole subtree before the first OnDestroy, parent ahead of child.
        Assert.Equal(new[]
        {
            "V:Update", "VChild:Update", "V:LateUpdate", "VChild:LateUpdate",
            "V:OnDisable", "VChild:OnDisable", "V:OnDestroy", "VChild:OnDestroy",
        }, Journal.entries);
        // The variables still hold their references. Engine objects compare equal to null, and
        // convert to false, once destroyed, and the child went with its parent.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.False(victim);

        Journal.Clear();
        host.Step(Frame);
        Assert.Empty(Journal.entries);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_it_without_a_second_Awake()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        host.Step(Frame);
        Journal.Clear();

        parent.SetActive(false);
        // activeSelf is the object's own switch and stays true; activeInHierarchy also depends on
        // the ancestors, so switching off the parent turns it false.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable" }, Journal.entries);

        Journal.Clear();
        host.Step(Frame);
        Assert.Empty(Journal.entries);

        parent.SetActive(true);
        // The hooks run inside SetActive, without a step, and Awake is not repeated.
        Assert.Equal(new[] { "P:OnEnable", "C:OnEnable" }, Journal.entries);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_neither_enables_nor_updates_until_enabled()
    {
        host.LoadSceneFromText("Disabled", """
            objects:
              - name: D
                components:
                  - type: Recorder
                    enabled: false
            """);
        host.Step(Frame);
        // Awake depends on the object being active, not on the behaviour being enabled, so it runs
        // even though OnEnable, Start and the updates are skipped.
        Assert.Equal(new[] { "D:Awake" }, Journal.entries);

        Journal.Clear();
        var d = com.quorvane.engine.core.SceneObject.Find("D")!.GetComponent<Recorder>()!;
        // OnEnable runs as the flag is set; the delayed Start then comes in the next frame, just
        // ahead of the first Update.
        d.enabled = true;
        host.Step(Frame);
        Assert.Equal(new[] { "D:OnEnable", "D:Start", "D:Update", "D:LateUpdate" }, Journal.entries);
    }

    sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_and_the_frame_goes_on()
    {
        new SceneObject("T").AddComponent<Throws>();
        new SceneObject("R").AddComponent<Recorder>();
        // T already throws during this step, before the capture opens, so the assertions rest on
        // the second frame. T was added before R, so R:Update there shows that the loop went on
        // past the exception.
        host.Step(Frame);
        using var log = Log.Capture();
        Journal.Clear();
        host.Step(Frame);
        Assert.Contains("R:Update", Journal.entries);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains("boom"));
    }

    sealed class Needs : Behaviour { }

    [RequireComponent(typeof(Needs))]
    sealed class Needy : Behaviour { }

    [Fact]
    public void Adding_a_component_adds_what_it_requires_and_destroying_one_component_leaves_the_object()
    {
        var so = new SceneObject("N");
        var needy = so.AddComponent<Needy>();
        // The test adds only Needy; Needs comes from its RequireComponent attribute.
        Assert.NotNull(so.GetComponent<Needs>());

        // Destroying a component is also put off until the end of the frame, hence the step before
        // checking. Only the component goes, and its object stays alive.
        EngineObject.Destroy(needy);
        host.Step(Frame);
        Assert.True(needy == null);
        Assert.Null(so.GetComponent<Needy>());
        Assert.True(so != null);
    }

    sealed class Pauses : Behaviour
    {
        public readonly List<bool> calls = new();
        protected override void OnApplicationPause(bool paused) => calls.Add(paused);
    }

    [Fact]
    public void Focus_changes_reach_OnApplicationPause_of_started_behaviours()
    {
        var p = new SceneObject("P").AddComponent<Pauses>();
        host.Step(Frame);
        // Losing focus arrives as paused = true and regaining it as false. The repeated
        // SetFocus(false) changes nothing and adds no call, so three calls give two entries.
        Application.SetFocus(false);
        Application.SetFocus(false);
        Application.SetFocus(true);
        Assert.Equal(new[] { true, false }, p.calls);
    }

    sealed class HierarchyWatcher : Behaviour
    {
        protected override void OnTransformParentChanged() => Journal.Add($"{name}:ParentChanged");
        protected override void OnTransformChildrenChanged() => Journal.Add($"{name}:ChildrenChanged");
    }

    [Fact]
    public void Reparenting_tells_the_moved_subtree_and_both_parents()
    {
        var oldParent = new SceneObject("Old");
        oldParent.AddComponent<HierarchyWatcher>();
        var newParent = new SceneObject("New");
        newParent.AddComponent<HierarchyWatcher>();
        var moved = new SceneObject("Moved");
        moved.AddComponent<HierarchyWatcher>();
        var grandchild = new SceneObject("Grandchild");
        grandchild.transform.SetParent(moved.transform);
        grandchild.AddComponent<HierarchyWatcher>();
        // Done before the journal is cleared, because this first move notifies the watchers too.
        moved.transform.SetParent(oldParent.transform);
        Journal.Clear();

        moved.transform.SetParent(newParent.transform);

        // The moved object hears first, then its descendants, then the old parent and the new one.
        // Grandchild is told although its direct parent is the same, since an ancestor changed.
        Assert.Equal(new[] { "Moved:ParentChanged", "Grandchild:ParentChanged", "Old:ChildrenChanged", "New:ChildrenChanged" }, Journal.entries);
    }
}
