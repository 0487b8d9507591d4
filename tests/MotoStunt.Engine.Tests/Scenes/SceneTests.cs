/*
 * Checks scenes and the object tree: loading at once or over several frames, objects kept across
 * loads, building from templates, searching descendants, reparenting, and the angle conventions of
 * MathX. Scene tests register or load a builder on a TestEngine and run frames so that queued
 * loads, start hooks and deferred destruction take effect. The tree and rotation tests need no
 * engine and work on bare SceneObject and MathX values. KeepOne holds its survivor in a static
 * field, so a test that uses it must clear that field first.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Scenes;

public sealed class SceneTests
{
    /// <summary>Keeps itself across loads; a later copy destroys itself before it ever runs a frame.</summary>
    private sealed class KeepOne : Component
    {
        /// <summary>
        /// Static, so it outlives an engine and carries over from one test to the next; each test
        /// sets it to null before loading.
        /// </summary>
        public static KeepOne? Live;
        public int Frames;

        protected internal override void OnCreate()
        {
            // Only a different, still living survivor makes this one the surplus copy. A destroyed
            // one left in the field is simply replaced.
            if (Live != null && !Live.IsDestroyed && Live != this)
            {
                Context.Destroy(Owner);
                // Leaving here keeps Live on the first copy and never marks this owner as kept, so
                // the pending destruction removes the right object.
                return;
            }
            Live = this;
            Context.Scenes.KeepAcrossLoads(Owner);
        }

        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void LoadAsync_ReportsRisingProgress_ThenSwapsSceneAndKeepsSurvivors()
    {
        using var t = new TestEngine();
        KeepOne.Live = null;
        t.Context.Scenes.Register("A", s => s.CreateObject("keeper").AddComponent<KeepOne>());
        t.Context.Scenes.Register("B", s =>
        {
            s.CreateObject("b-thing");
            s.CreateObject("keeper").AddComponent<KeepOne>();
        });
        t.Context.Scenes.LoadNow("A");
        var first = KeepOne.Live;
        t.Frames(1);

        var op = t.Context.Scenes.LoadAsync("B");
        var progress = new List<float>();
        // Samples progress after each frame. The limit of 100 turns a load that never finishes
        // into a failure instead of an endless loop.
        while (!op.IsDone)
        {
            t.Frames(1);
            progress.Add(op.Progress);
            Assert.True(progress.Count < 100);
        }
        Assert.True(progress.Count >= 4, "the load spreads over several frames");
        // Equal to its own sorted copy means progress never falls; equal neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The sample before the last stands at 0.9, and only the frame that completes the load
        // brings 1.
        Assert.Equal(0.9f, progress[^2], 3);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("B", t.Context.Scenes.ActiveName);
        Assert.NotNull(t.Context.FindByName("b-thing"));

        // Scene B built a second keeper, which asked for its own destruction in its create hook.
        // These frames let that happen before copies are counted.
        t.Frames(2);
        Assert.Same(first, KeepOne.Live);
        Assert.False(first!.IsDestroyed);
        Assert.Single(t.Context.FindObjectsOfType<KeepOne>());
        // Hidden objects are searched too, so a copy that was merely switched off would be found.
        var copies = t.Context.FindObjectsOfType<KeepOne>(includeHidden: true);
        Assert.Single(copies);
    }

    [Fact]
    public void SecondKeptCopy_DestroysItselfBeforeItsFirstFrame()
    {
        using var t = new TestEngine();
        KeepOne.Live = null;
        t.Context.Scenes.Register("A", s => s.CreateObject("keeper").AddComponent<KeepOne>());
        t.Context.Scenes.LoadNow("A");
        t.Frames(1);
        t.Context.Scenes.Load("A");
        t.Frames(3);
        var all = t.Context.FindObjectsOfType<KeepOne>(includeHidden: true);
        Assert.Single(all);
        // One frame before the reload and three after it make 4. A replacement built by the second
        // load could have reached 3 at most, so this is the original, and it missed no frame.
        Assert.Equal(4, all[0].Frames);
    }

    [Fact]
    public void Load_UnknownScene_LogsErrorAndKeepsActive()
    {
        using var t = new TestEngine();
        t.Load(s => s.CreateObject("x"));
        t.Context.Scenes.Load("Nowhere");
        var op = t.Context.Scenes.LoadAsync("Nowhere");
        t.Frames(1);
        // A failed load also counts as done, so code that polls IsDone does not wait forever.
        Assert.True(op.IsDone && op.Failed);
        Assert.Equal("Test", t.Context.Scenes.ActiveName);
        Assert.Contains(t.LogLines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    private sealed class Counter : Component
    {
        public int Starts;

        protected internal override void OnStart() => Starts++;
    }

    [Fact]
    public void Instantiate_TemplateUnderParent_BuildsFreshTreesThatWake()
    {
        using var t = new TestEngine();
        SceneObject? mount = null;
        t.Load(s =>
        {
            mount = s.CreateObject("mount");
            mount.Transform.Position = new Vector3(0, 5, 0);
        });
        // The builder runs for each Instantiate call and makes a new tree, so copies share no
        // objects.
        var template = new ObjectTemplate("bike", _ =>
        {
            var root = new SceneObject("bike") { Tag = "Player" };
            root.CreateChild("wheel").AddComponent<Counter>();
            return root;
        });
        var a = t.Context.Instantiate(template, mount);
        var b = t.Context.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        t.Frames(1);
        Assert.NotSame(a, b);
        // The root's own position is zero, so under the mount it takes the mount's world position.
        Assert.Equal(new Vector3(0, 5, 0), a.Transform.Position);
        Assert.Equal(1, a.GetComponentInChildren<Counter>()!.Starts);
        Assert.Equal(1, b.GetComponentInChildren<Counter>()!.Starts);
        Assert.Equal(2, t.Context.FindAllWithTag("Player").Count);

        // The delay of 1 s is about 60 frames: after 30 the object still lives, after 70 it is
        // gone.
        t.Context.Destroy(b, delay: 1f);
        t.Frames(30);
        Assert.False(b.IsDestroyed);
        t.Frames(40);
        Assert.True(b.IsDestroyed);
        Assert.Single(t.Context.FindAllWithTag("Player"));
    }

    [Fact]
    public void Descendants_FindsHiddenAndReturnsFirstInHierarchyOrder()
    {
        var root = new SceneObject("panel");
        var a = root.CreateChild("a");
        var deep = a.CreateChild("inner").CreateChild("RewardValue");
        var hiddenParent = root.CreateChild("b");
        hiddenParent.CreateChild("RewardValue");
        // Hides the second RewardValue through its parent while its own flag stays on; the first
        // is hidden by its own flag below. Both ways must count as hidden.
        hiddenParent.SetActive(false);
        deep.SetActive(false);

        // The defaults differ: FindDescendant includes hidden objects unless told otherwise, while
        // Descendants leaves them out.
        Assert.Same(deep, root.FindDescendant("RewardValue"));
        Assert.Null(root.FindDescendant("RewardValue", includeHidden: false));
        Assert.Equal(new[] { "a", "inner", "RewardValue", "b", "RewardValue" }, root.Descendants(includeHidden: true).Select(o => o.Name));
        Assert.Equal(new[] { "a", "inner" }, root.Descendants().Select(o => o.Name));
    }

    [Fact]
    public void SetParent_KeepWorldPoseOrLocalPose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);

        // The world position stays put, so the local one must change: relative to a parent at x =
        // 10 yawed by 90°, (1, 2, 3) becomes (-3, 2, -9).
        child.SetParent(parent, keepWorldPose: true);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        // Forward of a parent yawed 90° is +X.
        AssertNear(new Vector3(11, 0, 0), other.Transform.Position);
        AssertNear(Vector3.UnitX, other.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(-45, 10, 170)]
    [InlineData(80, 359, 1)]
    public void Euler_RoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Compares the rotations, not the angles, because different triples can describe the same
        // turn, such as -45° and 315°.
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Euler_Axes_FollowTheWorldConvention()
    {
        // These three lines fix the sign of each angle: positive yaw turns forward to the right,
        // positive pitch turns it down, and positive roll tips up towards -X.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        AssertNear(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, 90)));
        var look = MathX.LookRotation(new Vector3(1, 0, 0));
        AssertNear(new Vector3(0, 90, 0), MathX.ToEuler(look));
    }

    /// <summary>
    /// Rotations go through float trigonometry, so exact equality would fail on rounding; a
    /// distance under 0.001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
