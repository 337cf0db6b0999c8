using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>Camera effects other rules ask for (a falling tower flashes and shakes the view).</summary>
public interface ICameraEffects
{
    void Flash();
    void CameraShake(float duration, float intensity);
}

/// <summary>
/// The match camera rig: it stands behind the local hero along the map's length (turned by half a
/// turn for team 2, so each side sees its own base at the bottom), follows the hero and leads in
/// the direction it walks, stays inside the map's boundaries, and shakes, zooms, blurs and flashes
/// when asked. Shake and zoom count frames, so they also run while game time is stopped.
/// </summary>
public sealed class CameraObject : Component, ICameraEffects
{
    public Camera? camera;
    public BlurEffect? blur;
    public GameObject? flash;
    public float offsetZ = 200f;
    public float height = 160f;
    public Avatar? hero;
    public Vector3 offsetVector;
    public float cameraShakeCounter, cameraShakeIntensity;
    public float cameraStartZoom, cameraTargetZoom, cameraZoomSpeed;
    public Vector3 cameraShakeStartPosition;
    public float targetBlur, blurSpeed = 1f;
    private bool warnedNoSpawn;

    public const float FieldOfView = 14f;
    /// <summary>A shake counts down by 0.05 a frame; below this margin it is over, so float sums add no frame.</summary>
    public const float ShakeMargin = 1e-4f;

    public bool shaking => cameraShakeCounter > ShakeMargin;

    public static CameraObject? Of(World world) => world.GetSingleton<CameraObject>();

    /// <summary>A rig with its camera (tagged main) and a full-screen flash; other main cameras are switched off.</summary>
    public static CameraObject Create(World world)
    {
        using var _ = world.Enter();
        foreach (var other in Camera.AllCameras(world).ToList())
            if (other.gameObject.CompareTag(Camera.MainCameraTag)) other.gameObject.SetActive(false);
        var rig = new GameObject("CameraObject", world);
        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.SetParent(rig.transform, worldPositionStays: false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.farClipPlane = 2000f;
        cam.backgroundColor = new Color(0.16f, 0.22f, 0.3f);
        camGo.AddComponent<BlurEffect>();
        var canvas = Canvas.Create(world, "Flash", sortingOrder: 100);
        canvas.transform.SetParent(rig.transform, worldPositionStays: false);
        var image = new GameObject("FlashImage", world);
        var rt = image.AddComponent<RectTransform>();
        image.transform.SetParent(canvas.transform, worldPositionStays: false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        image.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.7f);
        image.SetActive(false);
        rig.AddComponent<DeveloperCamera>();
        var rigObject = rig.AddComponent<CameraObject>();
        rigObject.flash = image;
        return rigObject;
    }

    protected override void Awake()
    {
        World.SetSingleton(this);
        World.SetSingleton<ICameraEffects>(this);
        camera = GetComponentInChildren<Camera>(true);
        blur = GetComponentInChildren<BlurEffect>(true);
        if (camera is not null)
        {
            // Looking down at the rig's target point, from offsetZ behind and height above it.
            camera.transform.localRotation = Engine.Rotation.Euler(MathF.Atan2(height, offsetZ) * Mathf.Rad2Deg, 0, 0);
            cameraStartZoom = cameraTargetZoom = camera.fieldOfView;
            cameraShakeStartPosition = camera.transform.localPosition;
        }
        targetBlur = 0f;
        offsetVector = new Vector3(0, height, -offsetZ);
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<CameraObject>() == this) World.SetSingleton<CameraObject>(null);
        if (World.GetSingleton<ICameraEffects>() == this) World.SetSingleton<ICameraEffects>(null);
    }

    /// <summary>Faces the map from the team's own end and stands at the player's spawn point (or stays, without one).</summary>
    public void SetStartPosition(int team, int indexInTeam)
    {
        FaceFrom(team);
        var spawns = Game.Of(World)?.gameplay.GetTeam(team)?.heroSpawns;
        if (spawns is null || indexInTeam < 0 || indexInTeam >= spawns.Count)
        {
            if (!warnedNoSpawn) World.Log.Warning($"the camera has no spawn point {indexInTeam} of team {team} to start at");
            warnedNoSpawn = true;
            return;
        }
        transform.position = GetPositionAfterBoundries(spawns[indexInTeam].transform.position + offsetVector);
    }

    /// <summary>Behind the team's own end of the map: team 2 looks along it the other way.</summary>
    private void FaceFrom(int team)
    {
        offsetVector = new Vector3(0, height, team == 2 ? offsetZ : -offsetZ);
        transform.rotation = Engine.Rotation.Euler(0, team == 2 ? 180f : 0f, 0);
    }

