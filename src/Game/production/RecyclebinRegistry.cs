using Game.Production;

namespace Game.Core;

// The scene's recycle bin, where the cleaner finds it. The bin registers itself when it starts and clears the
// entry when it is destroyed with its level.
public sealed partial class AllDressingRooms
{
    public static Recyclebin Recyclebin { get; set; }
}
