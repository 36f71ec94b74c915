using System.Numerics;

namespace Island.Voxel;

/// <summary>
/// Makes the starting island: a deterministic function of the seed. Mostly sea (floor well below
/// the surface at 128.5), one island of about 1,600 units across in the middle with beaches,
/// grassland, hills, a rocky mountain to the north and rocky outcrops, sand patches inland, a flat
/// clearing south of the centre for the capsule and the home, and a shallow bay on the east shore
/// with the shipwreck's spot.
/// </summary>
public static class IslandGenerator
{
    public const int DefaultSeed = 1729;

    private const double CentreX = 2400, CentreZ = 2400;
    private const double IslandRadius = 800;
    private const double WarpAmount = 320;
    private const double MountainX = 2330, MountainZ = 2880, MountainRadius = 380;
    private const int HomeGround = 138;
    private const int WreckFloor = 123;
    private const int MaxGround = 236;
    private const int DeepRockTop = 79;

    /// <summary>Centre of the flat clearing for the landing capsule and the home, on its ground surface.</summary>
    public static Vector3 HomePosition => new(2400f, HomeGround, 2050f);

    /// <summary>The sunken ship's spot on the floor of the shallow bay (under water).</summary>
    public static Vector3 ShipwreckPosition => new(3280f, WreckFloor, 2330f);

    /// <summary>Generates the full 40 x 40 chunk island.</summary>
    public static VoxelData Generate(int seed = DefaultSeed)
    {
        var data = VoxelData.Empty();
        var chunks = new ChunkColumns[data.ChunkCount];
        uint s = (uint)seed;
        Parallel.For(0, chunks.Length, () => new Worker(), (i, _, w) =>
        {
            chunks[i] = w.Build(i % data.ChunksX, i / data.ChunksX, s);
            return w;
        }, _ => { });
        data.ReplaceAllChunks(chunks);
        return data;
    }

    private sealed class Worker
    {
        private const int S = VoxelData.ChunkSize;
        private const int B = S + 2; // heights with a one-column border for slopes
        private readonly int[] _height = new int[B * B];
        private readonly byte[] _flags = new byte[B * B];
        private readonly ushort[] _columns = new ushort[S * S];
        private readonly byte[] _runs = new byte[32];

        private const byte Outcrop = 1, Clearing = 2, Bay = 4;

        public ChunkColumns Build(int cx, int cz, uint seed)
        {
            int x0 = cx * S - 1, z0 = cz * S - 1;
            for (int j = 0; j < B; j++)
                for (int i = 0; i < B; i++)
                {
                    _height[j * B + i] = GroundHeight(x0 + i, z0 + j, seed, out byte flags);
                    _flags[j * B + i] = flags;
                }

            var interner = new ProfileInterner();
            for (int lz = 0; lz < S; lz++)
                for (int lx = 0; lx < S; lx++)
                {
                    int b = (lz + 1) * B + lx + 1;
                    int n = _height[b];
                    int slope = Math.Max(Math.Abs(_height[b + 1] - _height[b - 1]), Math.Abs(_height[b + B] - _height[b - B]));
                    int len = Profile(x0 + 1 + lx, z0 + 1 + lz, n, slope, _flags[b], seed);
                    _columns[lz * S + lx] = (ushort)interner.Intern(_runs.AsSpan(0, len));
                }
            return interner.Finish(_columns, spare: false);
        }

        /// <summary>Column runs for a ground height (solid voxels 0..n-1), built bottom up.</summary>
        private int Profile(int x, int z, int n, int slope, byte flags, uint seed)
        {
            var top = SurfaceOf(x, z, n, slope, flags, seed, out int thickness, out LandType under, out int underThickness);
            int len = 0;
            int topStart = n - thickness;
            int underStart = topStart - underThickness;
            Add(ref len, LandType.DeepRock, Math.Min(DeepRockTop, underStart - 1));
            Add(ref len, LandType.Rock, underStart - 1);
            Add(ref len, under, topStart - 1);
            Add(ref len, top, n - 1);
            return len;
        }

        private void Add(ref int len, LandType land, int topY)
        {
            int prevTop = len == 0 ? -1 : _runs[len - 1];
            if (topY <= prevTop) return;
            if (len > 0 && _runs[len - 2] == (byte)land) { _runs[len - 1] = (byte)topY; return; }
            _runs[len++] = (byte)land;
            _runs[len++] = (byte)topY;
        }

