/*
 * Checks small level helpers: texture scrolling, child naming, per-camera fog and bike switching.
 * Each test builds only the objects its helper needs and drives it through game time, a direct
 * call or hand-raised camera events, then compares the state with values recorded or set
 * beforehand.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class LevelUtilitiesTests : BikeTestBase
{
    [Fact]
    public void MoveMaterials_ScrollsTheTextureWithGameTimeAndHoldsWhilePaused()
    {
        var scene = LoadScene(_ => { });
        var o = scene.CreateObject("Water");
        // Kept inactive until Speed is set, so the component first becomes active with its final
        // settings.
        o.SetActive(false);
        var mesh = MeshBuilder.Plane(new Vector2(10, 10), 1, Color.White);
        // A copy, because comparing against the live array would prove nothing if the scroll
        // writes into it.
        var uv0 = (Vector2[])mesh.UVs!.Clone();
        o.AddComponent<MeshRenderer>().Set(mesh, new Material());
        o.AddComponent<MoveMaterials>().Speed = 0.25f;
        o.SetActive(true);
        Run(2.0);
        Assert.Equal(uv0[1].X + 0.5f, mesh.UVs![1].X, 1);
        Assert.Equal(uv0[1].Y, mesh.UVs[1].Y);
        Assert.True(mesh.IsDynamic);
        int version = mesh.Version;
        Context.Clock.TimeScale = 0f;
        Run(1.0);
        // An unchanged version shows that the mesh is not even rewritten while time stands still.
        Assert.Equal(version, mesh.Version);
        Context.Clock.TimeScale = 1f;
        // Running time is now 4.1 s, which at 0.25 per second makes 1.025, so Offset stays within
        // 0 to 1 only if it wraps.
        Run(2.1);
        Assert.InRange(o.GetComponent<MoveMaterials>()!.Offset, 0f, 1f);
    }

    /// <summary>
    /// The digit count is a minimum width: 3 becomes 003 at width 3, while 12 at width 1 keeps both
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("Level-%d", 3, 0, "Level-3")]
    [InlineData("Level-%d", 3, 3, "Level-003")]
    [InlineData("Gate %d of set", 12, 1, "Gate 12 of set")]
    public void ChildRenaming_PutsThePaddedIndexInThePattern(string pattern, int index, int digits, string name)
    {
        Assert.Equal(name, ChildRenaming.NameFor(pattern, index, digits));
    }

    [Fact]
    public void NoFogOnCamera_TurnsFogForItsCameraOnlyAndRestoresIt()
    {
        var scene = LoadScene(_ => { });
        var o = scene.CreateObject("MapCamera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent<NoFogOnCamera>().AllowFog = false;
        var settings = Context.Rendering.Settings;
        settings.FogEnabled = true;
        // The events are raised by hand to look at the shared fog setting between them, where a
        // rendered frame would only show it restored.
        cam.RaiseBeforeRender();
        Assert.False(settings.FogEnabled);
        cam.RaiseAfterRender();
        Assert.True(settings.FogEnabled);
    }

    [Fact]
    public void BikeSwitch_CurrentBikeActive_RidesOneBikeAndPointsTheCameraAtIt()
    {
        LoadPlane();
        var second = BikeFactoryBuild();
        var sw = Context.Scenes.Active.CreateObject("Switcher").AddComponent<BikeSwitch>();
        sw.Bikes = [Bike.Transform, second.Transform];
        sw.MyCamera = Cam.Transform;
        // Set to something other than 0 first, so that the 0 expected below proves the switch
        // resets it.
        Cam.Switch = 2;
        sw.CurrentBikeActive(1);
        Assert.Same(second.Transform, Cam.target);
        Assert.Equal(0, Cam.Switch);
        Assert.False(Bike.activeControl);
        Assert.True(second.activeControl);
        Assert.Same(second.bikeSetting.bikerMan, Cam.BikerMan);
    }

    private BikeControl BikeFactoryBuild()
    {
        var bike = Game.Content.Bikes.BikeTemplates.ForIndex(0).Build(Context);
        bike.Transform.Position = new Vector3(5f, 0.5f, 0f);
        Context.Scenes.Active.Add(bike);
        Context.RunFrame(1 / 60.0);
        return bike.GetComponent<BikeControl>()!;
    }
}
