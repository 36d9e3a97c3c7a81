/*
 * Checks when scenes are loaded and which objects outlive the change. The constructor registers
 * three scenes whose builders note their index in a list and create a root object with a Probe,
 * which writes its lifecycle calls to a static journal. LoadScene only places a request; StepFrame
 * carries it out, so the tests compare the list, the journal and the objects before and after a
 * step.
 */
namespace Vireline.Engine.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessBackend app;
    private readonly List<int> built = new();

    public SceneTests()
    {
        app = HeadlessBackend.StartEngine();
        for (int i = 0; i < 3; i++)
        {
            // The builders run later, and a for loop shares one variable between its lambdas;
            // without this copy they would see i as 3.
            int index = i;
            SceneManager.RegisterScene(index, () =>
            {
                built.Add(index);
                new ScreenObject($"scene{index}-root", typeof(Probe));
            });
        }
        Probe.journal.Clear();
    }

    /// <summary>
    /// Scene registrations are static and would otherwise reach the tests that follow.
    /// </summary>
    public void Dispose() => SceneManager.ClearScenes();

    [Fact]
    public void Loading_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var module = new ScreenObject("module", typeof(Probe));
        ScreenObject.DontDestroyOnLoad(module);
        var doomed = new ScreenObject("doomed", typeof(Probe));
        var keptChild = new ScreenObject("keptChild");
        keptChild.SetParent(doomed);
        // The mark is set on a child whose parent is not kept, so the child must be detached and
        // left without a parent when the parent is destroyed.
        keptChild.survivesSceneLoad = true;

        SceneManager.LoadScene(1);
        Assert.Empty(built);
        Assert.True(doomed);
        app.StepFrame();

        Assert.Equal(new[] { 1 }, built);
        Assert.Equal(1, SceneManager.activeSceneIndex);
        Assert.True(module);
        Assert.False(doomed);
        Assert.True(keptChild);
        Assert.Null(keptChild.parent);
        Assert.Contains("doomed:OnDestroy", Probe.journal);
        Assert.DoesNotContain("module:OnDestroy", Probe.journal);
        Assert.NotNull(ScreenObject.FindByPath("scene1-root"));
    }

    [Fact]
    public void Reloading_the_same_scene_rebuilds_it()
    {
        SceneManager.LoadScene(0);
        app.StepFrame();
        var first = ScreenObject.FindByPath("scene0-root");
        SceneManager.LoadScene(0);
        app.StepFrame();
        var second = ScreenObject.FindByPath("scene0-root");
        // The variable still refers to the old object, which reads as false once it has been
        // destroyed.
        Assert.False(first);
        Assert.True(second);
        Assert.Equal(new[] { 0, 0 }, built);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins_and_unknown_scenes_are_refused()
    {
        Log.ConsoleEnabled = false;
        try
        {
            SceneManager.LoadScene(1);
            // Scene 7 is not registered; its request is refused, and the later request for 2
            // replaces the one for 1.
            SceneManager.LoadScene(7);
            SceneManager.LoadScene(2);
            app.StepFrame();
        }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(new[] { 2 }, built);
    }

    [Fact]
    public void Objects_of_the_new_scene_start_on_the_next_frame()
    {
        SceneManager.LoadScene(2);
        app.StepFrame();
        // Awake and OnEnable run while the scene is built at the end of the frame; Start has to
        // wait for the next one.
        Assert.Equal(new[] { "scene2-root:Awake", "scene2-root:OnEnable" }, Probe.journal);
        app.StepFrame();
        Assert.Contains("scene2-root:Start", Probe.journal);
    }
}
