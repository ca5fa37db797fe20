/*
 * Decides whom the soldier fights. The modes call PerceptionStep, which sets the range, runs
 * CanSeeTarget and, when nothing engages, takes a candidate from the registry for a later pass to
 * test; AttackTarget calls CanSeeTarget directly. OnDamaged and CommandNPC change the same state
 * from outside, between steps of the running sequences. target, targetEyeHeight and
 * TargetAIComponent belong together and must change together: TargetAIComponent is the opponent's
 * AI, and null when the player is chosen. OnDied ends it all by stopping the coroutines and
 * disabling the component.
 */
using Velmora.Engine.Core;
using System.Numerics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

// Seeing, hearing, choosing a target, the player's orders and the blows the soldier takes.
public sealed partial class AI
{
    /// <summary>The spawner that made this soldier (the registry's view of <see cref="NPCSpawnerComponent"/>).</summary>
    public NPCSpawner? SpawnedBy
    {
        get => NPCSpawnerComponent;
        set => NPCSpawnerComponent = value;
    }

    /// <summary>
    /// The perception test: hearing the player's gunfire, following a leaning player, then the sight
    /// line to the target. Updates <see cref="target"/>, <see cref="targetVisible"/> and the rest.
    /// </summary>
    public void CanSeeTarget()
    {
        float now = Now;
        // In the first second after spawning nothing is sensed, and the earlier results stay as
        // they are.
        if (now < spawnTime + 1f) return;
        if (playerTransform is null) FindPlayer();

        // A dead soldier has its AI disabled, and a target may also be switched off in the scene.
        // Both are let go before any position is read from them.
        if ((TargetAIComponent is { } ta && !ta.Enabled) || (target is not null && !target.GameObject.ActiveInHierarchy))
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var eye = Eye;
        var walker = FPSWalker;
        // Faction 1 takes no notice of the player here unless the player has attacked this
        // soldier.
        if ((factionNum != 1 || playerAttacked) && walker?.capsule is { } capsule && playerTransform is not null)
        {
            // A quarter of the capsule's height, so a capsule of height 2 is aimed at 0.5 above
            // the player's position.
            float bodyHeight = capsule.height * 0.25f;
            float d = Vector3.Distance(eye, playerTransform.Position + upVec * bodyHeight);
            if (!heardPlayer && !huntPlayer)
            {
                if (now > walker.dropTime + 2.5f && d < listenRange && (target is null || TargetIsPlayerBody || TargetIsLeanPoint)
                    && PlayerWeaponsComponent?.CurrentWeaponBehavior is { } weapon)
                {
                    WeaponBehaviorComponent = weapon;
                    // A shot begun at 10 s can be heard until 12 s, unless the weapon is silent.
                    // Hearing returns before the sight test, so targetVisible keeps its old value
                    // and heardPlayer alone makes PerceptionStep engage.
                    if (now - weapon.shootStartTime < 2f && !weapon.silentShots)
                    {
                        if (TargetIsLeanPoint)
                        {
                            targetEyeHeight = 0f;
                            pursueTarget = true;
                        }
                        else
                        {
                            target = playerTransform;
                            targetEyeHeight = bodyHeight;
                        }
                        timeout = now + 6f;
                        heardPlayer = true;
                        return;
                    }
                }
            }
            if (huntPlayer)
            {
                target = playerTransform;
                targetEyeHeight = bodyHeight;
            }
            if (d < attackRangeAmt)
            {
                float lean = MathF.Abs(walker.leanAmt);
                // A player who leans while the fight is on is tracked by the lean point, and by
                // the body again once upright or nearer than 2. The eye height changes with it, as
                // the lean point needs no offset.
                if (d > 2f && lean > 0.1f && TargetIsPlayerBody && (now < attackedTime + 6f || heardPlayer) && LeanPoint is { } lp)
                {
                    target = lp;
                    targetEyeHeight = 0f;
                }
                if ((d < 2f || lean < 0.1f) && TargetIsLeanPoint)
                {
                    target = playerTransform;
                    targetEyeHeight = bodyHeight;
                }
            }
        }

        if (!(TargetIsPlayerBody || TargetIsLeanPoint || (TargetAIComponent is { Enabled: true } && target is not null)))
        {
            targetVisible = false;
            return;
        }

        var tgt = target!;
        targetPos = AimPoint(tgt, targetEyeHeight);
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        // A target at the eye itself gives no direction to divide by, so the forward direction
        // stands in.
        targetDirection = targetDistance > 1e-6f ? toTarget / targetDistance : Transform.Forward;
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        World.GetOrAddService<AIStats>().SightRays++;
        // The ray ends at the target's aim point, so nothing behind it counts. Only the first
        // hitCount entries of hits belong to this cast.
        hitCount = World.Physics.RaycastNonAlloc(eye, targetDirection, hits, targetDistance, searchMask);
        sightBlocked = false;

        // The player can stay unnoticed behind the soldier: a dot product under -0.45 means more
        // than about 117° off its forward direction. Sprinting, gunfire heard, a blow in the last
        // 6 s or an unexpired timeout each undo this.
        if (!huntPlayer && timeout < now && now > attackedTime + 6f && TargetIsPlayerBody && !heardPlayer
            && walker is { sprintActive: false } && Vector3.Dot(targetDirection, Transform.Forward) < -0.45f)
        {
            sightBlocked = playerIsBehind = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        bool blocked = false;
        bool allyGuardsPlayer = factionNum == 1 && !playerAttacked;
        for (int i = 0; i < hitCount; i++)
        {
            var h = hits[i];
            var ht = h.Collider.Transform;
            // Hits are read in buffer order and the first that decides ends the loop: the target's
            // own collider clears the line, a foreign one blocks it, and the soldier's own are
            // passed over. No hits at all also means a clear line.
            if (ht.IsChildOf(tgt))
            {
                attackHit = h;
                break;
            }
            bool playerPart = walker is not null && (h.Collider == walker.capsule || h.Collider == walker.leanCol);
            if ((!ht.IsChildOf(Transform)) || (allyGuardsPlayer && playerPart))
            {
                blocked = true;
                break;
            }
        }

        if (!blocked)
        {
            pursueTarget = TargetIsLeanPoint;
            targetVisible = true;
            return;
        }
        // An unseen opponent is heard if it fired within the last 2 s, since Shoot sets attackTime
        // 2 s ahead, and stands within listenRange.
        if (TargetAIComponent is { } other && !huntPlayer && other.attackTime > now
            && Vector3.Distance(other.Transform.Position, Transform.Position) < listenRange)
        {
            timeout = now + 6f;
            heardTarget = true;
        }
        targetVisible = false;
    }

    // Shared perception step of the modes; true when the soldier engages.
    private bool PerceptionStep()
    {
        // A blow widens the range for 6 s, so with attackRange 20 the soldier can answer a shooter
        // up to 120 away.
        attackRangeAmt = Now < attackedTime + 6f ? attackRange * 6f : attackRange;
        // Waits until the player's body exists, then does this once; collisionState remembers it.
        if (!collisionState && playerObj is { ActiveInHierarchy: true } && FPSWalker?.capsule is not null)
        {
            // Soldiers and the player's body never shove each other; one layer pair covers every soldier.
            World.Physics.IgnoreLayerCollision(ShooterLayers.Npc, ShooterLayers.Player);
            collisionState = true;
        }
        CanSeeTarget();
        bool engage = (target is not null && targetVisible) || heardPlayer || heardTarget;
        // engage was settled before this choice, so a new candidate does not start a fight now. It
        // must first pass CanSeeTarget on the next pass.
        if (!engage && NPCRegistryComponent is { } registry) ApplyChoice(registry.FindClosestTarget(this, Transform.Position, attackRangeAmt, factionNum));
        return engage;
    }

    /// <summary>
    /// The player clears TargetAIComponent, so that an earlier opponent's death cannot drop the
    /// player as target. A choice of another kind leaves the current target alone.
    /// </summary>
    private void ApplyChoice(TargetChoice choice)
    {
        switch (choice.Kind)
        {
            case TargetChoiceKind.Player:
                if (playerTransform is null) FindPlayer();
                target = playerTransform;
                targetEyeHeight = CapsuleHeight * 0.25f;
                TargetAIComponent = null;
                break;
            case TargetChoiceKind.Agent when choice.Agent is AI other:
                TargetAIComponent = other;
                targetEyeHeight = other.eyeHeight;
                target = other.Transform;
                lastVisibleTargetPosition = AimPoint(other.Transform, other.eyeHeight);
                break;
        }
    }

    /// <summary>The player uses this soldier: an ally who may follow answers a follow or stay order; rapid use tells a joke.</summary>
    public void CommandNPC()
    {
        float now = Now;
        bool orderable = factionNum == 1 && followOnUse;
        // Orders closer together than half a second are ignored, so rapid use for the joke does
        // not flip the order on each press.
        if (orderable && now > commandedTime + 0.5f)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform is not null)
                StartCoroutine(RotateTowards(playerTransform.Position, 10f, 2f, false));
            bool jokeOver = jokeFx is null || jokePlaying + jokeFx.Length < now;
            if (followPlayer)
            {
                var line = Rand01() > 0.5f ? stayFx1 : stayFx2;
                if ((stayFx1 is not null || stayFx2 is not null) && jokeOver && line is not null) PlayVoice(line, vocalVol);
                // The spot where the order is given becomes the post that StandWatch returns to.
                startPosition = Transform.Position;
                followPlayer = false;
            }
            else
            {
                var line = Rand01() > 0.5f ? followFx1 : followFx2;
                if ((followFx1 is not null || followFx2 is not null) && jokeOver && line is not null) PlayVoice(line, vocalVol);
                followPlayer = true;
            }
        }

