/*
 * Covers what game code relies on in objects: identity after destruction, lookup by name and type,
 * messages by method name, and copying. The tests build small hierarchies, mostly with Holder
 * components, and no frame is run, so everything checked here takes effect within the call itself.
 * The copying tests matter most for changes to Instantiate, since they fix which fields are
 * copied, shared or remapped and when Awake may run.
 */
using Engine.SceneManagement;

namespace Engine.Tests.Core;

public class ObjectTests : EngineTestBase
{
    /// <summary>
    /// Has one field for each case that copying treats differently: references into and out of the
    /// hierarchy, a list, an array, a plain value, and private fields with and without
    /// SerializeField.
    /// </summary>
    public sealed class Holder : GameBehaviour
    {
        public Transform? target;
        public GameObject? outside;
        public List<Holder> peers = new();
        public int[] numbers = [1, 2];
        public int count;
        [SerializeField] int _kept = 3;
        int _notCopied = 4;
        public readonly List<string> received = new();
        public int Kept => _kept;
        public int NotCopied => _notCopied;
        /// <summary>
        /// Gives both private fields values other than their initial 3 and 4, so that a copied
        /// field can be told from a freshly initialized one.
        /// </summary>
        public void Set(int kept, int notCopied) { _kept = kept; _notCopied = notCopied; }

        /// <summary>
        /// Private and called by name only, through SendMessage and BroadcastMessage.
        /// </summary>
        void Ping() => received.Add("ping");
        void Take(int value) => received.Add("take " + value);
    }

