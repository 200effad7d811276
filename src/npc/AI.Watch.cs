/*
 * Runs the agent's standing behaviour: holding a post, walking a route, following the player and
 * obeying orders. StandWatch and Patrol are endless loops of which one should run at a time; a
 * loop that hands over starts its successor and ends itself. Each pass goes through CycleHead to
 * sense, then either steps the attack to its end or asks the roster for a target, and then picks a
 * movement. CommandNPC and ChangeFaction change shared fields that the loops read on their next
 * pass.
 */
using Ridgeline.Core;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- watch, patrol, orders

    /// <summary>Steps H2 to H4 of every watch and patrol cycle; true when the agent should attack.</summary>
    private bool CycleHead()
    {
        // For 6 seconds after being attacked the agent reaches six times as far: an attackRange of
        // 30 becomes 180. Set before CanSeeTarget, which compares distances with it.
        attackRangeAmt = attackedTime + 6f > Now ? 6f * attackRange : attackRange;
        var capsule = PlayerMotorComponent?.bodyCapsule;
        // Done once per enable, and put off until the player exists and is active. It stops the
        // agent's colliders and the player's capsule from pushing each other.
        if (!collisionState && playerObj != null && playerObj.ActiveInHierarchy && capsule != null)
        {
            foreach (var c in colliders)
            {
                if (c != null && !c.IsDestroyed)
                    Engine.Physics.IgnoreCollision(c, capsule);
            }
            collisionState = true;
        }
        CanSeeTarget();
        return (target != null && targetVisible) || heardPlayer || heardTarget;
    }

    /// <summary>
    /// Uses the range that CycleHead has just set, so call it after CycleHead. Without a roster it
    /// does nothing.
    /// </summary>
    private void SearchRoster() => NpcRosterComponent?.FindTarget(Object, this, Pose.Position, attackRangeAmt, factionNum);

    private IEnumerator<Wait> StandWatch()
    {
        _patrolling = false;
        while (true)
        {
            if (huntPlayer)
            {
                // SpawnNPC stops all sequences, this one included, and starts the hunt, so the
                // loop must end here.
                SpawnNPC();
                yield break;
            }
            if (CycleHead())
            {
                _attack ??= new AttackRoutine(this);
                _attack.Begin();
                // The attack is stepped inside this loop, so no watch movement is chosen until it
                // has ended.
                while (_attack.MoveNext())
                    yield return _attack.Current;
            }
            else
            {
                SearchRoster();
            }

            if (attackTime < Now)
            {
                float toPost = Vec3.Distance(startPosition, Pose.Position);
                // Zero without a player, which no distance test below takes for being too far
                // away.
                float toPlayer = playerPose == null ? 0f : Vec3.Distance(playerPose.Position, Pose.Position);
                // An order outranks following. The agent heads for its post only when it is more
                // than pickNextDestDist away, or it would keep correcting small offsets.
                if ((!followPlayer || orderedMove) && toPost > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    InitializeAnim();
                    TravelToPoint(startPosition);
                }
                else if (followPlayer && !orderedMove && playerPose != null && toPlayer > pickNextDestDist)
                {
                    ChooseFollowSpeed(toPlayer);
                    InitializeAnim();
                    TravelToPoint(playerPose.Position);
                }
                else if (!(followPlayer && KeepClearOfPlayer()))
                {
                    Stand();
                }
            }
            // animInit is true only after the first InitializeAnim call, so the first move is
            // followed up on the next frame and later passes come every 0.3 seconds.
            yield return animInit ? Wait.NextFrame : Wait.ForSeconds(0.3f);
        }
    }

    /// <summary>An ally the player has come right up to walks a step or two back from the player; true when it does.</summary>
    private bool KeepClearOfPlayer()
    {
        if (factionNum != 1 || playerPose == null || standOffDistance <= 0f)
            return false;
        Vec3 away = Pose.Position - playerPose.Position;
        // Measured on the ground plane, so a difference in height does not count as distance.
        away.Y = 0f;
        if (away.SqrMagnitude >= standOffDistance * standOffDistance)
            return false;
        // Straight on top of the player: back off behind the player, out of the view.
        away = away.SqrMagnitude > 1e-4f ? away.Normalized : -Vec3.ProjectOnPlane(playerPose.Forward, Vec3.Up).Normalized;
        speedAmt = walkSpeed;
        InitializeAnim();
        // Aims 1.5 beyond the limit: with standOffDistance 1.8 the point lies 3.3 from the player,
        // so arriving there does not trigger another step back.
        TravelToPoint(playerPose.Position + away * (standOffDistance + 1.5f));
        return true;
    }

    /// <summary>
    /// Runs beyond twice pickNextDestDist, which is 5 at the default 2.5. Nearer than that it keeps
    /// its speed until 2 seconds after it was last that far, so it does not flicker between run and
    /// walk at the border.
    /// </summary>
    private void ChooseFollowSpeed(float toPlayer)
    {
        if (toPlayer > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = Now;
        }
        else if (Now > lastRunTime + 2f)
        {
            speedAmt = walkSpeed;
        }
    }

    /// <summary>
    /// Halts the nav agent until TravelToPoint resumes it.
    /// </summary>
    private void Stand()
    {
        speedAmt = 0f;
        agent?.Stop();
        SetSpeed(0f);
        if (attackFinished && attackTime < Now)
            SetAnimState(0);
    }

    private IEnumerator<Wait> Patrol()
    {
        _patrolling = true;
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            // The route or waypoint may vanish during play; the agent then guards startPosition
            // instead.
            if (curWayPoint == null || waypointRoute == null || curWayPoint.Object.IsDestroyed)
            {
                StartSequence(StandWatch());
                yield break;
            }
            Vec3 waypointPosition = curWayPoint.Position;
            float waypointDist = Vec3.Distance(waypointPosition, Pose.Position);
            int waypointNumber = waypointRoute.IndexOf(curWayPoint);

            bool stopHere = false;
            // On a one-way patrol the last waypoint is the end, so no next one is picked there
            // even before the agent has reached it.
            if (patrolOnce && waypointNumber == waypointRoute.Count - 1)
            {
                stopHere = waypointDist < pickNextDestDist;
            }
            else if (waypointDist < pickNextDestDist)
            {
                // A single waypoint has no neighbour, and PickNextWaypoint would index outside the
                // route.
                if (waypointRoute.Count == 1)
                {
                    stopHere = true;
                }
                else
                {
                    curWayPoint = PickNextWaypoint(waypointNumber);
                    // A spawned soldier may run to its first waypoint; from there on it walks.
                    if (spawned)
                        walkOnPatrol = true;
                }
            }
            if (stopHere)
            {
                speedAmt = 0f;
                // Makes this waypoint the post, since StandWatch would otherwise walk back to the
                // old one.
                startPosition = waypointPosition;
                StartSequence(StandWatch());
                yield break;
            }

            if (CycleHead())
            {
                _attack ??= new AttackRoutine(this);
                _attack.Begin();
                while (_attack.MoveNext())
                    yield return _attack.Current;
                yield return Wait.ForSeconds(0.3f);
                // Starts the pass again, because the attack may have changed the mode, the route
                // or the distance to the waypoint.
                continue;
            }
            SearchRoster();

            if (attackTime < Now)
            {
                if (orderedMove && !followPlayer)
                {
                    // An ordered agent gives up its route on arrival and guards the ordered point.
                    if (Vec3.Distance(startPosition, Pose.Position) <= pickNextDestDist)
                    {
                        Stand();
                        StartSequence(StandWatch());
                        yield break;
                    }
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else if (followPlayer && !orderedMove)
                {
                    float toPlayer = playerPose == null ? 0f : Vec3.Distance(playerPose.Position, Pose.Position);
                    if (playerPose != null && toPlayer > pickNextDestDist)
                    {
                        ChooseFollowSpeed(toPlayer);
                        TravelToPoint(playerPose.Position);
                    }
                    else if (!KeepClearOfPlayer())
                    {
                        Stand();
                    }
                }
                else
                {
                    // Reached with neither an order nor following, and also when both are set.
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(waypointPosition);
                }
            }
            yield return Wait.ForSeconds(0.3f);
        }
    }

    /// <summary>The next waypoint of a route walked back and forth.</summary>
    private Pose? PickNextWaypoint(int curWaypointNumber)
    {
        // Needs at least two waypoints. With three the indices run 0, 1, 2, 1, 0, 1: at index 2
        // countBackwards turns true and 1 is returned, and at 0 it turns false and 1 is returned
        // again.
        var route = waypointRoute;
        if (route == null)
            return null;
        int n = curWaypointNumber;
        if (countBackwards)
        {
            if (n != 0)
                return route[n - 1];
            countBackwards = false;
            return route[1];
        }
        if (n < route.Count - 1)
            return route[n + 1];
        countBackwards = true;
        return route[n - 1];
    }

    /// <summary>The player's use action: follow or stay, with a spoken line; a joke after many quick calls.</summary>
    public void CommandNPC()
    {
        float now = Now;
        // Calls within half a second of the last accepted one don't toggle again, but they still
        // count toward the joke below.
        if (factionNum == 1 && followOnUse && now > commandedTime + 0.5f)
        {
            // A new command drops an earlier move order, which would otherwise outrank following.
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            // Faces the player only when no shot or other turn is under way.
            if (attackFinished && !turning && playerPose != null)
                RotateTowards(playerPose.Position, 10f, 2f, false);
            // While the joke still plays, the command works but its spoken line is left out.
            bool joking = jokeFx != null && jokePlaying + jokeFx.Length >= now;
            if (followPlayer)
            {
                if ((stayFx1 != null || stayFx2 != null) && !joking)
                    SpeakPair(stayFx1, stayFx2);
                // Staying means staying here: the present spot becomes the post.
                startPosition = Pose.Position;
                followPlayer = false;
            }
            else
            {
                if ((followFx1 != null || followFx2 != null) && !joking)
                    SpeakPair(followFx1, followFx2);
                followPlayer = true;
            }
        }

        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            // A count of zero starts a new series, so this call passes the time test below and
            // counts as the first.
            if (jokeCount == 0)
                talkedTime = now;
            if (talkedTime + 0.5f > now)
            {
                talkedTime = now;
                jokeCount++;
                // The count must exceed jokeActivate: with 33 the joke comes on the 34th call,
                // each less than half a second after the one before.
                if (jokeCount > jokeActivate)
                {
                    if (jokeFx2 == null)
                        Speak(jokeFx);
                    else
                        SpeakPair(jokeFx, jokeFx2);
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else
            {
                jokeCount = 0;
            }
        }
    }

    /// <summary>
    /// Picks either clip with about equal chance. If only one is set, the empty choice makes Speak
    /// stay silent.
    /// </summary>
    private void SpeakPair(SoundClip? first, SoundClip? second) => Speak(Engine.Random.Value > 0.5f ? first : second);

    private void Speak(SoundClip? clip)
    {
        if (clip == null || vocalFx == null)
            return;
        vocalFx.clip = clip;
        // A slightly varied pitch keeps repeated lines from sounding identical.
        vocalFx.pitch = Engine.Random.Range(0.94f, 1f);
        vocalFx.spatialBlend = 1f;
        vocalFx.PlayOneShot(clip);
    }

    private void SpeakFrom(SoundClip[] clips, float volume)
    {
        if (clips.Length == 0 || vocalFx == null)
            return;
        // The volume stays on the emitter, so later lines spoken through Speak use it too.
        vocalFx.volume = volume;
        Speak(clips[Engine.Random.Range(0, clips.Length)]);
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        // The old target may now be on the agent's own side, so it has to be chosen again.
        target = null;
    }
}
