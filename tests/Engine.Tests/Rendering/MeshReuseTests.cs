/*
 * Checks that a mesh refilled many times reuses its storage without showing leftovers of an
 * earlier, larger fill. Strip builds input of a chosen size, SetData loads it, and the results are
 * read through the spans, which view the used part, or through the array properties. The y offset
 * differs between most fills, so stale vertices show up as wrong heights. Two tests also count
 * allocated bytes, where a warm-up call has to come before the measured one.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public class MeshReuseTests
{
    /// <summary>A row of <paramref name="quads"/> unit quads along x, each coloured by its index.</summary>
    private static (Vector3[] V, int[] I, Vector3[] N, Color[] C) Strip(int quads, float y = 0f)
    {
        // Quads share no vertices, so n quads give exactly 4n vertices and 6n indices, and the
        // tests can work out counts from the quad number.
        var v = new Vector3[quads * 4]; var n = new Vector3[quads * 4]; var c = new Color[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            v[q * 4] = new(q, y, 0); v[q * 4 + 1] = new(q, y, 1); v[q * 4 + 2] = new(q + 1, y, 1); v[q * 4 + 3] = new(q + 1, y, 0);
            for (int k = 0; k < 4; k++) { n[q * 4 + k] = Vector3.UnitY; c[q * 4 + k] = new Color(q / 100f, 0, 0); }
            // Two triangles over the quad's corners: quad 1 gives 4, 5, 6 and 4, 6, 7. In this
            // order the cross product of the edges points to +Y, matching the normals given.
            int[] quad = [q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3];
            quad.CopyTo(idx, q * 6);
        }
        return (v, idx, n, c);
    }

    /// <summary>
    /// Compares counts, contents, submesh range and bounds with the input. The bounds check relies
    /// on Strip's layout: 32 vertices are 8 quads, so the largest x is 8.
    /// </summary>
    private static void AssertHolds(Mesh m, (Vector3[] V, int[] I, Vector3[] N, Color[] C) d, bool colours)
    {
        Assert.Equal(d.V.Length, m.VertexCount);
        Assert.Equal(d.I.Length, m.IndexCount);
        Assert.Equal(d.V, m.VertexSpan.ToArray());
        Assert.Equal(d.I, m.IndexSpan.ToArray());
        Assert.Equal(d.N, m.NormalSpan.ToArray());
        Assert.Equal(colours ? d.C : [], m.ColorSpan.ToArray());
        Assert.Equal((0, d.I.Length), m.GetSubMesh(0));
        Assert.Equal(d.V.Length / 4f, m.Bounds.Max.X, 4);   // bounds follow the used part only
    }

    [Fact]
    public void Refills_that_shrink_and_grow_keep_the_right_contents_counts_and_array_lengths()
    {
        var m = new Mesh { IsDynamic = true };
        int version = m.Version;
        var big = Strip(8, y: 1f);
        var small = Strip(2);
        var bigger = Strip(20, y: 2f);

        m.SetData(big.V, big.I, big.N, big.C);
        AssertHolds(m, big, colours: true);

        // Shrinking into the same storage: nothing of the larger fill may show, colours now missing.
        m.SetData(small.V, small.I, small.N);
        AssertHolds(m, small, colours: false);
        // The earlier fill lay at y = 1, so a centre of 0 shows that its vertices no longer count.
        Assert.Equal(0f, m.Bounds.Center.Y, 4);
        Assert.Equal(2f, m.Bounds.Max.X, 4);

        m.SetData(bigger.V, bigger.I, bigger.N, bigger.C);
        AssertHolds(m, bigger, colours: true);
        Assert.True(m.Version > version);

        // The array properties still have exactly the used length.
        m.SetData(small.V, small.I, small.N, small.C);
        Assert.Equal(small.V, m.Vertices);
        Assert.Equal(small.I, m.Triangles);
        Assert.Equal(small.N, m.Normals);
        Assert.Equal(small.C, m.Colors);
        Assert.Empty(m.UV);
        Assert.Equal(4, m.TriangleCount);
    }

    [Fact]
    public void A_refill_that_fits_allocates_nothing_and_still_drops_bad_triangles()
    {
        var m = new Mesh { IsDynamic = true };
        var big = Strip(64);
        var small = Strip(10, y: 3f);
        // Copied because the clean indices are needed later as the expected result.
        var bad = small.I.ToArray();
        bad[6] = 999;                   // the second quad's first triangle names a missing vertex
        // Gives 61 indices, one more than twenty whole triangles.
        var trailing = small.I.Append(1).ToArray();
        // The largest fill comes first, so the storage is big enough for everything that follows.
        m.SetData(big.V, big.I, big.N, big.C);

        // Covers full, large, normal-less and faulty input in one pass, so filtering and computing
        // normals must also work without temporary arrays. Inputs are built beforehand, as
        // allocations in here would be counted.
        void Refills()
        {
            m.SetData(small.V, small.I, small.N, small.C);
            m.SetData(big.V, big.I, big.N, big.C);
            m.SetData(small.V, small.I);                        // normals computed into the kept storage
            m.SetData(small.V, bad, small.N, small.C);
            m.SetData(small.V, trailing, small.N, small.C);
        }
        Refills();                                              // first run compiles the code
        // The counter belongs to this thread, so tests running in parallel on others do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Refills();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The last fill dropped only the dangling index.
        Assert.Equal(small.I, m.IndexSpan.ToArray());
        m.SetData(small.V, bad, small.N, small.C);
        // Indices 6 to 8 form the faulty triangle, so 57 of 60 remain.
        Assert.Equal(small.I.Length - 3, m.IndexCount);
        Assert.DoesNotContain(999, m.IndexSpan.ToArray());
        // The triangles behind the gap must move down by three places and keep their order.
        Assert.Equal(small.I[9..], m.IndexSpan[6..].ToArray());
        m.SetData(small.V, small.I);
        // Either sign passes: this pins the axis and unit length of the computed normals, not
        // which side they face.
        foreach (var n in m.NormalSpan) Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f || Vector3.Distance(n, -Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void Clear_keeps_the_storage_for_the_next_fill_and_Release_lets_it_go()
    {
        var m = new Mesh { IsDynamic = true };
        var big = Strip(64);
        m.SetData(big.V, big.I, big.N, big.C);
        // Empties the mesh before reading the counter, so the result is the cost of the refill
        // alone.
        long Refill(Action empty)
        {
            empty();
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.SetData(big.V, big.I, big.N, big.C);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up whose result is dropped, as first-time compilation could allocate.
        Refill(m.Clear);
        Assert.Equal(0, Refill(m.Clear));
        // Read before the release, so that the release and the refill must both raise it. The byte
        // limit below is the vertex data alone: 256 vertices of 12 bytes, 3072 in all.
        int version = m.Version;
        // The fill after a release starts fresh storage: the arrays were let go.
        Assert.True(Refill(() => { m.Release(); Assert.Equal((0, 0, 0), (m.VertexCount, m.IndexCount, m.NormalSpan.Length)); Assert.Equal(default, m.Bounds); }) > big.V.Length * 12);
        Assert.True(m.Version > version + 1);
        Assert.Equal(big.V, m.VertexSpan.ToArray());
    }

    [Fact]
    public void Arrays_handed_out_or_given_in_are_never_overwritten_by_later_fills()
    {
        // Unlike the other tests here, this mesh is not marked dynamic.
        var m = new Mesh();
        var a = Strip(4);
        var b = Strip(4, y: 5f);
        m.SetData(a.V, a.I, a.N, a.C);
        // These references stay with the caller, so the next fill, though equal in size, must not
        // write into the same arrays.
        var heldVertices = m.Vertices;
        var heldIndices = m.Triangles;
        m.SetData(b.V, b.I, b.N, b.C);
        Assert.Equal(a.V, heldVertices);
        Assert.Equal(a.I, heldIndices);
        Assert.Equal(b.V, m.Vertices);

        // Given arrays are kept as they are, even when the mesh later filters or refills.
        var given = a.V.ToArray();
        var givenIdx = a.I.ToArray();
        // The order matters: the mesh still has 16 vertices here, so all 24 indices are valid.
        // Cutting the vertices to 8 afterwards then invalidates the last 12, and the filtering
        // must not touch the caller's array.
        m.Triangles = givenIdx;
        m.Vertices = given[..8];                 // the second half of the triangles loses its vertices
        Assert.Equal(a.I, givenIdx);
        Assert.Equal(a.I[..12], m.Triangles);
        m.SetData(b.V, b.I, b.N, b.C);
        Assert.Equal(a.V, given);
        Assert.Equal(a.I, givenIdx);
    }

    [Fact]
    public void Readers_see_only_the_used_part_after_a_shrinking_refill()
    {
        var m = new Mesh { IsDynamic = true };
        var big = Strip(6);
        var small = Strip(1, y: 2f);
        m.SetData(big.V, big.I, big.N, big.C);
        m.SetData(small.V, small.I, small.N, small.C);
        // The builder reads the mesh as a consumer would; going by storage length instead of the
        // used length would bring in old quads.
        var builder = new MeshBuilder();
        builder.AddMesh(m, Matrix4x4.Identity, Color.White);
        var copy = builder.ToMesh();
        Assert.Equal(small.V, copy.Vertices);
        Assert.Equal(small.I, copy.Triangles);
        // The larger strip had vertices exactly at (5, 0, 0), numbers 19 and 20. A search running
        // into the leftovers would return one of those instead of 0 to 3.
        Assert.InRange(m.NearestVertexIndex(new Vector3(5, 0, 0)), 0, 3);
    }
}
