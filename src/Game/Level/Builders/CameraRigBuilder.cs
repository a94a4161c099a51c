/*
 * Reads the rig's settings from the entry at once, and leaves the wiring to a callback passed to
 * ctx.Later, because it needs the camera and target objects by id. The callback then adds the
 * follow controller, the world camera, a child depth camera with its manager, and a child holder
 * for the UI camera.
 */
using System.Numerics;
using Game.Cameras;
using Game.Player;
using Plat;

namespace Game.Level;

/// <summary>
/// The "cameraRig" kind: puts the follow controller (and the world, UI and depth camera holders) on the level's
/// camera object and points it at the player. The rig has no yaw, so joystick "up" is north.
/// </summary>
internal static class CameraRigBuilder
{
    public static void Build(LevelEntry e, BuildContext ctx)
    {
        var cameraId = e.String("camera");
        var targetId = e.String("target");
        // The defaults agree with each other: 17 up and 12.5 back is a slope of about 53.7
        // degrees, so a 54 degree pitch looks almost straight at the target. Change offset and
        // rotation together.
        var props = new CameraFollow.Properties
        {
            positionSpace = CameraFollow.Space.World,
            positionOffset = e.Vec3("offset", new Vector3(0f, 17f, -12.5f)),
            rotationSpace = CameraFollow.Space.World,
            rotation = e.Vec3("rotation", new Vector3(54f, 0f, 0f)),
            fov = e.Float("fov", 40f, min: 1f, max: 179f),
            smoothTime = e.Float("smoothTime", 0.12f, min: 0f, max: 10f),
            panSmoothTime = e.Float("panSmoothTime", 0.45f, min: 0f, max: 10f),
        };
        float panDstLimit = e.Float("panDstLimit", 0.6f, min: 0f, max: 100f);
        float zoom = e.Float("zoom", 1f, min: 0.01f, max: 100f);
        // The fields above are range-checked before this is queued; only the id lookups wait, and
        // a missing object or camera is still reported against its field.
        ctx.Later(() =>
        {
            var camObj = ctx.Object(cameraId) ?? throw e.Error("camera", $"no object with id \"{cameraId}\"");
            var cam = camObj.GetComponent<Camera>() ?? throw e.Error("camera", $"object \"{cameraId}\" has no camera");
            var target = ctx.Object(targetId) ?? throw e.Error("target", $"no object with id \"{targetId}\"");
            var follow = camObj.AddComponent<CameraFollow>();
            follow.camera = cam;
            follow.target = target.Transform;
            follow.defaultProperties = props;
            follow.panDstLimit = panDstLimit;
            follow.zoom = zoom;
            // Takes the provider from the player's controller so both use one instance; a target
            // without a PlayerController leaves it null.
            follow.playerProvider = target.GetComponent<PlayerController>()?.playerProvider;
            camObj.AddComponent<WorldCamera>();

            var depthObj = new SceneObject("DepthCamera", camObj.Transform);
            var depth = depthObj.AddComponent<Camera>();
            // This camera serves the depth manager only, so it must not draw the world a second
            // time.
            depth.DrawsWorld = false;
            var manager = camObj.AddComponent<DepthCameraManager>();
            manager.mainCamera = cam;
            manager.depthCamera = depth;
            manager.depthShader = "DepthOnly";

            var ui = new SceneObject("UICameraHolder", camObj.Transform);
            ui.AddComponent<UICamera>();
        });
    }
}
