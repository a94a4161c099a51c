using System.Numerics;
using System.Runtime.CompilerServices;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Drawing;

/// <summary>Draws the live particle effects inside the 3D view: camera-facing squares, small balls or flat rings.</summary>
public static class ParticleDrawer
{
#pragma warning disable CA2255 // drawing passes register themselves when the window assembly loads
    [ModuleInitializer]
    internal static void Register() => DrawHooks.World3D.Add(Draw);
#pragma warning restore CA2255

    // The world is left-handed (+Z forward); Raylib is right-handed, so z flips on the way out.
    static Vector3 ToRl(Vector3 p) => new(p.X, p.Y, -p.Z);

    static void Draw(Plat.Camera cam)
    {
        var effects = ParticleEffect.AllLive;
        if (effects.Count == 0) return;
        var right = ToRl(cam.Transform.Right);
        var up = ToRl(cam.Transform.Up);
        // The batch draws later than the state changes, so flush on both sides: only the particles skip depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (!fx.IsLive || fx.ParticleCount == 0) continue;
            var shape = fx.Shape;
            foreach (ref readonly var p in fx.Particles)
            {
                var c = ToColor(p.Color);
                if (c.A == 0) continue;
                var pos = ToRl(p.Position);
                switch (shape)
                {
                    case ParticleShape.Sphere:
                        Raylib.DrawSphereEx(pos, p.Size * 0.5f, 4, 6, c);
                        break;
                    case ParticleShape.Ring:
                        // Lying flat: the circle is drawn in the xy plane, turned 90 degrees about x.
                        Raylib.DrawCircle3D(pos + new Vector3(0, 0.02f, 0), p.Size, Vector3.UnitX, 90f, c);
                        Raylib.DrawCircle3D(pos + new Vector3(0, 0.02f, 0), p.Size * 0.96f, Vector3.UnitX, 90f, c);
                        break;
                    default:
                        Quad(pos, right * (p.Size * 0.5f), up * (p.Size * 0.5f), c);
                        break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Quad(Vector3 c, Vector3 r, Vector3 u, RColor col)
    {
        Vector3 a = c - r - u, b = c + r - u, d = c + r + u, e = c - r + u;
        // Both windings, so the square shows whichever way the flip left it facing.
        Raylib.DrawTriangle3D(a, b, d, col);
        Raylib.DrawTriangle3D(a, d, e, col);
        Raylib.DrawTriangle3D(a, d, b, col);
        Raylib.DrawTriangle3D(a, e, d, col);
    }

    static RColor ToColor(Plat.Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
