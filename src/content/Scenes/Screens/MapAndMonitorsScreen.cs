/*
 * Sets up the music tracks, the ability icon, layer culling, the window extras and the two maps.
 * Build does the wiring and returns the MapRuntime that sits on the minimap frame and answers the
 * map buttons. The island picture is drawn on a worker once the land is loaded; a routine, or the
 * start of play if that comes first, puts it on both maps through Show. PlaceMarkers is a
 * separate, later step, because it needs the finished minimap and the scene's loot containers.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Engine.Host;
using Island.Content.Audio;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Character;
using Island.Packages.Inventory.UI;
using Island.Voxel.Chunks;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>
/// The music tracks, the HUD monitors (ability icon, window events, layer culling) and the minimap with its
/// larger map and help window.
/// </summary>
internal static class MapAndMonitorsScreen
{
    public const string MinimapObject = "Minimap";
    public const string MapPictureObject = "MapBase";
    public const string PlayerIconObject = "PlayerIcon";
    public const string MapButtonObject = "MapBtn";
    public const float MapScale = 10f; // world units per map unit: the island's 4,800 m are 480 units

    /// <summary>
    /// Needs the inventory windows and the HUD canvas to exist already, since it adds components to
    /// the first and children to the second.
    /// </summary>
    internal static MapRuntime Build(SoundManager sound, SceneObject camera, VoxelTerrain terrain, InventoryWindows windows, SceneObject hudCanvas, CharacterLibrary characters)
    {
        sound.Track01 = MusicTracks.Track01();
        sound.Track02 = MusicTracks.Track02();
        sound.SoundFadeTimeStep = 0.2f;
        // The delegate runs when a report is made, so it reads the track changes up to that
        // moment; once the sound manager is gone it gives null.
        GameHost.AddReportPart("music", _ => !sound.IsAlive ? null : new JsonArray(sound.TrackChanges
            .Select(c => (JsonNode)new JsonObject { ["track"] = c.Track, ["time"] = MathF.Round(c.Time, 2) }).ToArray()));
        // The runtime is looked up for each report instead of being captured, because the minimap
        // is created only at the end of this method.
        GameHost.AddReportPart("minimap", _ => MinimapReport(Runtime()));

        AbilityIcon(hudCanvas.Transform, characters);
        // Reuses a culling component the camera already has, so that two of them with different
        // distances never compete.
        var culling = camera.GetComponent<CustomCulling>() ?? camera.AddComponent<CustomCulling>();
        culling.SmallObjectsLayerCull = 60;
        culling.VegetationLayerCull = 150;
        culling.EnemyLayerCull = 120;

        // Loot and crafting get the same extra with different tutorial indexes, 1 and 2, so each
        // window raises its own event.
        var loot = windows.Loot.GameObject.AddComponent<UIWindowExtra>();
        loot.hasTutorialEvent = true;
        loot.tutorialEventIndex = 1;
        loot.HideSkillbar = true;
        var crafting = windows.Crafting.GameObject.AddComponent<UIWindowExtra>();
        crafting.hasTutorialEvent = true;
        crafting.tutorialEventIndex = 2;
        crafting.HideSkillbar = true;

        return Minimap(hudCanvas.Transform, camera, terrain);
    }

    /// <summary>
    /// Searched from the top, and the first type the ability is an instance of wins, derived types
    /// included. An entry for a subclass therefore has to stand above the entry for its base. An
    /// ability without a match keeps the icon it has.
    /// </summary>
    private static readonly (Type Ability, Sprite Icon)[] Icons =
    [
        (typeof(SpeedChangeAbility), new Sprite("SprintIcon", SpriteShape.Chevrons)),
        (typeof(JumpAbility), new Sprite("JumpIcon", SpriteShape.ArrowUp)),
        (typeof(SwimAbility), new Sprite("SwimIcon", SpriteShape.Ring)),
        (typeof(VehicleDriveAbility), new Sprite("DriveIcon", SpriteShape.RoundedRectangle)),
    ];

    /// <summary>The icon of the running ability, beside the vitals; each character's abilities get their icons.</summary>
    private static void AbilityIcon(Transform hud, CharacterLibrary characters)
    {
        // A small pale-blue sign (two chevrons running, an arrow jumping), not a white pointer's triangle.
        var image = UIFactory.CreateImage(hud, "AbilityIndicator", new Color(0.6f, 0.88f, 1f, 0.9f), Sprite.Circle);
        // Its left edge at 290 is 16 past the map button, which spans 190 to 274.
        image.RectTransform.Place(new Vector2(0f, 1f), new Vector2(290f, -213f), new Vector2(34f, 34f));
        image.RaycastTarget = false;
        image.GameObject.AddComponent<AbilityIndicatorMonitorVt>().m_Image = image;

        // The earlier hook is copied to a local before the field is overwritten. Reading the field
        // inside the lambda would make it call itself without end.
        var previous = characters.AddGameComponents;
        characters.AddGameComponents = (root, def) =>
        {
            // Runs first, so that abilities the earlier hook adds are already there when the
            // search below hands out icons.
            previous?.Invoke(root, def);
            foreach (var ability in root.GetComponentsInChildren<CharacterAbility>(true))
                foreach (var (type, icon) in Icons)
                    if (type.IsInstanceOfType(ability)) { ability.Icon = icon; break; }
        };
    }

    /// <summary>
    /// These names also serve as lookup keys: the background clips address their target by
    /// MapBackgroundObject, so object and clip path change together through the constant.
    /// </summary>
    public const string MapGroupObject = "MapCanvas";
    public const string WorldMapObject = "WorldMap";
    public const string MapBackgroundObject = "MapBackground";
    /// <summary>The large map's side: the whole island, 4,800 m, in 540 units.</summary>
    public const float WorldMapSize = 540f;

    /// <summary>
    /// Builds the minimap in the HUD and the large map on its own canvas, connects both to one
    /// MapRuntime, and registers the handlers that fetch and show the island picture.
    /// </summary>
    private static MapRuntime Minimap(Transform hud, SceneObject camera, VoxelTerrain terrain)
    {
        // The large map and its background lie over the HUD and its bars, on a canvas whose clips open and close them.
        var group = UIFactory.CreateCanvas(MapGroupObject, 30);
        // Starts transparent and inactive; the clips from BackgroundClips bring it in and take it
        // away.
        var background = UIFactory.CreateImage(group.Transform, MapBackgroundObject, new Color(0.02f, 0.05f, 0.09f, 0f), new Sprite("Interlaced", SpriteShape.Rectangle));
        background.RectTransform.Stretch();
        background.RaycastTarget = false;
        background.GameObject.SetActive(false);

        var frame = Panel(hud, MinimapObject, new Color(0.05f, 0.07f, 0.1f, 0.75f), new Vector2(0f, 1f), new Vector2(12f, -210f), new Vector2(170f, 170f));
        // The picture measures 480 units a side and the frame 170, so the mask cuts it to the part
        // around the player.
        frame.GameObject.AddComponent<UIMask>();
        var picture = UIFactory.CreateImage(frame.Transform, MapPictureObject, Color.White, Sprite.Square);
        picture.RaycastTarget = false;
        // The picture's corner is the world's origin, so its anchored position is minus the mapped camera.
        picture.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(4800f / MapScale, 4800f / MapScale));
        // A child of the frame and not of the picture: the arrow stays in the centre while the
        // picture moves beneath it.
        var icon = UIFactory.CreateImage(frame.Transform, PlayerIconObject, new Color(1f, 0.85f, 0.2f), new Sprite("PlayerArrow", SpriteShape.TriangleUp));
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f), new Vector2(0.5f, 0.5f));
        icon.RaycastTarget = false;

        var (worldMap, worldPicture) = WorldMap(group.Transform, camera);

        // Right of the large map, with the close button.
        var help = Panel(group.Transform, "MapHelpWindow", WindowColor, new Vector2(0.5f, 0.5f), new Vector2(330f, -40f), new Vector2(540f, 220f));
        Label(help.Transform, "Text", "小地图显示你周围的岛屿：桶、箱子和集装箱都标在上面，搜刮后标记消失。",
            "The minimap shows the island around you: barrels, chests and containers are marked and vanish once looted.", 22)
            .RectTransform.Stretch(24f, 80f, 24f, 20f);
        var helpWindow = help.GameObject.AddComponent<UIWindow>();
        helpWindow.WindowName = "map_help";
        helpWindow.HideSilently();

        // Added before the buttons because both take it as their target.
        var runtime = frame.GameObject.AddComponent<MapRuntime>();
        runtime.mp_Camera = camera;
        runtime.mapBase = picture.GameObject;
        runtime.playerIcon = icon.GameObject;
        // Has to be the same scale as the picture's size and the drawing call below. With 10, a
        // world position of 2,400 m lies at 240 units, the middle of the 480 unit picture.
        runtime.mapScaleFactor = MapScale;
        runtime.mapUpdateTick = 0.1f;
        runtime.mapHelpWindow = helpWindow;
        var close = Button(help.Transform, "Close", "关闭", "Close", runtime, nameof(MapRuntime.ToggleMap), new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(180f, 52f));
        close.GameObject.AddComponent<DelayOnBtnHelp>();
        // Opening and closing use the same ToggleMap call; which of the two happens depends on the
        // state the runtime keeps, so the two buttons cannot disagree.
        runtime.mapOpenBtn = Button(hud, MapButtonObject, "地图", "Map", runtime, nameof(MapRuntime.ToggleMap),
            new Vector2(0f, 1f), new Vector2(190f, -210f), new Vector2(84f, 40f));
        // Both animations sit on the group canvas, because their clips find the map and the
        // background by name among its children.
        runtime.mapBtnAnim = MapButtonAnimator(group.GameObject, worldMap);
        runtime.mapBgAnim = BackgroundClips(group.GameObject);

        // The island picture is drawn once the island is loaded, on a worker: nothing edits the island while
        // the menu waits, and the load's frame is long enough without it.
        Task<Texture2D>? job = null;
        // This handler sets the job and the one for the start of play reads it; the job stays null
        // until the land is loaded.
        Action? onLand = null;
        onLand = () =>
        {
            // The event can arrive after the scene's objects are gone, so the picture and the
            // terrain are checked first. The data is taken into a local, so the worker does not go
            // back to the terrain object for it.
            if (picture.IsAlive && terrain.IsAlive && terrain.Data is { } data)
                terrain.StartRoutine(ShowWhenDrawn(job = Task.Run(() => MapPicture.Build(data, MapScale)), picture, worldPicture));
        };
        EventHub.Register(HubEvents.OnLandLoaded, onLand);
        // A game started before the worker is done (a slow machine, a new island) waits for the picture:
        // the minimap is never an empty square in play.
        Action<SceneObject>? onStart = null;
        onStart = _ =>
        {
            // Nothing to wait for if no drawing was started, the picture is gone, or it already
            // has its texture, which is the usual case when the player lingers in the menu.
            if (job == null || !picture.IsAlive || picture.Sprite?.Texture != null) return;
            // Blocks this thread until the worker is done, since the routine could only show the
            // picture in a later frame. Wait throws an AggregateException if the drawing failed.
            try { job.Wait(); }
            catch (AggregateException) { return; } // the routine logs it
            // The routine is still pending and calls Show again later; the texture comparison
            // there turns that second call into a no-op.
            Show(job, picture, worldPicture);
        };
        EventHub.Register(HubEvents.OnCameraAttachCharacter, onStart);
        return runtime;
    }

    /// <summary>The whole island left of centre with the player's pin; hidden until the map button opens it.</summary>
    private static (SceneObject Map, UIImage Picture) WorldMap(Transform group, SceneObject camera)
    {
        // The panel is 16 larger than the picture, which leaves a rim of 8 on each side. At 556
        // wide and centred on -290 it ends at -12, clear of the help window, which starts at 330 -
        // 270 = 60.
        var map = Panel(group, WorldMapObject, new Color(0.05f, 0.07f, 0.1f, 0.95f), new Vector2(0.5f, 0.5f), new Vector2(-290f, 0f),
            new Vector2(WorldMapSize + 16f, WorldMapSize + 16f));
        map.RaycastTarget = false;
        var picture = UIFactory.CreateImage(map.Transform, "WorldMapBase", Color.White, Sprite.Square);
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WorldMapSize, WorldMapSize), new Vector2(0.5f, 0.5f));
        var pin = UIFactory.CreateImage(picture.Transform, "WorldMapPlayer", new Color(1f, 0.85f, 0.2f), new Sprite("PlayerArrow", SpriteShape.TriangleUp));
        pin.RaycastTarget = false;
        // Anchored to the picture's lower left corner with its own centre as pivot, so the pin's
        // anchored position is simply the world position divided by the scale.
        pin.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        var follow = map.GameObject.AddComponent<WorldMapPin>();
        follow.followed = camera;
        follow.pin = pin.RectTransform;
        // World units per map unit on the large map, about 8.89, which differs from the minimap's
        // 10. A player at 2,400 m is drawn at 270, the middle of 540.
        follow.mapScaleFactor = 4800f / WorldMapSize;
        Label(map.Transform, "Title", "岛屿地图", "Island map", 22).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(300f, 30f));
        // Only the map panel is switched off. The group canvas stays active, since it carries the
        // animator that has to bring the panel back.
        map.GameObject.SetActive(false);
        return (map.GameObject, picture);
    }

    /// <summary>
    /// The map button's states: "OPENMAP" grows the large map out of the minimap's corner, "CLOSEMAP" shrinks it
    /// away; the first state holds it closed.
    /// </summary>
    private static Animator MapButtonAnimator(SceneObject group, SceneObject worldMap)
    {
        const float Seconds = 0.3f;
        // Clip paths are relative to the object with the animator, and the map is its direct
        // child, so its name is the whole path.
        string path = worldMap.Name;
        // Holds Active at 0. As the clip of the default state it keeps the map closed before the
        // first press.
        var closed = new AnimationClip("MapClosed").SetCurve(path, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.01f, 0f));
        // Active is 1 for the whole clip, so the map is visible from the first frame while it
        // grows from a fifth of its size. The alpha ends at 0.95, the value the panel was created
        // with.
        var open = new AnimationClip("OPENMAP")
            .SetCurve(path, AnimatedProperty.Active, AnimationCurve.Constant(0f, Seconds, 1f))
            .SetCurve(path, AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, 0.2f, Seconds, 1f))
            .SetCurve(path, AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0f, 0.2f, Seconds, 1f))
            .SetCurve(path, AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, Seconds, 0.95f));
        // Active uses flat keys: it stays 1 until the end at 0.3 s and only then drops to 0.
        // Switched off any earlier, the map would vanish before it had shrunk.
        var shut = new AnimationClip("CLOSEMAP")
            .SetCurve(path, AnimatedProperty.Active, AnimationCurve.FlatFromPairs((0f, 1f), (Seconds, 0f)))
            .SetCurve(path, AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, 1f, Seconds, 0.2f))
            .SetCurve(path, AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0f, 1f, Seconds, 0.2f))
            .SetCurve(path, AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0.95f, Seconds, 0f));
        var controller = new AnimatorController("MapButton");
        // State names repeat the clip names, and these are the strings by which the animator is
        // told what to play, so a rename has to reach the caller too.
        controller.DefaultState = controller.AddState("Closed", closed);
        controller.AddState("OPENMAP", open);
        controller.AddState("CLOSEMAP", shut);
        var animator = group.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>The background's clips: "interlaced_on" dims the screen behind the large map, "interlaced_off" clears it.</summary>
    private static LegacyAnimation BackgroundClips(SceneObject group)
    {
        // The same length as in MapButtonAnimator, so the dimming and the map's growth end
        // together; change both or neither.
        const float Seconds = 0.3f;
        // The end alpha of 0.55 is the start alpha of the clip below. If the two differ, the
        // background jumps when the map closes.
        var on = new AnimationClip("interlaced_on")
            .SetCurve(MapBackgroundObject, AnimatedProperty.Active, AnimationCurve.Constant(0f, Seconds, 1f))
            .SetCurve(MapBackgroundObject, AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, Seconds, 0.55f));
        var off = new AnimationClip("interlaced_off")
            .SetCurve(MapBackgroundObject, AnimatedProperty.Active, AnimationCurve.FlatFromPairs((0f, 1f), (Seconds, 0f)))
            .SetCurve(MapBackgroundObject, AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0.55f, Seconds, 0f));
        var animation = group.AddComponent<LegacyAnimation>();
        animation.AddClip(on, on.Name);
        animation.AddClip(off, off.Name);
        // Neither clip may start by itself, or the screen would be dimmed with no map open.
        animation.PlayAutomatically = false;
        return animation;
    }

    /// <summary>
    /// Looks once a frame whether the worker is done. IsCompleted is also true after a failure, so
    /// Show has to sort out the outcome. Waiting here keeps the sprite change in the routine and
    /// off the worker.
    /// </summary>
    private static IEnumerator ShowWhenDrawn(Task<Texture2D> job, UIImage picture, UIImage worldPicture)
    {
        while (!job.IsCompleted) yield return null;
        Show(job, picture, worldPicture);
    }

    /// <summary>
    /// Puts the finished picture on both maps. It is called by the routine and by the start of
    /// play, in either order, so it has to tolerate a second call.
    /// </summary>
    private static void Show(Task<Texture2D> job, UIImage picture, UIImage worldPicture)
    {
        if (!picture.IsAlive) return;
        // Has to come before job.Result is read, which would throw for a failed job. The exception
        // is null for a cancelled job, hence the null check in the message.
        if (!job.IsCompletedSuccessfully)
        {
            Log.Error($"The island map could not be drawn: {job.Exception?.GetBaseException().Message}");
            return;
        }
        // The other caller was faster and this texture is already in place.
        if (ReferenceEquals(picture.Sprite?.Texture, job.Result)) return;
        picture.Sprite = new Sprite("IslandMap", job.Result);
        // Both maps share one sprite. The large map is checked separately because it lives on
        // another canvas and can be gone while the minimap remains.
        if (worldPicture.IsAlive) worldPicture.Sprite = picture.Sprite;
    }

    /// <summary>
    /// The search includes inactive objects, because the minimap sits under the HUD canvas, which
    /// can be switched off while the menu is open. The result is null if there is no living
    /// minimap.
    /// </summary>
    private static MapRuntime? Runtime() =>
        GameEngine.Current.FindAllOfType<MapRuntime>(true).FirstOrDefault(r => r.IsAlive);

    /// <summary>
    /// Gives null while the minimap or one of its parts is missing. Otherwise it rounds positions
    /// to three decimals and angles to two, which keeps tiny float differences out of the report.
    /// </summary>
    private static JsonNode? MinimapReport(MapRuntime? runtime)
    {
        if (runtime == null || runtime.mapBase == null || runtime.playerIcon == null) return null;
        var p = runtime.mapBase.Transform.LocalPosition;
        var markers = new JsonArray();
        // Before PlaceMarkers has run there is no generator, and the report then has an empty
        // marker list rather than none.
        foreach (var m in runtime.GetComponent<MapGenerator>()?.mapObjects ?? [])
            markers.Add(new JsonObject { ["name"] = m.Name, ["active"] = m.ActiveSelf });
        return new JsonObject
        {
            ["mapBase"] = new JsonArray(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)),
            ["iconRotation"] = MathF.Round(runtime.playerIcon.Transform.LocalEulerAngles.Z, 2),
            ["cameraYaw"] = MathF.Round(runtime.rotation, 2),
            ["opened"] = runtime.isOpened,
            ["markers"] = markers,
        };
    }

    /// <summary>The parent of the island's loot containers.</summary>
    public const string LootParent = "LootPoints";

    /// <summary>Runs the map's authoring step once the scene's loot containers stand (the scene builder's last steps).</summary>
    internal static MapGenerator? PlaceMarkers()
    {
        // Without a minimap there is nothing to mark, and the caller gets null.
        var runtime = Runtime();
        return runtime == null ? null : Markers(runtime, SceneObject.Find(LootParent));
    }

    /// <summary>The authoring step over the placed loot containers: one marker each on the map picture.</summary>
    internal static MapGenerator Markers(MapRuntime runtime, SceneObject? containers)
    {
        // Gives the generator its containers, scale, source names and templates, then starts it.
        // The component goes on the minimap frame, next to the runtime, which is where
        // MinimapReport looks for it.
        var generator = runtime.GameObject.AddComponent<MapGenerator>();
        generator.staticSceneObjects = containers;
        generator.playerIcon = runtime.playerIcon;
        generator.mapBase = runtime.mapBase;
        // Copied from the runtime, so the markers use the same scale as the moving picture and
        // stay on their places as it scrolls.
        generator.mapScaleFactor = runtime.mapScaleFactor;
        generator.barrelSourceName = "Barrel";
        generator.chestSourceName = "Chest";
        generator.containerSourceName = "Container";
        generator.mapBarrel = MarkerTemplate("MapBarrel", new Color(0.9f, 0.55f, 0.2f));
        generator.mapChest = MarkerTemplate("MapChest", new Color(0.95f, 0.85f, 0.3f));
        generator.containerChest = MarkerTemplate("MapContainer", new Color(0.4f, 0.75f, 0.95f));
        // Comes last because the fields above are its input.
        generator.OnCreateMap();
        return generator;
    }

    /// <summary>
    /// Makes one marker to serve as a pattern; it has no parent and belongs to the generator field
    /// it is assigned to.
    /// </summary>
    private static SceneObject MarkerTemplate(string name, Color color)
    {
        var o = new SceneObject(name);
        // Anchored to the lower left corner like the player's pin, with a centred pivot. On the
        // minimap's scale a container at 1,200 m therefore belongs at 120 units.
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        image.Sprite = Sprite.Circle;
        image.RaycastTarget = false;
        // The pattern itself stays inactive, so that it is not drawn as a marker of its own.
        o.SetActive(false);
        return o;
    }
}
