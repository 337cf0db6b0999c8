using Engine;

namespace Arena;

/// <summary>Marks the object shown instead of the model after death.</summary>
public sealed class DeadModel : Component { }
