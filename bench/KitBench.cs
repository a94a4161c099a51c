using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Kits;
using Game.Level;
using Plat;

namespace Bench;

/// <summary>
/// The field-of-view scanner with 40 targets around it, a quarter of them behind walls: one op of <see cref="Scan"/>
/// is one scan, one op of <see cref="ViewMesh"/> one rebuild of a 120 degree cone that the walls cut; and the kit
/// yard played by its script for ten seconds (turret firing, pickups, a hen chased): one op of <see cref="YardFrame"/>
/// is one 60 fps frame.
/// </summary>
[MemoryDiagnoser]
public class KitBench
{
    CharacterFOV fov;

    [GlobalSetup(Targets = new[] { nameof(Scan), nameof(ViewMesh) })]
    public void SetupScanner()
    {
        World.Reset();
        Scenes.Register("Scan", b =>
        {
            var eye = b.Add("Eye");
            fov = eye.AddComponent<CharacterFOV>();
            fov.viewRadius = 12f;
            fov.viewAngle = 120f;
            fov.meshResolution = 0.5f;
            fov.edgeResolveIterations = 4;
            fov.targetMask = LayerMask.Of(20);
            fov.obstacleMask = LayerMask.Of(21);
            fov.viewMesh = new Mesh();
            for (int i = 0; i < 40; i++)
            {
                float a = i * MathF.PI * 2f / 40f;
                var t = b.Add("Target");
                t.Layer = 20;
                t.Transform.Position = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (3f + i % 8);
                t.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.6f);
            }
            for (int i = 0; i < 4; i++)
            {
                var w = b.Add("Wall");
                w.Layer = 21;
                w.Transform.Position = new Vector3(-6f + i * 4f, 0f, 2.5f);
                w.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 2f, 0.3f);
            }
        });
        Scenes.LoadNow("Scan");
        App.RunFrame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(YardFrame))]
    public void SetupYard()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("KitDemo");
        KitsScript.Build().Install();
        App.RunFrames(600, 1f / 60f);
    }

    [Benchmark]
    public void Scan() => fov.FindVisibleTargets();

    [Benchmark]
    public void ViewMesh() => fov.DrawFieldOfView();

    [Benchmark]
    public void YardFrame() => App.RunFrame(1f / 60f);
}
