using System.Numerics;
using Plat;

namespace Game.Kits;

/// <summary>Scrolls the texture of a line: the guidance line's arrows crawl towards the target.</summary>
public class MaterialTiling : Behaviour
{
    /// <summary>Texture offset units per second.</summary>
    public Vector2 Speed;
    public LineRenderer Line;
    public Material TargetMat;
    public Vector2 Current;

    protected override void Awake()
    {
        Line ??= GetComponent<LineRenderer>();
        if (Line == null) return;
        // The line's own copy, so two lines sharing a material scroll on their own.
        TargetMat = Line.Material;
    }

    protected override void Update()
    {
        if (Line == null || TargetMat == null || !Line.Enabled) return;
        Current += Speed * Time.DeltaTime;
        // Wrap well before floats lose their fraction; the pattern repeats every whole unit.
        if (MathF.Abs(Current.X) > 1000f) Current.X %= 1f;
        if (MathF.Abs(Current.Y) > 1000f) Current.Y %= 1f;
        TargetMat.SetTextureOffset(LineRenderer.MainTex, Current);
    }
}
