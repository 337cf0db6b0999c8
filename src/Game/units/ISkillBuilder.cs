using Engine;

namespace Arena;

/// <summary>The additional objects a combat object creates at a moment (hits, deaths).</summary>
public interface ISkillBuilder
{
    void CreateAdditionalObjects(GpObject creator, GpObject? other, AdditionalObjects? objects);
    void RAW_CreateAdditionalObjects(GpObject creator, GpObject? other, AdditionalObjects? objects);
}

/// <summary>Designer record of the objects created at a moment; filled in by the combat objects.</summary>
public sealed class AdditionalObjects
{
    public List<Template> effects = new();
    public List<Template> buffs = new();
    public List<Template> projectiles = new();
    public bool IsEmpty => effects.Count == 0 && buffs.Count == 0 && projectiles.Count == 0;
}
