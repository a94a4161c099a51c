using Game.UI;

namespace Game.Core;

// The HUD's displays of these values register here on their first frame, so other code can reach them.
public sealed partial class PlayerResourceCount
{
    public static CapacityDisplayer capacityDisplayer;
}

public sealed partial class LevelNumber
{
    public static LevelDisplayer levelDisplayer;
}
