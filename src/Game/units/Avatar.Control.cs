using System.Numerics;
using Engine;

namespace Arena;

// Movement, dash, turning and the choice of animations.
public partial class Avatar
{
    /// <summary>Reads the local user's input into the movement and the dash.</summary>
    public void Inputs()
    {
        CalculateMovement();
        CalculateDash();
    }

    /// <summary>The desired movement from the controller's markers (local user's hero).</summary>
    public void CalculateMovement()
    {
        var c = Controller.Of(World);
        c?.Read();
        if (c is null || !c.inputPresent || Time.isStopped || movementBlocked)
        {
            StopMovement();
            return;
        }
        var dx = (c.moveStart.X - c.moveTouch.X) * 0.75f * touchSensitivity;
        var dz = (c.moveStart.Y - c.moveTouch.Y) * 0.75f * touchSensitivity;
        var v = new Vector3(dx, 0, dz);
        // Team 2 sees the map turned by half a turn.
        movementVector = v.Length() < c.minMovementDelta ? Vector3.Zero : at.team == 2 ? -v : v;
    }

    /// <summary>A dash the controller asked for (local user's hero).</summary>
    public void CalculateDash()
    {
        var c = Controller.Of(World);
        if (c is null || !c.inputPresent || Time.isStopped || dashingBlocked) return;
        if (!c.ShouldRoll(out var source)) return;
        if (dashing) return;
        Vector3 direction;
        if (source == RollSource.Keys)
        {
            direction = KeyDashDirection(c);
        }
        else if (c.controlsMode == 1 || source == RollSource.Button)
        {
            // Along the movement, already in world space for either team.
            direction = movementVector != Vector3.Zero ? Vec.Normalized(movementVector) : -Vec.Normalized(transform.forward.WithY(0));
        }
        else
        {
            var swipe = new Vector3((c.dashStart.X - c.dashTouch.X) / 50f, 0, (c.dashStart.Y - c.dashTouch.Y) / 50f);
            direction = Vec.Normalized(swipe);
            if (at.team == 2) direction = -direction;
        }
        Dash(direction);
    }

    /// <summary>
    /// The keys' dash: along the movement while moving, else towards the ground point under the
    /// cursor, else straight ahead. Dash vectors point away from where the hero goes.
    /// </summary>
    private Vector3 KeyDashDirection(Controller c)
    {
        if (movementVector != Vector3.Zero) return Vec.Normalized(movementVector);
        if (c.CursorOnGround() is { } point)
        {
            var w = (point - transform.position).WithY(0);
            if (w.Length() > 0.1f) return -Vec.Normalized(w);
        }
        return -Vec.Normalized(transform.forward.WithY(0));
    }

    public void StopMovement() => movementVector = Vector3.Zero;

    /// <summary>Moves the local user's hero with collisions, towards the finger, plus any knock-back.</summary>
    public void Moving()
    {
        if (cc is not { enabled: true } || movementBlocked || stunned > 0f)
        {
            StopMovement();
            return;
        }
        var dt = Time.deltaTime;
        if (!dashing)
        {
            var target = movementVector * (maxMovementSpeed * GetAffectedMovementSpeed() * 0.6f);
            movementVectorLerped += (target - movementVectorLerped) * Mathf.Clamp01(15f * dt);
            cc.Move(-movementVectorLerped * dt);
            transform.position = transform.position.WithY(0);
        }
        cc.Move(smashVector * dt);
        transform.position = transform.position.WithY(0);
    }

    /// <summary>The local user's hero takes its knock-back once, through the controller in <see cref="Moving"/>.</summary>
    public override void CalculateSmashMovement()
    {
        if (steeredByUser && cc is { enabled: true })
        {
            smashVector = Vector3.Lerp(smashVector, Vector3.Zero, Mathf.Clamp01(5f * Time.deltaTime)).WithY(0);
            return;
        }
        base.CalculateSmashMovement();
    }

    // ----- the dash -----

