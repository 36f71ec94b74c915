/*
 * Checks the game window from two sides: whole runs of the built app, and the font, key,
 * handedness and face-direction parts called directly with no window open. The run tests go
 * through AppProcess, which starts the app as a child process and returns its exit code and error
 * output, so they judge it by those and by the files it writes. The font tests need the shipped
 * font folder to be found. The window run needs xvfb-run and returns early when PATH does not hold
 * it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Island.App.Window;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.App.Tests;

public class WindowOptionTests
{
    [Theory]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.jpg")]
    public void A_screenshot_that_cannot_be_taken_is_refused_with_code_2(params string[] args)
    {
        // A null environment leaves the child with this process's own variables; the refusal has
        // to come from the options alone.
        var (code, err) = AppProcess.Run(null, args);
        Assert.Equal(2, code);
        Assert.Contains("--screenshot", err);
    }

    [Fact]
    public void Without_a_display_the_game_runs_headless_but_a_screenshot_fails()
    {
        var dir = Directory.CreateTempSubdirectory("island-nodisplay-").FullName;
        // Null means "remove" to AppProcess.Start. Both variables go, since either one can lead
        // the child to a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, err) = AppProcess.Run(env, "--frames", "3", "--data-dir", dir);
        Assert.True(code == 0, err);
        Assert.Contains("running headless", err);
        (code, err) = AppProcess.Run(env, "--frames", "3", "--data-dir", dir, "--screenshot", Path.Combine(dir, "s.png"));
        // Code 1, not the 2 of a refused option: the same arguments are well formed, and only the
        // missing display stops the picture.
        Assert.Equal(1, code);
        Assert.Contains("no screenshot", err);
    }
}

public class WindowPartsTests
{
    private static byte[] Font(string file) => File.ReadAllBytes(Path.Combine(FontSet.FindFolder()!, file));

    [Theory]
    [InlineData(FontSet.LatinFile, 'A', true)]
    [InlineData(FontSet.LatinFile, 'é', true)]
    [InlineData(FontSet.LatinFile, '木', false)]
    [InlineData(FontSet.CjkFile, '木', true)]
    [InlineData(FontSet.CjkFile, '材', true)]
    [InlineData(FontSet.CjkFile, '，', true)]
    [InlineData(FontSet.CjkFile, 'A', false)]
    public void The_shipped_fonts_cover_Latin_and_Chinese_between_them(string file, char c, bool has)
    {
        var cov = FontCoverage.Read(Font(file));
        Assert.NotNull(cov);
        Assert.Equal(has, cov.Has(c));
    }

    [Fact]
    public void A_damaged_font_file_has_no_coverage_instead_of_failing()
    {
        Assert.Null(FontCoverage.Read([1, 2, 3]));
        // The first 400 bytes of a real font get the reader further than three stray bytes do: the
        // start is genuine, but the data it leads to is cut off.
        var cut = Font(FontSet.LatinFile)[..400];
        Assert.Null(FontCoverage.Read(cut));
    }

    [Fact]
    public void The_game_texts_in_the_assemblies_are_collected_for_the_fonts()
    {
        var cps = FontSet.CollectAssemblyText();
        // the window's own texts: its title and an error message
        Assert.Contains((int)'I', cps);
        Assert.Contains((int)'-', cps);
    }

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            // None is the answer for a key without a match, so it has no row of its own in the
            // table.
            if (k == Key.None) continue;
            Assert.Contains(KeyMap.Table, e => e.GameEngine == k);
        }
        // The loop shows only that each engine key has some row. These samples check the pairing
        // itself, and that an unmapped key gives None instead of throwing.
        Assert.Equal(Key.W, KeyMap.ToEngine(Raylib_cs.KeyboardKey.W));
        Assert.Equal(Key.Alpha7, KeyMap.ToEngine(Raylib_cs.KeyboardKey.Seven));
        Assert.Equal(Key.None, KeyMap.ToEngine(Raylib_cs.KeyboardKey.Kp5));
    }

    [Fact]
    public void The_handedness_change_keeps_poses_and_front_faces()
    {
        // Uneven scale, a turn about three axes and a shift together, so that a mistake in any one
        // of them moves the point. The engine multiplies row vectors: scale first, then turn, then
        // shift.
        var pose = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(20, 70, 10)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        var raylib = Handedness.Model(pose);
        // Raylib multiplies column vectors: the transposed matrix applied to the flipped point
        var moved = Vector3.Transform(Handedness.Point(p), Matrix4x4.Transpose(raylib));
        // The same point by the other route: posed first and flipped afterwards, where the line
        // above flips first and then applies the converted pose.
        var expected = Handedness.Point(Vector3.Transform(p, pose));
        Assert.True(Vector3.Distance(expected, moved) < 1e-4f);

        // an engine triangle (clockwise about its normal Cross(b - a, c - a)) ...
        Vector3 a = new(0, 0, 1), b = new(0, 1, 1), c = new(1, 0, 1);
        // Flipping the points mirrors the triangle, so Triangle must give a corner order that
        // suits the flipped space.
        var (i0, i1, i2) = Handedness.Triangle(0, 1, 2);
        var v = new[] { Handedness.Point(a), Handedness.Point(b), Handedness.Point(c) };
        // ... is counter-clockwise seen from outside in Raylib: its right-handed normal points outward (-z there)
        var n = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
        // Here b - a is (0, 1, 0) and c - a is (1, 0, 0), so the engine normal is (0, 0, -1)
        // before the flip. Only the sign of the dot product matters, not the lengths.
        var outward = Handedness.Direction(Vector3.Cross(b - a, c - a));
        Assert.True(Vector3.Dot(n, outward) > 0f);
    }
}

public class WindowRunTests
{
    [Fact]
    public void Under_Xvfb_the_window_draws_frames_and_saves_a_screenshot()
    {
        if (AppProcess.Which("xvfb-run") == null) return; // no virtual display on this machine: covered by the CI smoke run
        var dir = Directory.CreateTempSubdirectory("island-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        var (code, err) = AppProcess.RunUnderXvfb("--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--report", report);
        Assert.True(code == 0, err);
        var png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var w = doc.RootElement.GetProperty("window");
        Assert.Equal(30, w.GetProperty("frames").GetInt32());
        Assert.True(w.GetProperty("fonts").GetBoolean());
        // The median must be above zero, so a few drawn frames among many empty ones would not
        // pass.
        Assert.True(w.GetProperty("drawCalls").GetProperty("median").GetInt32() > 0);
        // The window and the host each count frames; both must agree with the 30 asked for.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }
}

internal static class AppProcess
{
    /// <summary>
    /// The app assembly loaded by this test process, so the child runs the same build the tests
    /// were linked with.
    /// </summary>
    public static string Dll => typeof(Island.App.Program).Assembly.Location;

    public static (int Code, string Err) Run(IDictionary<string, string?>? env, params string[] args) => Start("dotnet", [Dll, .. args], env);

    /// <summary>
    /// With -a, xvfb-run looks for a free display number, so runs side by side do not collide; -s
    /// passes the screen size on to the virtual server.
    /// </summary>
    public static (int Code, string Err) RunUnderXvfb(params string[] args) =>
        Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Dll, .. args], null);

    /// <summary>
    /// Runs the program to its end and returns its exit code and error output. Variables in env are
    /// laid over the inherited ones, and a null value removes one.
    /// </summary>
    private static (int, string) Start(string exe, string[] args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at the same time. Read one after the other, a child that
        // filled the second pipe would block on writing while this side still waited for the first
        // to close.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// Searches the PATH folders in order and returns the first hit, or null when none holds the
    /// file.
    /// </summary>
    public static string? Which(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

public class FaceDirectionTests
{
    /// <summary>A stepped block of boxes: axis-aligned faces on all six sides at several planes.</summary>
    private static Mesh Steps()
    {
        // Twelve boxes whose heights run from 0 to 3.5 in half steps, so each up or down direction
        // has faces on many planes and not just one.
        var b = new MeshBuilder();
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 3; z++)
                Primitives.AddBox(b, new Vector3(x * 1.5f, x * 0.5f + z, z * 1.5f), Vector3.One, Color.White);
        return b.ToMesh("Steps");
    }

    /// <summary>
    /// Leaving out a direction drops all its faces at once, so it is right only when the camera is
    /// behind every one of them. From y = -5 all the tops can go; from y = 1.2, among the boxes,
    /// some tops lie below the camera and must stay.
    /// </summary>
    [Theory]
    [InlineData(20f, 3f, 1f)]    // beside the +x end
    [InlineData(-9f, 1f, -7f)]   // beyond -x and -z
    [InlineData(2f, 30f, 2f)]    // above
    [InlineData(2f, -5f, 12f)]   // below, beyond +z
    [InlineData(2.2f, 1.2f, 1.6f)] // among the boxes: little or nothing can be left out
    public void A_direction_is_left_out_only_when_every_face_in_it_is_a_back_face(float x, float y, float z)
    {
        var mesh = Steps();
        var idx = mesh.IndexSpan; var verts = mesh.VertexSpan;
        int tris = idx.Length / 3;
        var facing = new byte[tris]; var planes = new float[6];
        Assert.True(FaceDirections.Classify(idx, verts, 0, tris, facing, planes));
        // The camera is flipped like the vertices below, so that planes, normals and view point
        // are compared in one space.
        var cam = Handedness.Point(new Vector3(x, y, z));
        for (int t = 0; t < tris; t++)
        {
            // Every box face lies along an axis, so none may be marked Other. The check also comes
            // before the mark is used as an index into the six planes.
            Assert.NotEqual(FaceDirections.Other, facing[t]);
            // Triangles that are kept need no check: drawing a back face costs time but does not
            // spoil the picture.
            if (!FaceDirections.FacesAway(facing[t], planes[facing[t]], cam)) continue;
            var (a, b, c) = Handedness.Triangle(idx[t * 3], idx[t * 3 + 1], idx[t * 3 + 2]);
            var pa = Handedness.Point(verts[a]);
            // The normal is worked out afresh from the converted corner order, independent of what
            // Classify stored. A dot product of zero is a face seen exactly edge-on, which may go
            // too.
            var n = Vector3.Cross(Handedness.Point(verts[b]) - pa, Handedness.Point(verts[c]) - pa);
            Assert.True(Vector3.Dot(n, cam - pa) <= 0f, $"triangle {t} faces the camera but was left out");
        }
        // from outside the block, whole directions go (the bottoms from above, say)
        if (y > 20f || x > 10f) Assert.Contains(Enumerable.Range(0, 6), d => FaceDirections.FacesAway(d, planes[d], cam));
    }

    [Fact]
    public void A_round_mesh_is_not_split_by_direction()
    {
        // A sphere's triangles point in far more ways than the six axis directions, so Classify
        // must answer false.
        var mesh = Primitives.Sphere(1f);
        var idx = mesh.IndexSpan;
        int tris = idx.Length / 3;
        Assert.False(FaceDirections.Classify(idx, mesh.VertexSpan, 0, tris, new byte[tris], new float[6]));
    }
}
