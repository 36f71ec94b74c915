using Island.Framework.Core;

namespace Island.Framework.Components;

/// <summary>The information part every move data object carries; it holds the owner and the info texts only.</summary>
public class MoveInfoObject : TovikOwnerObject
{
    public MoveInfoObject() { }

    public MoveInfoObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public MoveInfoObject(MoveInfoObject? source) : base(source) => Copy(source);
}

/// <summary>The register's terrain settings: no settings of their own in this game.</summary>
public class RegisterTerrainObject : TovikDataObject
{
}