        if (jokeFx is null || !orderable) return;
        // The first use sets talkedTime to now and so counts. With jokeActivate 3, uses at 0, 0.3,
        // 0.6 and 0.9 s count 1 to 4 and the fourth tells the joke. A gap of half a second or more
        // sets the count back to 0.
        float reference = jokeCount == 0 ? (talkedTime = now) : talkedTime;
        if (now < reference + 0.5f)
        {
            talkedTime = now;
            jokeCount++;
            if (jokeCount <= jokeActivate) return;
            var joke = jokeFx2 is not null && !(Rand01() > 0.5f) ? jokeFx2 : jokeFx;
            PlayVoice(joke, vocalVol);
            jokePlaying = now;
            jokeCount = 0;
        }
        else
        {
            jokeCount = 0;
        }
    }

    /// <summary>
    /// A blow landed: the soldier notes the time, and the first time (unless it hunts, or the blow
    /// is friendly fire it ignores) it turns on its attacker.
    /// </summary>
    public void OnDamaged(CharacterDamage damage, in DamageInfo blow)
    {
        // Noted even for blows that are then ignored, because the wider range and the check for a
        // player behind both read attackedTime.
        attackedTime = Now;
        lastDamageTime = Now;
        // One blow picks the attacker; later ones do not switch target until AttackTarget finds
        // its target gone and clears damaged.
        if (damaged || huntPlayer) return;
        if (blow.IsPlayer)
        {
            if (factionNum == 1 && ignoreFriendlyFire) return;
            if (playerTransform is null) FindPlayer();
            target = playerTransform;
            targetEyeHeight = CapsuleHeight * 0.25f;
            TargetAIComponent = null;
            // From here on CanSeeTarget considers the player even for a faction 1 soldier.
            playerAttacked = true;
            damaged = true;
            if (target is not null) lastVisibleTargetPosition = AimPoint(target, targetEyeHeight);
            return;
        }
        // Blows without an attacking soldier, or from the soldier itself, leave the target
        // unchanged.
        if (blow.Attacker?.GameObject.GetComponent<AI>() is { } attacker && attacker != this)
        {
            if (attacker.factionNum == factionNum && ignoreFriendlyFire) return;
            target = attacker.Transform;
            targetEyeHeight = attacker.eyeHeight;
            TargetAIComponent = attacker;
            damaged = true;
            lastVisibleTargetPosition = AimPoint(attacker.Transform, attacker.eyeHeight);
        }
    }

    /// <summary>The soldier died: it stops every behaviour and drops out of the fight (other soldiers lose it as a target).</summary>
    public void OnDied(CharacterDamage damage, in DamageInfo blow)
    {
        if (!damage.isPoliceCharacter) KillCounters.Of(World).SoldierKilled();
        // Ends the mode, any fight and any turn at once, so nothing steers the agent after it is
        // stopped and disabled.
        StopAllCoroutines();
        agent?.Stop();
        if (agent is not null) agent.Enabled = false;
        stepInterval = -1f;
        if (recycleNpcObjOnDeath) damage.deactivateInsteadOfDestroy = true;
        // This is the flag by which other soldiers' CanSeeTarget and AttackTarget recognise a dead
        // opponent and let it go.
        Enabled = false;
    }
}
