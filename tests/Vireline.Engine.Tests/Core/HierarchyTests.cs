/*
 * Exercises the object tree: sibling order, path lookup, parent and world transforms, component
 * search, transform subclasses, and destruction. CountingTransform records the hooks it receives
 * and carries an extra value, so tests can see notifications and copied state. The constructor
 * restarts the engine before each test, because objects, time and the Probe journal are static;
 * tests that step frames start it once more to get hold of the backend.
 */
using System.Numerics;

namespace Vireline.Engine.Tests.Core;

/// <summary>A transform subclass standing in for rectangle layout: counts the hooks it receives.</summary>
public sealed class CountingTransform : Transform
{
    /// <summary>
    /// Raised only by the hooks below, so a test can tell exactly how many notifications arrived.
    /// </summary>
    public int parentChanges, childrenChanges, activeChanges;
    /// <summary>
    /// State that a plain transform lacks; it survives cloning only through CopyLocalFrom.
    /// </summary>
    public float extra;

    protected internal override void OnParentChanged() => parentChanges++;
    protected internal override void OnChildrenChanged() => childrenChanges++;
    protected internal override void OnHierarchyActiveChanged() => activeChanges++;

    /// <summary>
    /// The source may be a plain Transform, with no extra to copy, in which case the current value
    /// stays.
    /// </summary>
    protected internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is CountingTransform c) extra = c.extra;
    }
}

[Collection("Engine")]
public sealed class HierarchyTests
{
    public HierarchyTests() => HeadlessBackend.StartEngine();

