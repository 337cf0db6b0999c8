/*
 * Builds a buff's look from its definition: the shape picks a case, which hangs primitive parts on
 * the given model through CombatLooks.Part, scaled by size and tinted by colour. A shape without a
 * case adds nothing, and no earlier parts are cleared here.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Bodies of buffs from primitive meshes, under the buff's model child.</summary>
public static class BuffLooks
{
    public static void Body(GameObject model, BuffDefinition d)
    {
        var s = d.size;
        switch (d.shape)
        {
            case BuffShape.Ring:
                // A flat ring of stars at the feet: the stun ring.
                CombatLooks.Part(model, "Ring", CombatLooks.Cylinder(s, 0.05f), new Vector3(0, 0.05f, 0), d.color with { a = 0.45f });
                for (var i = 0; i < 5; i++)
                {
                    // Steps of 72 degrees: with s = 2, star 1 lands near x 0.28, z 0.86.
                    var angle = i * MathF.Tau / 5f;
                    var p = new Vector3(MathF.Cos(angle) * s * 0.45f, 0.25f, MathF.Sin(angle) * s * 0.45f);
                    CombatLooks.Part(model, "Star" + i, CombatLooks.Sphere(s * 0.16f), p, d.color);
                }
                break;
            case BuffShape.Bubble:
                // The with expression copies the colour, so the definition keeps its own alpha.
                CombatLooks.Part(model, "Bubble", CombatLooks.Sphere(s), Vector3.Zero, d.color with { a = 0.3f });
                break;
            case BuffShape.Mark:
                CombatLooks.Part(model, "Mark", CombatLooks.Cone(s * 0.5f, s * 0.6f), new Vector3(0, s * 0.3f, 0), d.color);
                break;
            case BuffShape.Spikes:
                for (var i = 0; i < 6; i++)
                {
                    var angle = i * MathF.Tau / 6f;
                    // The radius grows with s while the height stays 0.3.
                    var p = new Vector3(MathF.Cos(angle) * s * 0.5f, 0.3f, MathF.Sin(angle) * s * 0.5f);
                    CombatLooks.Part(model, "Spike" + i, CombatLooks.Cone(s * 0.15f, s * 0.4f), p, d.color);
                }
                break;
        }
    }
}