    public void AssignHero(Avatar? hero)
    {
        this.hero = hero;
        if (hero is null) return;
        FaceFrom(hero.at.team);
        ResetToHeroPosition();
    }

    public void ResetToHeroPosition()
    {
        if (hero is null) return;
        transform.position = GetPositionAfterBoundries(hero.transform.position + offsetVector);
    }

    /// <summary>
    /// Clamps the rig so that the view stays inside the map's boundaries: the point it looks at
    /// keeps the view's reach on the ground (behind, ahead and to the sides) from each boundary.
    /// Across a map narrower than the view, the point stays in the middle.
    /// </summary>
    public Vector3 GetPositionAfterBoundries(Vector3 p)
    {
        var map = Map.Of(World);
        if (map is null) return p;
        var target = p - offsetVector;
        var (behind, ahead, side) = ViewReach();
        if (map.boundryLeft is { } l && map.boundryRight is { } r)
            target.X = Between(target.X, MathF.Min(l.position.X, r.position.X) + side, MathF.Max(l.position.X, r.position.X) - side);
        if (map.boundryBottom is { } b && map.boundryTop is { } t)
        {
            var lo = MathF.Min(b.position.Z, t.position.Z);
            var hi = MathF.Max(b.position.Z, t.position.Z);
            // Team 2 looks down the map: what is behind it lies towards the top.
            target.Z = offsetVector.Z < 0f ? Between(target.Z, lo + behind, hi - ahead) : Between(target.Z, lo + ahead, hi - behind);
        }
        return target + offsetVector;
    }

    private static float Between(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2f;

    /// <summary>How far the view reaches on the ground from the point it looks at: behind it, ahead of it, and to each side.</summary>
    public (float behind, float ahead, float side) ViewReach()
    {
        if (camera is null) return (0f, 0f, 0f);
        var half = camera.fieldOfView * 0.5f * Mathf.Deg2Rad;
        var pitch = MathF.Atan2(height, offsetZ);
        var behind = offsetZ - height / MathF.Tan(pitch + half);
        var ahead = pitch - half > 0.01f ? height / MathF.Tan(pitch - half) - offsetZ : 0f;
        var side = MathF.Sqrt(height * height + offsetZ * offsetZ) * MathF.Tan(half) * camera.aspect;
        return (behind, ahead, side);
    }

    /// <summary>Where the rig heads: behind the hero, leading 30 units the way it walks.</summary>
    public Vector3 FollowTarget()
    {
        if (hero is null) return transform.position;
        var lead = hero.movementVector == Vector3.Zero ? Vector3.Zero : Vec.Normalized(hero.movementVector) * 30f;
        return GetPositionAfterBoundries(hero.transform.position + offsetVector - lead);
    }

    public void CameraShake(float duration, float intensity)
    {
        cameraShakeCounter = duration;
        cameraShakeIntensity = intensity;
    }

    public void CameraZoom(float zoom, float speed)
    {
        cameraTargetZoom = cameraStartZoom + zoom;
        cameraZoomSpeed = speed;
    }

    public void SetBlur(float targetBlur, float blurSpeed)
    {
        this.targetBlur = StoredMatchSettings.Of(World).resolutionMultiplier * targetBlur;
        this.blurSpeed = blurSpeed;
    }

    public void Flash()
    {
        if (flash is not null) StartRoutine(FlashRoutine());
    }

    private IEnumerator FlashRoutine()
    {
        flash!.SetActive(true);
        yield return new WaitForSecondsRealtime(0.1f);
        flash.SetActive(false);
    }

    /// <summary>After the heroes moved: shake, zoom and blur, then follow.</summary>
    protected override void LateUpdate()
    {
        if (camera is not null)
        {
            if (shaking)
            {
                cameraShakeCounter -= 0.05f;
                var a = World.CosmeticRandom.Range(-1, 1);
                var b = World.CosmeticRandom.Range(-1, 1);
                var c = World.CosmeticRandom.Range(-1, 1);
                camera.transform.localPosition = cameraShakeStartPosition + new Vector3(a, b, c) * (0.1f * cameraShakeIntensity * cameraShakeCounter);
            }
            else if (cameraShakeCounter != 0f)
            {
                cameraShakeCounter = 0f;
                camera.transform.localPosition = cameraShakeStartPosition;
            }
            camera.fieldOfView += (cameraTargetZoom - camera.fieldOfView) * Mathf.Clamp01(cameraZoomSpeed);
        }
        if (blur is not null)
        {
            blur.intensity = targetBlur;
            blur.enabled = targetBlur > BlurEffect.Threshold;
        }
        if (hero is null) return;
        var target = FollowTarget();
        transform.position += (target - transform.position) * Mathf.Clamp01(0.5f * Time.deltaTime);
    }
}
