using System.Numerics;
using System.Runtime.InteropServices;
using Plat;

namespace Game.Motion;

/// <summary>
/// Writes for poses set every frame that often stand still (a walker waiting, facing what it serves): the same
/// result as assigning <see cref="Transform.Position"/> or <see cref="Transform.Forward"/>, but a write that would
/// leave the transform bit for bit as it is is not made, so its colliders are not placed again for nothing.
/// </summary>
public static class StillWrites
{
    public static void SetPosition(Transform t, Vector3 position)
    {
        var parent = t.Parent;
        var local = parent == null ? position : parent.InverseTransformPoint(position);
        if (!Same(local, t.LocalPosition)) t.LocalPosition = local;
    }

    public static void SetForward(Transform t, Vector3 forward)
    {
        // As the property: a zero direction leaves the rotation as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        var rotation = Quat.LookRotation(forward, Vector3.UnitY);
        var parent = t.Parent;
        var local = parent == null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        // The transform keeps its local rotation normalised; compare with what it would keep.
        if (!Same(Quaternion.Normalize(local), t.LocalRotation)) t.LocalRotation = local;
    }

    public static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
