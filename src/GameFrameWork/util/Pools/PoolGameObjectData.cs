using Engine;

namespace GameFrameWork;

/// <summary>
/// Base component of scene items that are reused instead of made anew (list items, say): the
/// owner hands an item its data with <see cref="Init"/> and calls <see cref="Destory"/> before it
/// puts the item aside. <see cref="_transform"/> is the item's transform, taken when it starts.
/// </summary>
public class PoolGameObjectData : Behaviour
{
    /// <summary>The item's own transform, set when the component starts.</summary>
    protected Transform? _transform;

    /// <summary>Subclasses that override the start step call this one first.</summary>
    public override void Start()
    {
        _transform = transform;
    }

    /// <summary>The name of the item's kind of data; empty in the base.</summary>
    public virtual string DataName() => "";

    /// <summary>Takes the data the item shows; does nothing in the base.</summary>
    public virtual void Init(object? data)
    {
    }

    /// <summary>Lets go of the data before the item is put aside; does nothing in the base.</summary>
    public virtual void Destory()
    {
    }
}
