/*
 * Reaches callers such as HitFeedback as a world singleton that may be absent.
 */
using System.Numerics;

namespace Arena;

/// <summary>Positional and flat sounds.</summary>
public interface ISoundPlayer
{
    float GetVolumeAdjustedByActor(Actor? actor);
    void PlayRandom3DSound(string[] clips, Vector3 position, float volume, float pitch);
}
