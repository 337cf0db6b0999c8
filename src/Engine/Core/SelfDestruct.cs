namespace Engine;

/// <summary>Destroys its object <see cref="selfdestruct_in"/> seconds of game time after it first
/// becomes active; 0 means never.</summary>
public sealed class SelfDestruct : Component
{
    public float selfdestruct_in;
    private double firstActiveAt = -1;

    protected override void OnEnable()
    {
        if (firstActiveAt < 0) firstActiveAt = Time.timeAsDouble;
    }

    protected override void Update()
    {
        if (selfdestruct_in > 0 && Time.timeAsDouble - firstActiveAt >= selfdestruct_in)
            Destroy(gameObject);
    }
}