    [Fact]
    public void DestroyedObjectsEqualNullAndIdsAreUnique()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.Equal(a.GetInstanceID(), a.GetInstanceID());
        // Uses the object's conversion to bool, which is true while it is alive.
        Assert.True(a);
        Object.DestroyImmediate(a);
        Assert.True(a == null);
        Assert.False(a);
        // The C# object outlives its destruction, so its own members can still be read.
        Assert.True(a!.IsDestroyed);
        Assert.False(Object.IsAlive(a));
        Assert.True(Object.IsAlive(b));
        Object? none = null;
        // The left side is a real null and the right side a destroyed object, so the operator has
        // to treat the two as equal whichever side they are on.
        Assert.True(none == a);
    }

    [Fact]
    public void FindByNameAndPathSkipsInactiveObjects()
    {
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel"); panel.transform.SetParent(ui.transform);
        var button = new GameObject("Button"); button.transform.SetParent(panel.transform);
        var hidden = new GameObject("Hidden"); hidden.transform.SetParent(panel.transform);
        hidden.SetActive(false);

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Null(GameObject.Find("Panel/Button")); // a path starts at a top-level object
        Assert.Null(GameObject.Find("Hidden"));
        // Transform.Find walks down from the given transform and, unlike GameObject.Find, also
        // returns inactive children.
        Assert.Same(hidden.transform, ui.transform.Find("Panel/Hidden"));
    }

    [Fact]
    public void ComponentQueries()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf"); leaf.transform.SetParent(mid.transform);
        var h1 = mid.AddComponent<Holder>();
        var h2 = leaf.AddComponent<Holder>();
        leaf.SetActive(false);

        Assert.Same(h1, root.GetComponentInChildren<Holder>());
        Assert.Equal(new[] { h1 }, root.GetComponentsInChildren<Holder>());
        Assert.Equal(new[] { h1, h2 }, root.GetComponentsInChildren<Holder>(includeInactive: true));
        // The search starts at the component's own object. With leaf skipped, the next match is
        // the one on mid.
        Assert.Same(h1, h2.GetComponentInParent<Holder>()); // leaf is inactive: skipped
        Assert.Same(h2, h2.GetComponentInParent<Holder>(includeInactive: true));
        Assert.Same(h1, mid.GetComponent(typeof(Holder)));
        Assert.Same(h1, mid.GetComponent("Holder"));
        Assert.Equal(new[] { h1 }, Object.FindObjectsOfType<Holder>());
        // The switch lets the search include leaf, which is inactive, so both components are
        // found.
        Assert.Equal(2, Object.FindObjectsOfType<Holder>(includeInactive: true).Length);
    }

    [Fact]
    public void MessagesReachTheObjectOrTheWholeHierarchy()
    {
        var root = new GameObject("root");
        var child = new GameObject("child"); child.transform.SetParent(root.transform);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();

        // SendMessage stays on the root's own object, so the child never gets the ping, while
        // BroadcastMessage also goes down to the child.
        root.SendMessage("Ping");
        root.BroadcastMessage("Take", 7);
        root.BroadcastMessage("Missing", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Errors);
        // Without the option a receiver is required, and a missing one is logged as an error
        // instead of thrown.
        root.SendMessage("Missing");
        Assert.Single(Errors, e => e == "SendMessage Missing has no receiver!");

        Assert.Equal(new[] { "ping", "take 7" }, a.received);
        Assert.Equal(new[] { "take 7" }, b.received);
    }

    [Fact]
    public void InstantiateCopiesTheHierarchyAndRemapsInnerReferences()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        root.layer = 5;
        root.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        hc.enabled = false;
        h.target = child.transform;
        h.outside = outside;
        h.peers.Add(hc);
        h.count = 9;
        h.Set(kept: 11, notCopied: 12);

        // Copying a component copies its whole object with all children and returns the matching
        // component of the copy.
        var copy = Object.Instantiate(h);
        var copyRoot = copy.gameObject;
        Assert.Equal("root(Clone)", copyRoot.name);
        Assert.Equal(5, copyRoot.layer);
        Assert.NotSame(root, copyRoot);
        var copyChild = copyRoot.transform.Find("child")!;
        Assert.NotSame(child.transform, copyChild);
        Assert.Same(copyChild, copy.target);                   // inside the copy: remapped
        Assert.Same(outside, copy.outside);                    // outside: shared
        // References inside a list are remapped as well: the list is new and its entry is the
        // copied child's component, not hc.
        Assert.Same(copyChild.GetComponent<Holder>(), Assert.Single(copy.peers));
        Assert.NotSame(h.peers, copy.peers);
        Assert.NotSame(h.numbers, copy.numbers);
        Assert.Equal(9, copy.count);
        Assert.Equal(11, copy.Kept);
        Assert.Equal(4, copy.NotCopied);                       // private and not marked: initial value
        Assert.False(copyChild.GetComponent<Holder>()!.enabled);
        // The child's local (0, 1, 0) is doubled by the root's scale of 2, which shows that scale
        // and local pose were both copied.
        Assert.Equal(new Vector3(0, 2, 0), copyChild.position);

        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        var placed = Object.Instantiate(root, parent);
        Assert.Same(parent, placed.transform.parent);
        // The root sits at the origin, so under a parent at x = 5 its unchanged local position
        // gives (5, 0, 0) in the world.
        Assert.Equal(new Vector3(5, 0, 0), placed.transform.position); // local pose kept
        var atPoint = Object.Instantiate(root, new Vector3(0, 0, 3), Quaternion.identity);
        Assert.Equal(new Vector3(0, 0, 3), atPoint.transform.position);
    }

    [Fact]
    public void CopiesAwakeOnlyOnceTheyAreComplete()
    {
        var journal = new List<string>();
        var root = Scenes.Make("R", journal);
        Scenes.Make("K", journal, root.transform);
        journal.Clear();
        var copy = Object.Instantiate(root);
        // Awake already sees the "(Clone)" name, which only the root gets. The copies log here
        // because the journal field isn't copied: each new Recorder reads Ambient, still set by
        // Scenes.Make.
        Assert.Equal(new[] { "R(Clone):Awake@0", "R(Clone):OnEnable@0", "K:Awake@0", "K:OnEnable@0" }, journal);
        Assert.True(copy.GetComponent<Recorder>()!.isActiveAndEnabled);
    }
}
