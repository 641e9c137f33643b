/*
 * Checks the scene objects: copying templates and live objects, parent and child transforms, and
 * the active state inherited down a tree. Several tests read a derived value, change something
 * further up the tree and read again, because a cached world matrix or active flag that is not
 * invalidated would show only on the second read. Holder supplies fields of many kinds for the
 * copy test and counts its life cycle calls. Each test creates its HeadlessHost before any object,
 * and the objects are then made without naming a host.
 */
using System.Numerics;

namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class ObjectTests
{
    /// <summary>
    /// One field for each kind of value that copying treats differently: plain values, references
    /// into the copied tree, a reference out of it, lists and an array.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public int Number;
        public string Label = "";
        public Vector3 Spot;
        public GameObject? Child;
        public SpriteRenderer? ChildRenderer;
        public GameObject? Outside;
        public List<GameObject> Parts = new();
        /// <summary>
        /// Being readonly does not exempt the list from copying: the clone must end up with a list
        /// of its own, or adding to one would change the other.
        /// </summary>
        public readonly List<int> Numbers = new();
        /// <summary>
        /// The field's own name hides the Array type inside this class, hence the full
        /// System.Array.
        /// </summary>
        public GameObject[] Array = System.Array.Empty<GameObject>();
        public int Awakes, Starts, Updates;
        public override void Awake() => Awakes++;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
    }

    [Fact]
    public void Instantiate_deep_copies_a_template_and_points_inner_references_at_the_copies()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("scene object");
        var tpl = GameObject.CreateTemplate("Bubble");
        var child = GameObject.CreateTemplate("Face");
        // Passing false keeps the local values as they are instead of recomputing them to hold the
        // world position.
        child.Transform.SetParent(tpl.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.SortingOrder = 3;
        var hidden = GameObject.CreateTemplate("Hidden");
        hidden.Transform.SetParent(tpl.Transform, false);
        hidden.SetActive(false);
        var h = tpl.AddComponent<Holder>();
        h.Number = 7; h.Label = "seven"; h.Spot = new Vector3(1, 2, 3);
        // Child and ChildRenderer point inside the template's tree and must be redirected in a
        // copy; Outside must not.
        h.Child = child; h.ChildRenderer = sr; h.Outside = outside;
        // Mixes an inner and an outer reference in one list, so the choice has to be made for each
        // element and not for the whole list.
        h.Parts.Add(child); h.Parts.Add(outside);
        h.Numbers.Add(1);
        h.Array = new[] { child, outside };

        host.Step(2);
        Assert.Equal(0, h.Awakes + h.Starts + h.Updates); // a template never runs

        // The given position replaces the root's own, and children keep their local offset: Face
        // at (0, 0.5) lands at (5, 0.5).
        var copy = GameObject.Instantiate(tpl, new Vector3(5, 0, 0));
        var c = copy.GetComponent<Holder>()!;
        var cChild = copy.Transform.Find("Face")!.GameObject;
        Assert.Equal("Bubble(Clone)", copy.Name);
        Assert.False(copy.IsTemplate);
        Assert.Equal((7, "seven", new Vector3(1, 2, 3)), (c.Number, c.Label, c.Spot));
        Assert.Same(cChild, c.Child);
        Assert.Same(cChild.GetComponent<SpriteRenderer>(), c.ChildRenderer);
        Assert.Equal(3, c.ChildRenderer!.SortingOrder);
        Assert.Same(outside, c.Outside); // outside the copied tree: left as it was
        Assert.Equal(new[] { cChild, outside }, c.Parts);
        Assert.Equal(new[] { cChild, outside }, c.Array);
        Assert.NotSame(h.Parts, c.Parts);
        Assert.NotSame(h.Numbers, c.Numbers);
        // Changing the clone's list and finding one entry in the template's shows that the two
        // share no storage.
        c.Numbers.Add(2);
        Assert.Single(h.Numbers);
        Assert.Equal(new Vector3(5, 0.5f, 0), cChild.Transform.Position);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.5f, 0), child.Transform.Position); // the template did not move

        // No tick has passed since Instantiate, so Awake ran inside that call. Start and Update
        // wait for the next step.
        Assert.Equal(1, c.Awakes);
        host.Step();
        Assert.Equal((1, 1), (c.Starts, c.Updates));
        Assert.Equal(0, h.Updates);

        // The references in this source already point at its own Face, so they must be redirected
        // once more, to the second copy's Face.
        var second = GameObject.Instantiate(copy); // a live object copies the same way
        Assert.Equal(new[] { second.Transform.Find("Face")!.GameObject, outside }, second.GetComponent<Holder>()!.Parts);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_templates_local_placement()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var tpl = GameObject.CreateTemplate("popup");
        tpl.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = GameObject.Instantiate(tpl, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        // The parent's scale applies to the local offset: 1 + 2 × 1 = 3 for x, and 1 + 2 × 0 = 1
        // for y.
        Assert.Equal(new Vector3(3, 1, 0), copy.Transform.Position);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since turning and scaling in floats leaves
    /// rounding errors that an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Transforms_with_parents_convert_between_world_and_local()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(1, 4, 0), child.Position); // scaled by 2, turned by 90°, moved
        Assert.Equal(90f, child.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.LossyScale);

        // Setting a world position runs the parent's transform backwards: (-1, 2) less (1, 2) is
        // (-2, 0), turned back by 90° is (0, 2), and halved is (0, 1).
        child.Position = new Vector3(-1, 2, 0);
        Near(new Vector3(0, 1, 0), child.LocalPosition);

        child.LocalEulerAngles = new Vector3(0, 0, 45);
        // Angles add up along the chain: 90 from the parent and 45 of its own.
        Assert.Equal(135f, child.EulerAngles.Z, 3);

        // Moving the parent carries the child.
        parent.Position += new Vector3(0, 10, 0);
        // The child still stood at (-1, 2) before this move, so turning it had not shifted it.
        Near(new Vector3(-1, 12, 0), child.Position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_unless_asked_not_to()
    {
        using var host = new HeadlessHost();
        var board = new GameObject("board").Transform;
        board.Position = new Vector3(0, 3, 0);
        board.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var bubble = new GameObject("bubble").Transform;
        bubble.Position = new Vector3(1, 1, 0);
        bubble.LocalEulerAngles = new Vector3(0, 0, 30);

        bubble.SetParent(board); // keeps its world position
        Near(new Vector3(1, 1, 0), bubble.Position);
        // The local values are solved from the unchanged world ones: (1 - 0) / 0.5 = 2 and (1 - 3)
        // / 0.5 = -4.
        Near(new Vector3(2, -4, 0), bubble.LocalPosition);
        Assert.Equal(30f, bubble.EulerAngles.Z, 3);
        // A world scale of 1 under a board scaled by 0.5 means the local scale became 2.
        Assert.Equal(1f, bubble.LossyScale.X, 4);
        Assert.Single(board.Children);

        // A null parent makes it a root again, and the default still holds the world position.
        bubble.SetParent(null);
        Near(new Vector3(1, 1, 0), bubble.Position);
        Assert.Empty(board.Children);

        // As a root its local position equalled its world position, (1, 1). Kept under the board,
        // that gives 0.5 × 1 = 0.5 and 3 + 0.5 × 1 = 3.5.
        bubble.SetParent(board, worldPositionStays: false); // keeps its local values
        Near(new Vector3(1, 1, 0), bubble.LocalPosition);
        Near(new Vector3(0.5f, 3.5f, 0), bubble.Position);

        // The board is the bubble's parent at this point, so this would close a loop that any walk
        // up the parents could not leave.
        Assert.Throws<InvalidOperationException>(() => board.SetParent(bubble));
    }
    [Fact]
    public void A_world_matrix_read_before_follows_every_change_up_its_chain()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // A second parent, far from the root, so that a move to a new chain gives a clearly
        // different place.
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(0, 100, 0);

        // each step is read after the one before was read, so a kept matrix would show the old place
        var steps = new (Action Change, Vector3 Leaf)[]
        {
            (() => { }, new Vector3(1, 0, 0)),
            (() => root.Position = new Vector3(0, 5, 0), new Vector3(1, 5, 0)),
            (() => root.LocalScale = new Vector3(2, 2, 1), new Vector3(2, 5, 0)),
            (() => mid.LocalEulerAngles = new Vector3(0, 0, 90), new Vector3(0, 7, 0)),
            (() => mid.LocalRotation = Quaternion.Identity, new Vector3(2, 5, 0)),
            (() => leaf.LocalPosition = new Vector3(0, 1, 0), new Vector3(0, 7, 0)),
            (() => mid.SetParent(other, false), new Vector3(0, 101, 0)),
            (() => other.Position = new Vector3(3, 100, 0), new Vector3(3, 101, 0)),
            (() => mid.SetParent(null, false), new Vector3(0, 1, 0)),
        };
        // The changes build on each other, so their order matters. In the fourth, the leaf's (1,
        // 0) is turned to (0, 1) by mid, doubled by root and raised by 5, which gives (0, 7).
        foreach (var (change, expected) in steps)
        {
            change();
            // Transforming the origin yields the matrix's translation. The matrix and Position are
            // checked separately, so neither can lag behind the other.
            Near(expected, Vector3.Transform(Vector3.Zero, leaf.WorldMatrix));
            Near(expected, leaf.Position);
        }
    }

    [Fact]
    public void Active_states_read_before_follow_every_switch_move_and_destruction()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        var off = new GameObject("off");
        mid.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(mid.Transform, false);
        // Switched off before anything hangs below it, so that moving mid under it is enough to
        // make mid and leaf inactive.
        off.SetActive(false);
        var h = leaf.AddComponent<Holder>();

        // each step is read after the one before was read, so a kept state would show the old one
        var steps = new (Action Change, bool Mid, bool Leaf)[]
        {
            (() => { }, true, true),
            (() => root.SetActive(false), false, false),
            (() => root.SetActive(true), true, true),
            (() => mid.Transform.SetParent(off.Transform, false), false, false),
            (() => off.SetActive(true), true, true),
            (() => off.SetActive(false), false, false),
            (() => mid.Transform.SetParent(root.Transform, true), true, true),
            (() => leaf.SetActive(false), true, false),
            (() => leaf.SetActive(true), true, true),
            (() => GameObject.Destroy(mid), false, false),
        };
        // No tick runs between change and check, so a switch, a move or a destruction must show at
        // once. Destroying mid has to reach the leaf as well, though only mid was named.
        foreach (var (change, midActive, leafActive) in steps)
        {
            change();
            Assert.Equal(midActive, mid.ActiveInHierarchy);
            Assert.Equal(leafActive, leaf.ActiveInHierarchy);
            // The component is never disabled itself, so its state must equal that of its object.
            Assert.Equal(leafActive, h.IsActiveAndEnabled);
        }

        // a copy of an inactive part starts inactive, whatever its original last said
        var tpl = GameObject.CreateTemplate("tpl");
        var part = GameObject.CreateTemplate("part");
        part.Transform.SetParent(tpl.Transform, false);
        part.SetActive(false);
        var copy = GameObject.Instantiate(tpl);
        // The part is the template's only child, so its copy sits at index 0.
        var copiedPart = copy.Transform.GetChild(0).GameObject;
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copiedPart.ActiveInHierarchy);
        copiedPart.SetActive(true);
        Assert.True(copiedPart.ActiveInHierarchy);
        // Switching the copy on must leave the template's part off, or later copies would start
        // active.
        Assert.False(part.ActiveInHierarchy);
    }

    [Fact]
    public void Setting_a_rotation_to_what_it_reads_keeps_what_setting_it_always_did()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        // The four numbers do not have length 1 (their squares add up to 0.95), so they are
        // normalized to make a valid rotation.
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        t.LocalRotation = q;
        var euler = t.LocalEulerAngles;
        // the angles read back are rounded, so setting them turns the object to the rounded rotation
        t.LocalEulerAngles = euler;
        // Expects the rotation rebuilt from the angles, not q. A setter that skipped its work
        // because the angles look unchanged would leave q in place and fail here.
        Assert.Equal(Transform.FromEuler(euler), t.LocalRotation);
        // The two rotations may differ only by rounding, yet setting q must store exactly q;
        // treating them as near enough would lose it.
        t.LocalRotation = q;
        Assert.Equal(q, t.LocalRotation);
        var before = t.WorldMatrix;
        t.LocalPosition = t.LocalPosition;
        // An exact comparison: assigning a position to itself may not disturb a single bit of the
        // matrix.
        Assert.Equal(before, t.WorldMatrix);
    }
}
