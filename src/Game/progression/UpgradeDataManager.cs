using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Progression;

/// <summary>Loads every upgrade of the level when it wakes (right after the saved values) and drops their listeners
/// when the level goes.</summary>
[RunOrder(-9000)]
public class UpgradeDataManager : Behaviour
{
    public List<UpgradeItemData> allUpgradedData = new();

    public static UpgradeDataManager Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        foreach (var u in allUpgradedData) u?.OnAwake();
    }

    protected override void OnDestroy()
    {
        foreach (var u in allUpgradedData) u?.ClearEvents();
        if (Instance == this) Instance = null;
    }

    public T Find<T>(string key = null) where T : UpgradeItemData
    {
        foreach (var u in allUpgradedData)
            if (u is T t && (key == null || t.Key == key)) return t;
        return null;
    }
}

/// <summary>The pooled effect played after a purchase, with a label; it can follow its target.</summary>
public class UpgradeEffect : ParticlePool
{
    public WorldText text;
    public Transform target;
    public bool followTarget;

    public static UpgradeEffect Create(UpgradeEffect template, Transform tr, string text, bool followTarget, float size,
        bool autoPlay, bool oneTimeUse, float delay)
    {
        var fx = (UpgradeEffect)ParticlePool.Create(template, tr != null ? tr.Position : Vector3.Zero, size, autoPlay, oneTimeUse, delay);
        fx.target = tr;
        if (fx.text != null) fx.text.Text = text;
        fx.followTarget = followTarget;
        return fx;
    }

    protected override void Update()
    {
        if (followTarget && target != null) Transform.Position = target.Position + new Vector3(0f, 0.1f, 0f);
    }
}
