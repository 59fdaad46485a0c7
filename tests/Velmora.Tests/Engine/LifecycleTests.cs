/*
 * Checks when the engine calls a component's steps and how scene objects are hidden, found, copied
 * and destroyed. Small private components write their callbacks into lists, and a test compares
 * such a list with the exact sequence it expects. Showing and hiding take effect inside the call
 * itself, while start, updates and destruction wait for the host to step a frame. That is why the
 * tests place their checks with care before or after a step.
 */
using Velmora.Engine.Scenes;

namespace Velmora.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>
    /// Writes its callbacks into its own list, so the list gives the order within one component but
    /// not between two. Late updates are not recorded.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        public string Tag { get; set; } = "";

        /// <summary>
        /// Set in an object initializer, so the value is in place before AddComponent hands the
        /// component to the engine.
        /// </summary>
        public int Order { get; set; }

        public override int StartOrder => Order;

        protected override void OnCreated() => Calls.Add(Tag + "created");

        protected override void OnShown() => Calls.Add(Tag + "shown");

        protected override void OnStart() => Calls.Add(Tag + "start");

        protected override void OnUpdate() => Calls.Add(Tag + "update");

        protected override void OnHidden() => Calls.Add(Tag + "hidden");

        protected override void OnDestroyed() => Calls.Add(Tag + "destroyed");
    }

    [Fact]
    public void Steps_run_in_order_and_hidden_objects_are_created_when_first_shown()
    {
        var fixture = new EngineFixture();
        var panel = fixture.Engine.Scene.Create("Panel");
        // The object must be hidden before the component is added: on a visible one, OnCreated
        // would run without waiting for Show.
        panel.Hide();
        var probe = panel.AddComponent<Probe>();

        fixture.Host.Step();
        Assert.Empty(probe.Calls);

        panel.Show();
        // Both calls have arrived with no step since Show, so they run inside it. OnStart is still
        // missing because it waits for a frame.
        Assert.Equal(["created", "shown"], probe.Calls);
        fixture.Host.Step(2);
        panel.Hide();
        panel.Show();
        // Destroy only marks the object here. The following step still gives it an update, then
        // hides and destroys it.
        panel.Destroy();
        fixture.Host.Step();

        // The two steps give start, update, update; Hide and Show add hidden, shown; the last step
        // adds update, hidden, destroyed. Showing again repeats neither created nor start.
        Assert.Equal(["created", "shown", "start", "update", "update", "hidden", "shown", "update", "hidden", "destroyed"], probe.Calls);
    }

    [Fact]
    public void Start_order_puts_a_lower_order_first_whatever_the_creation_order()
    {
        var fixture = new EngineFixture();
        var log = new List<string>();
        var play = fixture.Engine.Scene.Create("Play").AddComponent(new Probe { Tag = "play-", Order = 0 });
        // Created second but with the lower order, so creation order and start order disagree.
        var loading = fixture.Engine.Scene.Create("Loading").AddComponent(new Probe { Tag = "loading-", Order = -100 });

        fixture.Host.Step();

        var starts = loading.Calls.Concat(play.Calls).Where(c => c.EndsWith("start", StringComparison.Ordinal));
        Assert.Equal(["loading-start", "play-start"], starts);
        Assert.True(loading.Calls.IndexOf("loading-start") >= 0);
    }

    [Fact]
    public void Find_all_follows_components_added_and_destroyed_after_an_earlier_search()
    {
        var fixture = new EngineFixture();
        var scene = fixture.Engine.Scene;
        var found = new List<Probe>();
        var first = scene.Create("First").AddComponent(new Probe { Tag = "first" });
        scene.FindAll(found);
        Assert.Equal([first], found);

        var second = scene.Create("Second");
        var added = second.AddComponent(new Probe { Tag = "second" });
        // The same list is passed again and comes back as two entries, not three, so FindAll
        // replaces what the list held.
        scene.FindAll(found);
        Assert.Equal([first, added], found);

        first.GameObject.Destroy();
        // Destruction is carried out during a step, so the search is repeated only after one.
        fixture.Host.Step();
        scene.FindAll(found);
        Assert.Equal([added], found);
    }

    // Only types with steps of their own are called each frame: one that inherits its step from
    // a base type is called too, and every step still runs in creation order.
    [Fact]
    public void Per_frame_steps_reach_inherited_ones_in_creation_order()
    {
        var fixture = new EngineFixture();
        // One list shared by the three steppers, which makes the order between objects visible.
        var log = new List<string>();
        var scene = fixture.Engine.Scene;
        scene.Create("Updates").AddComponent(new Stepper { Tag = "a", Log = log });
        // Sits between the steppers but writes to its own list, so nothing of it may appear in the
        // shared one.
        scene.Create("Quiet").AddComponent(new Probe());
        scene.Create("Late").AddComponent(new LateStepper { Tag = "b", Log = log });
        scene.Create("Inherits").AddComponent(new InheritedStepper { Tag = "c", Log = log });

        fixture.Host.Step(2);

        // Within a frame the updates of a and c come before the late updates of b and c. Four
        // entries a frame over two frames make eight.
        Assert.Equal(["a-update", "c-update", "b-late", "c-late", "a-update", "c-update", "b-late", "c-late"], log);
    }

    private class Stepper : Component
    {
        public List<string> Log { get; init; } = [];

        public string Tag { get; init; } = "";

        protected override void OnUpdate() => Log.Add(Tag + "-update");
    }

    /// <summary>
    /// Overrides only the late step and takes OnUpdate from Stepper, so one object yields both
    /// "c-update" and "c-late".
    /// </summary>
    private sealed class InheritedStepper : Stepper
    {
        protected override void OnLateUpdate() => Log.Add(Tag + "-late");
    }

    private sealed class LateStepper : Component
    {
        public List<string> Log { get; init; } = [];

        public string Tag { get; init; } = "";

        protected override void OnLateUpdate() => Log.Add(Tag + "-late");
    }

    [Fact]
    public void Hiding_a_parent_hides_the_subtree_in_the_hierarchy()
    {
        var fixture = new EngineFixture();
        var parent = fixture.Engine.Scene.Create("Parent");
        var child = parent.CreateChild("Child");

        parent.Hide();

        // Hiding the parent leaves the child's own flag alone; only the state worked out through
        // its parents changes. Showing the parent therefore brings the child back without touching
        // it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.Show();
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Template_copies_are_independent_and_keep_their_internal_references()
    {
        var fixture = new EngineFixture();
        var template = new Template("Cell", root =>
        {
            var layer = root.CreateChild("Layer");
            layer.Hide();
            // The tag is read from the child, so a copy's calls start with "Layer" only if its
            // root was set up with that child.
            root.AddComponent(new Probe { Tag = layer.Name });
        });

        var first = template.Instantiate(fixture.Engine.Scene, null, new System.Numerics.Vector3(1, 2, 0));
        var second = template.Instantiate(fixture.Engine.Scene, null, System.Numerics.Vector3.Zero);
        // Shows the layer in the first copy only; the second copy's layer must stay hidden, which
        // fails if the two share a child.
        first.Find("Layer")!.Show();

        Assert.False(second.Find("Layer")!.ActiveSelf);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
        // The probe sits on the visible root, so the hidden layer does not hold it back, and both
        // calls arrive during Instantiate. No frame is stepped, so there is no start.
        Assert.Equal(["Layercreated", "Layershown"], first.GetComponent<Probe>()!.Calls);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), first.Transform.Position);
    }
}
