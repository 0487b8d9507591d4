/*
 * Checks clip playback through ClipPlayer and direct sampling of clips. Make builds a rig with an
 * Arm child and a player holding the clip; tests then set an event receiver, call Play and count
 * 60 frames to the second, or call SampleAt to pose the rig at a given time. The last test needs
 * no engine: it binds a clip to a bare object and measures speeds around the keys.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Animation;

public sealed class ClipTests
{
    private static (TestEngine Engine, ClipPlayer Player, SceneObject Child) Make(AnimationClip clip)
    {
        var t = new TestEngine();
        ClipPlayer? p = null;
        SceneObject? child = null;
        t.Load(s =>
        {
            var root = s.CreateObject("rig");
            child = root.CreateChild("Arm");
            p = root.AddComponent<ClipPlayer>();
            p.Clip = clip;
        });
        return (t, p!, child!);
    }

    [Fact]
    public void Event_FiresOnceAtItsTime_AndAgainAfterRestart()
    {
        var clip = new AnimationClip("wave", 2f).AddEvent(0.5f, "ping");
        var (t, p, _) = Make(clip);
        using var _e = t;
        var fired = new List<double>();
        p.EventReceiver = n => fired.Add(t.Context.Clock.Time);
        p.Play();
        t.Frames(150); // 2.5 s: past the end

        Assert.Single(fired);
        // The event fires on the first frame at or past 0.5 s, so the clock may be up to one frame
        // late.
        Assert.InRange(fired[0], 0.5 - 1e-6, 0.5 + 1 / 60.0 + 1e-6);
        Assert.False(p.IsPlaying);

        // The clip has run out, so Play starts it from the beginning and the event comes round
        // again within the 60 frames.
        p.Play();
        t.Frames(60);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Event_AtClipEnd_CallsReceiverAsCutSceneEnds()
    {
        // No length is given here: the clip's end comes from its content, the last key and event
        // at 3 s.
        var clip = new AnimationClip("cut").AddPosition("", 0f, Vector3.Zero).AddPosition("", 3f, new Vector3(0, 0, 30)).AddEvent(3f, "onCutSceneCompleteCall");
        var (t, p, _) = Make(clip);
        using var _e = t;
        var calls = new List<string>();
        int finished = 0;
        p.EventReceiver = calls.Add;
        p.Finished += _ => finished++;
        p.Play();
        // Frame 179 is at 2.98 s, just short of the end. The next two frames cross it, and the 60
        // after that show that nothing fires again and the end pose stays.
        t.Frames(179);
        Assert.Empty(calls);
        t.Frames(2);
        t.Frames(60);

        Assert.Equal(new[] { "onCutSceneCompleteCall" }, calls);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(0, 0, 30), p.Transform.LocalPosition);
    }

    [Fact]
    public void Event_Looping_FiresOncePerPass()
    {
        var clip = new AnimationClip("loop", 1f).AddEvent(0f, "start").AddEvent(0.25f, "step");
        var (t, p, _) = Make(clip);
        using var _e = t;
        var calls = new List<string>();
        p.EventReceiver = calls.Add;
        p.Loop = true;
        p.Play();
        t.Frames(60 * 3 + 10);

        Assert.Equal(3, calls.Count(c => c == "step")); // at 0.25, 1.25 and 2.25 s
        Assert.Equal(4, calls.Count(c => c == "start")); // at 0, 1, 2 and 3 s
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Sample_BetweenKeys_InterpolatesTracksOnChildren()
    {
        var clip = new AnimationClip("swing")
            .AddPosition("Arm", 0f, new Vector3(0, 0, 0))
            .AddPosition("Arm", 1f, new Vector3(2, 0, 0))
            .AddEuler("Arm", 0f, new Vector3(0, 0, 0))
            .AddEuler("Arm", 1f, new Vector3(0, 90, 0));
        var (t, p, arm) = Make(clip);
        using var _e = t;
        p.SampleAt(0.5f);

        Assert.Equal(1f, arm.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Y, 2);
        // A time past the last key holds that key's value instead of carrying the movement on to
        // 10.
        p.SampleAt(5f);
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Speed_Half_TakesTwiceAsLong()
    {
        var clip = new AnimationClip("c", 1f).AddEvent(1f, "end");
        var (t, p, _) = Make(clip);
        using var _e = t;
        int ends = 0;
        p.EventReceiver = _ => ends++;
        p.Speed = 0.5f;
        p.Play();
        // At half speed 110 frames play only 0.92 s of the clip; 122 frames play 1.02 s and pass
        // its end.
        t.Frames(110);
        Assert.Equal(0, ends);
        t.Frames(12);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Receiver_RestartsClipFromEvent_DoesNotFireTwiceThisFrame()
    {
        var clip = new AnimationClip("c", 1f).AddEvent(0.5f, "again");
        var (t, p, _) = Make(clip);
        using var _e = t;
        int calls = 0;
        p.EventReceiver = _ =>
        {
            calls++;
            // Restarts on the first call only, so the second pass can run on after its event.
            if (calls == 1)
            {
                p.Play();
            }
        };
        p.Play();
        t.Frames(31);
        Assert.Equal(1, calls);
        // A small time proves that the restart from inside the event took hold and was not
        // overwritten by the frame's own advance.
        Assert.True(p.Time < 0.1f);
        t.Frames(30);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Sample_Smooth_PassesKeysAndKeepsSpeedThroughThem()
    {
        var clip = new AnimationClip("fly") { Interpolation = KeyInterpolation.Smooth };
        // The gaps are uneven, so straight lines between the keys would change speed at each inner
        // key.
        float[] times = { 0f, 1.6f, 2.6f, 4f };
        for (int k = 0; k < times.Length; k++)
        {
            clip.AddPosition("", times[k], new Vector3(times[k] * 10f, k % 2, 0));
            clip.AddEuler("", times[k], new Vector3(0, 40f * k, 0));
        }
        var root = new SceneObject("cam");
        var bind = clip.Bind(root);

        Vector3 At(float t)
        {
            clip.Sample(t, bind);
            return root.Transform.LocalPosition;
        }

        float Yaw(float t)
        {
            clip.Sample(t, bind);
            // Wrapping keeps a yaw that comes back as a negative angle comparable with the keys,
            // which run from 0 to 120.
            return MathX.WrapAngle360(root.Transform.LocalEulerAngles.Y);
        }

        Assert.Equal(new Vector3(16f, 1f, 0f), At(1.6f));
        Assert.Equal(80f, Yaw(2.6f), 1);
        const float h = 1e-3f;
        // Only the inner keys have a segment on both sides to compare.
        foreach (var key in new[] { 1.6f, 2.6f })
        {
            var before = (At(key) - At(key - h)) / h;
            var after = (At(key + h) - At(key)) / h;
            // With straight lines, height would go from +0.625 a second to -1 at 1.6 s, a jump far
            // over this limit.
            Assert.True(Vector3.Distance(before, after) < 0.1f, $"speed jumps at {key}: {before} vs {after}");
            float yawBefore = (Yaw(key) - Yaw(key - h)) / h;
            float yawAfter = (Yaw(key + h) - Yaw(key)) / h;
            // The lower bound rules out a curve that passes smoothly by stopping at each key.
            // Straight lines would turn at 25 and then 40 degrees a second around 1.6 s, which the
            // limit of 5 rejects.
            Assert.True(yawAfter > 10f && MathF.Abs(yawBefore - yawAfter) < 5f, $"turn rate {yawBefore} vs {yawAfter} at {key}");
        }
    }
}
