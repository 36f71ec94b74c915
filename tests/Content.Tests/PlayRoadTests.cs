/*
 * Plays the game from first launch to death and respawn through the real host, using keys, pointer
 * presses and button clicks rather than calls where it can. EnterGame builds the host and stops at
 * the game's menu; the tests then alternate input with Frames or Until, because nothing in the
 * game moves unless the host is stepped. Log errors are collected for the whole test, and several
 * tests end by requiring that there were none. LayoutFaults is a separate tool that gathers
 * visible texts and controls and reports overlaps as text. Input, the log sink and the screen size
 * are static, so what a test changes must be put back.
 */
using System.Numerics;
using Island.Content.Scenes;
using Island.Voxel;
using Island.Engine.UI;
using Island.Packages.Building;
using Island.Packages.Inventory.World;
using Island.Packages.Inventory.UI;
using Island.Engine.Colliders;
using Island.Content.Items;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Host;
using Island.Packages.Inventory;

namespace Island.Content.Tests;

/// <summary>
/// The player's road with the real content and host, headless: consent, the intro's choice, the game
/// scene, Start, a walk on the island by keys, damage to death, the death page, the respawn sequence and
/// the menu again with the character's collections as they were at the last save.
/// </summary>
public sealed partial class PlayRoadTests : IDisposable
{
    /// <summary>
    /// Simulated time per frame. The waits below count these steps and not real seconds, so work on
    /// another thread gets no extra time from them.
    /// </summary>
    private const float Dt = 1f / 30f;
    /// <summary>
    /// A new name for each test instance, so one test's saves cannot be found by another. A
    /// relaunch within a test uses the same folder on purpose.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-road-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    /// <summary>
    /// Filled by the log sink, which may be called from a worker thread during a save, hence the
    /// lock around each use.
    /// </summary>
    private readonly List<string> _errors = new();

    public PlayRoadTests()
    {
        Log.Sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        // The key state outlives the test, so a failure between pressing and releasing W would
        // leave the next test walking.
        Input.SetKey(Key.W, false);
        // A folder that was never created also ends up here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Set by EnterGame, or by the test that builds its own host; the helpers below cannot be used
    /// before that. A relaunch replaces it.
    /// </summary>
    private GameHost _host = null!;
    private GameEngine GameEngine => _host.GameEngine;

    private bool Until(Func<bool> done, float seconds)
    {
        // The condition is tested before each frame, so one that already holds costs no time. It
        // is evaluated once more for the result, so a condition with side effects, such as a
        // sleep, must stand being called repeatedly.
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) _host.Frame(Dt);
        return done();
    }

    private void Frames(float seconds)
    {
        // Rounds up, so 0.1 s is three frames and a tiny positive time still steps one.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) _host.Frame(Dt);
    }

