using Engine;

namespace Arena;

/// <summary>The blink of a skin's materials.</summary>
public interface ITextureBlink
{
    void Blink(Material[] materials, float seconds);
    void RAW_Reset();
}
