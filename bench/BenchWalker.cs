/*
 * Steers a scene object over the navigation mesh while the agent only plans. Awake stops the agent
 * moving the transform, and Update picks a goal, passes it to the agent, steps towards the
 * steering target and writes the position back.
 */
using System.Numerics;
using Plat;

namespace Bench;

/// <summary>A customer-like walker: picks random goals on the mesh and steers itself along the agent's corners.</summary>
sealed class BenchWalker : Behaviour
{
    public int Seed;
    NavAgent agent;
    Random rng;
    Vector3 goal;

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        rng = new Random(Seed);
        // Starting at the goal makes the first Update on the mesh pick a real one.
        goal = Transform.Position;
    }

    protected override void Update()
    {
        if (!agent.IsOnNavMesh) return;
        var flat = goal - Transform.Position;
        flat.Y = 0f;
        // Within 0.1 m counts as arrived; if all eight samples miss, the old goal stays and the
        // next frame retries.
        if (flat.LengthSquared() < 0.01f || (agent.PathStatus == NavPathStatus.Partial && agent.RemainingDistance < 0.05f))
            for (int i = 0; i < 8; i++)
                if (NavMesh.SamplePosition(new Vector3(rng.NextSingle() * 38f - 19f, 0f, rng.NextSingle() * 28f - 14f), out var hit, 1f, NavMesh.AllAreas))
                {
                    goal = hit.Position;
                    break;
                }
        agent.SetDestination(goal);
        var pos = Transform.Position;
        var delta = agent.SteeringTarget - pos;
        float max = 2.5f * Time.DeltaTime;
        if (delta.LengthSquared() > max * max) delta = Vector3.Normalize(delta) * max;
        Transform.Position = pos + delta;
        agent.NextPosition = Transform.Position;
    }
}