    /// <summary>Waits for an active, answering button and clicks it once, as the input script does.</summary>
    private bool Click(string operation, float seconds = 10f)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            // Returns straight after the click without stepping another frame. A caller can
            // therefore check the immediate effect, and must step frames itself before looking at
            // anything that needs layout or an update.
            if (InputScript.Click(GameEngine, operation)) return true;
            _host.Frame(Dt);
        }
        return false;
    }

    /// <summary>A fresh host on the data folder, through consent and the intro (the first time) to the game's menu.</summary>
    private (MenuManager Menu, SaveLoadManagerVt Save) EnterGame(bool firstLaunch = true)
    {
        // Folder and seed are the same on each call, so a second call behaves as a relaunch that
        // finds the files of the first.
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        if (firstLaunch)
        {
            // Consent and the character choice are asked on an empty data folder; a relaunch skips
            // them, and waiting for them there would time out.
            Assert.True(Until(() => GameEngine.ActiveScene.Name == "GDPR", 20f), GameEngine.ActiveScene.Name);
            Assert.True(Click("onYesClick"));
            Assert.True(Click("onCloseClick"));
            Assert.True(Click("IntroSelectSpaceGirl"));
        }
        // The name alone is not enough, because the scene can already be active while it is still
        // being built.
        Assert.True(Until(() => GameEngine.ActiveScene.Name == GameScene.Name && !GameEngine.ActiveScene.IsBuilding, 30f));
        var manager = GameEngine.Find(GameManagers.ManagerObject)!;
        var menu = manager.GetComponent<MenuManager>()!;
        // Both conditions are needed before a test may click: the start button must answer and the
        // social part of the menu must be showing.
        Assert.True(Until(() => menu.StartMainBtn!.Interactable && menu.SocialMain!.ActiveSelf, 20f));
        return (menu, manager.GetComponent<SaveLoadManagerVt>()!);
    }

    private void Tap(Key key)
    {
        // Held for three frames and then released for three, so the game sees both edges and a
        // second tap counts as a new press.
        Input.SetKey(key, true);
        Frames(0.1f);
        Input.SetKey(key, false);
        Frames(0.1f);
    }

    private void PressPointer(Vector2 at)
    {
        // The position is given again on release, so that press and release fall on the same spot
        // and make a click.
        Input.SetPointer(at, true);
        Frames(0.1f);
        Input.SetPointer(at, false);
        Frames(0.1f);
    }

    /// <summary>Height of the ground under the character's feet (its own colliders left out).</summary>
    private static float GroundBelow(SceneObject character) =>
        Physics.RaycastIgnoring(character, character.Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 50f,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : float.NaN;

    /// <summary>
    /// Follows one item chain: picked-up wood and stone pay for a foundation, the foundation lands
    /// in the building bar, and placing it empties the bar again. Each step uses up what the one
    /// before it produced, so the order cannot be changed.
    /// </summary>
    [Fact]
    public void From_a_fresh_start_wood_is_gathered_a_part_crafted_and_placed_from_the_HUDs_build_button()
    {
        var (menu, save) = EnterGame();
        Assert.True(Click("VtGameStart"));
        Frames(2f);
        var character = menu.mm_Character!;
        // GroundBelow gives NaN when its ray hits nothing. NaN sorts below every number, so
        // missing ground fails this range too.
        Assert.InRange(character.Transform.Position.Y - GroundBelow(character), -0.3f, 0.6f); // stands on the surface, not inside it
        Assert.True(character.GetComponent<RigidbodyCharacterController>()!.Grounded);

        // Looking around by the look axis, as a script's "axis \"Mouse X\"" line does.
        var camera = menu.cameraController!;
        float yaw = Rotation.ToEuler(camera.Transform.Rotation).Y;
        Assert.True(InputScript.TryParse("0 axis \"Mouse X\" 1", out var look, out var error), error);
        // The parsed line is due at time 0, so it applies at once. The axis is set back to zero
        // further down, or the camera would go on turning during the later steps.
        look.ApplyDue(GameEngine, 0f);
        Frames(0.5f);
        Input.SetAxis("Mouse X", 0f);
        Frames(0.1f);
        // The difference is taken as an angle and by size, so a turn across the 0/360 seam or in
        // either direction counts the same.
        Assert.True(MathF.Abs(MathX.DeltaAngle(yaw, Rotation.ToEuler(camera.Transform.Rotation).Y)) > 5f, $"camera yaw {camera.Yaw} stayed");

        // The wood and stone by the home clearing: step up to a pile and press the action key.
        var c = save.mm_InventoryCollection!.Collection;
        foreach (var kind in new[] { ItemTable.Wood, ItemTable.Stone })
        {
            var pile = GameEngine.FindAllOfType<ItemPickup>(false).First(p => p.Definition!.Id == kind);
            // Read before the pickup, since the pile may be gone or changed afterwards.
            var amount = pile.Amount;
            // One metre beside the pile and slightly above its height; the half second that
            // follows lets the character settle before the key is pressed.
            character.Transform.Position = pile.Transform.Position + new Vector3(1f, 0.2f, 0f);
            Frames(0.5f);
            Tap(Key.E);
            Assert.Equal(amount, c.Count(kind));
            // The notice starts with the amount, so picking up 5 must give "+5" as its first word.
            Assert.Equal("+" + amount, NoticeDisplay.Current!.Text!.Text.Split(' ')[0]);
        }

        // Crafting a foundation puts it in the building bar.
        Assert.True(Click("CraftingButton"));
        var crafting = GameEngine.FindAllOfType<CraftingWindowView>(false).Single();
        crafting.Rows.First(r => r.Blueprint?.Result.Id == ItemTable.WoodenBase).Click();
        Assert.True(Click("Craft"));
        var bar = save.mm_SkillbarBuilding!.Collection;
        Assert.True(Until(() => bar.Count(ItemTable.WoodenBase) == 1, 5f), "the foundation was not crafted");
        // The second click on the same button closes the window again before the building bar is
        // used.
        Assert.True(Click("CraftingButton"));

        // The HUD's building button turns build mode on and shows the building bar.
        Assert.True(Click(GameManagers.BuildingButtonObject));
        Assert.True(menu.isBuildModeOn);
        Assert.True(menu.SkillBarBuilding!.IsVisible);
        var builder = GameEngine.FindAllOfType<CustomBaseBuilder>(false).Single();
        var slot = GameEngine.FindAllOfType<SlotView>(false).First(v => ReferenceEquals(v.Collection, bar) && v.Item != null);
        Frames(0.1f); // the bar just showed: let it lay out
        PressPointer(slot.RectTransform.ScreenRect.Center);
        Assert.Equal(BuildMode.Placement, builder.CurrentMode);
        // The action button is pressed only after the preview fits. On a timeout the message gives
        // the last placement's failure and position.
        Assert.True(Until(() => builder.PreviewFits, 3f), $"no place for the foundation: {builder.LastPlacement.Failure} at {builder.LastPlacement.Position}");
        // The list is static and may hold parts already, so the test compares with this count and
        // not with zero.
        int placed = PartBehaviour.PlacedParts.Count;
        Input.SetButton(Building.ActionButton, true);
        Frames(0.1f);
        Input.SetButton(Building.ActionButton, false);
        Frames(0.2f);
        Assert.Equal(placed + 1, PartBehaviour.PlacedParts.Count);
        Assert.Equal(0, bar.Count(ItemTable.WoodenBase));
        lock (_errors) Assert.Empty(_errors);
        _host.Finish();
    }

    /// <summary>
    /// Picks up a stone pile, saves by the HUD button and starts a second host on the same folder.
    /// The save is proved from both sides: the files on disk get newer, and the relaunched game
    /// shows the bag and the piles as they were.
    /// </summary>
    [Fact]
    public void The_HUDs_save_button_saves_during_play_and_a_relaunch_restores_that_moment()
    {
        var (menu, save) = EnterGame();
        Assert.True(Click("VtGameStart"));
        Frames(2f);
        var character = menu.mm_Character!;
        var bag = save.mm_InventoryCollection!.Collection;
        var pile = GameEngine.FindAllOfType<ItemPickup>(false).First(p => p.Definition!.Id == ItemTable.Stone);
        int stones = pile.Amount;
        character.Transform.Position = pile.Transform.Position + new Vector3(1f, 0.2f, 0f);
        Frames(0.5f);
        Tap(Key.E);
        Assert.Equal(stones, bag.Count(ItemTable.Stone));
        // The plants' fruit comes and goes with the streamed chunks; the piles are what was placed and taken.
        int pilesLeft = GameEngine.FindAllOfType<ItemPickup>(false).Count(p => p.GetComponent<Island.Game.World.PlaceObject>() == null);

        var islandFile = Path.Combine(_dataDir, "Vtdata", "Island", "island.dat");
        var prefsFile = Path.Combine(_dataDir, PreferenceStore.FileName);
        // Taken before the click, so a file left over from an earlier save cannot pass for a new
        // one.
        var before = (File.GetLastWriteTimeUtc(islandFile), File.GetLastWriteTimeUtc(prefsFile));
        var raised = new List<string>();
        var manager = GameEngine.Find(GameManagers.ManagerObject)!;
        // A list and not a flag, so that the wait below can demand exactly one save event; a
        // second one would make it time out.
        Island.Engine.Events.EventHub.Register(manager, HubEvents.OnVtSave, () => raised.Add(HubEvents.OnVtSave));
        Thread.Sleep(20); // file times must be able to differ
        Assert.True(Click(GameManagers.HudSaveButtonObject));
        // Checked without stepping a frame: the overlay must be up as soon as the click returns.
        Assert.True(save.sm_waiting!.ActiveSelf); // the waiting overlay while it saves
        // Frames pass far faster than real time, so each poll sleeps 25 ms while the save runs to
        // let the worker finish. Without the sleep the simulated 20 s could be over before the
        // file is written.
        Assert.True(Until(() => { if (save.IsSaving) Thread.Sleep(25); return raised.Count == 1 && !save.IsSaving; }, 20f));
        Assert.True(File.GetLastWriteTimeUtc(islandFile) > before.Item1);
        Assert.True(File.GetLastWriteTimeUtc(prefsFile) > before.Item2);
        Assert.True(Until(() => !save.sm_waiting.ActiveSelf, 5f));
        // The first host is finished before another one opens the same folder.
        _host.Finish();

        // A new process on the same data folder: the bag and the taken stones are as they were saved.
        var (menu2, save2) = EnterGame(firstLaunch: false);
        // Compared while still in the menu, so the taken pile must be missing as soon as the scene
        // is loaded, before play starts.
        Assert.Equal(pilesLeft, GameEngine.FindAllOfType<ItemPickup>(false).Count(p => p.GetComponent<Island.Game.World.PlaceObject>() == null));
        Assert.True(Click("VtGameStart"));
        Frames(1f);
        Assert.Equal(stones, save2.mm_InventoryCollection!.Collection.Count(ItemTable.Stone));
        Assert.NotNull(menu2.mm_Character);
        lock (_errors) Assert.Empty(_errors);
        _host.Finish();
    }

    /// <summary>
    /// Respawning has to bring back ground that was dropped while the character was away. The test
    /// therefore moves far enough for the home chunk to disappear before it kills the character,
    /// and then checks both the footing and the height at home.
    /// </summary>
    [Fact]
    public void A_character_drowned_far_out_at_sea_respawns_standing_on_the_home_ground()
    {
        var (menu, save) = EnterGame();
        Assert.True(Click("VtGameStart"));
        Assert.True(Click(nameof(TutorialNotificationManager.CancelTutorial))); // damage counts once the tutorial is done
        Frames(2f);
        var character = menu.mm_Character!;
        // Kept for two uses: it names the chunk that must disappear, and its height is what the
        // respawned character is compared with.
        var home = character.Transform.Position;
        var terrain = save.slm_voxelTerrain!;
        // Far out at sea, until the island behind is no longer built.
        character.Transform.Position = new Vector3(home.X, VoxelData.SeaLevel - 1f, home.Z - 1500f);
        // The pattern also matches when there is no chunk at all, so a removed chunk and a hidden
        // one both count as no longer built.
        Assert.True(Until(() => terrain.ChunkAt(home) is not { IsVisible: true }, 20f), "the home ground stayed built");
        // Out here the sea is drawn at sea level around the view, seen from above and below; the map's edge is a wall.
        var sea = GameEngine.Find("Sea")!;
        var view = Island.Engine.Rendering.Camera.Main!.Transform.Position;
        Assert.Equal(VoxelData.SeaLevel, sea.Transform.Position.Y);
        // Only X and Z are compared, since the sea follows the view sideways but keeps its own
        // height.
        Assert.True(new Vector2(sea.Transform.Position.X - view.X, sea.Transform.Position.Z - view.Z).Length() < 40f);
        Assert.True(sea.GetComponent<Island.Engine.Rendering.MeshRenderer>()!.SharedMaterials[0].DoubleSided);
        // The ray starts 20 m inside along X and points towards negative X, so the wall has to
        // stand within 50 m of that point.
        Assert.True(Physics.Raycast(new Vector3(20f, VoxelData.SeaLevel, home.Z), -Vector3.UnitX, out var edge, 50f));
        Assert.Equal("WorldEdge", edge.Collider!.GameObject.Name);
        // Far more than the 100 health a character starts with, so one hit is enough.
        character.GetComponent<Tovikcharacter>()!.AddDamage(500f, Vector3.UnitZ, character.Transform.Position, null, 0f, 0);
        Assert.True(Click(nameof(DeathPageController.HideDeathPage)));
        Assert.True(Until(() => menu.IsRespawning, 10f));
        Frames(3f);
        var p = character.Transform.Position;
        Assert.InRange(p.Y - GroundBelow(character), -0.3f, 0.6f);
        // The ground check alone would accept any solid place, such as the sea bed; the height
        // within 1 m of the start ties it to home.
        Assert.InRange(p.Y, home.Y - 1f, home.Y + 1f);
        _host.Finish();
    }

    /// <summary>The part of a text's rectangle its glyphs cover, on screen.</summary>
    private static Rect GlyphRect(UIText t)
    {
        var r = t.RectTransform.ScreenRect;
        // Screen pixels per layout unit: a text 100 units wide that covers 200 pixels gives 2, and
        // a preferred width of 60 then becomes 120 pixels. The lower bound avoids dividing by a
        // zero width.
        float k = r.Width / MathF.Max(1e-3f, t.RectTransform.Width);
        float w = MathF.Min(t.PreferredWidth * k, r.Width);
        float h = t.PreferredHeight * k;
        // Truncated text cannot show below its rectangle, so its height is capped. Other text
        // keeps its full height, and what spills over can be reported as an overlap.
        if (t.VerticalOverflow == VerticalOverflow.Truncate) h = MathF.Min(h, r.Height);
        var a = t.Alignment.ToString();
        // The alignment's name is read from both ends, as in "UpperLeft"; anything else is
        // centred. With r.X = 100, r.Width = 200 and w = 120, centred text starts at 140.
        float x = a.EndsWith("Left", StringComparison.Ordinal) ? r.X : a.EndsWith("Right", StringComparison.Ordinal) ? r.XMax - w : r.X + (r.Width - w) / 2f;
        float y = a.StartsWith("Upper", StringComparison.Ordinal) ? r.Y : a.StartsWith("Lower", StringComparison.Ordinal) ? r.YMax - h : r.Y + (r.Height - h) / 2f;
        return new Rect(x, y, w, h);
    }

    /// <summary>The part of a rectangle a scroll list's viewport lets show, or null when it is scrolled out of sight.</summary>
    private static Rect? Clipped(SceneObject o, Rect r)
    {
        // Starts at the parent, so a scroll view does not clip itself. Going on to the root
        // handles nested lists, each one narrowing the rectangle left by the one below.
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() == null || t.GameObject.GetComponent<RectTransform>() is not { } view) continue;
            var v = view.ScreenRect;
            float x0 = MathF.Max(r.XMin, v.XMin), y0 = MathF.Max(r.YMin, v.YMin), x1 = MathF.Min(r.XMax, v.XMax), y1 = MathF.Min(r.YMax, v.YMax);
            // A rectangle that merely touches the viewport's edge has no visible area and counts
            // as out of sight.
            if (x1 - x0 <= 0f || y1 - y0 <= 0f) return null;
            r = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return r;
    }

    /// <summary>
    /// The intended overlays: a notice or the popup dialog is read on top of an open window for its few seconds
    /// (over the HUD itself it must cover nothing).
    /// </summary>
    private static bool Allowed(SceneObject over, SceneObject under) =>
        Under<NoticeDisplay>(over) || Under<DialogMgr>(over) ? Under<UIWindow>(under) && !Under<NoticeDisplay>(under) && !Under<DialogMgr>(under) : false;

    private static bool Under<T>(SceneObject o) where T : Component
    {
        // Unlike the clipping above, this starts at the object itself, so a window counts as being
        // under its own type.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() != null) return true;
        return false;
    }

    /// <summary>Every pair of visible texts and controls that cover each other (neither inside the other), and anything off screen.</summary>
    private List<string> LayoutFaults(string state)
    {
        var items = new List<(SceneObject Object, Rect Rect, string What)>();
        // Nearly transparent and blank texts are left out, as are those scrolled away. The glyphs'
        // rectangle is used because a wide, mostly empty text box would report overlaps nobody can
        // see.
        foreach (var t in GameEngine.FindAllOfType<UIText>(false))
            if (t.IsActiveAndEnabled && t.Color.A > 0.05f && t.DisplayText.Trim().Length > 0 && Clipped(t.GameObject, GlyphRect(t)) is { } tr)
                items.Add((t.GameObject, tr, $"text \"{t.DisplayText}\" ({t.GameObject.Name})"));
        // Controls count with their whole rectangle, since all of it belongs to the control and
        // not just its label.
        foreach (var c in GameEngine.FindAllOfType<Selectable>(false))
            if (c.IsActiveAndEnabled && c.RectTransform is { } rt && Clipped(c.GameObject, rt.ScreenRect) is { } cr)
                items.Add((c.GameObject, cr, "control " + c.GameObject.Name));
        // An open window hides what was drawn before it and lies outside it: what it covers is out of sight.
        var drawn = new List<UIDrawItem>();
        UISystem.BuildDrawList(drawn);
        var drawnAt = new Dictionary<SceneObject, int>();
        // The list is in drawing order, so a higher index lies on top. TryAdd keeps the first
        // index of an object that is drawn in several pieces: pieces at 3 and 7 give 3.
        for (int i = 0; i < drawn.Count; i++) drawnAt.TryAdd(drawn[i].Graphic.GameObject, i);
        bool Hidden(SceneObject o, Rect r)
        {
            // A control with no graphic of its own is not in the draw list; it has no place in the
            // order and is kept as visible.
            if (!drawnAt.TryGetValue(o, out int at)) return false;
            for (int k = at + 1; k < drawn.Count; k++)
            {
                var d = drawn[k];
                // Only the nearly opaque background panel of a window can hide things; other
                // graphics drawn later are left for the overlap check.
                if (d.Graphic is not UIPanel || d.Color.A < 0.9f || d.Graphic.GetComponent<UIWindow>() == null) continue;
                // A window's background does not hide the window's own content.
                if (o.Transform.IsChildOf(d.Graphic.Transform)) continue;
                var o2 = d.Rect.Intersect(r);
                // Any overlap is enough, so an item partly covered by a later window is dropped as
                // a whole.
                if (o2.Width > 0f && o2.Height > 0f) return true;
            }
            return false;
        }
        items.RemoveAll(item => Hidden(item.Object, item.Rect));
        var faults = new List<string>();
        var screen = new Rect(0f, 0f, Island.Engine.Rendering.Screen.Width, Island.Engine.Rendering.Screen.Height);
        for (int i = 0; i < items.Count; i++)
        {
            var (a, ra, wa) = items[i];
            if (ra.Width <= 0f) continue;
            // Corners are moved in by one pixel, so an item ending at 1280.5 on a 1280 wide screen
            // still passes.
            if (!screen.Contains(ra.Min + new Vector2(1f, 1f)) || !screen.Contains(ra.Max - new Vector2(1f, 1f))) faults.Add($"{state}: {wa} leaves the screen {ra}");
            // Starting after i compares each pair once and never an item with itself.
            for (int j = i + 1; j < items.Count; j++)
            {
                var (b, rb, wb) = items[j];
                // A label on its own button is one thing and not an overlap. Allowed is asked both
                // ways because the order in the list does not tell which of the two lies on top.
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform) || Allowed(a, b) || Allowed(b, a)) continue;
                var o = ra.Intersect(rb);
                // Both sides must exceed 2 pixels, so an overlap of 30 by 1 passes and one of 30
                // by 3 is a fault.
                if (o.Width > 2f && o.Height > 2f) faults.Add($"{state}: {wa} {ra} and {wb} {rb} overlap");
            }
        }
        return faults;
    }

    /// <summary>
    /// Brings up one screen after another and collects layout faults under the name of each state.
    /// Every state must be closed before the next is opened, or its windows would hide items or
    /// overlap in the wrong report. The faults are asserted once at the end, so a single run lists
    /// all of them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(800, 600)]
    public void Menu_about_HUD_build_mode_with_the_bag_and_the_sleep_refusal_lay_out_without_overlaps(int width, int height)
    {
        // The screen size is static; the finally block puts it back even when an assertion fails,
        // so later tests keep their layout.
        var (previousWidth, previousHeight) = (Island.Engine.Rendering.Screen.Width, Island.Engine.Rendering.Screen.Height);
        try
        {
            var (menu, _) = EnterGame();
            Island.Engine.Rendering.Screen.Width = width;
            Island.Engine.Rendering.Screen.Height = height;
            // Layout follows the new size only after some frames, so measuring straight after
            // setting it would use old rectangles.
            Frames(0.2f);
            var faults = LayoutFaults("menu");
            menu.AboutMain!.SetActive(true); // the about button's own operation
            Frames(0.2f);
            faults.AddRange(LayoutFaults("about"));
            menu.AboutMain!.SetActive(false);
            Assert.True(Click("SettingsBtn"));
            Frames(0.2f);
            faults.AddRange(LayoutFaults("settings"));
            Tap(Key.Escape);
            Assert.True(Click("OpenCharacterMenu"));
            Assert.True(Click("ToggleCharactersRightBtn"));
            Assert.True(Click("Suit_04"));
            Frames(0.2f);
            faults.AddRange(LayoutFaults("character menu"));
            Assert.True(Click("UnlockPremiumBtn"));
            Frames(0.2f);
            faults.AddRange(LayoutFaults("premium offer"));
            menu.BuyNoAds!.Hide();
            Assert.True(Click("CloseCharacterMenuBtn"));
            Frames(2.5f);

            Assert.True(Click("VtGameStart"));
            Frames(2f);
            faults.AddRange(LayoutFaults("play"));
            Assert.True(Click(GameManagers.BuildingButtonObject));
            Frames(0.2f);
            faults.AddRange(LayoutFaults("build mode"));
            Assert.True(Click("InventoryButton"));
            Frames(0.2f);
            faults.AddRange(LayoutFaults("build mode with the bag"));
            Assert.True(Click("InventoryButton"));
            Assert.True(Click("cancelBtn"));
            // The reward windows over the playing HUD (the deliveries are opened from the store, unlocked with the tutorial's end).
            Assert.True(Click(Island.Content.Scenes.Screens.TutorialScreen.CancelButton));
            // Each entry gives the button to click, the name of the window to hide afterwards and
            // the label for the report. The window's name differs from the button's, so both are
            // needed.
            foreach (var (open, close, state) in new[] { ("StoreBtn", "Store", "store"), ("AchievementsBtn", "UpdateWindow", "achievements"), ("OpenDeliveries", "StoreCollectionWindow", "deliveries") })
            {
                var w = GameEngine.FindAllOfType<Island.Packages.Inventory.UI.UIWindow>(true).First(x => x.WindowName == close);
                // The deliveries button is in the store, so the store has to be opened first.
                if (open == "OpenDeliveries") Assert.True(Click("StoreBtn"));
                Assert.True(Click(open));
                Frames(0.2f);
                faults.AddRange(LayoutFaults(state));
                w.Hide();
            }
            var store = GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<StoreManager>()!;
            store.GetWaterContainer();
            Frames(2.5f); // the store's own save and its overlay
            store.UpdateStoreOnStart();
            Frames(0.2f);
            faults.AddRange(LayoutFaults("delivery call"));
            store.deliveryCall!.Hide();

            var clock = GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<EnvironmentManager>()!;
            clock.sleepNotAllowed!.Show();
            Frames(0.2f);
            faults.AddRange(LayoutFaults("sleep refused"));
            clock.sleepNotAllowed.Hide();

            // Two notices at once over the HUD with the truck's hint and the drone's countdown.
            var drone = GameEngine.FindAllOfType<AiWindow>(true).Single();
            // The bar, the notice and the dialog are put up directly to have them on screen
            // together. The check comes 0.1 s later because notices last only a few seconds.
            drone.searchBar!.SetActive(true);
            NoticeDisplay.ShowNotice(NoticeKeys.NightIsComing);
            DialogMgr.Show(StoreManager.ClaimSuccessEnglish, StoreManager.ClaimSuccessChinese);
            Frames(0.1f);
            faults.AddRange(LayoutFaults("two notices"));
            var driveHint = menu.btnToEnableOnDrive![0]!;
            driveHint.SetActive(true);
            Frames(0.1f);
            faults.AddRange(LayoutFaults("driving hint"));
            driveHint.SetActive(false);
            drone.window!.Show();
            Frames(0.2f);
            faults.AddRange(LayoutFaults("drone window"));
            drone.window.Hide();
            // Matched by object name, and Single makes the test fail if there is no such window or
            // more than one.
            var premium = GameEngine.FindAllOfType<UIWindow>(true).Single(w => w.GameObject.Name == Island.Content.Scenes.Screens.PremiumGateScreen.WindowName);
            premium.Show();
            Frames(0.2f);
            faults.AddRange(LayoutFaults("premium window"));
            premium.Hide();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            _host.Finish();
        }
        finally
        {
            Island.Engine.Rendering.Screen.Width = previousWidth;
            Island.Engine.Rendering.Screen.Height = previousHeight;
        }
    }

    /// <summary>
    /// Covers the order in which Escape undoes things: with build mode and the bag both open, the
    /// first press must leave build mode and keep the bag, and the second closes the bag.
    /// </summary>
    [Fact]
    public void Escape_closes_the_settings_and_in_play_leaves_build_mode_before_it_closes_the_bag()
    {
        EnterGame();
        Assert.True(Click("SettingsBtn"));
        var settings = GameEngine.FindAllOfType<UIWindow>(false).Single(w => w.WindowName == "Settings");
        Tap(Key.Escape);
        Assert.False(settings.IsVisible);

        Assert.True(Click("VtGameStart"));
        Frames(2f);
        var builder = GameEngine.FindAllOfType<CustomBaseBuilder>(false).Single();
        Assert.True(Click(GameManagers.BuildingButtonObject));
        Frames(0.2f);
        // The cancel button's visibility serves as the sign that build mode is on.
        Assert.True(builder.cancelBtn!.ActiveSelf);
        // The windows already visible before the bag opens. The bag is then found as the single
        // newcomer, without depending on its name.
        var shut = GameEngine.FindAllOfType<UIWindow>(false).Where(w => w.IsVisible).ToHashSet();
        Assert.True(Click("InventoryButton"));
        var bag = Assert.Single(GameEngine.FindAllOfType<UIWindow>(false), w => w.IsVisible && !shut.Contains(w));
        Tap(Key.Escape);
        Assert.False(builder.cancelBtn.ActiveSelf);
        Assert.True(bag.IsVisible);
        Tap(Key.Escape);
        Assert.False(bag.IsVisible);
        _host.Finish();
    }

    /// <summary>
    /// Goes once around the whole loop: save, start, walk, die, respawn and start again. The bag is
    /// changed after the save, so getting the saved content back proves that the respawn loads it
    /// and does not merely keep what was there.
    /// </summary>
    [Fact]
    public void Start_walk_die_and_respawn_back_to_the_menu_with_the_saved_collections()
    {
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        Assert.True(Until(() => GameEngine.ActiveScene.Name == "GDPR", 20f), GameEngine.ActiveScene.Name);
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceGirl"));
        Assert.True(Until(() => GameEngine.ActiveScene.Name == GameScene.Name && !GameEngine.ActiveScene.IsBuilding, 30f));

        var manager = GameEngine.Find(GameManagers.ManagerObject)!;
        var menu = manager.GetComponent<MenuManager>()!;
        var stats = manager.GetComponent<StatsManager>()!;
        var save = manager.GetComponent<SaveLoadManagerVt>()!;
        var clock = manager.GetComponent<EnvironmentManager>()!;
        menu.showHelpOnce = true; // the tutorial is done: drains and damage count
        Assert.True(Until(() => menu.StartMainBtn!.Interactable && menu.SocialMain!.ActiveSelf, 20f));

        // The last save: one item in the bag.
        var bag = save.mm_InventoryCollection!.Collection;
        var items = save.mm_InventoryCollection.Database;
        // Taken from opposite ends of the database, so with two or more resources the item added
        // after the save is of another kind.
        var saved = items.All.First(d => d.Category == ItemCategory.Resource);
        var later = items.All.Last(d => d.Category == ItemCategory.Resource);
        bag.Clear();
        Assert.Equal(0, bag.Add(saved, 3));
        save.VtSaveFromMenu();
        // The island file is written on a worker: give it real time.
        Assert.True(Until(() => { if (save.IsSaving) Thread.Sleep(25); return save.FullSavesDone == 1 && !save.IsSaving; }, 20f));
        // The bag as text once the save is complete; the bag after the respawn must give exactly
        // the same text.
        var savedBag = CollectionSaver.Serialize(bag);

        // Start: the chosen character stands on the island, the camera follows it, input comes 1.5 s later.
        int ticks = clock.Ticks;
        Assert.True(Click("VtGameStart"));
        var character = menu.mm_Character;
        Assert.NotNull(character);
        Assert.Equal("SpaceGirl", character!.Name);
        Assert.Same(character, menu.cameraController!.Character);
        Assert.Same(character, stats.sm_Character);
        // Input must still be shut right after the click. The 1.7 s stepped below pass the 1.5 s
        // delay, after which it must be open.
        Assert.False(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);
        Assert.Equal(100f, stats.healthStat!.Value);
        Frames(1.7f);
        Assert.True(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);
        Assert.True(clock.Ticks > ticks, "the clock does not tick");

        // Walk forward by keys on the voxel ground.
        Frames(1f);
        // Taken after another second, so that settling on the ground is not counted as walking.
        var from = character.Transform.Position;
        Input.SetKey(Key.W, true);
        Frames(2f);
        Input.SetKey(Key.W, false);
        Frames(0.5f);
        var to = character.Transform.Position;
        // Sideways distance only, so a fall cannot pass for a walk; the height is checked
        // separately.
        var walked = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        Assert.True(walked > 2f, $"walked only {walked} m");
        Assert.True(character.GetComponent<RigidbodyCharacterController>()!.Grounded);
        Assert.InRange(to.Y, from.Y - 3f, from.Y + 3f);

        // Something the last save does not have; then damage up to death.
        Assert.Equal(0, bag.Add(later, 2));
        var entity = character.GetComponent<Tovikcharacter>()!;
        // 100 less 40 leaves 60, and the health is held in three places that must all agree.
        entity.AddDamage(40f, Vector3.UnitZ, to, null, 0f, 0);
        Assert.Equal(60f, stats.Vthealth);
        Assert.Equal(60f, stats.healthStat.Value);
        Assert.Equal(60f, character.GetComponent<CharacterHealth>()!.Health);
        // More than the 60 left, so this hit kills.
        entity.AddDamage(100f, Vector3.UnitZ, to, null, 0f, 0);
        Assert.True(stats.alreadyDead);
        var page = DeathPageController.Instance!;
        Assert.True(page.IsShown);
        // Time stands still while the page is open, so the death sequence can continue only after
        // the page is closed and the scale is back at 1.
        Assert.Equal(0f, GameTime.TimeScale);

        // Close the page: the death goes on, the respawn sequence runs and ends in the menu.
        Assert.True(Click(nameof(DeathPageController.HideDeathPage)));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(character.GetComponent<CharacterHealth>()!.IsDead);
        Assert.True(Until(() => menu.IsRespawning, 10f));
        Assert.False(menu.gameHasStarted);
        Assert.True(menu.mm_cloning!.ActiveSelf);
        Assert.True(Until(() => !menu.IsRespawning, 15f));
        // The two later items are gone and the three saved ones are back.
        Assert.Equal(savedBag, CollectionSaver.Serialize(bag));
        Assert.True(Until(() => menu.StartMainBtn!.Interactable && menu.StartMain!.ActiveSelf, 5f));
        Assert.False(menu.mm_cloning.ActiveSelf);
        Assert.False(stats.alreadyDead);
        Assert.False(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);

        // The next start reuses the character.
        Assert.True(Click("VtGameStart"));
        Assert.Same(character, menu.mm_Character);
        // The character died with no health, so the new start has to raise it to at least this
        // minimum.
        Assert.True(stats.Vthealth >= save.minimumHealthOnStart);
        lock (_errors) Assert.Empty(_errors);
        _host.Finish();
    }
}
