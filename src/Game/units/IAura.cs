using Engine;

namespace Arena;

/// <summary>An aura carried by a gameplay object.</summary>
public interface IAura
{
    string slug { get; }
    Template? buff { get; }
    void SetOwner(GpObject owner);
    void RAW_Reset();
    void HideVisual();
}
