using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Grass that sways about z in a wave travelling along x (neighbouring tufts 20 units apart are a
/// second apart), tinted by the daytime.
/// </summary>
public class Grass3D : Component, IDaytimeLook
{
    public Quaternion startRotation;
    public float intensity = 1f;
    public float speed = 10f;
    public Color[] colorsDaytime = [new(0.45f, 0.72f, 0.3f), new(0.16f, 0.3f, 0.28f)];

    protected override void Awake() => startRotation = transform.rotation;
    protected override void OnEnable() => SetDaytime(Daytimes.Find(World));

    /// <summary>Degrees of sway at game time t for an object at world x.</summary>
    public static float Angle(float amplitude, float speed, float t, float x) => amplitude * MathF.Sin(speed * (t + x / 20f));

    protected override void Update() =>
        transform.rotation = startRotation * Rotation.Euler(0, 0, Angle(2f * intensity, speed, Time.time, transform.position.X));

    public void SetDaytime(int index) => DaytimeColours.Apply(this, colorsDaytime, index);
}

public sealed class Grass3DHigh : Grass3D { }
public sealed class Grass3DLow : Grass3D { }

/// <summary>Marks the grass at the edge of a hideout.</summary>
public sealed class GrassEdge : Component { }

/// <summary>A tree whose model sways gently in the same travelling wave as the grass.</summary>
public sealed class Tree3D : Component
{
    public Transform? model;
    public Quaternion startRotation;

    protected override void Awake()
    {
        model ??= transform.childCount > 0 ? transform.GetChild(0) : transform;
        startRotation = model.rotation;
    }

    protected override void Update()
    {
        if (model is null) return;
        model.rotation = startRotation * Rotation.Euler(0, 0, Grass3D.Angle(0.5f, 2.5f, Time.time, transform.position.X));
    }
}