    /// <summary>Starts a dash here and on the other peers; the direction is made a unit vector first.</summary>
    public void Dash(Vector3 direction)
    {
        if (!Finite(direction)) return;
        direction = Vec.Normalized(direction.WithY(0));
        RAW_Dash(direction);
        ActorRPC.Dash.Send(pv, RpcTarget.OthersBuffered, direction);
    }

    /// <summary>A dash from the owner: a vector that is not finite is dropped, any other made a unit vector.</summary>
    public void RPC_Dash(Vector3 direction)
    {
        if (!Finite(direction)) return;
        RAW_Dash(Vec.Normalized(direction.WithY(0)));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The cost of a dash after the perks.</summary>
    public float DashCost() => dashEnergyCost * (perks?.RollEnergyCostAfterAffection() ?? 1f);

    public void RAW_Dash(Vector3 direction)
    {
        dashing = true;
        dashingVector = direction;
        dashingCounter = dashingDuration;
        var cost = DashCost();
        if (energy is null)
        {
            dashingEnergy = cost;
        }
        else
        {
            // Too little energy still dashes, paid with what is left, at half speed.
            var paid = energy.energy < cost ? energy.energy : cost;
            if (energy.energy >= paid) energy.energy -= paid;
            dashingEnergy = paid;
        }
        if (gameplay is { } gp) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(gp.soundsRoll, transform.position, 1f, 1f);
        events.RaiseDashed(this);
    }

    /// <summary>
    /// The dash's speed: 30 × the kind's factor × the movement-speed factor, halved when not paid
    /// in full. Grass slows it once, by 0.85, through the movement-speed factor (a second grass
    /// factor would make it 0.72).
    /// </summary>
    public float DashSpeed()
    {
        var paidInFull = dashingEnergy < DashCost() ? 0.5f : 1f;
        var roll = perks?.RollSpeedAfterAffection() ?? 1f;
        return 30f * dashingSpeed * GetAffectedMovementSpeed() * paidInFull * roll;
    }

    /// <summary>
    /// Runs a dash on every peer. Only the owner moves the hero (the others see the motion through
    /// the transform sync) and only the owner sends the end; the others end their copy themselves.
    /// </summary>
    public void Dashing()
    {
        if (!dashing) return;
        if (cc is not { enabled: true } || dashingBlocked || stunned > 0f)
        {
            EndDash();
            return;
        }
        dashingCounter -= Time.deltaTime;
        if (dashingCounter <= 0f)
        {
            EndDash();
            return;
        }
        if (!isMine) return;
        var motion = -dashingVector * (DashSpeed() * Time.deltaTime);
        if (isAI) transform.position += motion;
        else cc.Move(motion);
        transform.position = transform.position.WithY(0);
    }

    private void EndDash()
    {
        if (isMine) StopDash();
        else RAW_StopDash();
    }

    public void StopDash()
    {
        RAW_StopDash();
        ActorRPC.StopDash.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RAW_StopDash()
    {
        dashingCounter = 0f;
        dashingEnergy = 0f;
        dashingVector = Vector3.Zero;
        dashing = false;
    }

    /// <summary>The local user's request for the active skill, unless casting is blocked.</summary>
    private void RequestSkill()
    {
        var c = Controller.Of(World);
        if (c is null || castingBlocked || Time.isStopped) return;
        if (c.ShouldAbility()) events.RaiseSkillRequested(this);
    }

    /// <summary>Puts the hero at a place at once (no sweep across the map: walls cannot stop it).</summary>
    public void PositionPlayer(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        Physics.SyncTransforms(World);
        if (na is { enabled: true }) na.Warp(position);
        if (isMine) GetComponent<TransformSync>()?.Teleport(position, rotation);
        previousPosition = position.WithY(0);
        movementVectorLerped = Vector3.Zero;
        if (isPlayerHero) CameraObject.Of(World)?.ResetToHeroPosition();
    }

    public bool CheckIfMovingAsPlayerOrAI() => isAI ? na is { enabled: true } : movementVector != Vector3.Zero;

    // ----- turning and animations -----

    /// <summary>
    /// Turns the hero towards its dash, its target or its movement. The owner turns it; the other
    /// peers take the turn from the transform sync.
    /// </summary>
    public override void Rotation()
    {
        if (dead || !isMine) return;
        RotationAsAvatar();
    }

    public void RotationAsAvatar()
    {
        var look = LookPoint();
        if (look == Vector3.Zero) return;
        var towards = (look - transform.position).WithY(0);
        if (towards.LengthSquared() < 1e-6f) return;
        var wanted = Engine.Rotation.LookRotation(towards);
        transform.rotation = Quaternion.Slerp(transform.rotation, wanted, Mathf.Clamp01(rotationSpeed * 2f * Time.deltaTime));
    }

    /// <summary>The point in the ground plane the hero turns to look at.</summary>
    public Vector3 LookPoint()
    {
        var position = transform.position;
        if (dashingVector != Vector3.Zero) return position - dashingVector * 5f;
        if (otherAttackTarget is not null && (targetInMeleeRange || actorModel?.currentAnimationLayer1 == "rangeAttack"))
            return otherAttackTarget.transform.position.WithY(0);
        var direction = Vector3.Zero;
        if (!isAI)
        {
            if (movementVector != Vector3.Zero) direction = Vec.Normalized(movementVector);
        }
        else if (na is { enabled: true })
        {
            var moved = previousPosition - position.WithY(0);
            if (moved.Length() > 0.01f) direction = Vec.Normalized(moved);
        }
        return direction != Vector3.Zero ? (position - direction * 5f).WithY(0) : (position + transform.forward.WithY(0) * 5f).WithY(0);
    }

    protected override void KindAnimations() => AnimationsAsHero();

    /// <summary>Footsteps while the body runs and the match goes on (every peer: it reads the animator, which the sync plays there).</summary>
    public override void RunningSound()
    {
        if (stepSounds is not StepSounds steps) return;
        var gp = gameplay;
        var running = actorModel?.animator?.GetCurrentAnimatorStateInfo(0).name == "run";
        if (!running || gp is not { matchStarted: true, matchPaused: false, matchFinished: false })
        {
            steps.Mute();
            return;
        }
        var volume = World.GetSingleton<ISoundPlayer>() is Sounds s ? s.GetVolumeIn3DSpace(transform.position, 0.5f) : 0.5f;
        steps.Play(inHideouts.Count > 0 ? gp.soundStepsHideout : gp.soundStepsGrass, volume, GetAffectedMovementSpeed());
    }

    /// <summary>Chooses the two layers: dash, running or standing attacks, running, stance or idle.</summary>
    public void AnimationsAsHero()
    {
        if (dashing)
        {
            StartAnimation("dash", "", 0f, 0f);
            return;
        }
        var moving = CheckIfMovingAsPlayerOrAI();
        if (otherAttackTarget is null)
        {
            attackClipCounter = 0f;
            StartAnimation(moving ? "run" : targetInMeleeRange ? "stanceIdle" : "idle", "", 0f, 0f);
            return;
        }
        var melee = targetInMeleeRange || projectile is null;
        var upper = melee ? "meleeAttack" : "rangeAttack";
        if (moving)
        {
            StartAnimation("run", upper, 0f, 0f);
        }
        else
        {
            var body = melee ? "baseMeleeAttack" : "baseRangeAttack";
            var model = actorModel!;
            var t = 0f;
            // Keep both layers in step when the legs stop under a running attack.
            if (model.currentAnimationLayer1 == upper && model.currentAnimationLayer0 != body && model.animator is { layerCount: > 1 } animator)
                t = animator.GetCurrentAnimatorStateInfo(1).normalizedTime % 1f;
            StartAnimation(body, upper, t, t);
        }
        attackClipCounter += Time.deltaTime * (buffs?.AttackSpeedAfterAffection() ?? 1f) * (perks?.AttackSpeedAfterAffection() ?? 1f);
        if (actorModel is { } m && attackClipCounter >= m.attackAnimationClipNetLength)
        {
            attackClipCounter = 0f;
            attackCounter = 0f;
        }
    }
}
