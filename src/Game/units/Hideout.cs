using Engine;

namespace Arena;

/// <summary>A patch of tall grass: units inside it are hidden from the other team until they engage.</summary>
public sealed class Hideout : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    protected override void Awake()
    {
        foreach (var grass in transform.Children)
            grass.localScale *= CosmeticRandom.Range(0.9f, 1.1f);
    }

    public void OnTriggerEnter(Collider other) => other.GetComponent<Actor>()?.EnterHideout(this);
    public void OnTriggerExit(Collider other) => other.GetComponent<Actor>()?.LeaveHideout(this);
}
