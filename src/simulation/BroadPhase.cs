/*
 * Finds candidate colliders for boxes and rays without testing the whole population. Insert files
 * a collider by its largest side, in one Level's hashed cells or in the _huge list, and notes its
 * place in the collider's own Bp fields, which Remove and Update rely on. Query and Raycast go
 * through both stores and hand candidates to a struct visitor; a stamp written on the collider
 * keeps neighbouring cells from offering it again. Call Update after a collider's bounds change
 * and LayerChanged after its layer does, or lookups work from stale cells and layer counts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>
/// Query takes the visitor by ref and constrains it to a struct, so it can gather results in its
/// own fields and is called without boxing.
/// </summary>
internal interface IBroadVisitor
{
    /// <summary>Called once per candidate; return false to stop.</summary>
    bool Visit(PhysicsCollider c);
}

internal interface IRayVisitor
{
    /// <summary>Called once per candidate; returns the (possibly shortened) ray length to keep walking.</summary>
    float Visit(PhysicsCollider c, float maxT);
}

/// <summary>
/// A hierarchy of spatial hash grids. Each collider lives in the level whose cells are at least its size, so it
/// covers at most 2 x 2 x 2 cells; the few larger than the coarsest cell sit in a plain list.
/// Queries visit only cells near them, so far colliders cost nothing.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>
    /// Must stay in ascending order: Insert takes the first size that fits, and SameCells reads the
    /// entry before as the next finer level. Powers of two have an exact float reciprocal, which
    /// Level multiplies by.
    /// </summary>
    private static readonly float[] s_cellSizes = { 4f, 16f, 64f, 256f, 1024f };

    private readonly Level[] _levels;
    /// <summary>
    /// A collider here has BpLevel equal to _levels.Length and BpSlot equal to its index in this
    /// list.
    /// </summary>
    private readonly List<PhysicsCollider> _huge = new();
    /// <summary>
    /// Last stamp handed out. Each collider holds only one stamp, so a query run between two calls
    /// that share a stamp overwrites marks and lets the later call visit those colliders again.
    /// </summary>
    private int _stamp;

    public BroadPhase()
    {
        _levels = new Level[s_cellSizes.Length];
        for (int i = 0; i < _levels.Length; i++) _levels[i] = new Level(s_cellSizes[i]);
    }

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NextStamp()
    {
        // Wraps to 1 before the increment could overflow, so stamps are always positive.
        if (++_stamp == int.MaxValue) _stamp = 1;
        return _stamp;
    }

    public void Insert(PhysicsCollider c)
    {
        // BpLevel -1 means not stored. A second Insert is therefore a no-op and cannot file the
        // collider twice or upset Count.
        if (c.BpLevel != -1) return;
        Aabb b = c.Bounds;
        Vector3 size = b.Extents * 2f;
        float m = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        int level = _levels.Length;
        // The finest level that holds the largest side wins: 4 goes to level 0, 5 to level 1
        // (cells of 16), and 1025 fits none, leaving level at _levels.Length, which means _huge.
        for (int i = 0; i < _levels.Length; i++) if (m <= s_cellSizes[i]) { level = i; break; }
        Count++;
        if (level == _levels.Length)
        {
            c.BpLevel = level;
            c.BpSlot = _huge.Count;
            _huge.Add(c);
            return;
        }
        _levels[level].Add(c, level);
    }

    public void Remove(PhysicsCollider c)
    {
        if (c.BpLevel == -1) return;
        Count--;
        if (c.BpLevel == _levels.Length)
        {
            int last = _huge.Count - 1;
            var moved = _huge[last];
            // The last entry fills the hole, which avoids shifting the list but changes its order;
            // the moved collider must learn its new slot. When c is itself last, this writes it
            // onto itself and RemoveAt drops it.
            _huge[c.BpSlot] = moved;
            moved.BpSlot = c.BpSlot;
            _huge.RemoveAt(last);
        }
        else _levels[c.BpLevel].Remove(c);
        // Cleared last, because the steps above still need the level and slot to find the entry.
        c.BpLevel = -1;
        c.BpSlot = -1;
    }

    public void Update(PhysicsCollider c)
    {
        if (c.BpLevel == -1) return;
        // Small movements usually end here: with the same cell range nothing is refiled, and only
        // the level's occupied box has to take in the new bounds. Huge colliders fail the first
        // test and are taken out and inserted again, which also lets one that has shrunk move into
        // a level.
        if (c.BpLevel < _levels.Length && _levels[c.BpLevel].SameCells(c))
        {
            _levels[c.BpLevel].Grow(c.Bounds);
            return;
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>Starts a visit that spans several <see cref="Query{T}(in Aabb, ref T, int)"/> calls.</summary>
    public int BeginStamp() => NextStamp();

    /// <summary>Visits each collider whose bounds meet the box, once.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, IBroadVisitor => Query(box, ref visitor, NextStamp());

    /// <summary>As Query, skipping colliders already visited under the same stamp.</summary>
    public void Query<T>(in Aabb box, ref T visitor, int stamp) where T : struct, IBroadVisitor
    {
        // A false from a level means the visitor asked to stop, so the remaining levels and the
        // huge list are skipped too.
        for (int i = 0; i < _levels.Length; i++)
            if (_levels[i].Members.Count > 0 && !_levels[i].Query(box, stamp, ref visitor)) return;
        for (int i = 0; i < _huge.Count; i++)
        {
            var c = _huge[i];
            if (c.Stamp == stamp || !c.Bounds.Intersects(box)) continue;
            c.Stamp = stamp;
            if (!visitor.Visit(c)) return;
        }
    }

    /// <summary>A member's layer changed: its level counts it under the new one.</summary>
    public void LayerChanged(PhysicsCollider c)
    {
        if (c.BpLevel < 0 || c.BpLevel >= _levels.Length) return;
        // Uncount must come first: it reads the old layer from BpLayer, which Count then
        // overwrites with the new one.
        _levels[c.BpLevel].Uncount(c);
        _levels[c.BpLevel].Count(c);
    }

    /// <summary>
    /// Walks the cells along a ray (unit direction), visiting each collider whose bounds the ray meets, once. A level
    /// holding no collider of <paramref name="layerMask"/>'s layers is not walked: a long sight line over the ground
    /// then steps through no cell of the small creatures' level.
    /// </summary>
    public void Raycast<T>(Vector3 o, Vector3 d, float maxT, ref T visitor, int layerMask = -1) where T : struct, IRayVisitor
    {
        int stamp = NextStamp();
        Vector3 inv = Geometry.SafeInverse(d);
        // Needs no stamp, as a collider is in this list once. The upper bound check ends the loop
        // if a visit has shortened the list.
        for (int i = _huge.Count - 1; i >= 0 && i < _huge.Count; i--)
        {
            var c = _huge[i];
            Aabb b = c.Bounds;
            if (Geometry.RayAabbPadded(o, inv, b.Min, b.Max, out _, out _, maxT)) maxT = visitor.Visit(c, maxT);
        }
        // Goes from coarse to fine, so a hit among big cells shortens maxT before the levels that
        // take more steps per distance. The mask only skips whole levels: members of other layers
        // in a walked level, and huge colliders, still reach the visitor, which has to filter
        // them.
        for (int i = _levels.Length - 1; i >= 0; i--)
            if (_levels[i].Members.Count > 0 && (_levels[i].LayerMask & layerMask) != 0) maxT = _levels[i].Raycast(o, d, inv, maxT, stamp, ref visitor);
    }

    /// <summary>
    /// Items from Count onward are null, so a cell keeps no removed collider alive.
    /// </summary>
    private struct Cell
    {
        public PhysicsCollider[] Items;
        public int Count;
    }

    private sealed class Level
    {
        private readonly float _size;
        private readonly float _inv;
        /// <summary>
        /// Open-addressed table with linear probing: _keys[i] means something only where _slots[i]
        /// is not 0. The length stays a power of two so that a mask can replace the modulo.
        /// </summary>
        private long[] _keys = new long[64];
        private int[] _slots = new int[64]; // cell index + 1; 0 = empty
        private int _used;
        private Cell[] _cells = new Cell[32];
        private int _cellCount;
        /// <summary>
        /// Indices into _cells that no key uses; GetOrAdd takes from here first and so reuses their
        /// Items arrays.
        /// </summary>
        private readonly Stack<int> _freeCells = new();
        public readonly List<PhysicsCollider> Members = new();
        /// <summary>
        /// Members per layer, one entry for each bit of LayerMask, so layers must lie in 0 to 31.
        /// </summary>
        private readonly int[] _layerCounts = new int[32];
        /// <summary>The layers that have a member here.</summary>
        public int LayerMask;

        public void Count(PhysicsCollider c)
        {
            c.BpLayer = c.Layer;
            _layerCounts[c.BpLayer]++;
            LayerMask |= 1 << c.BpLayer;
        }

        /// <summary>
        /// Uses the layer noted by Count, not c.Layer, which may already have changed. The mask bit
        /// goes only with the layer's last member.
        /// </summary>
        public void Uncount(PhysicsCollider c)
        {
            if (--_layerCounts[c.BpLayer] == 0) LayerMask &= ~(1 << c.BpLayer);
        }
        /// <summary>
        /// Starts inside out, so the first Grow sets it to exactly that collider's bounds.
        /// </summary>
        private Vector3 _occMin = new(float.PositiveInfinity), _occMax = new(float.NegativeInfinity);

        public Level(float size) { _size = size; _inv = 1f / size; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long Key(int x, int y, int z) =>
            ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

        /// <summary>
        /// The multiplication spreads the key into the high bits; the shift keeps the top 24, so
        /// the int is never negative and the masked result is a valid index.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Hash(long key, int mask) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Find(long key)
        {
            // The probe ends only at the key or an empty slot, so the table must never be full;
            // GetOrAdd sees to that.
            int mask = _keys.Length - 1;
            int i = Hash(key, mask);
            while (true)
            {
                int s = _slots[i];
                if (s == 0) return -1;
                if (_keys[i] == key) return s - 1;
                i = (i + 1) & mask;
            }
        }

        private int GetOrAdd(long key)
        {
            int found = Find(key);
            if (found >= 0) return found;
            // Keeps the table at most half full: with 64 slots, the 33rd key triggers a rebuild.
            // It must run before the probe below, since it replaces the arrays and may change the
            // mask.
            if ((_used + 1) * 2 > _keys.Length) Rehash(_keys.Length);
            int cell;
            if (_freeCells.Count > 0) cell = _freeCells.Pop();
            else
            {
                if (_cellCount == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
                cell = _cellCount++;
                _cells[cell].Items = new PhysicsCollider[4];
            }
            _cells[cell].Count = 0;
            int mask = _keys.Length - 1;
            int i = Hash(key, mask);
            while (_slots[i] != 0) i = (i + 1) & mask;
            _keys[i] = key;
            _slots[i] = cell + 1;
            _used++;
            return cell;
        }

        /// <summary>Takes a key out of the table and frees its cell, closing the gap behind it so every key stays on its probe run.</summary>
        private void RemoveKey(long key, int cell)
        {
            int mask = _keys.Length - 1;
            int i = Hash(key, mask);
            while (_slots[i] != 0 && _keys[i] != key) i = (i + 1) & mask;
            if (_slots[i] == 0) return;
            for (int j = (i + 1) & mask; _slots[j] != 0; j = (j + 1) & mask)
            {
                // An entry whose home lies cyclically in (i, j] is still reachable without slot i.
                int home = Hash(_keys[j], mask);
                // With the gap at i = 5 and j = 7, an entry with home 6 stays, while one with home
                // 5 moves into the gap. Across the end of 64 slots, with i = 62 and j = 1, homes
                // 63, 0 and 1 stay and 62 moves.
                if (i <= j ? i < home && home <= j : i < home || home <= j) continue;
                _keys[i] = _keys[j];
                _slots[i] = _slots[j];
                i = j;
            }
            _slots[i] = 0;
            _used--;
            _freeCells.Push(cell);
        }

        private long[] _spareKeys = new long[64];
        private int[] _spareSlots = new int[64];

        // Rebuilds the table, dropping empty cells so wandering bodies do not fill it. At an unchanged
        // capacity it swaps with spare arrays instead of allocating.
        private void Rehash(int capacity)
        {
            var oldKeys = _keys; var oldSlots = _slots;
            int live = 0;
            for (int i = 0; i < oldSlots.Length; i++) if (oldSlots[i] != 0 && _cells[oldSlots[i] - 1].Count > 0) live++;
            // Sized from live cells: 32 of them in 64 slots give 99 > 64, so it doubles to 128.
            // With 20 live in 512, 168 is below 512 and 256, so it halves twice to 128. The gap
            // between the two thresholds prevents alternate growing and shrinking.
            capacity = _keys.Length;
            while ((live + 1) * 3 > capacity) capacity *= 2;
            while (capacity > 64 && (live + 1) * 8 < capacity) capacity /= 2;
            // Only the slots need clearing, since a key is ignored where its slot is 0.
            if (_spareKeys.Length != capacity) { _spareKeys = new long[capacity]; _spareSlots = new int[capacity]; }
            else Array.Clear(_spareSlots);
            _keys = _spareKeys; _slots = _spareSlots;
            _spareKeys = oldKeys; _spareSlots = oldSlots;
            _used = 0;
            int mask = capacity - 1;
            for (int i = 0; i < oldSlots.Length; i++)
            {
                int s = oldSlots[i];
                if (s == 0) continue;
                if (_cells[s - 1].Count == 0) { _freeCells.Push(s - 1); continue; }
                int j = Hash(oldKeys[i], mask);
                while (_slots[j] != 0) j = (j + 1) & mask;
                _keys[j] = oldKeys[i];
                _slots[j] = s;
                _used++;
            }
        }

        private void Range(in Aabb b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
        {
            // Both ends are inclusive, and a maximum exactly on a border takes in the next cell:
            // with cells of 4, bounds from 3 to 8 cover cells 0 to 2.
            Vector3 mn = b.Min * _inv, mx = b.Max * _inv;
            x0 = FloorClamp(mn.X); y0 = FloorClamp(mn.Y); z0 = FloorClamp(mn.Z);
            x1 = FloorClamp(mx.X); y1 = FloorClamp(mx.Y); z1 = FloorClamp(mx.Z);
        }

        /// <summary>
        /// Floor, not a plain cast, puts -0.5 in cell -1 instead of 0. The clamp to one million
        /// keeps coordinates within the 21 signed bits Key stores per axis; anything farther out
        /// shares the border cells and is told apart by the bounds tests.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int FloorClamp(float v) => v < -1e6f ? -1000000 : v > 1e6f ? 1000000 : (int)MathF.Floor(v);

        public bool SameCells(PhysicsCollider c)
        {
            Aabb b = c.Bounds;
            Vector3 size = b.Extents * 2f;
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > _size) return false;
            // Leaves a margin before moving to a finer level: in level 1 a collider is refiled for
            // its size only at 2 or less, half of level 0's cell, so one whose size hovers around
            // 4 does not keep switching.
            if (c.BpLevel > 0 && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= s_cellSizes[c.BpLevel - 1] * 0.5f) return false;
            Range(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            return x0 == c.BpX0 && y0 == c.BpY0 && z0 == c.BpZ0 && x1 == c.BpX1 && y1 == c.BpY1 && z1 == c.BpZ1;
        }

        public void Grow(in Aabb b)
        {
            // Only ever widens, so after moves the box may be larger than the members need, but it
            // never misses one.
            _occMin = Vector3.Min(_occMin, b.Min);
            _occMax = Vector3.Max(_occMax, b.Max);
        }

        public void Add(PhysicsCollider c, int level)
        {
            // The range is stored on the collider because Remove runs after the bounds have
            // changed and must still find the cells used here.
            Range(c.Bounds, out c.BpX0, out c.BpY0, out c.BpZ0, out c.BpX1, out c.BpY1, out c.BpZ1);
            for (int x = c.BpX0; x <= c.BpX1; x++)
                for (int y = c.BpY0; y <= c.BpY1; y++)
                    for (int z = c.BpZ0; z <= c.BpZ1; z++)
                    {
                        int ci = GetOrAdd(Key(x, y, z)); // may grow _cells: index after the call
                        ref Cell cell = ref _cells[ci];
                        if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Count * 2);
                        cell.Items[cell.Count++] = c;
                    }
            c.BpLevel = level;
            c.BpSlot = Members.Count;
            Members.Add(c);
            Count(c);
            Grow(c.Bounds);
        }

        public void Remove(PhysicsCollider c)
        {
            for (int x = c.BpX0; x <= c.BpX1; x++)
                for (int y = c.BpY0; y <= c.BpY1; y++)
                    for (int z = c.BpZ0; z <= c.BpZ1; z++)
                    {
                        int ci = Find(Key(x, y, z));
                        if (ci < 0) continue;
                        ref Cell cell = ref _cells[ci];
                        for (int k = 0; k < cell.Count; k++)
                        {
                            if (!ReferenceEquals(cell.Items[k], c)) continue;
                            // Swaps in the cell's last item; order within a cell carries no
                            // meaning.
                            cell.Items[k] = cell.Items[--cell.Count];
                            cell.Items[cell.Count] = null!;
                            // An emptied cell goes at once: left for the next rehash, the cells bodies wander
                            // through pile up and grow the tables in the middle of play.
                            if (cell.Count == 0) RemoveKey(Key(x, y, z), ci);
                            break;
                        }
                    }
            int last = Members.Count - 1;
            var moved = Members[last];
            Members[c.BpSlot] = moved;
            moved.BpSlot = c.BpSlot;
            Members.RemoveAt(last);
            Uncount(c);
            // The one point where the occupied box shrinks.
            if (Members.Count == 0) { _occMin = new(float.PositiveInfinity); _occMax = new(float.NegativeInfinity); }
        }

        public bool Query<T>(in Aabb box, int stamp, ref T visitor) where T : struct, IBroadVisitor
        {
            Range(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            // Widened to long first: a fully clamped range has 2,000,001 cells per axis, and their
            // product, about 8e18, still fits.
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            // With 10 members, a box over 3 x 3 x 3 cells (27 > 20) scans the list, and one over 2
            // x 2 x 2 looks up cells.
            if (cells > Members.Count * 2L)
            {
                // A query much larger than the level's population: scan the members instead of the cells.
                for (int i = 0; i < Members.Count; i++)
                {
                    var c = Members[i];
                    if (c.Stamp == stamp || !c.Bounds.Intersects(box)) continue;
                    c.Stamp = stamp;
                    if (!visitor.Visit(c)) return false;
                }
                return true;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int ci = Find(Key(x, y, z));
                        if (ci < 0) continue;
                        ref Cell cell = ref _cells[ci];
                        for (int k = 0; k < cell.Count; k++)
                        {
                            var c = cell.Items[k];
                            // A collider that misses this box is left unstamped, so a later call
                            // under the same stamp with another box can still visit it.
                            if (c.Stamp == stamp || !c.Bounds.Intersects(box)) continue;
                            c.Stamp = stamp;
                            if (!visitor.Visit(c)) return false;
                        }
                    }
            return true;
        }

        public float Raycast<T>(Vector3 o, Vector3 d, Vector3 inv, float maxT, int stamp, ref T visitor) where T : struct, IRayVisitor
        {
            // Clips the walk to the occupied box, so empty space before and after the members
            // costs no steps.
            if (!Geometry.RayAabbPadded(o, inv, _occMin, _occMax, out float tEnter, out float tExit, maxT)) return maxT;
            tEnter = MathF.Max(tEnter, 0f);
            Vector3 p = (o + d * tEnter) * _inv;
            int x = FloorClamp(p.X), y = FloorClamp(p.Y), z = FloorClamp(p.Z);
            int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
            // Distances along the ray to the next cell boundary on each axis.
            float tx = sx != 0 ? ((x + (sx > 0 ? 1 : 0)) * _size - o.X) * inv.X : float.PositiveInfinity;
            // With cells of 4, an origin at 5 and y = 1, a ray straight up meets the border at 8
            // after 3, and one straight down meets the border at 4 after 1. An axis the ray does
            // not move along gets infinity and is never nearest while another is finite.
            float ty = sy != 0 ? ((y + (sy > 0 ? 1 : 0)) * _size - o.Y) * inv.Y : float.PositiveInfinity;
            float tz = sz != 0 ? ((z + (sz > 0 ? 1 : 0)) * _size - o.Z) * inv.Z : float.PositiveInfinity;
            float dx = sx != 0 ? _size * MathF.Abs(inv.X) : float.PositiveInfinity;
            float dy = sy != 0 ? _size * MathF.Abs(inv.Y) : float.PositiveInfinity;
            float dz = sz != 0 ? _size * MathF.Abs(inv.Z) : float.PositiveInfinity;
            float cellEnter = tEnter;
            // Caps the walk at 1,048,576 cells, whatever the distances come to.
            for (int guard = 0; guard < 1 << 20; guard++)
            {
                // Cells come in order of entry distance, so once one starts beyond the current
                // length or the occupied box, the rest do too.
                if (cellEnter > maxT || cellEnter > tExit) break;
                int ci = Find(Key(x, y, z));
                if (ci >= 0)
                {
                    ref Cell cell = ref _cells[ci];
                    for (int k = 0; k < cell.Count; k++)
                    {
                        var c = cell.Items[k];
                        if (c.Stamp == stamp) continue;
                        // Stamped before the ray test, unlike in Query: the ray is the same in
                        // every cell and a miss need not be tested again.
                        c.Stamp = stamp;
                        Aabb b = c.Bounds;
                        if (Geometry.RayAabbPadded(o, inv, b.Min, b.Max, out _, out _, maxT)) maxT = visitor.Visit(c, maxT);
                    }
                }
                // Steps over the nearest border. On a tie x goes before y and y before z, one axis
                // per pass, so crossing an edge passes through a side cell at the same distance.
                if (tx <= ty && tx <= tz) { cellEnter = tx; x += sx; tx += dx; }
                else if (ty <= tz) { cellEnter = ty; y += sy; ty += dy; }
                else { cellEnter = tz; z += sz; tz += dz; }
            }
            return maxT;
        }
    }
}
