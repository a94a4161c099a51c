using Plat;

namespace Game.Cameras;

/// <summary>Something the camera can visit with its own framing.</summary>
public interface ICameraTarget
{
    bool HasCustomProperties { get; }
    CameraFollow.Properties Properties { get; }
}

/// <summary>Gives an object its own camera framing for visits.</summary>
public class CameraTarget : Behaviour, ICameraTarget
{
    public CameraFollow.Properties properties = new();

    public bool HasCustomProperties => true;
    public CameraFollow.Properties Properties => properties;
}