        private static LandType SurfaceOf(int x, int z, int n, int slope, byte flags, uint seed,
            out int thickness, out LandType under, out int underThickness)
        {
            uint h = TerrainNoise.Hash(x, z, seed + 77);
            under = LandType.Rock;
            underThickness = 0;
            if (n <= 128)
            {
                // Sea floor: sand near the shore and in the bay, gravel patches further out.
                thickness = 3;
                if (n < 114 && (flags & Bay) == 0 && TerrainNoise.Fbm(x / 160.0, z / 160.0, 2, seed + 11) > 0.1)
                {
                    thickness = 2;
                    return LandType.Gravel;
                }
                return LandType.Sand;
            }
            if ((flags & Outcrop) != 0 || slope >= 4 || n >= 200)
            {
                thickness = 1;
                return LandType.Rock;
            }
            if (n <= 131 && (flags & Clearing) == 0)
            {
                thickness = 5;
                return LandType.Sand; // beach
            }
            if ((flags & Clearing) == 0 && slope <= 1 && n < 180 && TerrainNoise.Fbm(x / 140.0, z / 140.0, 3, seed + 12) > 0.3)
            {
                thickness = 3;
                under = LandType.Soil;
                underThickness = 2;
                return LandType.Sand; // inland sand patch
            }
            thickness = 1;
            under = LandType.Soil;
            underThickness = 2 + (int)(h & 1) + (slope <= 1 ? 1 : 0);
            return LandType.Grass;
        }

        /// <summary>Number of solid voxels of the column at (x, z): its ground surface height.</summary>
        private static int GroundHeight(int x, int z, uint seed, out byte flags)
        {
            flags = 0;
            double px = x + 0.5, pz = z + 0.5;
            double ddx = px - CentreX, ddz = pz - CentreZ;
            double plain = Math.Sqrt(ddx * ddx + ddz * ddz);
            double deep = 106 + 3 * TerrainNoise.Fbm(px / 300, pz / 300, 2, seed + 9);
            double h;
            if (plain > 1600)
            {
                h = deep; // open sea: the island's noise cannot reach this far
            }
            else
            {
                double wx = px + WarpAmount * TerrainNoise.Fbm(px / 900, pz / 900, 3, seed + 1);
                double wz = pz + WarpAmount * TerrainNoise.Fbm(px / 900, pz / 900, 3, seed + 2);
                double wdx = wx - CentreX, wdz = wz - CentreZ;
                double e = Math.Sqrt(wdx * wdx + wdz * wdz) / IslandRadius
                    + 0.35 * TerrainNoise.Fbm(px / 480, pz / 480, 4, seed + 3) + 0.08 * TerrainNoise.Fbm(px / 120, pz / 120, 2, seed + 14);
                if (e >= 1)
                {
                    // Reaches the open-sea floor by the far-sea radius, so the two meet without a step.
                    double s = Math.Max(TerrainNoise.SmoothStep(1, 1.4, e), TerrainNoise.SmoothStep(1350, 1600, plain));
                    h = 127.6 + (deep - 127.6) * s + 1.5 * (1 - s) * TerrainNoise.Fbm(px / 90, pz / 90, 2, seed + 10);
                }
                else
                {
                    double land = 1 - e;
                    h = 129.2 + 26 * TerrainNoise.SmoothStep(0, 0.35, land);
                    h += 26 * TerrainNoise.Fbm(px / 260, pz / 260, 4, seed + 4) * TerrainNoise.SmoothStep(0.02, 0.25, land);

                    double mdx = px - MountainX, mdz = pz - MountainZ;
                    double m = 1 - Math.Sqrt(mdx * mdx + mdz * mdz) / MountainRadius;
                    if (m > 0)
                        h += TerrainNoise.SmoothStep(0, 1, m) * (20 + 45 * TerrainNoise.Ridged(px / 300, pz / 300, 4, seed + 5)) * TerrainNoise.SmoothStep(0.05, 0.2, land);

                    double hdx = px - HomePosition.X, hdz = pz - HomePosition.Z;
                    if (land > 0.08 && hdx * hdx + hdz * hdz > 170 * 170)
                    {
                        double o = TerrainNoise.Fbm(px / 70, pz / 70, 2, seed + 6);
                        if (o > 0.45) { h += (o - 0.45) * 48; flags |= Outcrop; }
                    }
                }

                // The east bay: shallow water round the wreck, sloping back to the natural ground.
                double bdx = px - ShipwreckPosition.X, bdz = pz - ShipwreckPosition.Z;
                double bay = Math.Sqrt(bdx * bdx + bdz * bdz);
                if (bay < 300)
                {
                    double w = 1 - TerrainNoise.SmoothStep(110, 300, bay);
                    double floor = 125.2 + 1.2 * TerrainNoise.Fbm(px / 40, pz / 40, 2, seed + 13);
                    if (bay < 24) floor = WreckFloor + (floor - WreckFloor) * TerrainNoise.SmoothStep(8, 24, bay);
                    h += (floor - h) * w;
                    if (w > 0.5) { flags |= Bay; flags &= unchecked((byte)~Outcrop); }
                }
            }

            // The clearing: flat ground for the capsule and the home.
            double cdx = px - HomePosition.X, cdz = pz - HomePosition.Z;
            double cd = Math.Sqrt(cdx * cdx + cdz * cdz);
            if (cd < 120)
            {
                double w = 1 - TerrainNoise.SmoothStep(45, 120, cd);
                h += (HomeGround - h) * w;
                if (w > 0.3) { flags |= Clearing; flags &= unchecked((byte)~Outcrop); }
            }

            return Math.Clamp((int)Math.Round(h, MidpointRounding.AwayFromZero), 1, MaxGround);
        }
    }
}
