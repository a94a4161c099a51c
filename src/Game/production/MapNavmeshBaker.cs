using System.Collections;
using Game.Core;
using Plat;

namespace Game.Production;

/// <summary>Rebuilds the level's navigation when a factory opens or the shop level changes, so walkers go round
/// what has just appeared.</summary>
public class MapNavmeshBaker : Behaviour
{
    public static MapNavmeshBaker Instance { get; private set; }

    public bool bakeOnLevelUp = true;
    public List<NavmeshSurfaceHelper> navmeshSurfaceHelpers = new();
    Routine baking;
    bool listening;

    /// <summary>Completed rebuilds since the level started.</summary>
    public int BakeCount { get; private set; }
    public bool IsBaking => baking != null && baking.IsRunning;

    protected override void Awake()
    {
        Instance = this;
        if (navmeshSurfaceHelpers.Count == 0) navmeshSurfaceHelpers = Owner.GetComponentsInChildren<NavmeshSurfaceHelper>(true).ToList();
    }

    protected override void Start()
    {
        if (LevelNumber.ResourceObject != null)
        {
            LevelNumber.Register(OnLevelChanged);
            listening = true;
        }
        if (bakeOnLevelUp) Bake();
    }

    protected override void OnDestroy()
    {
        if (listening && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(OnLevelChanged);
        listening = false;
        if (Instance == this) Instance = null;
    }

    void OnLevelChanged(int _)
    {
        if (bakeOnLevelUp) Bake();
    }

    /// <summary>Starts the rebuild; one still running is replaced, so two never add data side by side.</summary>
    public void Bake()
    {
        if (IsBaking) StopRoutine(baking);
        baking = StartRoutine(Rebuild());
    }

    IEnumerator Rebuild()
    {
        yield return Wait.Seconds(1f);
        NavMesh.RemoveAllData();
        foreach (var helper in navmeshSurfaceHelpers)
        {
            var surface = helper != null ? helper.navMeshSurface : null;
            if (surface == null) continue;
            yield return Wait.For(surface.UpdateDataAsync());
            if (surface.Data != null) NavMesh.AddData(surface.Data);
            yield return Wait.EndOfFrame;
        }
        BakeCount++;
        baking = null;
    }
}
