/*
 * Checks what a scene's finds return as objects are tagged, switched off, copied, moved and
 * destroyed, and which state a copy takes over. A test fills the scene in the callback given to
 * TestWorld, then changes it through the scene and advances it with Frames where a change waits
 * for the end of a frame. The private components at hand give the finds something to look for:
 * Settings carries fields to be copied and a counter that must not be, and Marked is found through
 * its interface.
 */
using System.Numerics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Scenes;

public class FindAndCopyTests
{
    /// <summary>
    /// The public fields are what a scene sets up and a copy must take over. The private counter
    /// stands for state gathered while running.
    /// </summary>
    private sealed class Settings : Component
    {
        public int Count = 3;
        public float Speed = 1;
        public string[] Tags = [];
        /// <summary>
        /// Partner is set to an object outside the copied hierarchy and Child to one inside it, so
        /// the copy test can tell a kept reference from one that has to be redirected.
        /// </summary>
        public GameObject? Partner;
        public GameObject? Child;
        /// <summary>
        /// Goes up by one per frame, which makes it easy to see whether a copy started from 0 or
        /// took over the original's count.
        /// </summary>
        private int _working;

        public int Working => _working;

        protected internal override void OnFrame() => _working++;
    }

    [Fact]
    public void FindAllWithTag_ReturnsActiveObjectsInCreationOrder_CopiesLast()
    {
        using var world = new TestWorld(scene =>
        {
            foreach (var name in new[] { "a", "b", "c", "d" })
            {
                scene.CreateObject(name).Tag = "t";
            }

            // Leaves b with its tag but inactive, so its absence below is due to its state alone.
            scene.FindByName("b")!.SetActive(false);
        });

        var scene = world.Scene;
        var copy = scene.Instantiate(scene.FindByName("a")!, Vector3.Zero, Quaternion.Identity);
        // Taking the tag off and putting it back must not move c behind d or the copy: the order
        // follows creation, not tagging.
        scene.FindByName("c")!.Tag = "other";
        scene.FindByName("c")!.Tag = "t";
        Assert.Equal(["a", "c", "d", "a(Clone)"], scene.FindAllWithTag("t").Select(g => g.Name));
        Assert.Equal("a", scene.FindWithTag("t")!.Name);
        Assert.Same(copy, scene.FindAllWithTag("t")[^1]);
        Assert.Empty(scene.FindAllWithTag("none"));
        Assert.Null(scene.FindWithTag("none"));
    }

    [Fact]
    public void FindFirstComponent_SkipsInactiveAndDestroyed()
    {
        using var world = new TestWorld(scene =>
        {
            // The inactive and the destroyed object are made before the one to be found, so a find
            // that failed to skip them would return the wrong name first.
            scene.CreateObject("off").AddComponent<Settings>().GameObject.SetActive(false);
            scene.CreateObject("gone").AddComponent<Settings>();
            scene.CreateObject("here").AddComponent<Settings>();
        });

        world.Scene.Destroy(world.Scene.FindByName("gone")!);
        // Destruction happens at the end of a frame, so one has to pass before the object is gone.
        world.Frames(1);
        Assert.Equal("here", world.Scene.FindFirst<Settings>()!.Name);
        Assert.Single(world.Scene.FindAll<Settings>());
    }

    /// <summary>
    /// Lets a find be asked by an interface rather than by a component class.
    /// </summary>
    private interface IMarked;

    private sealed class Marked : Component, IMarked;

