using System.Numerics;

namespace Plat;

/// <summary>
/// A polyline drawn as a ribbon <see cref="Width"/> wide that turns to face the camera. The pattern comes from the
/// material's texture name ("solid", "dash", anything else or none: arrows) and scrolls with the material's
/// "_MainTex" texture offset (x, in repeats of the pattern; the pattern repeats every <see cref="Width"/> ×
/// <see cref="TileLength"/> metres along the line).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public const string MainTex = "_MainTex";

    Vector3[] points = [];

    public float Width = 0.3f;
    public Color Color = Color.White;
    /// <summary>Points are world positions; when false they are in the object's local space.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;
    /// <summary>Pattern repeat length in widths.</summary>
    public float TileLength = 2f;

    public LineRenderer() { CastShadows = false; }

    public int PositionCount
    {
        get => points.Length;
        set
        {
            value = Math.Max(0, value);
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    public void SetPositions(Vector3[] pts)
    {
        if (pts == null) { points = []; return; }
        if (pts.Length != points.Length) points = new Vector3[pts.Length];
        Array.Copy(pts, points, pts.Length);
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Copies the points into the array (as many as fit) and returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, points.Length);
        Array.Copy(points, into, n);
        return points.Length;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var result = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);
        return result;
    }

    /// <summary>In local space; world-space points are mapped back through the object's pose so Bounds holds them.</summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in points)
            {
                var l = UseWorldSpace ? Transform.InverseTransformPoint(p) : p;
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(Width);
            return b;
        }
    }
}
