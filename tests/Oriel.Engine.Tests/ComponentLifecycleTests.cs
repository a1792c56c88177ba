/*
 * Pins down when and in which order the engine calls a component's handlers. The tests drive a
 * HeadlessHost frame by frame and compare the journal written by Probe components with an exact
 * list, so an extra, missing or reordered call fails. Meddler changes the set of components in the
 * middle of a pass, and Thrower fails in a chosen handler, to show that the remaining components
 * still get their calls.
 */
namespace Oriel.Engine.Tests;

public class ComponentLifecycleTests
{
    [Fact]
    public void OnCreated_waits_until_the_object_is_active_in_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var obj = new SceneObject("Obj");
        obj.SetParent(parent);
        var journal = Probe.StartJournal();

        obj.AddComponent<Probe>();
        host.Step(2);
        Assert.Empty(journal);

        // Activation runs both handlers inside this call, before any step; start waits for the
        // next frame.
        parent.SetActive(true);
        Assert.Equal(["created", "enabled"], journal);

        host.Step(2);
        Assert.Equal(["created", "enabled", "start", "frame", "after", "frame", "after"], journal);
    }

    [Fact]
    public void Toggling_the_component_or_its_object_runs_enabled_and_disabled_once_per_change()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Obj");
        var probe = obj.AddComponent<Probe>();
        // Gets start out of the way, so the journal begun below holds only what the toggles cause.
        host.Step();
        var journal = Probe.StartJournal();

        probe.Enabled = false;
        probe.Enabled = false;
        Assert.Equal(["disabled"], journal);
        probe.Enabled = true;
        Assert.Equal(["disabled", "enabled"], journal);

        journal.Clear();
        obj.SetActive(false);
        probe.Enabled = false; // already off through the object: no second "disabled"
        obj.SetActive(true); // the component itself is off: stays quiet
        Assert.Equal(["disabled"], journal);
        probe.Enabled = true;
        Assert.Equal(["disabled", "enabled"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["frame", "after"], journal); // no second start
    }

    [Fact]
    public void OnStart_runs_once_before_the_first_frame_the_component_takes_part_in()
    {
        using var host = new HeadlessHost();
        // The object is active, so created and enabled run inside AddComponent, before the journal
        // starts; that is why the expected list opens with the later "enabled".
        var probe = new SceneObject("Obj").AddComponent<Probe>();
        probe.Enabled = false;
        var journal = Probe.StartJournal();

        host.Step(2);
        Assert.Empty(journal);

        probe.Enabled = true;
        host.Step(2);
        // Off and on again between two steps: both changes are noted, but start does not come a
        // second time.
        probe.Enabled = false;
        probe.Enabled = true;
        host.Step();

        Assert.Equal(
            ["enabled", "start", "frame", "after", "frame", "after", "disabled", "enabled", "frame", "after"],
            journal);
    }

    /// <summary>In its first frame handler, adds a probe to its own object and destroys another.</summary>
    public sealed class Meddler : Component
    {
        /// <summary>
        /// Has to be set before the first step, as OnFrame destroys it without a null check.
        /// </summary>
        public Probe? Victim;
        private bool _done;

        protected internal override void OnFrame()
        {
            if (_done)
                return;
            _done = true;
            // AddComponent runs created and enabled before it returns, so those two entries carry
            // no tag; the tag shows from the next handler on.
            SceneObject.AddComponent<Probe>().Tag = "late";
            // The victim's disabled and destroyed handlers run inside this call, so it has had its
            // start but never gets a frame.
            SceneObject.DestroyImmediate(Victim!);
        }
    }

    [Fact]
    public void A_handler_that_adds_or_destroys_components_does_not_break_the_pass()
    {
        using var host = new HeadlessHost();
        // Created first so that its frame handler runs ahead of the victim's and the bystander's,
        // while the pass still has both to visit.
        var meddler = new SceneObject("Meddler").AddComponent<Meddler>();
        var victim = new SceneObject("Victim").AddComponent<Probe>();
        victim.Tag = "victim";
        new SceneObject("Bystander").AddComponent<Probe>().Tag = "bystander";
        meddler.Victim = victim;
        var journal = Probe.StartJournal();

        host.Step();
        Assert.Equal(
            ["victim.start", "bystander.start",
             "created", "enabled", "victim.disabled", "victim.destroyed", // the new probe, before it got its tag
             "bystander.frame", "bystander.after"],
            journal);

        journal.Clear();
        host.Step();
        // The probe added during the last pass joins here: its start comes before all frame
        // handlers, and its frame after the bystander's.
        Assert.Equal(["late.start", "bystander.frame", "late.frame", "bystander.after", "late.after"], journal);
    }

    /// <summary>Notes every handler it reaches and throws from the one named in <see cref="FailIn"/>.</summary>
    public sealed class Thrower : Component
    {
        /// <summary>
        /// Static because OnCreated already runs inside AddComponent, before a caller could set a
        /// field on the new instance. Each case must therefore set it and clear Reached.
        /// </summary>
        public static string FailIn = "";
        public static readonly List<string> Reached = new();

        protected internal override void OnCreated() => Run(nameof(OnCreated));

        protected internal override void OnEnabled() => Run(nameof(OnEnabled));

        protected internal override void OnStart() => Run(nameof(OnStart));

        protected internal override void OnFixedStep() => Run(nameof(OnFixedStep));

        protected internal override void OnFrame() => Run(nameof(OnFrame));

        protected internal override void OnAfterFrame() => Run(nameof(OnAfterFrame));

        protected internal override void OnDisabled() => Run(nameof(OnDisabled));

        protected internal override void OnDestroyed() => Run(nameof(OnDestroyed));

        private static void Run(string handler)
        {
            // Noted before the throw, so the failing handler counts as reached too.
            Reached.Add(handler);
            if (handler == FailIn)
                throw new InvalidOperationException("boom in " + handler);
        }
    }

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("OnStart")]
    [InlineData("OnFixedStep")]
    [InlineData("OnFrame")]
    [InlineData("OnAfterFrame")]
    [InlineData("OnDisabled")]
    [InlineData("OnDestroyed")]
    public void A_throwing_handler_is_logged_and_stops_neither_its_component_nor_the_others(string handler)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Thrower.FailIn = handler;
        Thrower.Reached.Clear();
        var journal = Probe.StartJournal();
        var obj = new SceneObject("Failing");
        obj.AddComponent<Thrower>();
        new SceneObject("Fine").AddComponent<Probe>();

        // The frame time has to be long enough for a fixed step to fall due, since OnFixedStep is
        // among the handlers expected below.
        host.RunFrame(0.05);
        host.RunFrame(0.05);
        SceneObject.DestroyImmediate(obj);
        host.RunFrame(0.05);

        // A failure leaves two entries: an error naming the handler, component and object, and the
        // exception itself.
        Assert.True(log.Has(LogLevel.Error, $"{handler} of Thrower on 'Failing'"), string.Join("\n", log.Lines));
        Assert.True(log.Has(LogLevel.Exception, "boom in " + handler));
        // Distinct drops the repeats from the second frame and leaves the handlers in the order of
        // their first call.
        Assert.Equal(
            ["OnCreated", "OnEnabled", "OnStart", "OnFixedStep", "OnFrame", "OnAfterFrame", "OnDisabled", "OnDestroyed"],
            Thrower.Reached.Distinct());
        Assert.False(obj.IsAlive);
        // The other object's probe gets all three frames, including the one after the failing
        // object is gone.
        Assert.Equal(3, journal.Count(e => e == "frame"));
    }
}
