using Engine;

namespace Arena;

/// <summary>A small menu popup that plays its sound when it opens; ok and back close it.</summary>
public abstract class SoundPopup : MenuPopup
{
    public string sound = "popup";

    protected override void OnEnable()
    {
        base.OnEnable();
        Screens.instance?.sounds2D?.Play2DSound(sound, 1f);
    }

    public void PressedButtonOk() => Close();
    public void PressedButtonBack() => Close();
}
