/*
 * Exercises skid trails from a single wheel contact up to a full slide on the plane. Record
 * derives a section from a wheel's slip and AddSkidMark takes one directly; both return its
 * running number, or -1 if nothing was added. Passing that number to the next call links the two
 * sections into a trail, while -1 starts a new one. Sections reach the mesh only when a frame
 * runs, so the tests add sections, run a frame and then read Mesh and SegmentCount.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class SkidmarksTests : BikeTestBase
{
    /// <summary>
    /// The object stays inactive until maxMarks is set, so the component never runs with another
    /// ring size. The position away from the origin gives the trail test something to see reset to
    /// zero.
    /// </summary>
    private Skidmarks Marks(Scene scene, int maxMarks = 1024)
    {
        var o = scene.CreateObject("Skidmarks");
        o.SetActive(false);
        o.Transform.Position = new Vector3(5f, 1f, 5f);
        o.AddComponent<MeshRenderer>();
        var marks = o.AddComponent<Skidmarks>();
        marks.maxMarks = maxMarks;
        o.SetActive(true);
        return marks;
    }

    private static WheelHit Hit(float slip, float forwardSlip, Vector3 at) => new() { Point = at, Normal = Vector3.UnitY, SidewaysSlip = slip, ForwardSlip = forwardSlip };

    /// <summary>
    /// The larger of the sideways slip, in either direction, and the backward forward-slip must
    /// exceed 0.4, and half of it becomes the intensity. So -1.2 gives 0.6, while 3 would give 1.5
    /// and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f, -1f)] // at the threshold: nothing
    [InlineData(-0.4f, 0f, -1f)]
    [InlineData(0.41f, 0f, 0.205f)]
    [InlineData(-1.2f, 0f, 0.6f)] // either side of the slide
    [InlineData(3f, 0f, 1f)] // clamped from 1.5
    [InlineData(0.1f, -1f, 0.5f)] // a locked wheel skidding straight on
    [InlineData(0.1f, 2f, -1f)] // a wheel spinning up leaves no mark
    public void Record_SlipAboveThreshold_AddsASectionOfHalfTheSlipClampedTo1(float slip, float forwardSlip, float intensity)
    {
        var marks = Marks(LoadScene(_ => { }));
        int last = WheelSkidmarks.Record(marks, Hit(slip, forwardSlip, new Vector3(1, 0, 2)), new Vector3(0, 0, 10), 0.02f, 0.4f, -1);
        if (intensity < 0f)
        {
            Assert.Equal(-1, last);
            Assert.Equal(0, marks.numMarks);
            return;
        }
        // At 10 m/s and a step of 0.02 s the lead is 0.4 m, which takes the contact from z = 2 to
        // 2.4.
        Assert.Equal(0, last);
        Assert.Equal(intensity, marks.skidmarks[0].intensity, 4);
        // Led by 2 × velocity × step and lifted by the ground offset.
        Assert.Equal(new Vector3(1, 0.02f, 2.4f), marks.skidmarks[0].pos);
    }

    [Fact]
    public void AddSkidMark_NegativeIntensity_AddsNothing()
    {
        var marks = Marks(LoadScene(_ => { }));
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        Assert.Equal(0, marks.numMarks);
        Assert.False(marks.updated);
    }

    [Fact]
    public void TwoSectionTrail_BuildsOneQuadInTheStatedVertexAndTriangleOrder()
    {
        var marks = Marks(LoadScene(_ => { }));
        int a = marks.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 0.5f, -1);
        marks.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.8f, a);
        Context.RunFrame(1 / 60.0);
        var mesh = marks.Mesh!;
        Assert.Equal(1, marks.SegmentCount);
        // Moving along +z with the normal up, Cross(forward, up) points to −x: the "left" edge is at x −0.1375.
        const float h = 0.275f * 0.5f;
        // Both pairs of corners lie at z = 1: the first section of a trail has no direction of its
        // own and takes the edges of the second, so this first quad has no length.
        Assert.Equal(new[] { new Vector3(-h, 0.02f, 1f), new Vector3(h, 0.02f, 1f), new Vector3(-h, 0.02f, 1f), new Vector3(h, 0.02f, 1f) }, mesh.Vertices[..4]);
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Indices[..6]);
        // The index array is longer than one quad needs; the unused triangles all point at vertex
        // 0, which gives them no area.
        Assert.All(mesh.Indices[6..], i => Assert.Equal(0, i));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.UVs![..4]);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.8f, 0.8f }, mesh.Colors![..4].Select(c => c.A));
        Assert.All(mesh.Colors![..4], c => Assert.Equal(0f, c.R + c.G + c.B));
        Assert.Equal(new Vector4(-1, 0, 0, 1), mesh.Tangents![0]);
        Assert.Equal(Vector3.Zero, marks.Transform.Position);
    }

    [Fact]
    public void Mesh_IsRebuiltOnlyInFramesThatAddedASection()
    {
        var marks = Marks(LoadScene(_ => { }));
        Context.RunFrame(1 / 60.0);
        // The first frame has already built the mesh, so a later change of Version can only come
        // from another rebuild.
        int version = marks.Mesh!.Version;
        Run(0.5);
        Assert.Equal(version, marks.Mesh.Version);
        int a = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        marks.AddSkidMark(Vector3.UnitZ, Vector3.UnitY, 1f, a);
        Context.RunFrame(1 / 60.0);
        int after = marks.Mesh.Version;
        Assert.True(after > version);
        Run(0.5);
        Assert.Equal(after, marks.Mesh.Version);
    }

    [Fact]
    public void Ring_The1025thSectionOverwritesSection0AndATrailWhosePredecessorIsGoneStopsDrawing()
    {
        var marks = Marks(LoadScene(_ => { }));
        // Each call gets the number returned by the one before, which makes one unbroken trail:
        // 1024 sections with 1023 segments between them.
        int last = -1;
        for (int i = 0; i < 1024; i++)
        {
            last = marks.AddSkidMark(new Vector3(0, 0, i * 0.1f), Vector3.UnitY, 1f, last);
        }
        Context.RunFrame(1 / 60.0);
        Assert.Equal(1023, marks.SegmentCount);
        // Running numbers keep counting past the ring size, and the slot is the remainder: 1024 %
        // 1024 = 0. The new section starts its own trail, so it adds no segment.
        int n = marks.AddSkidMark(new Vector3(50, 0, 0), Vector3.UnitY, 0.3f, -1);
        Assert.Equal(1024, n);
        Assert.Equal(1025, marks.numMarks);
        Assert.Equal(new Vector3(50, 0.02f, 0), marks.skidmarks[0].pos);
        Assert.Equal(0.3f, marks.skidmarks[0].intensity);
        Context.RunFrame(1 / 60.0);
        // Section 1's predecessor (running number 0) was overwritten; the other 1022 segments remain.
        Assert.Equal(1022, marks.SegmentCount);
    }

    [Fact]
    public void WithoutASkidmarksObject_EachRecorderSaysSoOnceAndTheBikeRidesOn()
    {
        LoadPlane();
        foreach (var w in Bike.Owner.GetComponentsInChildren<WheelCollider>())
        {
            w.Owner.AddComponent<WheelSkidmarks>();
        }
        Throttle(1f);
        Run(2.0);
        // One message per recorder on the two wheels, although each had two seconds of frames in
        // which to repeat it.
        Assert.Equal(2, LogLines.Count(WheelSkidmarks.NoSkidmarksMessage));
        Assert.True(Bike.speed > 20f);
    }

    [Fact]
    public void HandBrakeSlide_LaysMarksBehindTheBike()
    {
        LoadPlane();
        var marks = Marks(Context.Scenes.Active);
        Throttle(1f);
        Run(4.0);
        // This test adds no recorders itself, so the wheels must have theirs by now.
        Assert.Equal(2, Context.FindObjectsOfType<WheelSkidmarks>().Count);
        Cam.BikeSteer(1f);
        Cam.BikeHandBrake(true);
        Run(1.5);
        Assert.True(marks.numMarks > 5, $"a slide marks the road ({marks.numMarks} sections)");
        Assert.True(marks.SegmentCount > 0);
        // Only the first four vertices per segment are in use, so the slice leaves out the rest of
        // the array.
        Assert.All(marks.Mesh!.Vertices[..(marks.SegmentCount * 4)], v => Assert.InRange(v.Y, 0.0f, 0.1f));
    }
}
