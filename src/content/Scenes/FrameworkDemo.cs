/*
 * Assembles a playable test scene entirely in code. Build is the entry point: it sets the light,
 * then uses Block and Crate for the solid objects, Walker for the player with its camera, and the
 * UI helpers for everything on the canvas. The pieces are tied together by references handed
 * between these methods, except the labels, which find their camera by object name. Build writes
 * to static state on the way, RenderSettings for the light and TerrainTools for the terrain
 * generator. It ends by registering a callback that keeps hold of the created objects, through
 * which Report turns their current state into JSON.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Engine.Host;
using System.Text.Json.Nodes;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Framework.Core;

namespace Island.Content.Scenes;

/// <summary>
/// "FrameworkDemo": the framework's presenting components on a small test ground. A first-person walker
/// (WASD, mouse look, Space, Q for flight with the arrow keys), an orbit camera around the crate (digit 2),
/// a map camera (M), labels over the objects, the crate's health bar and status label, hover and click
/// selection, and the environment running a day with a pool to dive into.
/// </summary>
public static class FrameworkDemo
{
    public const string Name = "FrameworkDemo";
    public const string CrateName = "Supply Crate";
    public const string BarrelName = "Barrel";
    public const string WalkerName = "Walker";
    /// <summary>
    /// Shared by the water box in Build and the underwater test on the walker's camera, so moving
    /// the surface here moves both together.
    /// </summary>
    public const float WaterLevel = -0.4f;
    public const string ReportPart = "frameworkDemo";
    private const int WaterLayer = 4;

    /// <summary>
    /// Hands Build over as a callback under Name; nothing is created at this point.
    /// </summary>
    public static void Register(GameEngine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        // The same light is later passed to Environment as its SunLight, so the renderer and the
        // day cycle work on one object.
        RenderSettings.Sun = sun;
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.Skybox = null;

        // Ground around a 10 x 10 pool three metres deep.
        var grass = new Color(0.4f, 0.56f, 0.3f);
        // Blocks are placed by their centres, so y = -0.5 with a height of 1 puts the walking
        // surface at y = 0. West ends at x = -5 and East starts at x = 5; North and South close
        // the gap at z = 10 and z = -10, which leaves an opening 10 wide and 20 long.
        Block("Ground West", new Vector3(-25f, -0.5f, 0f), new Vector3(40f, 1f, 60f), grass);
        Block("Ground East", new Vector3(25f, -0.5f, 0f), new Vector3(40f, 1f, 60f), grass);
        Block("Ground North", new Vector3(0f, -0.5f, 20f), new Vector3(10f, 1f, 20f), grass);
        Block("Ground South", new Vector3(0f, -0.5f, -20f), new Vector3(10f, 1f, 20f), grass);
        // The top of this block is at -3.5 + 0.5 = -3, which is the pool's depth below the ground
        // surface.
        Block("Pool Floor", new Vector3(0f, -3.5f, 0f), new Vector3(10f, 1f, 20f), new Color(0.76f, 0.7f, 0.5f));
        var water = new SceneObject("Water") { Layer = WaterLayer };
        // The box is 2.6 high, so its centre lies 1.3 under the surface: -0.4 - 1.3 = -1.7. It
        // then spans y = -3 to -0.4 and rests exactly on the pool floor. Changing WaterLevel alone
        // shifts the whole box, so its height and the 1.3 must be adjusted with it.
        water.Transform.Position = new Vector3(0f, WaterLevel - 1.3f, 0f);
        MeshRenderer.Add(water, Primitives.Box(new Vector3(10f, 2.6f, 20f)), new Material(new Color(0.15f, 0.4f, 0.75f, 0.55f), "DemoWater"));
        var waterZone = water.AddComponent<BoxCollider>();
        // Repeats the size of the drawn box, so the zone matches the visible water.
        waterZone.Size = new Vector3(10f, 2.6f, 20f);
        // As a trigger the box reports overlaps without blocking, so the walker can enter the
        // water; a solid collider would close the pool like a lid.
        waterZone.IsTrigger = true;

        // With an edge of 1.2, a centre at y = 0.6 sets the crate flat on the ground. It stands on
        // the North block, across the pool from the walker's start at z = -14.
        var crate = Crate(CrateName, new Vector3(4f, 0.6f, 14f), new Color(0.65f, 0.45f, 0.25f), ObjectSelectType.CLICK, 0.5f);
        var crateLabel = crate.AddComponent<TovikWorldLabel>();
        (crateLabel.CameraName, crateLabel.LabelColor, crateLabel.MaxDistance, crateLabel.LabelVerticalOffset) = (LabelCamera, Color.White, LabelRange, LabelHeight);
        var barrel = Crate(BarrelName, new Vector3(-4f, 0.6f, 14f), new Color(0.3f, 0.5f, 0.7f), ObjectSelectType.OVER, 1f);
        var barrelLabel = barrel.AddComponent<TovikObjectLabel>();
        (barrelLabel.CameraName, barrelLabel.LabelColor, barrelLabel.MaxDistance, barrelLabel.LabelVerticalOffset) = (LabelCamera, Color.White, LabelRange, LabelHeight);

        // The camera object comes back through eyes because the camera switch further down needs
        // it as its first camera.
        var walker = Walker(new Vector3(0f, 1f, -14f), out var eyes);
        var orbit = new SceneObject("Orbit Camera") { Tag = Camera.MainCameraTag };
        orbit.AddComponent<Camera>();
        orbit.Transform.Position = crate.Transform.Position + new Vector3(0f, 3f, -6f);
        var orbiter = orbit.AddComponent<TovikSmoothCameraOrbit>();
        orbiter.CameraTarget = crate.Transform;
        orbiter.Distance = 7f;
        var map = new SceneObject("Map Camera") { Tag = Camera.MainCameraTag };
        map.AddComponent<Camera>();
        map.Transform.Position = new Vector3(0f, 45f, 0f);
        // A pitch of 90 degrees points this camera straight down from 45 units above the centre of
        // the pool.
        map.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        // The map view starts switched off, while the walker's camera and the orbit camera are
        // left active here for the switch component to manage.
        map.SetActive(false);
        var cameras = new SceneObject("Camera Switch").AddComponent<TovikCameraSwitch>();
        cameras.Camera1 = eyes;
        cameras.Camera2 = orbit;
        cameras.MapCamera = map;
        cameras.MapCameraKey = Key.M;

        var canvas = UIFactory.CreateCanvas("DemoCanvas", 10);
        var env = Environment(sun, canvas.Transform);
        HealthBar(canvas.Transform, crate);
        // The action is named by a plain string, so the compiler will not notice if the method is
        // renamed; the button below uses nameof and is checked. HealthBar, called just before,
        // adds the component that the second button's action belongs to.
        var hit = UIFactory.CreateButton(canvas.Transform, "HitCrate", "Hit crate", crate, "ApplyDamage", 20f);
        hit.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-232f, -12f), new Vector2(220f, 56f));
        // Sits 66 units below the first button: its height of 56 plus a gap of 10.
        var info = UIFactory.CreateButton(canvas.Transform, "ShowInfo", "Show info", crate, nameof(TovikWorldEntityStatusUI.DisplayInfos), 3f);
        info.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-232f, -78f), new Vector2(220f, 56f));

        // Height zero of the terrain lands at y = -0.02, just under the ground's surface at y = 0,
        // so flat parts of the two do not share a plane where they overlap from x = 30.
        var terrain = GeneratedTerrainArea(new Vector3(30f, -0.02f, -10f));
        RuntimePanel(canvas.Transform);
        // The lambda captures the objects and runs Report anew on each request, so the values are
        // those of that moment and not of the build.
        GameHost.AddReportPart(ReportPart, _ => Report(env, walker, crate, barrel, terrain));
    }

    /// <summary>What the demo's checks read: the walker, the selection, the sun and the underwater switch.</summary>
    private static JsonNode? Report(TovikEnvironment env, SceneObject walker, SceneObject crate, SceneObject barrel, GeneratedTerrain terrain)
    {
        // The callback can outlive the scene objects it captured, so a destroyed environment or
        // walker gives null instead of a report.
        if (!env.IsAlive || !walker.IsAlive) return null;
        // A missing selectable component counts as not selected, and a missing renderer gives
        // Color.Clear. The colour is read from the first shared material and leaves out alpha.
        JsonNode Selectable(SceneObject o)
        {
            var s = o.GetComponent<TovikWorldSelectableEntity>();
            var colour = o.GetComponent<Renderer>()?.SharedMaterials[0].Color ?? Color.Clear;
            return new JsonObject { ["selected"] = s?.IsSelected ?? false, ["colour"] = new JsonArray(colour.R, colour.G, colour.B) };
        }
        var sun = env.Astronomy.SunLight;
        // Without a sun light the rotation is reported as zero, so the key is present either way.
        var euler = sun != null ? sun.Transform.EulerAngles : Vector3.Zero;
        var eyes = walker.GetComponentInChildren<TovikWorldCamera>();
        return new JsonObject
        {
            ["selectedObject"] = TovikWorldSelectableEntity.SelectedObject.SelectOject?.Name,
            [CrateName] = Selectable(crate),
            [BarrelName] = Selectable(barrel),
            ["timeScale"] = GameTime.TimeScale,
            ["sunRotation"] = new JsonArray(MathF.Round(euler.X, 2), MathF.Round(euler.Y, 2), MathF.Round(euler.Z, 2)),
            ["environmentTime"] = $"{env.TimeHour:00}:{env.TimeMinutes:00}:{env.TimeSeconds:00}",
            ["temperature"] = MathF.Round(env.Temperature, 2),
            ["flightMode"] = walker.GetComponent<TovikWorldPlayerController>()?.FlightMode ?? false,
            ["underwater"] = eyes?.Underwater.IsUnderwater ?? false,
            ["generatedTerrain"] = terrain.IsAlive && terrain.Data is { } d ? new JsonObject
            {
                ["name"] = terrain.Name,
                ["size"] = new JsonArray(d.Size.X, d.Size.Y, d.Size.Z),
                ["resolution"] = d.HeightmapResolution,
                ["trees"] = d.TreeInstances.Count,
            } : null,
        };
    }

    public const string TerrainName = "Generated Terrain";
    public const string PanelName = "RuntimePanel";

    /// <summary>A small hilly terrain from the terrain generator, drawn from its heights, beside the test ground.</summary>
    private static GeneratedTerrain GeneratedTerrainArea(Vector3 corner)
    {
        // The generator's settings are static, so they are reset first to keep values from an
        // earlier use out of this terrain. The settings must all be in place before CreateTerrain
        // reads them.
        TerrainTools.ResetSettings();
        TerrainTools.DesiredTerrainSize = 40;
        TerrainTools.DesiredTerrainHeight = 12;
        TerrainTools.DesiredTerrainResolutionMultiplier = 1; // 128 + 1 samples
        TerrainTools.TerrainHills = 12;
        TerrainTools.TerrainHillsMaxHeight = 0.5f;
        TerrainTools.TerrainValleys = 6;
        TerrainTools.TerrainTreesMax = 60;
        TerrainTools.TemplateResources = DemoTemplate;
        TerrainTools.CreateTerrain(out var data);
        TerrainTools.UpdateSplatmap(data);
        // Fills in the tree instances that the mesh loop below draws, so it has to run before the
        // mesh is built.
        TerrainTools.UpdateTrees(data);

        var o = new SceneObject(TerrainName);
        o.Transform.Position = corner;
        var terrain = o.AddComponent<GeneratedTerrain>();
        terrain.Data = data;
        var size = data.Size;
        // Every second sample is used. With 129 samples, x and z run from 0 to 126, giving 64 by
        // 64 faces, and the last one ends on sample 128. A step that does not divide res - 1 would
        // leave a strip undrawn at the far edges.
        int step = 2, res = data.HeightmapResolution;
        // There is one interval fewer than there are samples: 129 samples over 40 units give 40 /
        // 128 = 0.3125 per interval, so a face is 0.625 wide.
        float cell = size.X / (res - 1);
        var mesh = new MeshBuilder();
        var low = new Color(0.35f, 0.5f, 0.25f);
        var high = new Color(0.62f, 0.58f, 0.45f);
        for (int z = 0; z + step < res; z += step)
            for (int x = 0; x + step < res; x += step)
            {
                // Stored heights are fractions of the terrain's height and are scaled by size.Y
                // here. The digits in the names give the x and z corner, so h10 is one step along
                // x.
                float h00 = data.Heightmap.GetHeight(x, z) * size.Y, h10 = data.Heightmap.GetHeight(x + step, z) * size.Y;
                float h11 = data.Heightmap.GetHeight(x + step, z + step) * size.Y, h01 = data.Heightmap.GetHeight(x, z + step) * size.Y;
                var a = new Vector3(x * cell, h01, (z + step) * cell);
                var b = new Vector3((x + step) * cell, h11, (z + step) * cell);
                var c = new Vector3((x + step) * cell, h10, z * cell);
                var d = new Vector3(x * cell, h00, z * cell);
                // On level ground a - d points along +z and c - d along +x, and their cross
                // product points up. Only three corners enter it, and the whole face shares the
                // one normal.
                var normal = Vector3.Normalize(Vector3.Cross(a - d, c - d));
                if (normal.Y < 0f) normal = -normal;
                // The blend factor is the mean height of two opposite corners as a fraction of the
                // full height: corners at 3 and 6 with a height of 12 give 9 / 24 = 0.375.
                mesh.AddFace(a, b, c, d, normal, Color.Lerp(low, high, (h00 + h11) / (2f * size.Y)));
            }
        foreach (var tree in data.TreeInstances)
        {
            // Tree positions are fractions of the terrain size on all three axes; the result is
            // local to the terrain object, like the face corners.
            var at = new Vector3(tree.Position.X * size.X, tree.Position.Y * size.Y, tree.Position.Z * size.Z);
            // The lift of 1.1 is half the cone's height of 2.2, under the same scale, which brings
            // the base of a cone centred on its origin down to the ground. The trees become part
            // of the terrain mesh, so later changes to TreeInstances do not show.
            mesh.AddMesh(Primitives.Cone(0.6f * tree.WidthScale, 2.2f * tree.HeightScale), at + new Vector3(0f, 1.1f * tree.HeightScale, 0f), Vector3.One, new Color(0.15f, 0.4f, 0.2f));
        }
        MeshRenderer.Add(o, mesh.ToMesh("GeneratedTerrain"), new Material(Color.White, "GeneratedTerrain"));
        return terrain;
    }

    /// <summary>
    /// Answers each template request with a new, empty, inactive object of the requested name. The
    /// visible trees do not depend on it, since they are drawn as cones from the tree data.
    /// </summary>
    private static SceneObject? DemoTemplate(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>One of each widget the interface builder makes, built at run time.</summary>
    private static void RuntimePanel(Transform canvas)
    {
        // The panel is 260 wide, and the full-width rows inside are 236, which leaves a margin of
        // 12 on both sides.
        var panel = InterfaceTools.CreateRectTransformObject(PanelName, canvas, new Vector2(260f, 250f), AnchorPresets.BottomLeft, PivotPresets.BottomLeft, default);
        panel.AnchoredPosition = new Vector2(270f, 20f);
        panel.GameObject.AddComponent<UIImage>().Color = new Color(0f, 0f, 0f, 0.45f);
        var title = InterfaceTools.AddText("Title", panel.Transform, new Vector2(240f, 28f), AnchorPresets.TopCenter, PivotPresets.TopCenter, default, Color.White, "Built at run time")!;
        title.RectTransform.AnchoredPosition = new Vector2(0f, -6f);
        var image = InterfaceTools.AddImage("Swatch", panel.Transform, new Vector2(36f, 36f), AnchorPresets.TopLeft, PivotPresets.TopLeft, default, new Color(0.9f, 0.6f, 0.2f))!;
        image.RectTransform.AnchoredPosition = new Vector2(12f, -40f);
        var button = InterfaceTools.AddButton("Button", panel.Transform, new Vector2(170f, 36f), AnchorPresets.TopRight, PivotPresets.TopRight, default, Color.White)!;
        button.RectTransform.AnchoredPosition = new Vector2(-12f, -40f);
        // The button is given its background image here, whereas the dropdown below is expected to
        // bring its own and would fail on the GetComponent line without one.
        button.GameObject.AddComponent<UIImage>().Color = new Color(0.2f, 0.45f, 0.75f);
        InterfaceTools.AddText("Text", button.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.MiddleCenter, default, Color.White, "Button");
        var toggle = InterfaceTools.AddToggle("Toggle", panel.Transform, new Vector2(236f, 30f), AnchorPresets.TopLeft, PivotPresets.TopLeft, default, Color.White, "Toggle")!;
        toggle.RectTransform.AnchoredPosition = new Vector2(12f, -88f);
        var dropdown = InterfaceTools.AddDropdown("Dropdown", panel.Transform, new Vector2(236f, 32f), AnchorPresets.TopLeft, PivotPresets.TopLeft, default, Color.White, "Quality")!;
        dropdown.RectTransform.AnchoredPosition = new Vector2(12f, -128f);
        dropdown.GetComponent<UIImage>()!.Color = new Color(0.25f, 0.25f, 0.3f);
        dropdown.AddOptions(["Simple", "Good", "Fantastic"]);
        // AddSlider takes no anchor or pivot, so this holder gives the slider its place in the
        // column.
        var sliderHolder = InterfaceTools.CreateRectTransformObject("SliderRow", panel.Transform, new Vector2(236f, 18f), AnchorPresets.TopLeft, PivotPresets.TopLeft, default);
        sliderHolder.AnchoredPosition = new Vector2(12f, -180f);
        InterfaceTools.AddSlider("Slider", sliderHolder.Transform, new Vector2(0f, 18f), new Color(0.3f, 0.8f, 0.4f), new Color(0.1f, 0.1f, 0.1f), Vector2.Zero, 2f);
    }

    /// <summary>
    /// Makes a solid box whose collider has the size of the mesh. The position is the centre, so
    /// the top face lies at center.Y + size.Y / 2.
    /// </summary>
    private static SceneObject Block(string name, Vector3 center, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        MeshRenderer.Add(o, Primitives.Box(size), new Material(color, name));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Extends Block with entity status and selection. The label is left to the caller, because the
    /// two crates use different label components.
    /// </summary>
    private static SceneObject Crate(string name, Vector3 position, Color color, ObjectSelectType select, float timeScale)
    {
        var o = Block(name, position, new Vector3(1.2f, 1.2f, 1.2f), color);
        var entity = o.AddComponent<TovikWorldEntity>();
        entity.Status.Enabled = true;
        var selectable = o.AddComponent<TovikWorldSelectableEntity>();
        selectable.SelectType = select;
        selectable.TimeScale = timeScale;
        selectable.SelectionColor = new Color(1f, 0.85f, 0.2f);
        return o;
    }

    /// <summary>
    /// Must equal the name of the camera object created in Walker. The labels are set up before
    /// that camera exists, so they hold its name and not a reference.
    /// </summary>
    private const string LabelCamera = "Main Camera";
    private const float LabelRange = 60f;
    private const float LabelHeight = 1.4f;

    private static SceneObject Walker(Vector3 position, out SceneObject eyes)
    {
        var walker = new SceneObject(WalkerName);
        walker.Transform.Position = position;
        var controller = walker.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.35f;
        walker.AddComponent<AudioSource>().PlayOnAwake = false;
        var player = walker.AddComponent<TovikWorldPlayerController>();
        player.UseDebugMode = true;
        // Leaves the pointer free for the on-screen buttons and for selecting objects by mouse.
        player.MouseLook.LockCursor = false;
        player.MouseLook.SensitivityX = player.MouseLook.SensitivityY = 8f;
        player.FootstepSounds.Add(AudioClip.Noise("Step A", 0.08f, 0.25f));
        player.FootstepSounds.Add(AudioClip.Noise("Step B", 0.07f, 0.2f));
        player.Interval = AnimationCurve.FromPairs((0f, 0f), (0.5f, 0.7f), (3f, 0.5f), (7f, 0.3f));
        player.JumpSound = AudioClip.Sweep("Jump", Waveform.Sine, 220f, 440f, 0.15f, 0.25f);
        player.LandSound = AudioClip.Noise("Land", 0.12f, 0.3f);

        eyes = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera is parented first and then given a local position, so it follows the walker
        // at 0.7 above its origin; from the start height of 1 the eyes are at y = 1.7.
        eyes.Transform.SetParent(walker.Transform, false);
        eyes.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var cam = eyes.AddComponent<Camera>();
        cam.FarClipPlane = 400f;
        eyes.AddComponent<AudioListener>();
        // The eyes reach the water surface at -0.4 when the walker's origin is at -1.1, so wading
        // in does not yet put the view under water.
        eyes.AddComponent<TovikWorldCamera>().Underwater.WaterLevel = WaterLevel;
        return walker;
    }

    private static TovikEnvironment Environment(Light sun, Transform canvas)
    {
        var env = new SceneObject("Environment").AddComponent<TovikEnvironment>();
        var astronomy = env.Astronomy;
        astronomy.SunLight = sun;
        astronomy.StartTimeInHours = 9f;
        astronomy.DayLengthInMinutes = 4f;
        var weather = env.Weather;
        weather.UseFog = true;
        weather.UseTemperature = true;

        var panel = UIFactory.CreatePanel(canvas, "EnvironmentPanel", new Color(0f, 0f, 0f, 0.45f), Sprite.Rounded);
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(280f, 100f));
        // Adds an empty text row to the panel for the environment's display to use. The rows are
        // 30 apart and 28 high, and y + 6 puts the first at -14.
        UIText Line(string name, float y)
        {
            var t = UIFactory.CreateText(panel.Transform, name, "", 20, Color.White, TextAnchor.MiddleLeft);
            t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, y + 6f), new Vector2(260f, 28f));
            return t;
        }
        env.Display.UITextDateTime = Line("DateTime", -20f);
        env.Display.UITextDay = Line("Day", -50f);
        env.Display.UITemperatur = Line("Temperature", -80f);
        return env;
    }

    private static void HealthBar(Transform canvas, SceneObject crate)
    {
        var back = UIFactory.CreateImage(canvas, "CrateHealth", new Color(0f, 0f, 0f, 0.55f), Sprite.Rounded);
        back.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(320f, 26f));
        var fill = UIFactory.CreateImage(back.Transform, "Fill", Color.Green, Sprite.Square);
        // A margin of 3 on each side leaves a 314 by 20 fill area inside the 320 by 26 background,
        // which shows as a frame.
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);
        fill.Filled = true;
        fill.FillMethod = FillMethod.Horizontal;
        var title = UIFactory.CreateText(back.Transform, "Title", CrateName, 18, Color.White);
        title.RectTransform.Stretch();
        // The component lives on the crate and not on the canvas, next to the entity status it
        // presents; only the fill image is handed to it from the UI.
        var ui = crate.AddComponent<TovikWorldEntityStatusUI>();
        ui.HealthBar = fill;
        ui.StatusUI.Command = "Click to select\n";
        ui.StatusUI.Offset = new Vector3(0f, 1.2f, 0f);
    }
}
