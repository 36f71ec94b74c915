using System.Diagnostics;
using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// Debug shapes of the creature tools (circles, arcs, arrows, capsules, boxes, paths, decorated rings). They
/// draw only in an editor view, which this edition has none of, so the shapes compile to nothing; the helpers
/// that compute steps and path points work everywhere.
/// </summary>
public static class CustomGizmos
{
    /// <summary>A step that divides an arc of 2 x <paramref name="angle"/> degrees evenly, finer for larger radii.</summary>
    public static float GetBestDegrees(float radius, float angle) =>
        2f * angle / MathF.Ceiling(2f * angle / MathF.Min(45f, 0.5f / radius * 57.29578f + 5f));

    /// <summary>The ring step for a radius: 135 / radius, down to a multiple of 1.5, within 1.5 .. 90.</summary>
    public static float GetCircleDegrees(float radius)
    {
        float a = 90f / radius * 1.5f;
        a = MathF.Floor(a / 1.5f) * 1.5f;
        return MathX.Clamp(a, 1.5f, 90f);
    }

    /// <summary>The point <paramref name="length"/> from the first point toward the second (from the second with
    /// <paramref name="inverse"/>), or the second point when they are not farther apart than that.</summary>
    public static Vector3 GetPathSection(bool inverse, Vector3 first, Vector3 second, float length)
    {
        float distance = Vector3.Distance(first, second);
        if (distance <= length) return second;
        var dir = (second - first) / distance;
        return first + dir * (inverse ? distance - length : length);
    }

    [Conditional(TovikDebug.DebugSymbol)] public static void Color(Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void GizmosColor(Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void HandlesColor(Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void DrawLine(Vector3 a, Vector3 b) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void DrawDottedLine(Vector3 a, Vector3 b, float spacing) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Text(string text, Vector3 position, Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Circle(Vector3 position, Vector3 up, float radius) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Circle(Vector3 center, float radius, float degrees, bool dotted) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Circle(Vector3 center, float radius, float degrees, bool dotted, string text, bool showText) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void DottedCircle(Vector3 center, float radius, float degrees, float dotSize) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Arc(Transform target, float radius, float degrees, float left, float right, float level, bool dotted) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void ArrowArc(Transform target, float radius, float degree, float left, float right, float level, bool invert) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Arrow(Vector3 position, Vector3 direction, float headLength, float headAngle) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void ArrowHead(Vector3 position, Vector3 direction, float headLength, float headAngle) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Triangle(Vector3 position, Vector3 direction, float headLength, float headAngle) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Capsule(Transform transform, Vector3 start, Vector3 end, float radius) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void Box(Transform transform, Vector3 size, Vector3 center) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void ZickZackCircle(Vector3 center, float radius, string text, bool showText) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void TriCircle(Vector3 center, float radius, string text, bool showText, bool inverse) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void BeamCircle(Vector3 center, float radius, float degrees, bool dotted, float length, string text, bool showText, bool inverse) { }
    [Conditional(TovikDebug.DebugSymbol)] public static void OffsetPath(Vector3 first, float firstOffset, Vector3 second, float secondOffset, bool arrow, bool useLevel) { }
}
