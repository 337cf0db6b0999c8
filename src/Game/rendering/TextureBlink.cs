using System.Collections;
using Engine;

namespace Arena;

/// <summary>The match's blink looks: a white flash for hitting, red for being hit, gold while invincible.</summary>
public static class BlinkMaterials
{
    public static Material[] Hit() => [Flash("BlinkHit", new Color(1f, 1f, 1f))];
    public static Material[] GetHit() => [Flash("BlinkGetHit", new Color(1f, 0.25f, 0.2f))];
    public static Material[] Invincible() => [Flash("BlinkInvincible", new Color(1f, 0.85f, 0.3f)), Flash("BlinkInvincibleOff", new Color(0.6f, 0.6f, 0.6f))];

    private static Material Flash(string name, Color color) => new(Shader.MobileBright) { name = name, color = color };
}

/// <summary>
/// Flashes a unit's skin or a pickup when hit: each blink material in turn replaces the lit
/// materials for a moment, then the saved materials come back. A new blink replaces a running one.
/// </summary>
public sealed class TextureBlink : Component, ITextureBlink
{
    public List<Renderer> renderers = new();
    public List<Material?> materials = new();
    public Shader? shaderMobileDiffuse, shaderMobileBright, shaderUnlitColor;
    /// <summary>The eyes a boss gets; set by the match.</summary>
    public Material? textureBossEyes;
    private Routine? running;

    protected override void Awake()
    {
        shaderMobileDiffuse = Shader.Find(Shader.MobileDiffuse);
        shaderMobileBright = Shader.Find(Shader.MobileBright);
        shaderUnlitColor = Shader.Find(Shader.UnlitColor);
        SaveDefaultTextures();
    }

    public void SaveDefaultTextures()
    {
        renderers = GetComponentsInChildren<Renderer>(true);
        materials = renderers.Select(r => r.sharedMaterial).ToList();
    }

    public void Blink(Material[] textures, float duration)
    {
        if (!gameObject.activeInHierarchy) return;
        // The look to come back to is the one the skin has now: team colours, a chosen skin or the
        // boss eyes are put on after creation (a team colour makes its renderer's own material copy),
        // and the look saved at creation would wash them out. A blink that replaces a running one
        // keeps the look saved before the first, since the skin now wears a blink material.
        if (running is null) SaveDefaultTextures();
        else running.Stop();
        running = StartRoutine(BlinkRoutine(textures, duration));
    }

    private IEnumerator BlinkRoutine(Material[] textures, float duration)
    {
        if (renderers.Count > 0)
        {
            foreach (var m in textures)
            {
                foreach (var r in renderers)
                {
                    var shader = r.sharedMaterial?.shader;
                    if (shader == shaderMobileDiffuse || shader == shaderMobileBright) r.sharedMaterial = m;
                }
                yield return new WaitForSeconds(duration);
            }
        }
        SetTextureBackToNormal();
        running = null;
    }

    public void SetTextureBackToNormal()
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            renderers[i].sharedMaterial = materials[i];
            renderers[i].enabled = true;
        }
    }

    public void RAW_Reset()
    {
        running?.Stop();
        running = null;
        SetTextureBackToNormal();
    }

    /// <summary>Gives every flat-coloured part the boss eyes, and keeps them as the saved look.</summary>
    public void SetBoss()
    {
        if (textureBossEyes is null) return;
        foreach (var r in renderers)
            if (r.sharedMaterial?.shader == shaderUnlitColor) r.sharedMaterial = textureBossEyes;
        materials = renderers.Select(r => r.sharedMaterial).ToList();
    }
}
