/*
 * Runs the soldier as coroutines that yield waits between steps. StandWatch and Patrol are the
 * modes: they call PerceptionStep and, when it reports an engagement, wait for AttackTarget, which
 * in turn waits for Shoot, so movement orders resume only after the fight ends. Patrol hands over
 * by starting StandWatch and then ending itself, which keeps one mode running. RotateTowards runs
 * beside its caller and uses turning to show that it is busy. The sequences share target,
 * lastVisibleTargetPosition, speedAmt, attackFinished and attackTime, so a change to one of these
 * reaches several loops.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

// The timed sequences: the three modes (watch, patrol, attack), a shot, a turn, the model's yaw and footsteps.
public sealed partial class AI
{
    /// <summary>
    /// Patrol waits this long even while animInit is set; StandWatch and AttackTarget go through
    /// Pace instead.
    /// </summary>
    private const float StepPause = 0.3f;

    // A mode waits 0.3 s between steps, or a single frame while the soldier is settling its first move.
    private Wait Pace => animInit ? Wait.Frame : Wait.Seconds(StepPause);

    private void StopStep()
    {
        speedAmt = 0f;
        if (!MyPoliceMan) agent?.Stop();
        SetSpeed(0f);
        // The animation state is reset only when no shot is running and attackTime has passed, so
        // stopping does not cut off the shooting pose.
        if (attackFinished && attackTime < Now) SetAnimState(0);
    }

    /// <summary>
    /// Picks a speed by distance. With pickNextDestDist at 3, the soldier runs beyond 6, stops
    /// within 3, and in between drops to a walk only 2 s after it last had to run, which keeps it
    /// from flickering between the two speeds at the boundary.
    /// </summary>
    private void FollowStep(bool initializeAnim)
    {
        if (playerTransform is null) return;
        float d = Vector3.Distance(playerTransform.Position, Transform.Position);
        if (d > pickNextDestDist)
        {
            if (d > 2f * pickNextDestDist)
            {
                speedAmt = runSpeed;
                lastRunTime = Now;
            }
            else if (Now > lastRunTime + 2f)
            {
                speedAmt = walkSpeed;
            }
            if (initializeAnim) InitializeAnim();
            TravelToPoint(playerTransform.Position);
        }
        else
        {
            StopStep();
        }
    }

    /// <summary>Holds the watch position, or follows the player as an ally; engages what it perceives.</summary>
    public IEnumerable<Wait> StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            // After the fight this same pass goes on, but attackTime lies 2 s past the last shot,
            // so the soldier may hold its place a little before moving again.
            if (PerceptionStep()) yield return Wait.For(AttackTarget());
            if (attackTime < Now)
            {
                if (followPlayer && !orderedMove)
                {
                    FollowStep(initializeAnim: true);
                }
                else if (Vector3.Distance(startPosition, Transform.Position) > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    InitializeAnim();
                    TravelToPoint(startPosition);
                }
                else
                {
                    StopStep();
                }
            }
            yield return Pace;
        }
    }

    /// <summary>Walks the waypoint route (back and forth, or once); engages what it perceives.</summary>
    public IEnumerable<Wait> Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            if (curWayPoint is null || waypointGroup is null)
            {
                StartCoroutine(StandWatch());
                yield break;
            }
            var p = curWayPoint.Position;
            float d = Vector3.Distance(p, Transform.Position);
            int n = waypointGroup.IndexOf(curWayPoint);
            int c = waypointGroup.wayPoints.Length;
            // The end of a one-way route is tested first, so the last waypoint leads to Arrive and
            // PickNextWaypoint is not asked for another.
            if (patrolOnce && n == c - 1)
            {
                if (d < pickNextDestDist)
                {
                    Arrive(p);
                    yield break;
                }
            }
            else if (d < pickNextDestDist)
            {
                if (c == 1)
                {
                    Arrive(p);
                    yield break;
                }
                // p was read before this change, so the current pass still heads for the old
                // waypoint and the new one takes effect on the next pass.
                curWayPoint = PickNextWaypoint(curWayPoint, n);
                if (spawned) walkOnPatrol = true;
            }

            // Unlike StandWatch, Patrol starts its loop over after a fight, so the hunt flag and
            // the waypoint are read afresh before it moves.
            if (PerceptionStep())
            {
                yield return Wait.For(AttackTarget());
                yield return Wait.Seconds(StepPause);
                continue;
            }
            if (attackTime >= Now)
            {
                yield return Wait.Seconds(StepPause);
                continue;
            }
            // Following alone trails the player; an ordered move alone runs to startPosition and
            // then becomes a watch; with both flags or neither, the soldier keeps to its route.
            if (followPlayer && !orderedMove)
            {
                FollowStep(initializeAnim: false);
            }
            else if (orderedMove && !followPlayer)
            {
                if (Vector3.Distance(Transform.Position, startPosition) > pickNextDestDist)
                {
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else
                {
                    StopStep();
                    StartCoroutine(StandWatch());
                    yield break;
                }
            }
            else
            {
                speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                TravelToPoint(p);
            }
            yield return Wait.Seconds(StepPause);
        }
    }

    /// <summary>
    /// Makes the reached waypoint the post that StandWatch holds. The caller must end right after
    /// this, or two modes would steer the soldier at once.
    /// </summary>
    private void Arrive(Vector3 p)
    {
        speedAmt = 0f;
        startPosition = p;
        StartCoroutine(StandWatch());
    }

    /// <summary>Chases, turns, shoots and searches until the target is lost, out of range, or the search times out.</summary>
    public IEnumerable<Wait> AttackTarget()
    {
        while (true)
        {
            if (Time.TimeSinceLevelLoad < 1f) yield return Wait.Seconds(1f);
            if (huntPlayer && playerTransform is null) FindPlayer();
            if (huntPlayer) target ??= playerTransform;
            // A soldier that dies disables its AI, so a disabled TargetAIComponent means the
            // opponent is out of the fight. Clearing damaged lets the next blow pick a new
            // attacker in OnDamaged.
            if (target is null || (TargetAIComponent is { Enabled: false } && !huntPlayer))
            {
                damaged = heardPlayer = heardTarget = false;
                timeout = 0f;
                TargetAIComponent = null;
                yield break;
            }
            float now = Now;
            // Taunts wait until the alert line has been spoken, or start without it if there are
            // no alert sounds. The chance is drawn on each pass once tauntDelay is over.
            if (now > lastTauntTime + tauntDelay && Rand01() < tauntChance && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
            {
                PlayVoice(tauntSnds[Rng.Next(tauntSnds.Length)], tauntVol);
                lastTauntTime = now;
            }
            // One alert per engagement: alertTaunt stays set until a search times out. Setting
            // lastTauntTime as well keeps a taunt from following directly on the alert.
            if (!alertTaunt && alertSnds.Length > 0)
            {
                PlayVoice(alertSnds[Rng.Next(alertSnds.Length)], alertVol);
                alertTaunt = true;
                lastTauntTime = now;
            }

            float dist = Vector3.Distance(Transform.Position, target.Position);
            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform is not null) TravelToPoint(playerTransform.Position);
            }
            else
            {
                if ((heardPlayer && (TargetIsPlayerBody || TargetIsLeanPoint)) || heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                // A target beyond the range is dropped and control returns to the waiting mode.
                // PerceptionStep sets attackRangeAmt there, six times wider for 6 s after a blow.
                if (dist > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            if (target is null)
            {
                yield return Pace;
                continue;
            }

            // The aim point is taken before CanSeeTarget because that call may clear target or
            // swap it for the lean point.
            lastVisibleTargetPosition = pursueTarget && LeanPoint is { } lean ? lean.Position : AimPoint(target, targetEyeHeight);
            CanSeeTarget();
            if (targetVisible)
            {
                // Each sighting renews a 6 s search window. A target last seen at 100 s is
                // searched for until 106 s.
                timeout = Now + 6f;
                if (dist > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    // The turning check keeps a second turn from starting while one still rotates
                    // the soldier.
                    if (!turning) StartCoroutine(RotateTowards(lastVisibleTargetPosition, 20f, 2f, true));
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (!MyPoliceMan && agent is not null) agent.speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                var flat = lastVisibleTargetPosition - Eye;
                flat.Y = 0f;
                // Height is ignored, so a target on a ledge can still be in front. One straight
                // above or below has no flat direction and counts as faced.
                float angle = flat.LengthSquared() > 1e-8f ? AngleBetween(Transform.Forward, flat) : 0f;
                if (dist < shootRange && angle < shootAngle)
                {
                    // The loop stands still here until Shoot ends; a shot still in progress only
                    // holds the soldier in place.
                    if (attackFinished)
                    {
                        yield return Wait.For(Shoot());
                        yield return Pace;
                        continue;
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (!MyPoliceMan) agent?.Stop();
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                // The search window has run out: the heard flags are cleared so PerceptionStep
                // does not re-engage on old noise, and alertTaunt so that the next engagement
                // opens with an alert.
                if (timeout <= Now)
                {
                    heardPlayer = heardTarget = alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (!MyPoliceMan) agent?.Stop();
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(lastVisibleTargetPosition);
            }
            yield return Pace;
        }
    }

    /// <summary>
    /// Returns degrees from 0 to 180, and 0 if either vector has almost no length. The clamp is
    /// needed because rounding can push the cosine just past 1, where Acos gives NaN.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>One shot: wind up standing still, fire, pause.</summary>
    public IEnumerable<Wait> Shoot()
    {
        // Cleared for the whole shot and set again at the end, this is what stops AttackTarget
        // from firing twice. With delayShootTime 0.2 and shotDuration 0.5, the shot leaves at 0.2
        // s and the soldier is ready again 0.9 to 1.65 s after the start.
        attackFinished = false;
        speedAmt = 0f;
        SetSpeed(0f);
        if (!MyPoliceMan) agent?.Stop();
        SetAnimState(3);
        FireAttackTrigger();
        yield return Wait.Seconds(delayShootTime);
        // The target can vanish during the wind-up, so it is checked again and aimed at where it
        // is now. Without one nothing is fired, but the pause still runs.
        if (target is not null) NPCAttackComponent?.Fire(AimPoint(target, targetEyeHeight));
        if (cancelAttackTaunt) vocalFx?.Stop();
        // Holds back movement in the modes for 2 s, and lets a soldier that targets this one hear
        // the shot in CanSeeTarget.
        attackTime = Now + 2f;
        yield return Wait.Seconds(delayShootTime + shotDuration + 0.75f * Rand01());
        attackFinished = true;
        SetAnimState(0);
    }

    /// <summary>Turns in place towards <paramref name="position"/> (tracking the target while attacking) for at most <paramref name="turnTimer"/> s.</summary>
    public IEnumerable<Wait> RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        float start = Now;
        SetSpeed(0f);
        if (!MyPoliceMan) agent?.Stop();
        // Reaching the right heading does not end the turn early: it keeps tracking until the time
        // is up or cancelRotate is set.
        while (Now < start + turnTimer && !cancelRotate)
        {
            turning = true;
            if (pursueTarget && LeanPoint is { } lean)
                position = lean.Position;
            else if (target is not null && attacking && (TargetIsPlayerBody || TargetAIComponent is { Enabled: true }))
                lastVisibleTargetPosition = AimPoint(target, targetEyeHeight);
            else
                lastVisibleTargetPosition = position;
            float dx = lastVisibleTargetPosition.X - Transform.Position.X;
            float dz = lastVisibleTargetPosition.Z - Transform.Position.Z;
            if (dx == 0f || dz == 0f) break;
            var look = Engine.Core.MathUtil.LookRotation(new Vector3(dx, 0f, dz), Vector3.UnitY);
            // Covers a share of the remaining angle per frame: at speed 20 and a 0.02 s frame, 40
            // percent. The clamp keeps a long frame from overshooting. Only the yaw is kept below,
            // so the soldier stays upright.
            var q = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(rotationSpeed * Time.DeltaTime, 0f, 1f));
            float yaw = Engine.Core.MathUtil.ToEuler(q).Y;
            Transform.Rotation = Engine.Core.MathUtil.Euler(0f, yaw, 0f);
            yield return Wait.Frame;
        }
        turning = false;
        // Reset here so that a cancel ends one turn and does not block the next.
        cancelRotate = false;
    }

    /// <summary>Turns the model child towards its moving or standing yaw, 180° per second at most.</summary>
    public IEnumerable<Wait> UpdateModelYaw()
    {
        while (true)
        {
            // A positive stepInterval stands for moving, here and in PlayFootSteps. A 90° change
            // between the two yaws takes half a second.
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = Engine.Core.MathUtil.MoveTowards(yawAmt, goal, 180f * Time.DeltaTime);
            if (objectWithAnims is { } model) model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawAmt * MathF.PI / 180f);
            yield return Wait.Frame;
        }
    }

    /// <summary>A footstep every step interval while the soldier moves.</summary>
    public IEnumerable<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx is not null)
            {
                footstepsFx.pitch = 1f;
                footstepsFx.PlayOneShot(footSteps[Rng.Next(footSteps.Length)], footStepVol);
                FootstepCount++;
            }
            // While standing it checks every frame, so steps begin as soon as the soldier moves
            // and a zero or negative interval is not used as a wait.
            yield return stepInterval > 0f ? Wait.Seconds(stepInterval) : Wait.Frame;
        }
    }

    /// <summary>Footsteps played so far.</summary>
    public int FootstepCount { get; private set; }
}
