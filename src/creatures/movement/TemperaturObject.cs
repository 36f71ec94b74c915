/*
 * Holds a creature's temperature object, which adds no settings to its inherited owner binding;
 * TemperaturObject also runs Init when built from a component.
 */
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>The creature's body temperature settings: an owner binding only, nothing is kept yet.</summary>
public class TemperaturDataObject : TovikOwnerObject
{
    public TemperaturDataObject() { }
    public TemperaturDataObject(TovikWorldBehaviour? component) : base(component) { }
    public TemperaturDataObject(TemperaturDataObject? source) : base(source) { }
}

public class TemperaturObject : TemperaturDataObject
{
    public TemperaturObject() { }
    public TemperaturObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public TemperaturObject(TemperaturObject? source) : base(source) { }

    /// <summary>
    /// A null source returns before the base copy, leaving this object as it was.
    /// </summary>
    public void Copy(TemperaturObject? source) { if (source is not null) base.Copy(source); }
}
