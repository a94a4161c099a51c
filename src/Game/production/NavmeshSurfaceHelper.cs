using Plat;

namespace Game.Production;

/// <summary>Holds one navigation surface that the level's baker rebuilds.</summary>
public class NavmeshSurfaceHelper : Behaviour
{
    public NavSurface navMeshSurface;

    protected override void Awake() => navMeshSurface ??= GetComponent<NavSurface>();
}
