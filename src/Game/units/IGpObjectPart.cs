namespace Arena;

/// <summary>Anything under a gameplay object that wants to know its owner (the ground shadow).</summary>
public interface IGpObjectPart
{
    void SetOwner(GpObject owner);
}
