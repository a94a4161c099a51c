using System.Numerics;
using System.Runtime.CompilerServices;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Drawing;

/// <summary>Navigation debug view, toggled with N: the open cells of every added data and each agent's path.</summary>
public static class NavDebugDrawer
{
    public static bool Visible { get; set; }

    static readonly RColor CellColor = new(60, 200, 120, 90);
    static readonly RColor PathColor = new(255, 210, 40, 255);
    static readonly RColor TargetColor = new(255, 90, 60, 255);

#pragma warning disable CA2255 // drawing passes register themselves when the window assembly loads
    [ModuleInitializer]
    internal static void Register()
    {
        DrawHooks.BeforeDraw.Add(ReadKey);
        DrawHooks.World3D.Add(Draw);
    }
#pragma warning restore CA2255

    // The world is left-handed (+Z forward); Raylib is right-handed, so z flips on the way out.
    static Vector3 ToRl(Vector3 p) => new(p.X, p.Y, -p.Z);

    static void ReadKey()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.N)) Visible = !Visible;
    }

    static void Draw(Plat.Camera cam)
    {
        if (!Visible) return;
        foreach (var d in NavMesh.ActiveData)
        {
            float cs = d.CellSize, lift = 0.02f;
            var size = new Vector3(cs * 0.9f, 0.01f, cs * 0.9f);
            for (int i = 0; i < d.CellCount; i++)
                if (d.IsOpen(i, NavMesh.AllAreas))
                    Raylib.DrawCubeV(ToRl(d.CellCenter(i) + new Vector3(0, lift, 0)), size, CellColor);
        }
        foreach (var agent in NavAgent.AllLive)
        {
            if (!agent.IsLive) continue;
            var path = agent.Path.Corners;
            var up = new Vector3(0, 0.06f, 0);
            var from = agent.NextPosition + up;
            // Only what is still ahead: from the agent through its remaining corners.
            for (int i = agent.CornerIndex; i < path.Length; i++)
            {
                var to = path[i] + up;
                Raylib.DrawLine3D(ToRl(from), ToRl(to), PathColor);
                from = to;
            }
            if (agent.HasPath) Raylib.DrawSphereEx(ToRl(agent.SteeringTarget + up), 0.08f, 4, 6, TargetColor);
        }
    }
}
