/*
 * Assembles the garage scene in code and wires it to one Orvo_PlayerSelection component, which
 * holds the references and receives the clicks. Build sets the rendering values, creates that
 * component switched off, takes the backdrop material from BuildWorkshop, puts frozen bikes on the
 * turntable and calls BuildScreen for the canvas. BuildScreen in turn calls BuildModePanel, which
 * makes both the mode dialog and the environment dialog. The component is enabled last, when its
 * fields are filled. Dialogs open and close through closures that capture the dialog objects, and
 * the order of creation on the canvas decides what draws on top.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Builds the garage ("PlayerSelection"): a small workshop with the bike on a lit turntable in front of a
/// backdrop tinted in the shown bike's colour, and the screen around it — bike name and bars, lock badge, buy
/// button, one button per bike, the arrows, the mode panel, the environment panel, the not-enough-coins panel
/// and the loading panel. Every turntable bike is the real bike template, silent and not simulated.
/// <para>
/// Object names the input scripts and tests rely on: "BackBtn", "PrevBtn", "NextBtn", "Bike_0".."Bike_N",
/// "buyBtn", "PlayLevelsBtn", "ModePanel" with "SelectFreeMode", "SelectCareerLevels", "SelectTimeTrialLevels",
/// "SelectGT_MOodeLevels", "EnvironmentPanel" with "Env_SUNNY".."Env_MOUNTAINS", "NotEnoughCoinsPanel" with
/// "CloseNotEnoughCoins", "LoadingScreen", and the link button "OpenURL".
/// </para>
/// </summary>
public static class PlayerSelectionScene
{
    /// <summary>
    /// Taken with nameof from the scene constant, so renaming the member there either carries over
    /// to this string or breaks the build.
    /// </summary>
    public const string Name = nameof(Core.Scenes.PlayerSelection);

    /// <summary>Where the link button leads.</summary>
    public const string MoreGamesUrl = "https://github.com/topics/motorbike-game";

    /// <summary>Career and GT progress each environment needs, in environment order (SUNNY … MOUNTAINS).</summary>
    public static readonly (EnvironmentEnum Env, string Title, int Career, int Gt)[] Environments =
    {
        (EnvironmentEnum.SUNNY, "SUNNY", 1, 1),
        (EnvironmentEnum.SEA, "SEA", 1, 1),
        (EnvironmentEnum.DESSERT, "DESERT", 2, 1),
        (EnvironmentEnum.CITY, "CITY", 2, 2),
        (EnvironmentEnum.MOUNTAINS, "MOUNTAINS", 3, 2),
    };

    /// <summary>
    /// Origin of the turntable object, on which the bikes sit at local zero. It matches the drum
    /// made in BuildWorkshop, whose top plate is 0.03 thick around y 0.27; a change of height there
    /// needs the same change here.
    /// </summary>
    private static readonly Vector3 StandTop = new(0f, 0.28f, 0f);

    /// <summary>
    /// Fills the scene in a fixed order: the selection component comes first because the workshop,
    /// the bikes and the screen each leave references on it, and the screen needs the finished
    /// Players list to know how many bike buttons to make.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ctx = scene.Context;
        GameManager.Instance.EnsureInitialized();
        var rs = ctx.Rendering.Settings;
        // Reset comes before the assignments so that it clears what an earlier scene left without
        // undoing the values below. The sun is assigned later still, in BuildWorkshop, for the
        // same reason.
        rs.Reset();
        rs.SetSky(Color.FromHex("#1b1e26"), Color.FromHex("#2b2f3a"), Color.FromHex("#16181e"));
        rs.AmbientColor = Color.FromHex("#5a5e6c");
        rs.FogEnabled = true;
        rs.FogColor = Color.FromHex("#1d2029");
        // The fog starts beyond the room: from the garage camera the far upper wall corners are
        // about 17 units away, so the workshop itself stays clear.
        rs.FogStart = 18f;
        rs.FogEnd = 60f;

        var controllerObj = scene.CreateObject("PlayerSelection");
        var sel = controllerObj.AddComponent<Orvo_PlayerSelection>();
        // Held off while its fields are still empty; the last statement of this method turns it
        // on, so its frame code does not meet a half-built screen.
        sel.Enabled = false;
        sel.PreviousScene = Core.Scenes.MainMenu;
        sel.NextScene = Core.Scenes.LevelSelection;
        // The index into this list is the bike's identity throughout the scene: entry i goes with
        // template i, paint design i, button "Bike_i" and playerButtons[i]. Reordering one of them
        // means reordering them all.
        sel.Players = BikeCatalogue.Create();

        var backdrop = BuildWorkshop(scene);
        // The selection gets the same material that the backdrop's renderer was given, so setting
        // its colour tints the panel without a search for the object.
        sel.playerBgMat = backdrop;

        var cam = scene.CreateObject("GarageCamera");
        cam.Transform.Position = new Vector3(1.1f, 1.9f, 6.6f);
        // Aims 1.35 to the side of the turntable's axis, so the bike stands off-centre in the
        // picture and leaves room for the panel on the right of the screen.
        cam.Transform.LookAt(new Vector3(-1.35f, 0.75f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.Far = 80f;

        // The turntable bikes: the same templates the ride spawns, frozen and silent.
        var turntable = scene.CreateObject("Turntable");
        turntable.Transform.Position = StandTop;
        // Stops at the shorter of the two lists, so a template without a catalogue entry is not
        // spawned, and an entry without a template keeps whatever PlayerObject it came with.
        for (int i = 0; i < BikeTemplates.All.Count && i < sel.Players.Count; i++)
        {
            var bike = ctx.Instantiate(BikeTemplates.All[i], turntable);
            bike.Transform.LocalPosition = Vector3.Zero;
            bike.Transform.LocalRotation = MathX.Euler(0f, 125f, 0f);
            // Done for the hidden bikes too, so that one activated later by the selection is
            // already still and silent.
            Freeze(bike);
            sel.Players[i].PlayerObject = bike;
            // Hidden descendants are searched as well. When no object carries the "Rider" tag the
            // result is null, so readers of RiderObject have to allow for that.
            sel.Players[i].RiderObject = bike.Descendants(includeHidden: true).FirstOrDefault(o => o.CompareTag("Rider"));
            // All the bikes stand on the same spot, so just one may be visible; the first is shown
            // until the selection switches.
            bike.SetActive(i == 0);
        }

        BuildScreen(scene, sel);
        sel.Enabled = true;
    }

    /// <summary>A turntable bike does not ride: no controller, no rider animation, a kinematic body, lights off.</summary>
    private static void Freeze(SceneObject bike)
    {
        // The body is optional: a template without one skips this part and still has its scripts,
        // lights and particles handled below.
        var body = bike.GetComponent<RigidBody>();
        if (body != null)
        {
            // Kinematic keeps forces from moving the bike off the stand, and gravity is switched
            // off with it.
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        // Asking for hidden components matters, since a part that is inactive now would otherwise
        // come back with its script running once it is shown.
        foreach (var c in bike.GetComponentsInChildren<Component>(includeHidden: true))
        {
            // Picks components by type; a type not listed keeps its state, so a new script that
            // moves a bike or makes noise needs its own case here.
            switch (c)
            {
                case BikeControl or BikeCameraConfig or SteerFollower:
                    c.Enabled = false;
                    break;
                case PoliceLights lights:
                    // The lights are told to stop through their own flag and the component stays
                    // enabled, unlike the riding scripts above.
                    lights.activeLight = false;
                    break;
                case ParticleEmitter e:
                    e.Emitting = false;
                    break;
            }
        }
    }

    /// <summary>Floor, walls, the backdrop, the turntable, shelves, tyres and lamps; returns the backdrop's material.</summary>
    private static Material BuildWorkshop(Scene scene)
    {
        // Parent of the lamp tubes and the backdrop. The solid geometry is merged into one mesh on
        // this object, so none of those props can be moved or hidden alone.
        var set = scene.CreateObject("GarageSet");
        var b = new MeshBuilder();
        // Floor: polished concrete tiles.
        for (int x = -6; x < 6; x++)
        {
            for (int z = -4; z < 4; z++)
            {
                // The lowest bit of x + z gives a checkerboard, and it works for negative sums
                // too: -6 + -4 = -10 gives 0, the next tile -9 gives 1.
                var tone = ((x + z) & 1) == 0 ? Color.FromHex("#4a4d55") : Color.FromHex("#43464e");
                // Tiles repeat every 2 units but are 1.97 wide, which leaves a 0.03 joint. Their
                // centre at -0.05 with a thickness of 0.1 puts the walking surface at y 0. Centres
                // run from -11 to 11 in x and from -7 to 7 in z.
                b.AppendBox(new Vector3(x * 2f + 1f, -0.05f, z * 2f + 1f), new Vector3(1.97f, 0.1f, 1.97f), tone);
            }
        }
        // Walls and the ceiling beam.
        b.AppendBox(new Vector3(0f, 3.5f, -6.2f), new Vector3(24f, 7f, 0.3f), Color.FromHex("#5b6170"));
        b.AppendBox(new Vector3(-9f, 3.5f, 0f), new Vector3(0.3f, 7f, 16f), Color.FromHex("#545a68"));
        b.AppendBox(new Vector3(9f, 3.5f, 0f), new Vector3(0.3f, 7f, 16f), Color.FromHex("#545a68"));
        b.AppendBox(new Vector3(0f, 0.35f, -6f), new Vector3(24f, 0.7f, 0.1f), Color.FromHex("#e0a21a"));
        // Twelve stripes from x -11 to 11. Their front face lies at z -5.92 against -5.95 for the
        // amber band behind, so the two do not flicker into each other.
        for (int i = 0; i < 12; i++)
        {
            // Hazard stripes along the skirting.
            b.AppendBox(new Vector3(-11f + i * 2f, 0.35f, -5.94f), new Vector3(0.7f, 0.7f, 0.04f), Color.FromHex("#22252c"));
        }
        // The turntable: a dark drum with an amber ring.
        b.Add(MeshBuilder.Cylinder(1.7f, 0.26f, 48, MotoStunt.Engine.Axis.Y, Color.FromHex("#2a2d34")), Matrix4x4.CreateTranslation(new Vector3(0f, 0.13f, 0f)));
        b.Add(MeshBuilder.Torus(1.72f, 0.05f, 48, 8, MotoStunt.Engine.Axis.Y, UiStyle.Accent), Matrix4x4.CreateTranslation(new Vector3(0f, 0.2f, 0f)));
        b.Add(MeshBuilder.Cylinder(1.5f, 0.03f, 48, MotoStunt.Engine.Axis.Y, Color.FromHex("#383c45")), Matrix4x4.CreateTranslation(new Vector3(0f, 0.27f, 0f)));
        // Shelves with boxes on the left wall, a workbench and a tool chest.
        for (int s = 0; s < 3; s++)
        {
            // Three boards at y 0.9, 2.0 and 3.1. The boxes add 1.1 per shelf as well, and their
            // centre height of 1.13 less half of 0.4 gives 0.93, exactly the top of the lowest
            // board.
            b.AppendBox(new Vector3(-8.5f, 0.9f + s * 1.1f, -2.5f), new Vector3(0.8f, 0.06f, 4f), Color.FromHex("#8a6a48"));
            for (int k = 0; k < 5; k++)
            {
                // Adding the shelf number shifts the three colours by one per row, so equal
                // colours do not line up vertically: the first box is red, then blue, then cream
                // going up.
                var tone = (k + s) % 3 == 0 ? Color.FromHex("#c0392b") : (k + s) % 3 == 1 ? Color.FromHex("#2f6fb0") : Color.FromHex("#d8d2c4");
                b.AppendBox(new Vector3(-8.5f, 1.13f + s * 1.1f, -4.1f + k * 0.8f), new Vector3(0.5f, 0.4f, 0.55f), tone);
            }
        }
        b.AppendBox(new Vector3(-8.5f, 1.95f, -4.5f), new Vector3(0.8f, 3.9f, 0.08f), Color.FromHex("#6d5238"));
        b.AppendBox(new Vector3(-8.5f, 1.95f, -0.5f), new Vector3(0.8f, 3.9f, 0.08f), Color.FromHex("#6d5238"));
        b.AppendBox(new Vector3(4.6f, 0.45f, -5.2f), new Vector3(3.2f, 0.9f, 1.2f), Color.FromHex("#b3261e"));
        b.AppendBox(new Vector3(4.6f, 0.92f, -5.2f), new Vector3(3.3f, 0.06f, 1.3f), Color.FromHex("#9aa0a8"));
        for (int d = 0; d < 3; d++)
        {
            b.AppendBox(new Vector3(4.6f, 0.2f + d * 0.26f, -4.58f), new Vector3(2.8f, 0.04f, 0.02f), Color.FromHex("#e8e8e8"));
        }
        // A stack of tyres.
        for (int t = 0; t < 4; t++)
        {
            // The tube radius is 0.16, so centres at 0.16, 0.48, 0.80 and 1.12 make the tyres
            // touch each other and the lowest one rest on the floor.
            b.Add(MeshBuilder.Torus(0.42f, 0.16f, 24, 10, MotoStunt.Engine.Axis.Y, Color.FromHex("#1a1a1c")), Matrix4x4.CreateTranslation(new Vector3(6.8f, 0.16f + t * 0.32f, -3.6f)));
        }
        // Ceiling lamp housings.
        for (int l = -1; l <= 1; l++)
        {
            b.AppendBox(new Vector3(l * 3.5f, 5.2f, -1f), new Vector3(1.8f, 0.12f, 0.5f), Color.FromHex("#2a2d34"));
        }
        // A white material leaves the look to the colours stored in the mesh, which is how one
        // renderer can show this many differently coloured props.
        set.AddComponent<MeshRenderer>().Set(b.ToMesh("GarageSet"), new Material(Color.White, "garage") { Shininess = 0.35f });

        // The tubes need their own object because their material is unlit and emissive, while the
        // housings share the lit material of the set.
        var glow = scene.CreateObject("LampTubes", set);
        var g = new MeshBuilder();
        for (int l = -1; l <= 1; l++)
        {
            g.AppendBox(new Vector3(l * 3.5f, 5.12f, -1f), new Vector3(1.6f, 0.06f, 0.3f), Color.White);
        }
        glow.AddComponent<MeshRenderer>().Set(g.ToMesh("LampTubes"), new Material(Color.White, "lamp_glow") { Emissive = new Color(1f, 0.96f, 0.85f), Unlit = true });

        // The backdrop: a tall rounded panel behind the turntable, tinted in the shown bike's colour.
        var backdropMat = new Material(Color.White, "playerBg") { Shininess = 0.5f };
        var panel = scene.CreateObject("Backdrop", set);
        var pb = new MeshBuilder();
        // Spans z -6.0 to -5.9, which puts its face just in front of the hazard stripes at -5.92
        // and hides those behind it.
        pb.AppendBox(new Vector3(0.6f, 2.6f, -5.95f), new Vector3(7.5f, 4.6f, 0.1f), Color.White);
        panel.AddComponent<MeshRenderer>().Set(pb.ToMesh("Backdrop"), backdropMat);

        // Key light from the upper front-left for the shadows, and warm lamps overhead.
        var key = scene.CreateObject("KeyLight");
        // The vector is the direction in which the light travels: down, towards positive x and
        // away from the camera's side.
        key.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.8f, -0.45f)), Vector3.UnitY);
        var sun = key.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.FromHex("#fff1dc");
        sun.Intensity = 1.05f;
        // Names this light as the scene's sun; the point lights below are plain additions and are
        // not registered here.
        scene.Context.Rendering.Settings.Sun = sun;
        for (int l = -1; l <= 1; l++)
        {
            var lamp = scene.CreateObject("Lamp" + (l + 2));
            lamp.Transform.Position = new Vector3(l * 3.5f, 4.6f, -1f);
            var pl = lamp.AddComponent<Light>();
            pl.Type = LightType.Point;
            pl.Color = Color.FromHex("#ffe2b8");
            pl.Range = 9f;
            pl.Intensity = 1.2f;
        }
        return backdropMat;
    }

    /// <summary>
    /// Creates the canvas and stores each widget on the selection or on its Selection_UI, where
    /// that code expects to find it. A widget left out here leaves the matching field at its old
    /// value.
    /// </summary>
    private static void BuildScreen(Scene scene, Orvo_PlayerSelection sel)
    {
        var ui = sel.Selection_UI;
        var canvas = UiBuilder.Canvas(scene, "GarageCanvas").Owner;
        // The back action runs the same method as the on-screen button, so both ways out behave
        // alike.
        canvas.AddComponent<BackHandler>().OnBack = sel.BackBtn;

        // Top bar: back, title, profile; coins and the link on the right.
        UiBuilder.IconButton(canvas, "BackBtn", "back", UiPlace.TopLeft(64, 64, 24, 18), sel.BackBtn);
        UiBuilder.Label(canvas, "Title", "GARAGE", UiPlace.TopLeft(300, 64, 100, 18), UiStyle.TitleSize, TextAlignment.MiddleLeft, UiStyle.Gold);
        var profile = UiBuilder.Panel(canvas, "Profile", UiPlace.TopLeft(300, 56, 24, 124)).Owner;
        // Takes the first avatar as the starting picture, so the avatar collection must not be
        // empty.
        var avatar = UiBuilder.Image(profile, "Avatar", UiPlace.MiddleLeft(44, 44, 8, 0), Color.White, Avatars.All[0]);
        avatar.RaycastTarget = false;
        sel.selectedAvatarFrame = avatar;
        sel.avaterImages = Avatars.All.ToList();
        sel.playerName = UiBuilder.Label(profile, "PlayerName", "", UiPlace.Fill(62, 4, 10, 4), UiStyle.BodySize, TextAlignment.MiddleLeft);
        ui.availableCashText = UiBuilder.IconLabel(canvas, "Coins", "coin", "0", UiPlace.TopRight(200, 56, -24, 22));
        UiBuilder.Button(canvas, "OpenURL", "MORE GAMES", UiPlace.TopRight(190, 56, -240, 22), () => sel.OpenURL(MoreGamesUrl), ButtonStyle.Secondary, UiStyle.SmallSize);

        // The bike panel on the right.
        var info = UiBuilder.Panel(canvas, "BikePanel", UiPlace.TopRight(420, 430, -24, 100)).Owner;
        ui.nameText = UiBuilder.Label(info, "BikeName", "", UiPlace.TopCentre(380, 56, 0, 16), UiStyle.HeadingSize);
        string[] bars = { "SPEED", "HANDLING", "ACCELERATION" };
        var fills = new Image[3];
        // Rows start at 92, 154 and 216, each with its bar 28 below the caption. The array order
        // must match the three assignments after the loop, since nothing else ties a fill to its
        // meaning.
        for (int i = 0; i < 3; i++)
        {
            float y = 92 + i * 62;
            UiBuilder.Label(info, bars[i] + "Label", bars[i], UiPlace.TopLeft(360, 24, 26, y), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
            fills[i] = UiBuilder.ProgressBar(info, bars[i] + "Bar", UiPlace.TopLeft(368, 20, 26, y + 28));
        }
        ui.Speed_Bar = fills[0];
        ui.Handling_Bar = fills[1];
        ui.Acceleration_Bar = fills[2];
        // Icon and text share one group so that a single SetActive on lockedIndicator shows or
        // hides both.
        var lockBadge = UiBuilder.Group(info, "LockedIndicator", UiPlace.TopCentre(380, 44, 0, 282)).Owner;
        UiBuilder.Icon(lockBadge, "Icon", "lock", UiPlace.MiddleLeft(36, 36, 60, 0), UiStyle.Danger);
        UiBuilder.Label(lockBadge, "Text", "LOCKED", UiPlace.Fill(104, 0, 40, 0), UiStyle.HeadingSize, TextAlignment.MiddleLeft, UiStyle.Danger);
        ui.lockedIndicator = lockBadge;
        var infoText = UiBuilder.Label(info, "InfoText", "", UiPlace.TopCentre(380, 40, 0, 326), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        infoText.Wrap = true;
        ui.InfoText = infoText;

        // Declared before the buttons that use them because the dialogs are created last. The
        // lambdas capture the variables, not their present null, and so see the dialogs by the
        // time a click can happen.
        SceneObject? notEnough = null, modePanel = null;
        var buy = UiBuilder.Button(info, "buyBtn", "", UiPlace.BottomCentre(300, 64, 0, -22), () => sel.BuyCurrentPlayerWithCashPrice(notEnough), ButtonStyle.Success);
        UiBuilder.Label(buy.Owner, "Price", "0", UiPlace.Fill(70, 4, 12, 4), UiStyle.HeadingSize, TextAlignment.MiddleLeft);
        UiBuilder.Icon(buy.Owner, "Icon", "coin", UiPlace.MiddleLeft(40, 40, 20, 0), UiStyle.Gold);
        ui.buyBtn = buy.Owner;

        // Lead on: the mode panel, then the environment panel.
        var play = UiBuilder.Button(canvas, "PlayLevelsBtn", "CHOOSE MODE", UiPlace.TopRight(420, 72, -24, 546), () => modePanel?.SetActive(true), ButtonStyle.Primary, UiStyle.HeadingSize);
        play.FocusFirst = true;
        ui.PlayLevelsBtn = play.Owner;

        // Arrows either side of the bike and one button per bike along the bottom.
        ui.PrevBtn = UiBuilder.IconButton(canvas, "PrevBtn", "arrow_left", UiPlace.MiddleLeft(76, 76, 40, 30), sel.Previous).Owner;
        ui.NextBtn = UiBuilder.IconButton(canvas, "NextBtn", "arrow_right", UiPlace.MiddleLeft(76, 76, 700, 30), sel.Next).Owner;
        // Above the bottom banner the menus carry.
        var strip = UiBuilder.Group(canvas, "BikeButtons", UiPlace.BottomLeft(800, 74, 24, -100)).Owner;
        // Counts catalogue entries, not spawned bikes, so the strip follows the Players list.
        int n = sel.Players.Count;
        // Buttons are 124 wide at most and shrink when the 800 wide strip fills up, with 10
        // between neighbours. Five bikes give (800 - 40) / 5 = 152, capped to 124; eight give (800
        // - 70) / 8 = 91.25.
        float w = MathF.Min(124f, (800f - (n - 1) * 10f) / n);
        for (int i = 0; i < n; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs this copy;
            // without it each button would select index n.
            int index = i;
            var bb = UiBuilder.Button(strip, "Bike_" + i, "", UiPlace.TopLeft(w, 70, i * (w + 10f), 0), () => sel.togglePlayer(index), ButtonStyle.Secondary);
            // First child: the highlight of the shown bike.
            var hi = UiBuilder.Image(bb.Owner, "Highlight", UiPlace.Fill(-4f), UiStyle.Accent.WithAlpha(0.35f));
            hi.CornerRadius = UiStyle.ButtonRadius + 4f;
            hi.BorderWidth = 3f;
            hi.BorderColor = UiStyle.Accent;
            hi.RaycastTarget = false;
            hi.Owner.SetActive(false);
            // Reads the paint by player index, so Designs needs an entry for each player in the
            // catalogue.
            var swatch = UiBuilder.Image(bb.Owner, "Paint", UiPlace.TopCentre(w - 24, 8, 0, 8), BikeTemplates.Designs[i].Paint);
            swatch.CornerRadius = 4f;
            swatch.RaycastTarget = false;
            UiBuilder.Label(bb.Owner, "Label", sel.Players[i].Name.ToUpperInvariant(), UiPlace.Fill(6, 20, 6, 6), UiStyle.SmallSize);
            // Added in loop order, which keeps the list index equal to the player index.
            ui.playerButtons.Add(bb.Owner);
        }

        // The dialogs come last so they draw over the screen.
        modePanel = UiBuilder.Dialog(canvas, "ModePanel", "CHOOSE A MODE", 760, 420).Owner.Parent!;
        // Also adds the environment dialog to the canvas, so that one lies above the mode dialog
        // and below the coins dialog made next.
        BuildModePanel(modePanel, sel, canvas);
        notEnough = UiBuilder.Dialog(canvas, "NotEnoughCoinsPanel", "NOT ENOUGH COINS", 560, 280).Owner.Parent!;
        var msg = UiBuilder.Label(notEnough.FindChild("Panel")!, "Message", "Win levels and pick up coins on the course to buy this bike.", UiPlace.Fill(30, 80, 30, 100), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        msg.Wrap = true;
        UiBuilder.Button(notEnough.FindChild("Panel")!, "CloseNotEnoughCoins", "OK", UiPlace.BottomCentre(200, 64, 0, -26), () => notEnough!.SetActive(false));
        // While this dialog is open it has its own back action, which closes the dialog, apart
        // from the canvas handler that leaves the garage.
        notEnough.AddComponent<BackHandler>().OnBack = () => notEnough!.SetActive(false);
        notEnough.SetActive(false);

        // The loading panel, over everything.
        (ui.LoadingScreen, ui.FillBar) = LoadingPanel.Add(canvas);
    }

    /// <summary>
    /// Builds two dialogs in one method because they hand over to each other: a mode button hides
    /// the first and opens the second, and closing the second brings the first back. Both start
    /// hidden.
    /// </summary>
    private static void BuildModePanel(SceneObject modePanel, Orvo_PlayerSelection sel, SceneObject canvas)
    {
        var panel = modePanel.FindChild("Panel")!;
        var envDialog = UiBuilder.Dialog(canvas, "EnvironmentPanel", "CHOOSE AN ENVIRONMENT", 1180, 470).Owner.Parent!;
        (string Name, string Title, string Text, Action Select)[] modes =
        {
            ("SelectCareerLevels", "CAREER", "Level after level, coins for each one", sel.SelectCareerLevels),
            ("SelectTimeTrialLevels", "TIME TRIAL", "Beat the clock, keep your best time", sel.SelectTimeTrialLevels),
            ("SelectGT_MOodeLevels", "GT MODE", "Race the GT circuits", sel.SelectGT_MOodeLevels),
            ("SelectFreeMode", "FREE RIDE", "No clock, no rules: just ride", sel.SelectFreeMode),
        };
        // Lays the buttons out two to a row: i % 2 picks the column and i / 2 the row, so the
        // fourth (i = 3) lands at x 390, y 240.
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            var place = UiPlace.TopLeft(340, 130, 30 + (i % 2) * 360, 90 + (i / 2) * 150);
            var b = UiBuilder.Button(panel, m.Name, "", place, () =>
            {
                // The mode is recorded before the environment panel opens, so code that runs on
                // opening already sees the new choice.
                m.Select();
                modePanel.SetActive(false);
                envDialog.SetActive(true);
            }, i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
            UiBuilder.Label(b.Owner, "Title", m.Title, UiPlace.TopCentre(320, 50, 0, 18), UiStyle.HeadingSize);
            var sub = UiBuilder.Label(b.Owner, "Text", m.Text, UiPlace.TopCentre(310, 44, 0, 70), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextColor, bold: false);
            sub.Wrap = true;
            if (i == 0)
            {
                b.FocusFirst = true;
            }
        }
        UiBuilder.IconButton(panel, "CloseModePanel", "close", UiPlace.TopRight(52, 52, -14, 14), () => modePanel.SetActive(false));
        modePanel.AddComponent<BackHandler>().OnBack = () => modePanel.SetActive(false);
        modePanel.SetActive(false);

        // The environment panel: one card per environment.
        var envPanel = envDialog.FindChild("Panel")!;
        // Hidden before the component is added, so that EnvironmentSelection is not active while
        // its coin text and its environment list are still missing.
        envDialog.SetActive(false);
        var selection = envDialog.AddComponent<EnvironmentSelection>();
        selection.selectionScript = sel;
        selection.availableCoinsText = UiBuilder.IconLabel(envPanel, "Coins", "coin", "0", UiPlace.TopLeft(170, 48, 24, 20));
        // Cards are 206 wide and start every 226, so the fifth ends at 30 + 4 * 226 + 206 = 1140,
        // inside the 1180 wide dialog. A sixth would need a wider dialog or narrower cards.
        for (int i = 0; i < Environments.Length; i++)
        {
            var e = Environments[i];
            // Declared inside the loop, so each card's click handler keeps its own number.
            int env = (int)e.Env;
            var b = UiBuilder.Button(envPanel, "Env_" + e.Env, "UNLOCKED", UiPlace.TopLeft(206, 300, 30 + i * 226, 100), () => selection.SelectEnvironment(env), ButtonStyle.Secondary, UiStyle.SmallSize);
            // The status text is the button's first text; move it to the card's foot.
            var status = b.Owner.FindChild("Label")!;
            status.GetComponent<RectTransform>()!.Set(UiPlace.BottomCentre(190, 36, 0, -10));
            var (top, horizon, ground) = EnvironmentLooks.Preview(e.Env);
            // Paints a small landscape of 92 by 86 pixels, later stretched to the card: sky
            // colours down to 68% of the height, ground below.
            var pic = UiBuilder.Image(b.Owner, "Picture", UiPlace.TopCentre(182, 170, 0, 12), Color.White, Sprite.Paint("env_" + e.Env, 92, 86, (x, y) =>
            {
                // Rows run from 0 to 85, so dividing by 85 reaches exactly 1 on the last one. The
                // horizon falls between row 57 (0.671) and row 58 (0.682).
                float t = y / 85f;
                if (t > 0.68f)
                {
                    // Darkens the ground from nothing at the horizon to 35% black at the bottom
                    // edge; dividing by 0.32 rescales the rest of the height to 0..1. Alpha is
                    // forced to 1 whatever the preview colours carry.
                    return Color.Lerp(ground, Color.Black, 0.35f * (t - 0.68f) / 0.32f).WithAlpha(1f);
                }
                return Color.Lerp(top, horizon, t / 0.68f).WithAlpha(1f);
            }));
            pic.CornerRadius = 10f;
            pic.RaycastTarget = false;
            UiBuilder.Label(b.Owner, "Title", e.Title, UiPlace.TopCentre(190, 44, 0, 194), UiStyle.HeadingSize);
            var lockIcon = UiBuilder.Icon(b.Owner, "Lock", "lock", UiPlace.TopCentre(64, 64, 0, 64), UiStyle.TextColor);
            lockIcon.Owner.SetActive(false);
            var ring = UiBuilder.Image(b.Owner, "Highlight", UiPlace.Fill(-5f), Color.Clear);
            ring.CornerRadius = UiStyle.ButtonRadius + 5f;
            ring.BorderWidth = 4f;
            // Starts fully transparent, so the ring is invisible until a running PulseHighlight
            // gives it some alpha.
            ring.BorderColor = UiStyle.Gold.WithAlpha(0f);
            ring.RaycastTarget = false;
            var animator = b.Owner.AddComponent<Animator>();
            animator.Controller = new PulseHighlight(ring);
            // Off by default. Enabling it is what marks a card as chosen; PulseHighlight changes
            // the ring just while it is being updated.
            animator.Enabled = false;
            // Ties the card to its unlock thresholds, copied from the Environments table, so
            // changing a requirement is done there and not here.
            selection.environments.Add(new GameplayEnvironment
            {
                environmentType = e.Env,
                environmentSelectBtn = b,
                unlockAfterCareerLevels = e.Career,
                unlockAfterGtLevels = e.Gt,
            });
            if (i == 0)
            {
                b.FocusFirst = true;
            }
        }
        // Goes one step back to the mode choice instead of closing down to the garage; the back
        // handler below does the same.
        UiBuilder.IconButton(envPanel, "CloseEnvironmentPanel", "back", UiPlace.TopRight(52, 52, -14, 14), () =>
        {
            envDialog.SetActive(false);
            modePanel.SetActive(true);
        });
        envDialog.AddComponent<BackHandler>().OnBack = () =>
        {
            envDialog.SetActive(false);
            modePanel.SetActive(true);
        };
    }

    /// <summary>The chosen environment card's highlight: its gold ring pulses while the animator runs.</summary>
    private sealed class PulseHighlight(Image ring) : IAnimatorController
    {
        public string DefaultState => "Pulse";

        public void Update(Animator animator, float deltaTime)
        {
            _ = deltaTime;
            // Swings between 0.10 and 1.00, so the ring dims but does not vanish. One pulse takes
            // 2π / 9, about 0.7 of state time; using that time instead of summing deltaTime keeps
            // the speed independent of the frame rate.
            float a = 0.55f + 0.45f * MathF.Sin(animator.StateTime * 9f);
            ring.BorderColor = UiStyle.Gold.WithAlpha(a);
        }
    }
}
