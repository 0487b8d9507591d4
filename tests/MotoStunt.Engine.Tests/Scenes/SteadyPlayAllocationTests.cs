using System.Globalization;
using MotoStunt.Testing;

namespace MotoStunt.Engine.Tests.Scenes;

/// <summary>
/// What the game does again and again while a level is played allocates nothing once warmed up: showing and
/// hiding an object with children (a checkpoint's marker), a timed call scheduled and fired (its hiding), a
/// counter's text changing (coins picked up), finding an object by type, tag or below another (a stunt zone
/// meeting the bike), and a routine that waits a fixed time again and again (a result counter). Each case runs
/// a few times to warm up, then many times measured.
/// </summary>
public sealed class SteadyPlayAllocationTests
{
    private sealed class Host : Component
    {
        public int Calls;

        public int Waited;

        public readonly Action Tick;

        public Host()
        {
            Tick = () => Calls++;
        }

        public System.Collections.IEnumerator Ticking()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Waited++;
            }
        }
    }

    private sealed class Part : Component
    {
    }

    public static TheoryData<string> Cases => new() { "show and hide", "timed call", "counter text", "find", "waiting routine" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RepeatedInPlay_AllocatesNothing(string what)
    {
        using var t = new TestEngine();
        SceneObject? marker = null;
        Host? host = null;
        Text? label = null;
        t.Load(s =>
        {
            marker = s.CreateObject("Marker");
            marker.CreateChild("Ring");
            marker.CreateChild("Flag").CreateChild("Cloth");
            host = s.CreateObject("Host").AddComponent<Host>();
            label = s.CreateObject("Counter").AddComponent<Text>();
            var bike = s.CreateObject("Bike");
            bike.Tag = "Player";
            bike.CreateChild("Frame").CreateChild("Rider").AddComponent<Part>();
        });
        t.Frames(1);
        if (what == "waiting routine")
        {
            host!.StartRoutine(host.Ticking());
        }
        int round = 0;
        void Once()
        {
            switch (what)
            {
                case "show and hide":
                    marker!.SetActive(false);
                    marker.SetActive(true);
                    break;
                case "timed call":
                    host!.Invoke(host.Tick, 0f);
                    t.Context.RunFrame(TestEngine.Frame);
                    break;
                case "find":
                    var bike = t.Context.FindWithTag("Player")!;
                    Assert.NotNull(bike.GetComponentInChildren<Part>());
                    Assert.NotNull(t.Context.FindObjectOfType<Part>());
                    break;
                case "waiting routine":
                    t.Context.RunFrame(TestEngine.Frame);
                    break;
                default:
                    // Past the few hundred numbers the runtime keeps the text of itself.
                    label!.SetNumber(300 + round);
                    break;
            }
            round++;
        }
        for (int i = 0; i < 4; i++)
        {
            Once();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Once();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        switch (what)
        {
            case "show and hide":
                Assert.True(marker!.FindDescendant("Cloth")!.ActiveInHierarchy);
                break;
            case "timed call":
                Assert.Equal(204, host!.Calls);
                break;
            case "waiting routine":
                // 204 frames of 1/60 s with a wait of 0.05 s: a tick every three or four frames.
                Assert.InRange(host!.Waited, 45, 70);
                break;
            case "find":
                break;
            default:
                Assert.Equal("503", label!.Content);
                break;
        }
    }

    [Fact]
    public void AnimatorParameters_FirstSetInPlay_AllocateNothing()
    {
        // A stunt sets its parameter for the first time mid-ride: the animator has room for it already.
        using var t = new TestEngine();
        Animator? animator = null;
        t.Load(s => animator = s.CreateObject("Rider").AddComponent<Animator>());
        t.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        animator!.SetInteger("StuntAnim", 2);
        animator.SetFloat("Speed", 4f);
        animator.SetBool("Grounded", true);
        animator.SetTrigger("Finish");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(2, animator.GetInteger("StuntAnim"));
        Assert.True(animator.GetTrigger("Finish"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(9999)]
    [InlineData(10_000)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void NumberStrings_ReadAsTheNumberItself(int value)
    {
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberStrings.Of(value));
        // A kept number gives the very same string again.
        Assert.Equal(value is >= 0 and < NumberStrings.Cached, ReferenceEquals(NumberStrings.Of(value), NumberStrings.Of(value)));
    }
}
