using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>The creature's body temperature. Holds nothing until movement's environment handling lands.</summary>
public class TemperaturObject : TovikOwnerObject
{
    public TemperaturObject() { }
    public TemperaturObject(TovikWorldBehaviour? component) : base(component) { }
    public void Copy(TemperaturObject? source) { if (source is not null) base.Copy(source); }
}
