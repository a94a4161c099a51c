using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>A named curve of the content (curves.json), shared by flight presets and other settings.</summary>
public class MotionCurve : DataAsset, Game.Core.IContentChecked
{
    public Curve curve = new();

    public Curve Curve => curve;

    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (curve == null || curve.Length == 0) yield return ("curve", "needs at least one key");
    }
}

/// <summary>The swing of one axis in a preset file: a multiplier range and the curves to choose from.</summary>
[Serializable]
public class FlightSwing
{
    public Vector2 multiplier;
    public List<MotionCurve> curves = new();

    public SingleAxisDynamicOffsetData ToOffset() => new()
    {
        offsetMultiplier = multiplier,
        offsetCurve = curves.Where(c => c?.curve != null).Select(c => c.curve).ToArray(),
    };
}

/// <summary>
/// A flight preset of the content (flightpresets.json). Scene builders put its values on a preset component with
/// <see cref="Add3D"/> or <see cref="ApplyTo"/>; the components are what flights read.
/// </summary>
public class FlightPreset : DataAsset, Game.Core.IContentChecked
{
    public Vector2 durationRange = new(0.3f, 0.3f);
    public List<MotionCurve> lerpCurves = new();
    public FlightSwing swingX, swingY, swingZ;
    public WorldSpaceOffsetData startOffset;
    public WorldSpaceOffsetData endOffset;
    /// <summary>2D presets: picture size in canvas units, keep-aspect flag and the picture's name.</summary>
    public Vector2 imageSize = new(64, 64);
    public bool preserveAspect = true;
    public string sprite;

    /// <summary>Durations are drawn from the range: a flight of no length (or a reversed range) is a content error.</summary>
    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        var r = durationRange;
        // A flight holds its item out of every count until it lands: one that never ends loses the item.
        if (!(r.X > 0f) || r.X > r.Y || !(r.Y <= 60f))
            yield return ("durationRange", $"[{Fmt.Num(r.X)}, {Fmt.Num(r.Y)}] must be above 0, shortest first, and at most 60 seconds");
    }

    public void ApplyTo(SplashData d)
    {
        if (d == null) return;
        d.durationRange = durationRange;
        d.lerpCurves = lerpCurves.Where(c => c?.curve != null).Select(c => c.curve).ToArray();
        d.lerpOffset = new WorldSpaceDynamicOffsetData
        {
            XAxis = swingX?.ToOffset() ?? new(),
            YAxis = swingY?.ToOffset() ?? new(),
            ZAxis = swingZ?.ToOffset() ?? new(),
        };
        d.startOffset = Copy(startOffset);
        d.endOffset = Copy(endOffset);
        if (d is SplashData2D d2)
        {
            d2.imageSize = imageSize;
            d2.preserveAspect = preserveAspect;
            if (!string.IsNullOrEmpty(sprite)) d2.splashSprite = Sprites.Get(sprite);
        }
    }

    static WorldSpaceOffsetData Copy(WorldSpaceOffsetData o) => o == null ? new() : new()
    {
        XAxis = Copy(o.XAxis),
        YAxis = Copy(o.YAxis),
        ZAxis = Copy(o.ZAxis),
    };

    static SingleAxisOffsetData Copy(SingleAxisOffsetData a) =>
        a == null ? new() : new() { offsetMultiplier = a.offsetMultiplier, offsetRange = a.offsetRange };

    /// <summary>A 3D preset component on the object, holding this preset's values.</summary>
    public SplashData3D Add3D(SceneObject o)
    {
        var d = o.AddComponent<SplashData3D>();
        ApplyTo(d);
        return d;
    }
}
