/*
 * Carries one value of a few fixed types to a by-name message: implicit conversions at the call
 * site tag it with its kind, and the receiver checks the kind or reads it through the lenient As
 * properties.
 */
namespace Island.Engine;

/// <summary>Argument kinds of by-name messages, in the order the behaviour events number them.</summary>
public enum MessageArgKind { None, Float, Int, String, Bool, Object, Component, Transform }

/// <summary>The single optional argument of a by-name component message. No boxing.</summary>
public readonly struct MessageArg
{
    public readonly MessageArgKind Kind;
    public readonly float Float;
    public readonly int Int;
    public readonly bool Bool;
    public readonly string? String;
    public readonly EngineObject? Object;

    /// <summary>
    /// Private, so a non-default value comes from a conversion that sets the kind and its matching
    /// field together.
    /// </summary>
    private MessageArg(MessageArgKind kind, float f = 0, int i = 0, bool b = false, string? s = null, EngineObject? o = null)
    {
        Kind = kind; Float = f; Int = i; Bool = b; String = s; Object = o;
    }

    /// <summary>
    /// Relies on the None kind being 0, the first enum member.
    /// </summary>
    public static readonly MessageArg None = default;

    public static implicit operator MessageArg(float v) => new(MessageArgKind.Float, f: v);
    public static implicit operator MessageArg(int v) => new(MessageArgKind.Int, i: v);
    public static implicit operator MessageArg(bool v) => new(MessageArgKind.Bool, b: v);
    /// <summary>
    /// A null string keeps the String kind.
    /// </summary>
    public static implicit operator MessageArg(string v) => new(MessageArgKind.String, s: v);
    public static implicit operator MessageArg(SceneObject v) => new(MessageArgKind.Object, o: v);
    public static implicit operator MessageArg(Component v) => new(MessageArgKind.Component, o: v);
    public static implicit operator MessageArg(Transform v) => new(MessageArgKind.Transform, o: v);

    /// <summary>The argument read as a float (ints convert; other kinds give 0).</summary>
    public float AsFloat => Kind switch { MessageArgKind.Float => Float, MessageArgKind.Int => Int, _ => 0f };
    /// <summary>
    /// Floats truncate toward zero: -2.9 gives -2.
    /// </summary>
    public int AsInt => Kind switch { MessageArgKind.Int => Int, MessageArgKind.Float => (int)Float, _ => 0 };
    /// <summary>
    /// Floats read as false, even 1.
    /// </summary>
    public bool AsBool => Kind == MessageArgKind.Bool ? Bool : Kind == MessageArgKind.Int && Int != 0;
    /// <summary>
    /// Components and transforms resolve to their scene object; without a reference the result is
    /// null.
    /// </summary>
    public SceneObject? AsObject => Object switch { SceneObject o => o, Component c => c.GameObject, Transform t => t.GameObject, _ => null };
}
