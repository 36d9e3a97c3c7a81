/*
 * Pins down when and in what order the engine calls a behaviour's callbacks. Each test builds
 * screen objects, steps a headless backend frame by frame and compares what the callbacks
 * recorded, either in the shared Probe.journal or in a call counter on the behaviour. The journal
 * is static and outlives a test, so it is cleared before use and again wherever a test cares about
 * later events alone. The small behaviours between the test classes each provoke one dispatch
 * case: a hidden, overridden, inherited or throwing Update, and an Awake that switches its own
 * object off.
 */
namespace Vireline.Engine.Tests.Core;

/// <summary>
/// Classes in one collection do not run in parallel, which these tests need because Time, FrameLoop
/// and Probe.journal are static.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests
{
    private readonly HeadlessBackend app;

    public LifecycleTests()
    {
        app = HeadlessBackend.StartEngine();
        Probe.journal.Clear();
        // With a zero step the journals compared below hold no FixedUpdate entries; the test that
        // wants them sets its own step.
        Time.fixedDeltaTime = 0;
    }

    [Fact]
    public void Callbacks_run_in_order_with_start_before_the_first_update()
    {
        var o = new ScreenObject("a", typeof(Probe));
        // Awake and OnEnable have run by the time the constructor returns, while Start waits for
        // the first frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.journal);
        app.StepFrame();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Probe.journal);
        Probe.journal.Clear();
        app.StepFrame();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void Inactive_object_delays_awake_until_activated_and_deactivation_disables()
    {
        var parent = new ScreenObject("p");
        parent.SetActive(false);
        var child = new ScreenObject("c");
        child.SetParent(parent);
        // Added after the child hangs under the inactive parent; on an active object Awake would
        // run at once.
        child.AddComponent<Probe>();
        Assert.Empty(Probe.journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.journal);
        Probe.journal.Clear();
        parent.SetActive(false);
        app.StepFrame();
        Assert.Equal(new[] { "c:OnDisable" }, Probe.journal);
    }

    [Fact]
    public void Disabled_behaviour_is_not_updated_and_starts_when_enabled()
    {
        var o = new ScreenObject("a");
        var p = o.AddComponent<Probe>();
        // Switched off before any frame has run, so Start is still owed and comes in the first
        // frame after enabling, behind the second OnEnable.
        p.enabled = false;
        app.StepFrame();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, Probe.journal);
        Probe.journal.Clear();
        p.enabled = true;
        app.StepFrame();
        Assert.Equal(new[] { "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Probe.journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_goes_children_first()
    {
        var root = new ScreenObject("root", typeof(Probe));
        var mid = new ScreenObject("mid", typeof(Probe));
        mid.SetParent(root);
        var leaf = new ScreenObject("leaf", typeof(Probe));
        leaf.SetParent(mid);
        app.StepFrame();
        Probe.journal.Clear();

        ScreenObject.Destroy(root);
        // The object converts to true until its destruction is carried out at the end of the next
        // step.
        Assert.True(root);
        Assert.Empty(Probe.journal);
        app.StepFrame();
        var destroys = Probe.journal.Where(s => s.EndsWith(":OnDestroy")).ToArray();
        Assert.Equal(new[] { "leaf:OnDestroy", "mid:OnDestroy", "root:OnDestroy" }, destroys);
        // The doomed object still gets its Update in the frame that destroys it.
        Assert.True(Probe.journal.IndexOf("root:Update") < Probe.journal.IndexOf("root:OnDisable"));
        Assert.False(root);
        Assert.False(leaf);
        Assert.Empty(ScreenObject.GetRootObjects());
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        new ScreenObject("f", typeof(Probe));
        Time.fixedDeltaTime = 0.02f;
        app.StepFrame(0.1f);
        app.StepFrame(0.05f);
        // The two frames add up to 0.15 s, which holds seven steps of 0.02 s with 0.01 s left
        // over, so fixedTime stands at 0.14.
        Assert.Equal(7, Probe.journal.Count(s => s == "f:FixedUpdate"));
        Assert.Equal(0.14f, Time.fixedTime, 4);
    }

    [Fact]
    public void Minimising_and_closing_notify_behaviours()
    {
        new ScreenObject("w", typeof(Probe));
        app.StepFrame();
        Probe.journal.Clear();
        app.IsMinimized = true;
        app.StepFrame();
        app.IsMinimized = false;
        app.StepFrame();
        app.CloseRequested = true;
        app.StepFrame();
        Assert.True(FrameLoop.isQuitting);
        FrameLoop.Shutdown();
        // The filter drops the ordinary per-frame entries, so the test fixes the order of the
        // notices and not what else runs while minimised.
        var notes = Probe.journal.Where(s => s is "w:Pause" or "w:Resume" or "w:Quit" or "w:OnDestroy").ToArray();
        Assert.Equal(new[] { "w:Pause", "w:Resume", "w:Quit", "w:OnDestroy" }, notes);
    }
}

/// <summary>
/// Its Update hides the base method instead of overriding it, so a virtual call through Behaviour
/// does not reach it and calls stays 0. The disabled warning is the one the compiler gives for such
/// hiding.
/// </summary>
public sealed class HidingUpdate : Behaviour
{
    public int calls;
#pragma warning disable CS0114
    protected void Update() => calls++;
#pragma warning restore CS0114
}

public sealed class OverridingUpdate : Behaviour
{
    public int calls;
    protected override void Update() => calls++;
}

public class BaseUpdate : Behaviour
{
    public int calls;
    protected override void Update() => calls++;
}

/// <summary>
/// Declares no Update itself; the override one class up must still be found.
/// </summary>
public sealed class InheritedUpdate : BaseUpdate { }

[Collection("Engine")]
public sealed class UpdateDispatchTests
{
    [Fact]
    public void Only_overrides_of_the_callbacks_are_called_including_inherited_ones()
    {
        var app = HeadlessBackend.StartEngine();
        var o = new ScreenObject("o");
        var hiding = o.AddComponent<HidingUpdate>();
        var overriding = o.AddComponent<OverridingUpdate>();
        var inherited = o.AddComponent<InheritedUpdate>();
        app.StepFrames(3);
        Assert.Equal(0, hiding.calls);
        Assert.Equal(3, overriding.calls);
        Assert.Equal(3, inherited.calls);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var app = HeadlessBackend.StartEngine();
        var o = new ScreenObject("o");
        // If this exception ended the frame's updates, a counter updated after it would stay at 0
        // instead of reaching 2.
        o.AddComponent<Throwing>();
        var after = o.AddComponent<OverridingUpdate>();
        Log.ConsoleEnabled = false;
        try { app.StepFrames(2); }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(2, after.calls);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public sealed class SwitchesOffInAwake : Behaviour
{
    protected override void Awake() => screenObject.SetActive(false);
}

[Collection("Engine")]
public sealed class ActivationEdgeTests
{
    [Fact]
    public void An_object_switched_off_in_awake_stays_off_and_its_later_parts_wait()
    {
        var app = HeadlessBackend.StartEngine();
        Probe.journal.Clear();
        var parent = new ScreenObject("parent");
        parent.SetActive(false);
        // Added while the parent is inactive, so its Awake runs inside SetActive(true) below and
        // turns the object off in the middle of its own activation.
        parent.AddComponent<SwitchesOffInAwake>();
        parent.AddComponent<Probe>().tag = "sibling";
        var child = new ScreenObject("child");
        child.SetParent(parent);
        child.AddComponent<Probe>();
        parent.SetActive(true);
        app.StepFrame();
        Assert.False(parent.activeSelf);
        Assert.False(child.activeInHierarchy);
        // Neither the later component on the same object nor the child's gets so much as an Awake.
        Assert.Empty(Probe.journal);
    }
}