    [Fact]
    public void Children_keep_sibling_order_and_can_be_moved()
    {
        var root = new ScreenObject("root");
        var a = new ScreenObject("a"); a.SetParent(root);
        var b = new ScreenObject("b"); b.SetParent(root);
        var c = new ScreenObject("c"); c.SetParent(root);
        Assert.Equal(new[] { "a", "b", "c" }, Names(root));
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Names(root));
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, Names(root));
        // Moving b to the front shifts the others back: c, b, a becomes b, c, a.
        b.SetSiblingIndex(0);
        Assert.Equal(new[] { "b", "c", "a" }, Names(root));
        Assert.Equal(2, a.GetSiblingIndex());
        // A null parent makes b a root object, and the siblings close the gap.
        b.SetParent(null);
        Assert.Equal(new[] { "c", "a" }, Names(root));
        Assert.Contains(b, ScreenObject.GetRootObjects());
    }

    /// <summary>
    /// Lists child names by index, so comparing arrays checks count and order together.
    /// </summary>
    private static string[] Names(ScreenObject o) => Enumerable.Range(0, o.childCount).Select(i => o.GetChild(i).name).ToArray();

    /// <summary>
    /// Paths start at the children of the searched object and match one level per name. "Title"
    /// alone gives null because it lies under Panel, not directly under Root.
    /// </summary>
    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Title", "Title")]
    [InlineData("Panel/Hidden/Deep", "Deep")]
    [InlineData("Panel/Missing", null)]
    [InlineData("Title", null)]
    public void Find_follows_a_path_of_names_through_inactive_objects(string path, string? expected)
    {
        var root = new ScreenObject("Root");
        var panel = new ScreenObject("Panel"); panel.SetParent(root);
        new ScreenObject("Title").SetParent(panel);
        var hidden = new ScreenObject("Hidden"); hidden.SetParent(panel);
        hidden.SetActive(false);
        new ScreenObject("Deep").SetParent(hidden);
        Assert.Equal(expected, root.Find(path)?.name);
        Assert.Equal(expected, root.transform.Find(path)?.name);
        // FindByPath starts above the roots, so its path needs a leading slash and the root's own
        // name.
        if (expected is not null) Assert.Equal(expected, ScreenObject.FindByPath("/Root/" + path)?.name);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = new ScreenObject("a");
        var b = new ScreenObject("b"); b.SetParent(a);
        // This would close a loop. The refusal must also leave the tree as it was, with b still
        // under a.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void World_values_follow_the_parents_and_reparenting_can_keep_them()
    {
        var parent = new ScreenObject("p");
        parent.transform.localPosition = new Vector3(10, 20, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new ScreenObject("c");
        child.SetParent(parent, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2,
        // 0), then moved by (10, 20, 0) to (10, 22, 0).
        AssertNear(new Vector3(10, 22, 0), child.transform.position);
        AssertNear(new Vector3(1, 0, 0), parent.transform.InverseTransformPoint(child.transform.position));

        // Keeping the world position means rewriting the local values: without a parent, the child
        // takes on the scale of 2 itself.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 22, 0), child.transform.position);
        AssertNear(new Vector3(2, 2, 1), child.transform.lossyScale);

        // Going back under the parent restores the first local position, so the two conversions
        // undo each other.
        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), child.transform.localPosition);

        parent.transform.position = Vector3.Zero;
        AssertNear(new Vector3(0, 2, 0), child.transform.position);
        // Setting a world position works backwards through the parent: (4, 0, 0) turned by -90
        // degrees is (0, -4, 0), and halving gives (0, -2, 0).
        child.transform.position = new Vector3(4, 0, 0);
        AssertNear(new Vector3(0, -2, 0), child.transform.localPosition);
    }

    /// <summary>
    /// Allows a distance below 0.0001, since rotation and scaling in floats rarely land on exact
    /// values.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_transform_subclass_can_replace_the_plain_transform()
    {
        // A transform type given to the constructor takes the place of the plain one.
        var made = new ScreenObject("made", typeof(CountingTransform));
        Assert.IsType<CountingTransform>(made.transform);
        Assert.Same(made.transform, made.GetComponent<Transform>());

        var plain = new ScreenObject("plain");
        plain.transform.localPosition = new Vector3(3, 4, 5);
        var kid = new ScreenObject("kid"); kid.SetParent(plain);
        // Adding a transform subclass swaps out the existing transform. Local values and children
        // must carry over, and the object still has just one transform.
        var replaced = plain.AddComponent<CountingTransform>();
        Assert.Same(replaced, plain.transform);
        Assert.Same(replaced, plain.GetComponent<Transform>());
        Assert.Equal(new Vector3(3, 4, 5), replaced.localPosition);
        Assert.Same(plain, kid.parent);
        Assert.Single(plain.GetComponents<Transform>());
        // Adding the same type again returns the transform already there.
        Assert.Same(replaced, plain.AddComponent<CountingTransform>());
    }

    [Fact]
    public void Transform_hooks_hear_parent_children_and_activation_changes()
    {
        var parent = new ScreenObject("p", typeof(CountingTransform));
        var child = new ScreenObject("c", typeof(CountingTransform));
        var pt = (CountingTransform)parent.transform;
        var ct = (CountingTransform)child.transform;
        // One reparenting notifies both sides: the child about its parent, and the parent about
        // its children.
        child.SetParent(parent);
        Assert.Equal(1, ct.parentChanges);
        Assert.Equal(1, pt.childrenChanges);
        parent.SetActive(false);
        Assert.Equal(1, ct.activeChanges);
        // The only child is already first, so nothing changes. If this call and the destroy both
        // notified the parent, the count below would be 3.
        child.SetAsFirstSibling();
        ScreenObject.DestroyImmediate(child);
        Assert.Equal(2, pt.childrenChanges);
    }

    [Fact]
    public void Cloning_keeps_the_transform_subclass_and_its_state()
    {
        var tpl = new ScreenObject("tpl", typeof(CountingTransform));
        ((CountingTransform)tpl.transform).extra = 2.5f;
        var copy = ScreenObject.Clone(tpl);
        Assert.IsType<CountingTransform>(copy.transform);
        Assert.Equal(2.5f, ((CountingTransform)copy.transform).extra);
        // The transform must stay the first component, in the copy as well.
        Assert.Same(copy.transform, copy.components[0]);
    }

    [Fact]
    public void Components_are_found_on_children_and_parents_and_by_type_anywhere()
    {
        var root = new ScreenObject("root", typeof(Probe));
        var mid = new ScreenObject("mid"); mid.SetParent(root);
        var leaf = new ScreenObject("leaf", typeof(Probe)); leaf.SetParent(mid);
        var off = new ScreenObject("off", typeof(Probe)); off.SetParent(mid);
        off.SetActive(false);
        // An upward search begins with the object itself, so leaf finds its own Probe, while mid
        // has none and reaches root's.
        Assert.Same(leaf.GetComponent<Probe>(), leaf.GetComponentInParent<Probe>());
        Assert.Same(root.GetComponent<Probe>(), mid.GetComponentInParent<Probe>());
        Assert.Same(leaf.GetComponent<Probe>(), mid.GetComponentInChildren<Probe>());
        // Root and leaf make 2; the inactive object is counted only on request, which makes 3. The
        // search by type across the scene skips it too.
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Length);
        Assert.Equal(3, root.GetComponentsInChildren<Probe>(includeInactive: true).Length);
        Assert.Equal(2, ScreenObject.FindObjectsOfType<Probe>().Length);
        Assert.Same(root.GetComponent<Probe>(), ScreenObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Components_cannot_be_made_with_new()
    {
        // Components come from AddComponent or the ScreenObject constructor; a bare new throws.
        Assert.Throws<InvalidOperationException>(() => new Probe());
    }

    [Fact]
    public void A_destroyed_component_is_gone_at_the_end_of_the_frame()
    {
        var app = HeadlessBackend.StartEngine();
        var o = new ScreenObject("o", typeof(Probe));
        var p = o.GetComponent<Probe>()!;
        // Destroy only schedules the removal, so the component can still be found until the frame
        // has been stepped.
        ScreenObject.Destroy(p);
        Assert.Same(p, o.GetComponent<Probe>());
        app.StepFrame();
        Assert.Null(o.GetComponent<Probe>());
        // An object converts to true while alive and false once destroyed, even though the
        // reference itself is not null.
        Assert.True(o);
        Assert.False(p);
        // An object cannot lose its transform on its own.
        Assert.Throws<InvalidOperationException>(() => ScreenObject.Destroy(o.transform));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var app = HeadlessBackend.StartEngine();
        var o = new ScreenObject("o");
        // With a delay of 0.5 seconds, the object is alive after 0.4 and gone after 0.6.
        ScreenObject.Destroy(o, 0.5f);
        app.StepSeconds(0.4f);
        Assert.True(o);
        app.StepSeconds(0.2f);
        Assert.False(o);
    }

    [Fact]
    public void Restarting_the_engine_leaves_earlier_objects_dead_without_running_their_callbacks()
    {
        var old = new ScreenObject("old", typeof(Probe));
        var part = old.GetComponent<Probe>()!;
        // Cleared after creation, so callbacks from making the object are not mistaken for ones
        // caused by the restart.
        Probe.journal.Clear();
        HeadlessBackend.StartEngine();
        Assert.False(old);
        Assert.False(part);
        Assert.False(part.isActiveAndEnabled);
        Assert.Empty(Probe.journal);
        Assert.Empty(ScreenObject.GetRootObjects());
    }

    /// <summary>
    /// Each script mixes moves, which add 10 to one object's local x, with reads of a world
    /// position. In "mid,read1,root,read3" the first read is 1 + 11 = 12 and the second 11 + 11 + 1
    /// + 1 = 24, so a value kept from before the root moved would be caught.
    /// </summary>
    [Theory]
    [InlineData("root,root,read3")]
    [InlineData("mid,read1,root,read3")]
    [InlineData("root,read2,root,read3")]
    [InlineData("leaf,root,read3,mid,read3,root,read0,read3")]
    public void World_positions_stay_right_whatever_is_read_between_changes(string script)
    {
        var chain = new ScreenObject[4];
        for (int i = 0; i < 4; i++)
        {
            chain[i] = new ScreenObject("n" + i);
            if (i > 0) chain[i].SetParent(chain[i - 1], false);
            chain[i].transform.localPosition = new Vector3(1, 0, 0);
        }
        // Local x of each link. Nothing is rotated or scaled, so the world x of object n is the
        // sum of entries 0 to n.
        var expected = new float[] { 1, 1, 1, 1 };
        foreach (var step in script.Split(','))
        {
            // Any other word gives -1 and is taken as a read.
            int which = step switch { "root" => 0, "mid" => 1, "leaf" => 3, _ => -1 };
            if (which >= 0)
            {
                expected[which] += 10;
                chain[which].transform.localPosition = new Vector3(expected[which], 0, 0);
            }
            else
            {
                // The digit after "read" picks the object, so it must be 0 to 3.
                int n = step[4] - '0';
                float x = 0;
                for (int i = 0; i <= n; i++) x += expected[i];
                Assert.Equal(x, chain[n].transform.position.X, 4);
                // The object's own world position must map back to local zero, which tests the
                // inverse conversion after the same changes.
                var back = chain[n].transform.InverseTransformPoint(new Vector3(x, 0, 0));
                Assert.Equal(0, back.X, 4);
            }
        }
    }
}
