using Engine;

namespace Arena;

/// <summary>
/// One look of a hero: its shown name, its reference (the shop's "skin" item and the profile's
/// equipped item carry it; it holds the hero's name so the shop matches it to its hero), the
/// reference of its menu icon, and the body it is built from.
/// </summary>
public sealed record HeroSkinDefinition(string skinName, string slug, HeroLook look)
{
    public string icon => slug;
}

/// <summary>
/// The looks of the heroes: which exist, which one the local user chose for each hero (kept in the
/// preferences, unknown references mean the Default), and their building as skins under a model.
/// </summary>
public static class HeroSkins
{
    public const string DefaultName = "Default";
    private const string ChosenKeyPrefix = "selectedSkin.";

    /// <summary>The reference of a hero's Default look: "skin" and its name ("skinIronDefault").</summary>
    public static string DefaultSlug(HeroDefinition hero) => "skin" + hero.actorName + DefaultName;

    /// <summary>The hero's looks, the Default first.</summary>
    public static IReadOnlyList<HeroSkinDefinition> Of(HeroDefinition hero) =>
        [new(DefaultName, DefaultSlug(hero), hero.look), .. hero.altSkins];

    /// <summary>That look of the hero, or its Default for an unknown reference.</summary>
    public static HeroSkinDefinition Resolve(HeroDefinition hero, string? slug) =>
        Of(hero).FirstOrDefault(s => s.slug == slug) ?? Of(hero)[0];

    /// <summary>The hero and look a reference names, or null for one that is no hero's look.</summary>
    public static (HeroDefinition hero, HeroSkinDefinition skin)? Find(string? slug)
    {
        if (string.IsNullOrEmpty(slug)) return null;
        foreach (var hero in HeroRoster.All)
            if (Of(hero).FirstOrDefault(s => s.slug == slug) is { } skin) return (hero, skin);
        return null;
    }

    /// <summary>
    /// What the profile's equipped item names for a hero in a look: the hero's own slug for its
    /// Default (as profiles named it before there were looks), else the look's reference.
    /// </summary>
    public static string EquippedReference(HeroDefinition hero, HeroSkinDefinition skin) =>
        skin.slug == DefaultSlug(hero) ? hero.slug : skin.slug;

    /// <summary>The reference of a hero's portrait in that look: its own slug for the Default.</summary>
    public static string PortraitReference(HeroDefinition hero, HeroSkinDefinition skin) => EquippedReference(hero, skin);

    /// <summary>The local user's look for that hero.</summary>
    public static HeroSkinDefinition Chosen(World world, HeroDefinition hero) =>
        Resolve(hero, world.Preferences.GetString(ChosenKeyPrefix + hero.slug));

    /// <summary>Keeps the local user's look for that hero; an unknown reference keeps the Default.</summary>
    public static HeroSkinDefinition Choose(World world, HeroDefinition hero, string slug)
    {
        var skin = Resolve(hero, slug);
        world.Preferences.SetString(ChosenKeyPrefix + hero.slug, skin.slug);
        return skin;
    }

    /// <summary>
    /// Builds every look of the hero as its own skin under the model, the Default (already made,
    /// <paramref name="defaultSkin"/>) shown and the others hidden; returns the renderers of all of
    /// them that wear the team colour, so that a look shown later wears it too.
    /// </summary>
    public static MeshRenderer[] Build(GameObject defaultSkin, HeroDefinition hero)
    {
        var looks = Of(hero);
        var team = new List<MeshRenderer>(HeroLooks.Build(defaultSkin, looks[0].look, hero.height));
        var skin = defaultSkin.GetComponent<HeroSkin>()!;
        skin.slug = looks[0].slug;
        skin.skinName = looks[0].skinName;
        for (var i = 1; i < looks.Count; i++)
        {
            var go = new GameObject("Skin " + looks[i].skinName, defaultSkin.World);
            go.transform.SetParent(defaultSkin.transform.parent, worldPositionStays: false);
            go.AddComponent<TextureBlink>();
            var other = go.AddComponent<HeroSkin>();
            other.slug = looks[i].slug;
            other.skinName = looks[i].skinName;
            team.AddRange(HeroLooks.Build(go, looks[i].look, hero.height));
            go.SetActive(false);
        }
        return team.ToArray();
    }
}
