using System.Numerics;
using Plat;

namespace Game.Guidance;

/// <summary>One guidance line on the floor: the walking route between two points, smoothed, as a polyline.</summary>
public class TutorialArrow : Behaviour
{
    public LineRenderer lineRenderer;
    public SmoothedPathCalculator pathCalculator = new();

    protected override void Awake() => lineRenderer ??= GetComponent<LineRenderer>();

    /// <summary>The route is asked from the target end, so the line's first point lies at the target.</summary>
    public void DrawArrow(Vector3 startPosition, Vector3 targetPosition) =>
        Show(pathCalculator.DrawPath(targetPosition, startPosition));

    public void DrawArrow(IReadOnlyList<Vector3> path) => Show(pathCalculator.DrawPath(path));

    void Show(List<Vector3> points)
    {
        if (lineRenderer == null) return;
        lineRenderer.PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++) lineRenderer.SetPosition(i, points[i]);
    }

    /// <summary>The points the line shows now (for tests and the scripted guide).</summary>
    public int PointCount => lineRenderer?.PositionCount ?? 0;
    public Vector3 Point(int i) => lineRenderer.GetPosition(i);
}
