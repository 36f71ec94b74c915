using System.Numerics;
using System.Text.RegularExpressions;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using ITerrainData = Island.Simulation.ITerrainData;

namespace Island.Framework.Core;

/// <summary>Stateless helpers: names and texts, layer masks, closest points, object sizes, hierarchies and the ground texture.</summary>
public static class SystemTools
{
    public const string CloneMarker = "(Clone)";

    // ---- names and texts ----

    /// <summary>The name before the first "(Clone)" (when it is not at the start), else the name with every "(Clone)" removed.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int i = name.IndexOf(CloneMarker, StringComparison.Ordinal);
        return i >= 1 ? name[..i] : name.Replace(CloneMarker, "", StringComparison.Ordinal);
    }

    public static int LevenshteinDistance(string? s, string? t)
    {
        if (string.IsNullOrEmpty(s)) return string.IsNullOrEmpty(t) ? 0 : t.Length;
        if (string.IsNullOrEmpty(t)) return s.Length;
        var d = new int[s.Length + 1, t.Length + 1];
        for (int i = 0; i <= s.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= t.Length; j++) d[0, j] = j;
        for (int i = 1; i <= s.Length; i++)
            for (int j = 1; j <= t.Length; j++)
            {
                int cost = s[i - 1] == t[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
            }
        return d[s.Length, t.Length];
    }

    /// <summary>Removes every match of a regular expression (then trims), or every character of <paramref name="pattern"/>.</summary>
    public static string RemoveIllegalCharacters(string? text, string? pattern, bool regex)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (string.IsNullOrEmpty(pattern)) return regex ? text.Trim() : text;
        if (regex)
        {
            try { return Regex.Replace(text, pattern, "", RegexOptions.None, TimeSpan.FromSeconds(1)).Trim(); }
            catch (ArgumentException e)
            {
                Log.Warning("RemoveIllegalCharacters: bad pattern '" + pattern + "': " + e.Message);
                return text;
            }
            catch (RegexMatchTimeoutException) { return text; }
        }
        var chars = new char[text.Length];
        int n = 0;
        foreach (var c in text) if (pattern.IndexOf(c) < 0) chars[n++] = c;
        return new string(chars, 0, n);
    }

    public static string[] AddArrayValue(string[]? array, string value, out int index)
    {
        var old = array ?? [];
        var result = new string[old.Length + 1];
        Array.Copy(old, result, old.Length);
        result[old.Length] = value;
        index = old.Length;
        return result;
    }

    public static bool IsValid(string? value) => !string.IsNullOrWhiteSpace(value);

    /// <summary>Seeds the shared generator with the millisecond of the current local time.</summary>
    public static void UpdateRandomSeed() => Rng.InitState(GameTime.Now().Millisecond);

    public static List<string> EnumToList<T>() where T : struct, Enum => [.. Enum.GetNames<T>()];

    public static Color ColorA(Color color, float alpha) => color with { A = alpha };

    // ---- layer masks ----

    public static bool IsInLayerMask(SceneObject? sceneObject, int mask) =>
        EngineObject.Exists(sceneObject) && IsInLayerMask(sceneObject.Layer, mask);

    /// <summary>The layer's bit is set in the mask (layer 31 included).</summary>
    public static bool IsInLayerMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    public static bool IsInLayerMask(string? layerName, int mask)
    {
        int layer = LayerNames.NameToLayer(layerName);
        return layer >= 0 && IsInLayerMask(layer, mask);
    }

    public static int NamesToMask(IEnumerable<string>? names)
    {
        int mask = 0;
        if (names is null) return 0;
        foreach (var name in names)
        {
            int layer = LayerNames.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of the named layers; while the game runs a non-zero cached <paramref name="mask"/> is answered as is.</summary>
    public static int GetLayerMask(List<string>? names, int mask)
    {
        if (names is null || names.Count == 0) return 0;
        if (mask != 0 && FrameClock.IsPlaying) return mask;
        return NamesToMask(names);
    }

    public static int GetLayerMask(List<string>? names, int mask, int defaultMask)
    {
        int m = GetLayerMask(names, mask);
        return m == 0 ? defaultMask : m;
    }

    public static int GetLayerMask2(List<string>? names, int mask) => GetLayerMask(names, mask);

    // ---- geometry ----

    public static Vector3 FindCenterPoint(Vector3[]? points)
    {
        if (points is null || points.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    /// <summary>The closest point on a box, sphere or capsule collider's surface; the position itself for other kinds.</summary>
    /// <summary>The vertex of the object's mesh nearest to <paramref name="point"/>, in world space; the object's position for an empty mesh.</summary>
    public static Vector3 NearestVertexTo(SceneObject? sceneObject, Vector3 point)
    {
        if (!EngineObject.Exists(sceneObject)) return point;
        var t = sceneObject.Transform;
        var mesh = sceneObject.GetComponent<MeshRenderer>()?.Mesh;
        int index = mesh?.NearestVertexIndex(t.InverseTransformPoint(point)) ?? -1;
        return index < 0 ? t.Position : t.TransformPoint(mesh!.Vertices[index]);
    }

    public static Vector3 ClosestPointOnSurface(Collider? collider, Vector3 position) => collider switch
    {
        BoxCollider box => ClosestPointOnSurface(box, position),
        SphereCollider sphere => ClosestPointOnSurface(sphere, position),
        CapsuleCollider capsule => ClosestPointOnSurface(capsule, position),
        _ => position,
    };

    /// <summary>Outside points land on the box; inside points move onto the strictly nearest face.</summary>
    public static Vector3 ClosestPointOnSurface(BoxCollider? box, Vector3 position)
    {
        if (!EngineObject.Exists(box)) return position;
        var t = box.Transform;
        var p = t.InverseTransformPoint(position) - box.Center;
        var h = box.Size * 0.5f;
        var c = Vector3.Clamp(p, -h, h);
        float dx = MathF.Min(MathF.Abs(h.X - c.X), MathF.Abs(-h.X - c.X));
        float dy = MathF.Min(MathF.Abs(h.Y - c.Y), MathF.Abs(-h.Y - c.Y));
        float dz = MathF.Min(MathF.Abs(h.Z - c.Z), MathF.Abs(-h.Z - c.Z));
        if (dx < dy && dx < dz) c.X = h.X * MathX.Sign(c.X);
        else if (dy < dx && dy < dz) c.Y = h.Y * MathX.Sign(c.Y);
        else if (dz < dx && dz < dy) c.Z = h.Z * MathX.Sign(c.Z);
        return t.TransformPoint(c + box.Center);
    }

    /// <summary>Along the line from the collider's position, at its radius times the local x scale (the centre offset is not used).</summary>
    public static Vector3 ClosestPointOnSurface(SphereCollider? sphere, Vector3 position)
    {
        if (!EngineObject.Exists(sphere)) return position;
        var t = sphere.Transform;
        var origin = t.Position;
        return origin + (position - origin).Normalized() * (sphere.Radius * t.LocalScale.X);
    }

    /// <summary>The capsule's axis runs along its local y.</summary>
    public static Vector3 ClosestPointOnSurface(CapsuleCollider? capsule, Vector3 position)
    {
        if (!EngineObject.Exists(capsule)) return position;
        var t = capsule.Transform;
        var p = t.InverseTransformPoint(position);
        float half = MathF.Max(0f, capsule.Height - 2f * capsule.Radius) * 0.5f;
        var a = capsule.Center + new Vector3(0f, MathX.Clamp(p.Y, -half, half), 0f);
        return t.TransformPoint(a + (p - a).Normalized() * capsule.Radius);
    }

    /// <summary>Per-axis maximum of the renderer bounds of the object and its active descendants; from the hierarchy's transforms when that is zero.</summary>
    public static Vector3 GetObjectSize(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return Vector3.Zero;
        var size = Vector3.Zero;
        if (RendererAccess.Provider is { } renderers) AccumulateRendererSize(sceneObject, renderers, ref size, true);
        return size == Vector3.Zero ? GetObjectSizeByTransforms(sceneObject) : size;
    }

    private static void AccumulateRendererSize(SceneObject o, IRendererProvider renderers, ref Vector3 size, bool isRoot)
    {
        if (!isRoot && !o.ActiveSelf) return;
        if (renderers.TryGetBounds(o, out var b)) size = Vector3.Max(size, b.Size);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) AccumulateRendererSize(t.GetChild(i).GameObject, renderers, ref size, false);
    }

    /// <summary>The points of the active descendants in the object's frame, with its scale divided out.</summary>
    private static List<Vector3> DescendantPoints(SceneObject sceneObject)
    {
        var points = new List<Vector3>();
        var root = sceneObject.Transform;
        var scale = root.LossyScale;
        void Visit(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.GameObject.ActiveSelf) continue;
                points.Add(root.InverseTransformPoint(PositionTools.SafeDivide(root.TransformPoint(child.LocalPosition), scale)));
                Visit(child);
            }
        }
        Visit(root);
        return points;
    }

    /// <summary>Width, height and depth spanned by the descendants' positions (height 0 when no point counts).</summary>
    public static Vector3 GetObjectSizeByTransforms(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return Vector3.Zero;
        float leftX = 0f, leftH = float.PositiveInfinity, rightX = 0f, rightH = float.PositiveInfinity;
        float backZ = 0f, backH = float.PositiveInfinity, frontZ = 0f, frontH = float.PositiveInfinity;
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity;
        bool any = false;
        foreach (var p in DescendantPoints(sceneObject))
        {
            if (p == Vector3.Zero) continue;
            any = true;
            if (p.X <= leftX && p.Y <= leftH) { leftX = p.X; leftH = p.Y; }
            if (p.X >= rightX && p.Y <= rightH) { rightX = p.X; rightH = p.Y; }
            if (p.Z <= backZ && p.Y <= backH) { backZ = p.Z; backH = p.Y; }
            if (p.Z >= frontZ && p.Y <= frontH) { frontZ = p.Z; frontH = p.Y; }
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
        }
        return new Vector3(rightX - leftX, any ? top - bottom : 0f, frontZ - backZ);
    }

    /// <summary>A second size from the descendants' positions: two corners widened point by point.</summary>
    public static Vector3 GetObjectSizeByTransform(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return Vector3.Zero;
        var a = Vector3.Zero;
        var b = Vector3.Zero;
        foreach (var p in DescendantPoints(sceneObject))
        {
            if (p.X <= a.X && p.Y <= a.Y) { a.X = p.X; a.Y = p.Y; }
            if (p.X >= b.X && p.Y <= b.Y) { b.X = p.X; b.Y = p.Y; }
            if (p.Z <= a.Z && p.Y <= a.Y) { a.Z = p.Z; a.Y = p.Y; }
            if (p.Z >= b.Z && p.Y <= b.Y) { b.Z = p.Z; b.Y = p.Y; }
        }
        return b - a;
    }

    // ---- scene objects and hierarchies ----

    /// <summary>Switches the colliders of the transform's own object and of its active descendants.</summary>
    public static void EnableColliders(Transform? transform, bool enabled)
    {
        if (!EngineObject.Exists(transform)) return;
        SetColliders(transform, enabled, true);
    }

    private static void SetColliders(Transform t, bool enabled, bool isRoot)
    {
        var o = t.GameObject;
        if (!isRoot && !o.ActiveSelf) return;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Collider c) c.Enabled = enabled;
        for (int i = 0; i < t.ChildCount; i++) SetColliders(t.GetChild(i), enabled, false);
    }

    /// <summary>Switches the renderers of the transform's object and its active descendants (nothing until renderers are wired).</summary>
    public static void EnableRenderer(Transform? transform, bool enabled)
    {
        if (!EngineObject.Exists(transform) || RendererAccess.Provider is not { } renderers) return;
        SetRenderers(transform, renderers, enabled, true);
    }

    private static void SetRenderers(Transform t, IRendererProvider renderers, bool enabled, bool isRoot)
    {
        if (!isRoot && !t.GameObject.ActiveSelf) return;
        renderers.SetEnabled(t.GameObject, enabled);
        for (int i = 0; i < t.ChildCount; i++) SetRenderers(t.GetChild(i), renderers, enabled, false);
    }

    /// <summary>Activates or deactivates every descendant that is active when called; the object itself stays.</summary>
    /// <remarks>
    /// Which descendants count is decided before any changes, so switching a parent off does not hide its
    /// children from the call. Switching on reaches every descendant, so an off-then-on pair restores nested ones.
    /// </remarks>
    public static void EnableChildren(SceneObject? sceneObject, bool enabled)
    {
        if (!EngineObject.Exists(sceneObject)) return;
        var list = new List<Transform>();
        GetChildren(list, sceneObject.Transform);
        list.RemoveAt(0);
        if (!enabled) list.RemoveAll(t => !t.GameObject.ActiveInHierarchy);
        foreach (var t in list) t.GameObject.SetActive(enabled);
    }

    public static bool Destroy(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        SceneObject.Destroy(sceneObject);
        return true;
    }

    public static bool AttachToTransform(SceneObject? sceneObject, Transform? parent)
    {
        if (!EngineObject.Exists(sceneObject) || !EngineObject.Exists(parent)) return false;
        var t = sceneObject.Transform;
        t.SetParent(parent, true);
        t.SetPositionAndRotation(parent.Position, parent.Rotation);
        sceneObject.SetActive(true);
        if (sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        return true;
    }

    public static bool DetachFromTransform(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        sceneObject.Transform.SetParent(null, true);
        sceneObject.SetActive(true);
        if (sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            body.Constraints = RigidbodyConstraints.None;
        }
        return true;
    }

    /// <summary>The target takes the source's world pose, and so does each of its children from the source's direct child of the same name.</summary>
    public static void CopyTransforms(Transform? source, Transform? target)
    {
        if (!EngineObject.Exists(source) || !EngineObject.Exists(target)) return;
        target.SetPositionAndRotation(source.Position, source.Rotation);
        for (int i = 0; i < target.ChildCount; i++)
        {
            var child = target.GetChild(i);
            if (source.Find(child.Name) is { } match) CopyTransforms(match, child);
        }
    }

    /// <summary>Appends the transform and all its descendants, active or not, depth first.</summary>
    public static void GetChildren(List<Transform>? list, Transform? transform)
    {
        if (list is null || !EngineObject.Exists(transform)) return;
        list.Add(transform);
        for (int i = 0; i < transform.ChildCount; i++) GetChildren(list, transform.GetChild(i));
    }

    /// <summary>The parent itself when it bears the name, else the first descendant of that name, depth first.</summary>
    public static Transform? FindChildByName(string? name, Transform? parent)
    {
        if (string.IsNullOrEmpty(name) || !EngineObject.Exists(parent)) return null;
        return parent.Name == name ? parent : parent.FindDeep(name);
    }

    public static T? FindChildOfTypeByName<T>(string? name, Transform? parent) where T : class =>
        FindChildByName(name, parent) is { } t ? t.GameObject.GetComponent<T>() : null;

    /// <summary>The component on the hierarchy's root; none for a missing or root transform.</summary>
    public static T? GetRoot<T>(Transform? transform) where T : class
    {
        if (!EngineObject.Exists(transform) || transform.Parent is null) return null;
        var root = transform.Root.GameObject;
        return root.ActiveInHierarchy ? root.GetComponent<T>() : null;
    }

    public static T[] GetAllChildren<T>(SceneObject? sceneObject) where T : class =>
        EngineObject.Exists(sceneObject) ? GetAllChildren<T>(sceneObject.Transform) : [];

    public static T[] GetAllChildren<T>(Transform? transform) where T : class
    {
        var list = new List<T>();
        if (EngineObject.Exists(transform)) ProcessChild(transform, list);
        return list.ToArray();
    }

    /// <summary>Adds the first component of the kind on the transform, then on every child in order, active or not.</summary>
    public static void ProcessChild<T>(Transform? transform, List<T> list) where T : class
    {
        if (!EngineObject.Exists(transform)) return;
        if (transform.GameObject.GetComponent<T>() is { } c) list.Add(c);
        for (int i = 0; i < transform.ChildCount; i++) ProcessChild(transform.GetChild(i), list);
    }

    /// <summary>All active objects on the layer; none (not an empty array) when there is no such object.</summary>
    public static SceneObject[]? FindSceneObjectsByLayer(int layer)
    {
        if (!GameEngine.HasCurrent) return null;
        var found = SceneObject.FindAllOnLayer(layer);
        return found.Length == 0 ? null : found;
    }

    // ---- ground ----

    /// <summary>
    /// The name of the texture under a position: the strongest terrain texture when the ray down
    /// hits a terrain, the material's main texture when it hits another object, else "". The two
    /// slots are the caller's cache of the active terrain and its data.
    /// </summary>
    public static string GetGroundTextureName(Vector3 position, int mask, ref ITerrain? terrain, ref ITerrainData? terrainData, float offset) =>
        GetGroundTextureName(position, mask, ref terrain, ref terrainData, offset, null);

    /// <summary>The same, with a ray that passes through the hierarchy of <paramref name="ignoreRoot"/> (the asking creature itself).</summary>
    public static string GetGroundTextureName(Vector3 position, int mask, ref ITerrain? terrain, ref ITerrainData? terrainData, float offset, SceneObject? ignoreRoot)
    {
        if (terrain is null)
        {
            terrain = TerrainAccess.ActiveTerrain;
            if (terrain is not null) terrainData = terrain.Data;
        }
        var origin = new Vector3(position.X, position.Y + offset, position.Z);
        var qti = WorldManager.TriggerInteraction;
        bool found = EngineObject.Exists(ignoreRoot)
            ? Physics.RaycastIgnoring(ignoreRoot, origin, MathX.Down, out var hit, float.PositiveInfinity, mask, qti)
            : Physics.Raycast(origin, MathX.Down, out hit, float.PositiveInfinity, mask, qti);
        if (!found || hit.Collider is null) return "";
        var hitObject = hit.Collider.GameObject;
        if (TerrainAccess.GetTerrain(hitObject) is { } hitTerrain)
        {
            int layer = GetMainTerrainTexture(origin, hitTerrain);
            return terrainData is not null && terrainData.AlphamapLayers > 0 ? terrainData.GetLayerTextureName(layer) ?? "" : "";
        }
        return RendererAccess.Provider?.GetMainTextureName(hitObject) ?? "";
    }

    /// <summary>The texture layer with the largest weight at the position's alpha-map cell (the first on ties, 0 when all are 0).</summary>
    public static int GetMainTerrainTexture(Vector3 worldPosition, ITerrain? terrain)
    {
        var data = terrain?.Data;
        if (terrain is null || data is null || data.AlphamapWidth <= 0 || data.AlphamapHeight <= 0 || data.AlphamapLayers <= 0) return 0;
        var size = data.Size;
        var origin = terrain.Position;
        int x = size.X == 0f ? 0 : (int)((worldPosition.X - origin.X) / size.X * data.AlphamapWidth);
        int z = size.Z == 0f ? 0 : (int)((worldPosition.Z - origin.Z) / size.Z * data.AlphamapHeight);
        // A position on the far edge computes the cell one past the map; keep every cell on the map.
        x = Math.Clamp(x, 0, data.AlphamapWidth - 1);
        z = Math.Clamp(z, 0, data.AlphamapHeight - 1);
        int best = 0;
        float bestWeight = 0f;
        for (int layer = 0; layer < data.AlphamapLayers; layer++)
        {
            float w = data.GetAlphamap(x, z, layer);
            if (w > bestWeight) { bestWeight = w; best = layer; }
        }
        return best;
    }
}
