using System.Numerics;

namespace Arena;

/// <summary>World-to-screen projection of the main camera, for bars and tags.</summary>
public interface IScreenProjector
{
    Vector3 WorldToScreenPoint(Vector3 world);
}
