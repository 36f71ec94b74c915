/*
 * Builds each building element as a template in the same order: NewPart or NewWallPart makes the
 * root and its fit box, Box adds colliders, AddLooks bakes one mesh child per look, Socket adds
 * snap points, and Finish attaches the add-ons, sets the layer and selects the first look. Finish
 * has to come last, because it reads the looks and the fit box and must reach every child. All
 * measures are local to the part's pivot and derive from the shared cell, height and thickness
 * constants, so colliders, meshes and sockets of different parts line up only while they keep
 * using the same constants.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Building;
using Island.Engine.Rendering;

namespace Island.Content.Buildings;

/// <summary>
/// The six building elements on a 3 m grid: base, slab, wall, window, door and stairs. Each template
/// carries its colliders on the buildings layer, its looks (wood, stone, metal; the upgrade hammer moves
/// a part up the list) and the sockets where other parts snap. A part's id is its building item's id.
/// </summary>
public static partial class BuildingParts
{
    public const int Base = ItemTable.WoodenBase;
    public const int Slab = ItemTable.WoodenSlab;
    public const int Wall = ItemTable.WoodenWall;
    public const int Window = ItemTable.WoodenWindow;
    public const int Door = ItemTable.WoodenDoor;
    public const int Stairs = ItemTable.WoodenStairs;

    /// <summary>Grid step: bases and slabs are this wide, walls this wide and tall.</summary>
    public const float Cell = 3f;
    public const float BaseHeight = 1f;
    public const float SlabThickness = 0.2f;
    public const float WallThickness = 0.2f;

    // Margin between a part's colliders and its fit box, so parts sharing an edge or a corner both fit.
    private const float Margin = 0.15f;

    /// <summary>
    /// The name does more than label: it becomes the name of the look's child object, and LookNamed
    /// finds the colours for the fractured pieces by it. Keep names unique and in step with
    /// ThreeLooks. Accent is used only for the window pane and the door handle.
    /// </summary>
    private readonly record struct Look(string Name, Color Main, Color Trim, Color Accent);

    private static readonly Look Wood = new("Wood", new(0.62f, 0.42f, 0.24f), new(0.40f, 0.26f, 0.14f), new(0.55f, 0.75f, 0.85f));
    private static readonly Look Stone = new("Stone", new(0.64f, 0.63f, 0.60f), new(0.44f, 0.43f, 0.41f), new(0.55f, 0.75f, 0.85f));
    private static readonly Look Metal = new("Metal", new(0.56f, 0.61f, 0.67f), new(0.32f, 0.36f, 0.41f), new(0.60f, 0.80f, 0.90f));

    /// <summary>
    /// Static fields initialise in textual order and Look is a struct, so these arrays must stay
    /// below Wood, Stone and Metal; above them they would copy empty looks. ThreeLooks must also
    /// hold every look in use, since LookNamed searches only it and falls back to Wood.
    /// </summary>
    private static readonly Look[] ThreeLooks = [Wood, Stone, Metal];
    /// <summary>
    /// Index 1 is Metal here but Stone in ThreeLooks, so an appearance index means nothing without
    /// knowing which part it belongs to.
    /// </summary>
    private static readonly Look[] TwoLooks = [Wood, Metal];

    /// <summary>A collection with the six templates (made for the running engine).</summary>
    public static BuildCollection CreateCollection()
    {
        // Each call builds a new set of templates rather than handing out a shared one.
        var c = new BuildCollection("Island Buildings");
        c.Add(CreateBase());
        c.Add(CreateSlab());
        c.Add(CreateWall());
        c.Add(CreateWindow());
        c.Add(CreateDoor());
        c.Add(CreateStairs());
        return c;
    }

    // Pivot at the middle of the block; the top face (where walls stand) is at +0.5, the lower half sinks into the ground.
    public static PartBehaviour CreateBase()
    {
        // Half of the 1 m block, so the top face lies at y = 0.5 and everything standing on the
        // base is placed from there.
        var h = BaseHeight / 2f;
        var part = NewPart("Wooden Base", Base, PartCategory.Base, Vector3.Zero, new Vector3(Cell, BaseHeight, Cell), 90f, onGround: true);
        // The collider fills the full cell, so neighbouring bases meet without a gap; the main
        // mesh below is 0.1 m narrower, which lets the corner posts and beams stand out from it.
        Box(part, Vector3.Zero, new Vector3(Cell, BaseHeight, Cell));
        AddLooks(part, ThreeLooks, (b, look) =>
        {
            Primitives.AddBox(b, Vector3.Zero, new Vector3(Cell - 0.1f, BaseHeight, Cell - 0.1f), look.Main);
            foreach (var (x, z) in Corners(Cell / 2f - 0.15f))
                Primitives.AddBox(b, new Vector3(x, 0f, z), new Vector3(0.3f, BaseHeight + 0.02f, 0.3f), look.Trim);
            EdgeBeams(b, h, Cell, 0.14f, 0.2f, look.Trim);
        });
        AddNeighbourSockets(part, PartCategory.Base, 0f);
        AddEdgeSockets(part, h);
        Socket(part, "Socket Stairs", PartCategory.Stairs, new Vector3(0f, h, 0f), 0f, 1f);
        // Walls stand at 0.5 and are 3 m tall, so their tops are at 3.5, which is where the slab's
        // underside has to be.
        Socket(part, "Socket Ceiling", PartCategory.Slab, new Vector3(0f, h + Cell, 0f), 0f, 1.5f);
        return Finish(part);
    }

    // Pivot at the middle of the underside: a slab on a base's ceiling socket rests on the walls' tops.
    public static PartBehaviour CreateSlab()
    {
        // The fit height works out as 0.2 - 0.3 = -0.1 and is raised to the 0.05 minimum in
        // NewPart, so the slab's fit box is a thin sheet at mid-thickness.
        var part = NewPart("Wooden Slab", Slab, PartCategory.Slab, new Vector3(0f, SlabThickness / 2f, 0f), new Vector3(Cell, SlabThickness, Cell), 90f, onGround: false);
        Box(part, new Vector3(0f, SlabThickness / 2f, 0f), new Vector3(Cell, SlabThickness, Cell));
        AddLooks(part, ThreeLooks, (b, look) =>
        {
            Primitives.AddBox(b, new Vector3(0f, SlabThickness / 2f, 0f), new Vector3(Cell - 0.2f, SlabThickness, Cell - 0.2f), look.Main);
            // The beams are 0.02 m taller than the slab and so run from -0.01 to 0.21, keeping
            // their faces off the main box's top and bottom, where coplanar faces would flicker.
            EdgeBeams(b, SlabThickness / 2f, Cell, SlabThickness + 0.02f, 0.12f, look.Trim);
        });
        AddNeighbourSockets(part, PartCategory.Slab, 0f);
        AddEdgeSockets(part, SlabThickness);
        Socket(part, "Socket Stairs", PartCategory.Stairs, new Vector3(0f, SlabThickness, 0f), 0f, 1f);
        // Walls on this slab start at its top, 0.2, and end at 3.2, so each further storey adds
        // 3.2 m from one slab's underside to the next.
        Socket(part, "Socket Ceiling", PartCategory.Slab, new Vector3(0f, SlabThickness + Cell, 0f), 0f, 1.5f);
        return Finish(part);
    }

    // Walls, windows and doors: pivot at the middle of the bottom edge, spanning x, facing +z (outwards on an edge socket).
    public static PartBehaviour CreateWall()
    {
        var part = NewWallPart("Wooden Wall", Wall);
        Box(part, new Vector3(0f, Cell / 2f, 0f), new Vector3(Cell, Cell, WallThickness));
        AddLooks(part, ThreeLooks, (b, look) =>
        {
            // Thickness grows from panel (0.16) to rails (0.18) to frame (0.2), so each layer
            // shows in front of the one before and no front faces coincide. The 2.7 m width ends
            // at the inner edges of the posts.
            Primitives.AddBox(b, new Vector3(0f, Cell / 2f, 0f), new Vector3(Cell - 0.3f, Cell - 0.15f, WallThickness - 0.04f), look.Main);
            WallFrame(b, look);
            // Gives five rails, at 0.5, 1, 1.5, 2, and 2.5; the limit of 2.8 stops one from
            // landing at 3.0, inside the top beam.
            for (float y = 0.5f; y < Cell - 0.2f; y += 0.5f)
                Primitives.AddBox(b, new Vector3(0f, y, 0f), new Vector3(Cell - 0.3f, 0.04f, WallThickness - 0.02f), look.Trim);
        });
        return Finish(part);
    }

    /// <summary>
    /// Four colliders leave a real hole between x = -0.6 and 0.6 and y = 1 and 2. The pane is only
    /// part of the mesh, so it blocks nothing.
    /// </summary>
    public static PartBehaviour CreateWindow()
    {
        const float holeW = 1.2f, sill = 1f, holeTop = 2f;
        // The strip beside the hole is (3 - 1.2) / 2 = 0.9 wide and its middle is at 0.6 + 0.45 =
        // 1.05 from the centre.
        float side = (Cell - holeW) / 2f, sideX = holeW / 2f + side / 2f;
        var part = NewWallPart("Wooden Window", Window);
        Box(part, new Vector3(0f, sill / 2f, 0f), new Vector3(Cell, sill, WallThickness));
        Box(part, new Vector3(0f, (holeTop + Cell) / 2f, 0f), new Vector3(Cell, Cell - holeTop, WallThickness));
        Box(part, new Vector3(-sideX, (sill + holeTop) / 2f, 0f), new Vector3(side, holeTop - sill, WallThickness));
        Box(part, new Vector3(sideX, (sill + holeTop) / 2f, 0f), new Vector3(side, holeTop - sill, WallThickness));
        AddLooks(part, TwoLooks, (b, look) =>
        {
            var t = WallThickness - 0.04f;
            Primitives.AddBox(b, new Vector3(0f, sill / 2f, 0f), new Vector3(Cell - 0.3f, sill, t), look.Main);
            Primitives.AddBox(b, new Vector3(0f, (holeTop + Cell) / 2f, 0f), new Vector3(Cell - 0.3f, Cell - holeTop - 0.15f, t), look.Main);
            // Cutting 0.15 off the width and shifting by half of that toward the hole trims only
            // the outer side: the panel spans -1.35 to -0.6, from the post's inner edge to the
            // opening.
            Primitives.AddBox(b, new Vector3(-sideX + 0.075f, (sill + holeTop) / 2f, 0f), new Vector3(side - 0.15f, holeTop - sill, t), look.Main);
            Primitives.AddBox(b, new Vector3(sideX - 0.075f, (sill + holeTop) / 2f, 0f), new Vector3(side - 0.15f, holeTop - sill, t), look.Main);
            WallFrame(b, look);
            // frame around the opening, the pane and its cross bars
            Primitives.AddBox(b, new Vector3(0f, sill, 0f), new Vector3(holeW + 0.2f, 0.1f, WallThickness + 0.04f), look.Trim);
            Primitives.AddBox(b, new Vector3(0f, holeTop, 0f), new Vector3(holeW + 0.2f, 0.1f, WallThickness + 0.02f), look.Trim);
            Primitives.AddBox(b, new Vector3(-holeW / 2f, (sill + holeTop) / 2f, 0f), new Vector3(0.1f, holeTop - sill, WallThickness + 0.02f), look.Trim);
            Primitives.AddBox(b, new Vector3(holeW / 2f, (sill + holeTop) / 2f, 0f), new Vector3(0.1f, holeTop - sill, WallThickness + 0.02f), look.Trim);
            // The pane is 0.03 thick and its cross bars 0.06, so the bars show on both faces of
            // it.
            Primitives.AddBox(b, new Vector3(0f, (sill + holeTop) / 2f, 0f), new Vector3(holeW, holeTop - sill, 0.03f), look.Accent);
            Primitives.AddBox(b, new Vector3(0f, (sill + holeTop) / 2f, 0f), new Vector3(0.05f, holeTop - sill, 0.06f), look.Trim);
            Primitives.AddBox(b, new Vector3(0f, (sill + holeTop) / 2f, 0f), new Vector3(holeW, 0.05f, 0.06f), look.Trim);
        });
        return Finish(part);
    }

    /// <summary>
    /// Two full-height sides and a lintel from 2.2 to 3 m form the colliders; nothing spans the
    /// bottom, so the doorway has no threshold to step over.
    /// </summary>
    public static PartBehaviour CreateDoor()
    {
        const float holeW = 1.2f, holeH = 2.2f;
        float side = (Cell - holeW) / 2f, sideX = holeW / 2f + side / 2f;
        var part = NewWallPart("Wooden Door", Door);
        Box(part, new Vector3(-sideX, Cell / 2f, 0f), new Vector3(side, Cell, WallThickness));
        Box(part, new Vector3(sideX, Cell / 2f, 0f), new Vector3(side, Cell, WallThickness));
        Box(part, new Vector3(0f, (holeH + Cell) / 2f, 0f), new Vector3(holeW, Cell - holeH, WallThickness));
        AddLooks(part, TwoLooks, (b, look) =>
        {
            var t = WallThickness - 0.04f;
            Primitives.AddBox(b, new Vector3(-sideX + 0.075f, Cell / 2f, 0f), new Vector3(side - 0.15f, Cell - 0.15f, t), look.Main);
            Primitives.AddBox(b, new Vector3(sideX - 0.075f, Cell / 2f, 0f), new Vector3(side - 0.15f, Cell - 0.15f, t), look.Main);
            Primitives.AddBox(b, new Vector3(0f, (holeH + Cell) / 2f, 0f), new Vector3(holeW, Cell - holeH - 0.15f, t), look.Main);
            WallFrame(b, look);
            Primitives.AddBox(b, new Vector3(-holeW / 2f, holeH / 2f, 0f), new Vector3(0.1f, holeH, WallThickness + 0.02f), look.Trim);
            Primitives.AddBox(b, new Vector3(holeW / 2f, holeH / 2f, 0f), new Vector3(0.1f, holeH, WallThickness + 0.02f), look.Trim);
            Primitives.AddBox(b, new Vector3(0f, holeH, 0f), new Vector3(holeW + 0.2f, 0.1f, WallThickness + 0.02f), look.Trim);
            // the leaf stands open into the room, hinged at the left jamb; it has no collider
            const float leafW = 1.1f;
            // The leaf starts at the wall's back face, z = -0.1, and reaches -1.2. That is well
            // outside the part's thin fit box, which does not account for it.
            Primitives.AddBox(b, new Vector3(-holeW / 2f + 0.05f, holeH / 2f, -leafW / 2f - 0.1f), new Vector3(0.06f, holeH - 0.1f, leafW), look.Main);
            Primitives.AddBox(b, new Vector3(-holeW / 2f + 0.05f, holeH / 2f, -leafW / 2f - 0.1f), new Vector3(0.08f, 0.08f, leafW), look.Trim);
            // The handle sits at z = -1.12, just short of the leaf's free edge, and sticks out on
            // the side facing the doorway.
            Primitives.AddBox(b, new Vector3(-holeW / 2f + 0.1f, 1.05f, -leafW - 0.02f), new Vector3(0.08f, 0.06f, 0.06f), look.Accent);
        });
        return Finish(part);
    }

    // Ten steps of 0.3 m climb the 3 m from a base's top to the slab level above; pivot at the foot, climbing along +z.
    public static PartBehaviour CreateStairs()
    {
        // The pivot is at foot height but in the middle of the footprint: the steps run from z =
        // -1.5 to 1.5, so the stairs fill one cell when snapped to a central stairs socket.
        const int steps = 10;
        const float width = 1.5f, rise = Cell / steps, run = Cell / steps;
        var part = NewPart("Wooden Stairs", Stairs, PartCategory.Stairs, new Vector3(0f, Cell / 2f, 0f),
            new Vector3(width, Cell, Cell), 90f, onGround: true);
        for (int i = 0; i < steps; i++)
        {
            float top = rise * (i + 1);
            // Each step is a solid column from the floor to its own top, so there is no room
            // beneath the stairs. The first is 0.3 high at z = -1.35, the last 3 high at z = 1.35.
            Box(part, new Vector3(0f, top / 2f, -Cell / 2f + run * (i + 0.5f)), new Vector3(width, top, run));
        }
        AddLooks(part, TwoLooks, (b, look) =>
        {
            for (int i = 0; i < steps; i++)
            {
                float top = rise * (i + 1), z = -Cell / 2f + run * (i + 0.5f);
                // The tread is 0.08 thick with its top level with the collider's, so what is seen
                // matches what is walked on; the column below it stops at the tread's underside.
                Primitives.AddBox(b, new Vector3(0f, top - 0.04f, z), new Vector3(width - 0.1f, 0.08f, run), look.Main);
                Primitives.AddBox(b, new Vector3(0f, (top - 0.08f) / 2f, z), new Vector3(width - 0.2f, top - 0.08f, run - 0.02f), look.Trim);
            }
            var slope = Rotation.FromToRotation(MathX.Forward, Vector3.Normalize(new Vector3(0f, 1f, 1f)));
            // The flight rises 3 m over 3 m, a 45-degree slope, so the side boards are the
            // square's diagonal, about 4.24 m. Changing the total rise or run alone would need a
            // new direction and length here.
            float length = MathF.Sqrt(2f) * Cell;
            foreach (var x in new[] { -width / 2f, width / 2f })
                b.AddMesh(Primitives.Cube, new Vector3(x, Cell / 2f, 0f), slope, new Vector3(0.08f, 0.3f, length), look.Trim);
        });
        // A slab is 3 m deep and pivots at its centre, so at z = 3 its near edge is at 1.5, where
        // the top step ends. Its underside is level with that step, leaving 0.2 m up to its
        // surface.
        Socket(part, "Socket Landing", PartCategory.Slab, new Vector3(0f, Cell, Cell), 0f, 1.5f);
        return Finish(part);
    }

    // ---- helpers ----

    private static readonly Material Surface = new(Color.White, "Building");

    /// <summary>
    /// Takes the full collider size, not the fit size, and creates no colliders itself; callers add
    /// those with Box. The fit box set here is later read by Fractured to size and place the broken
    /// pieces.
    /// </summary>
    private static PartBehaviour NewPart(string name, int id, PartCategory category, Vector3 fitCenter, Vector3 colliderSize, float step, bool onGround)
    {
        var root = SceneObject.CreateTemplate(name);
        var part = root.AddComponent<PartBehaviour>();
        part.Id = id;
        part.Category = category;
        part.FitCenter = fitCenter;
        // Shrinks the box by the margin on both sides of each axis, so a 3 m side becomes 2.7. The
        // 0.05 minimum keeps thin parts from getting a zero or negative size.
        part.FitSize = Vector3.Max(colliderSize - new Vector3(2f * Margin), new Vector3(0.05f));
        part.RotationStep = step;
        part.PlaceOnGround = onGround;
        return part;
    }

    /// <summary>
    /// Windows and doors get the Wall category too, so any socket that accepts walls takes all
    /// three kinds.
    /// </summary>
    private static PartBehaviour NewWallPart(string name, int id)
    {
        var part = NewPart(name, id, PartCategory.Wall, new Vector3(0f, Cell / 2f, 0f), new Vector3(Cell, Cell, WallThickness), 180f, onGround: false);
        // Replaces the general result, which would be only 0.05 thick, with 0.1. At a corner, one
        // wall's box ends 1.35 from the cell's centre while the other's begins at 1.45, so both
        // fit.
        part.FitSize = new Vector3(Cell - 2f * Margin, Cell - 2f * Margin, WallThickness / 2f);
        Socket(part, "Socket Wall Above", PartCategory.Wall, new Vector3(0f, Cell, 0f), 0f, 1f);
        return part;
    }

    /// <summary>
    /// Colliders go on the root object, not on a look's child, so they stay the same whichever look
    /// is active.
    /// </summary>
    private static void Box(PartBehaviour part, Vector3 center, Vector3 size)
    {
        var box = part.GameObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    /// <summary>
    /// The order of the looks array becomes the order of part.Appearances, which ChangeAppearance
    /// and the destructible add-on address by index. The model callback runs once per look with a
    /// fresh builder, so only the colours differ between the meshes.
    /// </summary>
    private static void AddLooks(PartBehaviour part, Look[] looks, Action<MeshBuilder, Look> model)
    {
        for (int i = 0; i < looks.Length; i++)
        {
            var b = new MeshBuilder();
            model(b, looks[i]);
            var child = SceneObject.CreateTemplate(looks[i].Name);
            child.Transform.SetParent(part.Transform, false);
            MeshRenderer.Add(child, b.ToMesh(part.GameObject.Name + " " + looks[i].Name), Surface);
            // Only the first look starts active; otherwise the looks would be drawn on top of each
            // other.
            if (i != 0) child.SetActive(false);
            part.Appearances.Add(child);
        }
    }

    /// <summary>
    /// Position is relative to the part's pivot and marks where the snapped part's own pivot goes;
    /// yaw is in degrees about the vertical axis.
    /// </summary>
    private static void Socket(PartBehaviour part, string name, PartCategory accepts, Vector3 position, float yaw, float radius)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(part.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        var s = o.AddComponent<SocketBehaviour>();
        s.Accepts = accepts;
        s.Radius = radius;
    }

    // Neighbouring cells of the same kind, one grid step away on each side.
    private static void AddNeighbourSockets(PartBehaviour part, PartCategory kind, float y)
    {
        Socket(part, "Socket Next +X", kind, new Vector3(Cell, y, 0f), 0f, 1.5f);
        Socket(part, "Socket Next -X", kind, new Vector3(-Cell, y, 0f), 0f, 1.5f);
        Socket(part, "Socket Next +Z", kind, new Vector3(0f, y, Cell), 0f, 1.5f);
        Socket(part, "Socket Next -Z", kind, new Vector3(0f, y, -Cell), 0f, 1.5f);
    }

    // Wall sockets on the four top edges, each turned so the wall faces out of the cell.
    private static void AddEdgeSockets(PartBehaviour part, float y)
    {
        // Walls are centred on the cell's edge, half their thickness on either side. Two adjacent
        // cells therefore have edge sockets at the same spot, one cell's +X and the other's -X,
        // facing opposite ways.
        float e = Cell / 2f;
        Socket(part, "Socket Wall +Z", PartCategory.Wall, new Vector3(0f, y, e), 0f, 1f);
        Socket(part, "Socket Wall +X", PartCategory.Wall, new Vector3(e, y, 0f), 90f, 1f);
        Socket(part, "Socket Wall -Z", PartCategory.Wall, new Vector3(0f, y, -e), 180f, 1f);
        Socket(part, "Socket Wall -X", PartCategory.Wall, new Vector3(-e, y, 0f), 270f, 1f);
    }

    private static IEnumerable<(float X, float Z)> Corners(float d) => [(-d, -d), (-d, d), (d, -d), (d, d)];

    private static void EdgeBeams(MeshBuilder b, float y, float length, float height, float depth, Color color)
    {
        // Insets the centre line by half the depth so the outer faces end exactly at the cell's
        // edge: for the base, 1.5 - 0.1 = 1.4. The beams run the full length and overlap at the
        // corners.
        float e = length / 2f - depth / 2f;
        Primitives.AddBox(b, new Vector3(0f, y, e), new Vector3(length, height, depth), color);
        Primitives.AddBox(b, new Vector3(0f, y, -e), new Vector3(length, height, depth), color);
        Primitives.AddBox(b, new Vector3(e, y, 0f), new Vector3(depth, height, length), color);
        Primitives.AddBox(b, new Vector3(-e, y, 0f), new Vector3(depth, height, length), color);
    }

    // Posts at both ends and a beam along the top, shared by walls, windows and doors.
    private static void WallFrame(MeshBuilder b, Look look)
    {
        // Puts the 0.15 wide posts at 1.35 to 1.5 from the centre, flush with the part's end. The
        // panels in the wall models are cut to this width, so change them together.
        float postX = Cell / 2f - 0.075f;
        Primitives.AddBox(b, new Vector3(-postX, Cell / 2f, 0f), new Vector3(0.15f, Cell, WallThickness), look.Trim);
        Primitives.AddBox(b, new Vector3(postX, Cell / 2f, 0f), new Vector3(0.15f, Cell, WallThickness), look.Trim);
        Primitives.AddBox(b, new Vector3(0f, Cell - 0.075f, 0f), new Vector3(Cell, 0.15f, WallThickness), look.Trim);
    }

    /// <summary>
    /// Add-ons come first because they make a fractured copy for each look and parent it to the
    /// part; setting the layer afterwards covers those pieces as well as the looks and sockets.
    /// Anything added to a part after this call misses both steps.
    /// </summary>
    private static PartBehaviour Finish(PartBehaviour part)
    {
        AddAddons(part);
        part.GameObject.SetLayerRecursively(PartBehaviour.BuildingLayer);
        part.ChangeAppearance(0);
        return part;
    }
}
