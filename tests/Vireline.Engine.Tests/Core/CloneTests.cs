/*
 * Checks what ScreenObject.Clone does with a tree of objects: references to things inside the tree
 * must point at their counterparts in the copy, while references to things outside stay as they
 * are. Holder carries references in many shapes and ClickEvent nests some in a plain object, so
 * one clone exercises them together. Further tests cover cloning under a parent, from an inactive
 * template, and from a component. The constructor restarts the engine for each test, so objects
 * from an earlier one do not interfere.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.Core;

/// <summary>
/// Plain data, not a component: a clone needs its own instance, with the listeners inside it
/// repointed too.
/// </summary>
[Serializable]
public sealed class ClickEvent
{
    public List<Behaviour> listeners = new();
    public string label = "";
}

/// <summary>
/// A component with one field per kind of value that cloning must handle. A new kind needs a field
/// here and an assertion in the first test.
/// </summary>
public sealed class Holder : Behaviour
{
    public ScreenObject? self;
    public Transform? childTransform;
    public Holder? sibling;
    public Holder? outside;
    public Holder[] array = Array.Empty<Holder>();
    public List<ScreenObject> list = new();
    public Dictionary<int, Holder> byId = new();
    public ClickEvent onClick = new();
    /// <summary>
    /// A delegate hides a reference in its target, so it has to be rebound to the copied component.
    /// </summary>
    public Action? callback;
    public Vector3 value;
    public int counter;
    /// <summary>
    /// Left out of cloning: a copy starts from the initializer's 7, whatever the source holds.
    /// </summary>
    [NonSerialized] public int cache = 7;
    public Texture? sharedAsset;
    /// <summary>
    /// Being readonly stops reassignment only; the contents must still reach the copy, in a
    /// separate list.
    /// </summary>
    public readonly List<int> numbers = new();
    /// <summary>
    /// Private, to show that cloning is not limited to public fields.
    /// </summary>
    private Holder? hidden;
    public Holder? Hidden { get => hidden; set => hidden = value; }
    public HashSet<ScreenObject> set = new();

    public void Ping() => counter++;
}

[Collection("Engine")]
public sealed class CloneTests
{
    public CloneTests() => HeadlessBackend.StartEngine();

    [Fact]
    public void Clone_repoints_every_reference_into_the_copy_and_keeps_outside_ones()
    {
        // Not a child of root, so references to it must survive cloning unchanged.
        var outsideObj = new ScreenObject("outside");
        var outsideHolder = outsideObj.AddComponent<Holder>();
        var root = new ScreenObject("root");
        var a = root.AddComponent<Holder>();
        var child = new ScreenObject("child");
        child.SetParent(root, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var b = child.AddComponent<Holder>();

        a.self = root;
        a.childTransform = child.transform;
        a.sibling = b;
        a.outside = outsideHolder;
        a.array = new[] { a, b, outsideHolder };
        a.list = new List<ScreenObject> { child, outsideObj };
        a.byId = new Dictionary<int, Holder> { [1] = b };
        a.onClick.listeners.Add(b);
        a.onClick.label = "go";
        a.callback = b.Ping;
        a.value = new Vector3(4, 5, 6);
        a.cache = 99;
        a.numbers.Add(42);
        a.Hidden = b;
        a.set.Add(child);

        var copy = ScreenObject.Clone(root);
        // ca, cchild and cb are the copy's counterparts of a, child and b; the assertions compare
        // against these.
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.Find("child")!;
        var cb = cchild.GetComponent<Holder>()!;

        Assert.NotSame(root, copy);
        Assert.Same(copy, ca.self);
        Assert.Same(cchild.transform, ca.childTransform);
        Assert.Same(cb, ca.sibling);
        Assert.Same(outsideHolder, ca.outside);
        // One array mixes both cases: the first two elements are repointed and the third is kept.
        Assert.Equal(new Holder[] { ca, cb, outsideHolder }, ca.array);
        Assert.NotSame(a.array, ca.array);
        Assert.Equal(new[] { cchild, outsideObj }, ca.list);
        Assert.Same(cb, ca.byId[1]);
        Assert.NotSame(a.onClick, ca.onClick);
        Assert.Same(cb, ca.onClick.listeners[0]);
        Assert.Equal("go", ca.onClick.label);
        Assert.Equal(new Vector3(4, 5, 6), ca.value);
        // The source was set to 99, so 7 shows the value was not carried over.
        Assert.Equal(7, ca.cache);
        Assert.Equal(new[] { 42 }, ca.numbers);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Same(cb, ca.Hidden);
        Assert.Contains(cchild, ca.set);
        Assert.DoesNotContain(child, ca.set);
        Assert.Equal(new Vector3(1, 2, 3), cchild.transform.localPosition);

        // Calling the copied delegate must count on cb and leave b at 0, which proves that its
        // target moved.
        ca.callback!();
        Assert.Equal(1, cb.counter);
        Assert.Equal(0, b.counter);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_values_and_active_state()
    {
        var template = new ScreenObject("tpl");
        template.transform.localPosition = new Vector3(10, 0, 0);
        var inner = new ScreenObject("inner");
        inner.SetParent(template);
        inner.SetActive(false);
        var parent = new ScreenObject("parent");
        parent.transform.localPosition = new Vector3(100, 0, 0);

        var copy = ScreenObject.Clone(template, parent);
        Assert.Same(parent, copy.parent);
        // The local position is kept, not the world one: 10 under a parent at 100 puts the copy at
        // 110.
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.localPosition);
        Assert.Equal(new Vector3(110, 0, 0), copy.transform.position);
        Assert.False(copy.Find("inner")!.activeSelf);
        Assert.Equal(1, parent.childCount);
        Assert.NotEqual(template.GetInstanceID(), copy.GetInstanceID());
    }

    [Fact]
    public void An_inactive_template_gives_inactive_copies_that_wake_when_switched_on()
    {
        // The journal is static, so entries from earlier tests must go first.
        Probe.journal.Clear();
        var tpl = new ScreenObject("tpl");
        tpl.SetActive(false);
        // The object is already inactive here, so adding the component does not wake it.
        tpl.AddComponent<Probe>().tag = "p";
        var holder = new ScreenObject("holder");
        var copy = ScreenObject.Clone(tpl, holder.transform);
        Assert.Same(holder, copy.parent);
        Assert.False(copy.activeSelf);
        Assert.Empty(Probe.journal);
        // First activation runs Awake and then OnEnable. The "p" prefix also shows that the tag
        // was copied.
        copy.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, Probe.journal);
        Assert.False(tpl.activeSelf);
    }

    [Fact]
    public void Cloning_a_component_returns_its_counterpart_and_a_destroyed_parent_is_refused()
    {
        var root = new ScreenObject("root");
        var child = new ScreenObject("child");
        child.SetParent(root);
        var h = child.AddComponent<Holder>();
        h.counter = 5;
        // Cloning a component copies its whole object and returns the matching component. With no
        // parent given, the copy becomes a root, although the source sits under one.
        var copy = ScreenObject.Clone(h);
        Assert.NotSame(h, copy);
        Assert.Equal(5, copy.counter);
        Assert.Null(copy.screenObject.parent);
        Assert.Equal("child", copy.name);

        var gone = new ScreenObject("gone");
        // Immediate destruction is needed, so that the parent is already dead when Clone receives
        // it.
        ScreenObject.DestroyImmediate(gone);
        Assert.Throws<InvalidOperationException>(() => ScreenObject.Clone(root, gone));
    }
}
