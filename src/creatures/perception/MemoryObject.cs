using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>A creature's memory: three stores carried and copied with its status; nothing reads them yet.</summary>
public class MemoryObject : TovikDataObject
{
    public SpatialMemoryObject SpatialMemory = new();
    public LongTermMemoryObject LongTermMemory = new();
    public ShortTermMemoryObject ShortTermMemory = new();

    public MemoryObject() { }

    public MemoryObject(MemoryObject? source) : base(source) => Copy(source);

    /// <summary>Each store replaced by a new copy of the other's.</summary>
    public void Copy(MemoryObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        SpatialMemory = new SpatialMemoryObject(source.SpatialMemory);
        LongTermMemory = new LongTermMemoryObject(source.LongTermMemory);
        ShortTermMemory = new ShortTermMemoryObject(source.ShortTermMemory);
    }
}

/// <summary>A memory store: a capacity and its items.</summary>
public class MemoryDataObject : TovikDataObject
{
    public int CapacityMax = 100;
    public int Capacity = 100;
    protected List<MemoryItemObject> m_Items = new();

    public MemoryDataObject() { }

    public MemoryDataObject(MemoryDataObject? source) : base(source) => CopyStore(source);

    public List<MemoryItemObject> Items => m_Items;

    /// <summary>The capacities, and the items replaced by copies of the other's, in order.</summary>
    public void Copy(MemoryDataObject? source) => CopyStore(source);

    // Not virtual: the constructor copies the items itself, not through a subclass's empty Copy.
    private void CopyStore(MemoryDataObject? source)
    {
        if (source is null) return;
        CapacityMax = source.CapacityMax;
        Capacity = source.Capacity;
        m_Items.Clear();
        foreach (var item in source.m_Items) m_Items.Add(new MemoryItemObject(item));
    }
}

public class SpatialMemoryObject : MemoryDataObject
{
    public SpatialMemoryObject() { }
    public SpatialMemoryObject(SpatialMemoryObject? source) : base(source) { }
    public new void Copy(MemoryDataObject? source) { }
}

public class LongTermMemoryObject : MemoryDataObject
{
    public LongTermMemoryObject() { }
    public LongTermMemoryObject(LongTermMemoryObject? source) : base(source) { }
    public new void Copy(MemoryDataObject? source) { }
}

public class ShortTermMemoryObject : MemoryDataObject
{
    public ShortTermMemoryObject() { }
    public ShortTermMemoryObject(ShortTermMemoryObject? source) : base(source) { }
    public new void Copy(MemoryDataObject? source) { }
}

/// <summary>A memory item; only the common flags so far.</summary>
public class MemoryItemObject : TovikDataObject
{
    public MemoryItemObject() { }
    public MemoryItemObject(MemoryItemObject? source) : base(source) { }
    public void Copy(MemoryItemObject? source) { }
}
