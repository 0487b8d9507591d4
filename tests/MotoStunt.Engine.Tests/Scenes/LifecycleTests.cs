/*
 * Pins down when the engine calls a component's hooks and in what order: on creation, on the first
 * frame, on hiding and showing, on switching a component off, on destruction, and when a hook
 * throws. Journal components write each hook they receive into a list the test shares with them. A
 * test usually runs one frame to get past the start hook, clears the list, makes one change and
 * compares what was written after it.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Journal : Component
    {
        /// <summary>
        /// Give the shared list in an object initializer before AddComponent if the test needs
        /// "create" and "enabled": both are written while the component is being added, and a list
        /// set afterwards misses them.
        /// </summary>
        public List<string> Lines { get; set; } = new();

        public string Tag { get; set; } = "";

        /// <summary>
        /// The tag tells several journals in one list apart; left empty, the bare hook name is
        /// written.
        /// </summary>
        private void Note(string what) => Lines.Add(Tag + what);

        protected internal override void OnCreate() => Note("create");

        protected internal override void OnEnabled() => Note("enabled");

        protected internal override void OnDisabled() => Note("disabled");

        protected internal override void OnStart() => Note("start");

        protected internal override void OnFrame() => Note("frame");

        protected internal override void OnLateFrame() => Note("late");

        protected internal override void OnPhysicsStep() => Note("physics");

        protected internal override void OnIkPass() => Note("ik");

        protected internal override void OnDestroyed() => Note("destroyed");
    }

    [Fact]
    public void RunFrame_FirstFrame_CallsHooksInEngineOrder()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        t.Load(s => s.CreateObject("a").AddComponent(new Journal { Lines = lines }));
        Assert.Equal(new[] { "create", "enabled" }, lines);

        lines.Clear();
        // A frame of 0.02 s holds exactly one physics step here, so the whole list can be compared
        // without filtering.
        t.Context.RunFrame(0.02);
        // The first-frame hook comes before the first physics step, then the frame hook; IK before after-frame.
        Assert.Equal(new[] { "start", "physics", "frame", "ik", "late" }, lines);
    }

    [Fact]
    public void AddComponent_DuringFrame_StartsOnNextFrame()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        SceneObject? host = null;
        t.Load(s => host = s.CreateObject("host"));
        t.Frames(1);
        // Added between two frames: create and enabled run inside the call itself, while start
        // waits for the next frame.
        host!.AddComponent(new Journal { Lines = lines });
        Assert.Equal(new[] { "create", "enabled" }, lines);
        t.Frames(1);
        // Physics steps are left out because their number depends on how much time has gathered,
        // not on the order under test.
        Assert.Equal(new[] { "create", "enabled", "start", "frame", "ik", "late" }, lines.Where(l => l != "physics").ToArray());
    }

    [Fact]
    public void SetActive_Subtree_FiresEnabledAndDisabledOncePerComponentInHierarchyOrder()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        SceneObject? root = null;
        t.Load(s =>
        {
            root = s.CreateObject("root");
            root.AddComponent<Journal>().Tag = "root.";
            var a = root.CreateChild("a");
            a.AddComponent<Journal>().Tag = "a.";
            a.CreateChild("a1").AddComponent<Journal>().Tag = "a1.";
            root.CreateChild("b").AddComponent<Journal>().Tag = "b.";
            // All journals get the same list, since only a shared one shows the order across
            // objects. What building and the first frame wrote is cleared below.
            foreach (var j in root.GetComponentsInChildren<Journal>(true))
            {
                j.Lines = lines;
            }
        });
        t.Frames(1);
        lines.Clear();

        root!.SetActive(false);
        // Hiding what is already hidden must fire nothing; a second round would leave eight lines
        // instead of four.
        root.SetActive(false);
        // Parents come before children and a whole branch before the next sibling, so a1 precedes
        // b. Hiding uses the same order as showing, not the reverse.
        Assert.Equal(new[] { "root.disabled", "a.disabled", "a1.disabled", "b.disabled" }, lines);

        lines.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "root.enabled", "a.enabled", "a1.enabled", "b.enabled" }, lines);
    }

    [Fact]
    public void Component_DisabledThenEnabled_SkipsFramesWhileOff()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        Journal? j = null;
        t.Load(s => j = s.CreateObject("a").AddComponent(new Journal { Lines = lines }));
        t.Frames(1);
        lines.Clear();
        j!.Enabled = false;
        t.Frames(3);
        Assert.Equal(new[] { "disabled" }, lines);
        j.Enabled = true;
        t.Frames(1);
        // Coming back gives enabled but no second start: start runs once for a component, not once
        // per enabling.
        Assert.Equal(new[] { "disabled", "enabled", "frame", "ik", "late" }, lines.Where(l => l != "physics").ToArray());
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ThenHooksStop()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        SceneObject? o = null;
        t.Load(s => (o = s.CreateObject("a")).AddComponent<Journal>().Lines = lines);
        t.Frames(1);
        lines.Clear();
        t.Context.Destroy(o);
        // Destroy only marks the object; it still counts as alive until a frame has run.
        Assert.False(o!.IsDestroyed);
        t.Frames(1);
        Assert.True(o.IsDestroyed);
        // The frame that carries out the destruction brings no frame or late hook, only these two,
        // with disabled before destroyed.
        Assert.Equal(new[] { "disabled", "destroyed" }, lines);
        Assert.Null(t.Context.FindByName("a", includeHidden: true));
        t.Frames(2);
        Assert.Equal(2, lines.Count);
    }

    private sealed class Exploding : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            // Counted before the throw, so the number shows how often the hook was called, not how
            // often it finished.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Hook_Throws_IsLoggedAndOtherComponentsStillRun()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        Exploding? e = null;
        t.Load(s =>
        {
            e = s.CreateObject("bad").AddComponent<Exploding>();
            s.CreateObject("good").AddComponent<Journal>().Lines = lines;
        });
        t.Frames(2);
        // Two calls in two frames: a component that throws is not switched off but called again on
        // the next frame.
        Assert.Equal(2, e!.Frames);
        Assert.Equal(2, lines.Count(l => l == "frame"));
        // The entry must carry both the exception's message and the quoted name of the object, so
        // that a log reader can find the culprit.
        Assert.Contains(t.LogLines.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("boom") && l.Message.Contains("'bad'"));
    }
}