    [Fact]
    public void FindAll_AskedBetweenChanges_AlwaysSeesTheSceneAsItIsNow()
    {
        using var world = new TestWorld(scene =>
        {
            scene.CreateObject("a").AddComponent<Settings>();
            var parent = scene.CreateObject("parent");
            scene.CreateObject("kid", parent.Transform).AddComponent<Marked>();
        });

        var scene = world.Scene;
        // Puts three answers into one text: the Settings found, the IMarked found, and the first
        // IMarked or a dash. For example "a,parent(Clone)|kid|kid" means two Settings, one
        // IMarked, and that one first.
        string Names() => string.Join(",", scene.FindAll<Settings>().Select(s => s.Name)) + "|"
            + string.Join(",", scene.FindAll<IMarked>().Select(m => ((Component)m).Name)) + "|"
            + (scene.FindFirst<IMarked>() is Component first ? first.Name : "-");

        // Each change lands between two finds of the same kinds, so a find that kept an old answer shows.
        var steps = new (string Change, Action Apply, string Expected)[]
        {
            ("nothing", () => { }, "a|kid|kid"),
            ("a component added", () => scene.FindByName("parent")!.AddComponent<Settings>(), "a,parent|kid|kid"),
            ("a copy made", () => scene.Instantiate(scene.FindByName("parent")!), "a,parent,parent(Clone)|kid,kid|kid"),
            ("a parent switched off", () => scene.FindByName("parent")!.SetActive(false), "a,parent(Clone)|kid|kid"),
            ("an object destroyed, found until the frame ends", () => scene.Destroy(scene.FindByName("a")!), "a,parent(Clone)|kid|kid"),
            ("the frame that removes it", () => world.Frames(1), "parent(Clone)|kid|kid"),
            ("the parent back on", () => scene.FindByNameIncludingInactive("parent")!.SetActive(true), "parent,parent(Clone)|kid,kid|kid"),
            ("a child moved to the top", () => scene.FindByName("parent")!.Transform.Children[0].SetParent(null), "parent,parent(Clone)|kid,kid|kid"),
            ("an object made", () => scene.CreateObject("late").AddComponent<Marked>(), "parent,parent(Clone)|kid,kid,late|kid"),
        };

        // The steps build on each other, so their order matters. Switching parent off hides its
        // kid too and leaves the copy's kid, hence one kid. Switching it on again puts both back
        // in their places by creation, ahead of the copies.
        foreach (var (change, apply, expected) in steps)
        {
            apply();
            Assert.True(expected == Names(), $"after {change}: expected {expected}, found {Names()}");
        }
    }

    [Fact]
    public void Copy_TakesSceneSetFieldsTagLayerAndChildren_ButNotWorkingState()
    {
        using var world = new TestWorld(scene =>
        {
            var partner = scene.CreateObject("partner");
            var original = scene.CreateObject("original");
            original.Tag = "popUps";
            original.Layer = 7;
            var child = scene.CreateObject("child", original.Transform);
            child.Transform.LocalPosition = new Vector3(0, 2, 0);
            var s = original.AddComponent<Settings>();
            s.Count = 9;
            s.Speed = 2.5f;
            s.Tags = ["x", "y"];
            s.Partner = partner;
            s.Child = child;
        });

        // Brings the original's counter to 5, so that a copy which took it over would not show 0.
        world.Frames(5);
        var scene = world.Scene;
        var original = scene.FindByName("original")!;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var copy = scene.Instantiate(original, new Vector3(10, 0, 0), rotation);
        var s = copy.GetComponent<Settings>()!;

        Assert.Equal(("popUps", 7), (copy.Tag, copy.Layer));
        Assert.Equal((9, 2.5f), (s.Count, s.Speed));
        Assert.Equal(["x", "y"], s.Tags);
        // The copy needs an array of its own, or changing a tag in one component would change it
        // in the other.
        Assert.NotSame(original.GetComponent<Settings>()!.Tags, s.Tags);
        // The partner is not part of what was copied, so the reference still leads to the same
        // object.
        Assert.Same(scene.FindByName("partner"), s.Partner);

        // A reference into the copied hierarchy points at the copy's own child.
        var copiedChild = Assert.Single(copy.Transform.Children).GameObject;
        Assert.Same(copiedChild, s.Child);
        Assert.Equal(0, s.Working);
        Assert.Equal(5, original.GetComponent<Settings>()!.Working);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        // The child sits 2 up the Y axis and the copy is turned about that axis, so the turn
        // leaves the offset alone: (10, 0, 0) plus (0, 2, 0). The tolerance allows for rounding in
        // the rotation.
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), copiedChild.Transform.Position) < 1e-5f);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void DestroyParent_RemovesChildren()
    {
        using var world = new TestWorld(scene =>
        {
            var parent = scene.CreateObject("parent");
            scene.CreateObject("kid", parent.Transform).Tag = "kid";
        });

        world.Scene.Destroy(world.Scene.FindByName("parent")!);
        // Until the frame ends the destroyed parent's child can still be found. The frame below
        // then removes both, leaving the scene empty.
        Assert.Single(world.Scene.FindAllWithTag("kid"));
        world.Frames(1);
        Assert.Empty(world.Scene.FindAllWithTag("kid"));
        Assert.Empty(world.Scene.Objects);
    }

    [Fact]
    public void DeactivatingParent_HidesChildrenFromFinds()
    {
        using var world = new TestWorld(scene =>
        {
            var parent = scene.CreateObject("parent");
            scene.CreateObject("kid", parent.Transform).Tag = "kid";
        });

        var parent = world.Scene.FindByName("parent")!;
        // The child itself is not switched. It drops out of the finds through its parent, and
        // comes back with it at once, with no frame in between.
        parent.SetActive(false);
        Assert.Empty(world.Scene.FindAllWithTag("kid"));
        parent.SetActive(true);
        Assert.Single(world.Scene.FindAllWithTag("kid"));
    }
}
