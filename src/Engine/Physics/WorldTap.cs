using System.Numerics;

namespace Engine;

/// <summary>
/// A tap on the world: the pointer's primary button (or the first finger) went down this frame
/// and the screen's UI did not take it (<see cref="Input.PointerConsumedByUI"/>). Whatever
/// answers taps on the map asks here, so a press on a button never reaches the ground behind it.
/// </summary>
public static class WorldTap
{
    /// <summary>True in the frame of a press that reached the world.</summary>
    public static bool Pressed => Input.GetMouseButtonDown(0) && !Input.PointerConsumedByUI;

    /// <summary>Where the pointer is, in screen pixels from the top-left.</summary>
    public static Vector2 ScreenPosition => new(Input.MousePosition.X, Input.MousePosition.Y);

    /// <summary>The ray from <paramref name="camera"/> through this frame's tap; false without a tap that reached the world, or without a live camera.</summary>
    public static bool TryGetRay(Camera? camera, out Ray ray)
    {
        ray = default;
        if (!Pressed || camera is null || !camera.IsAlive) return false;
        ray = camera.ScreenPointToRay(ScreenPosition);
        return true;
    }

    /// <summary>The colliders under this frame's tap within <paramref name="maxDistance"/>, nearest first; empty without a tap that reached the world.</summary>
    public static RaycastHit[] RaycastAll(Camera? camera, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        TryGetRay(camera, out var ray) ? Physics.RaycastAll(ray, maxDistance, layerMask) : [];

    /// <summary>The ground point under this frame's tap; false without a tap that reached the world, or when the ray misses the ground.</summary>
    public static bool TryGetGroundPoint(Camera? camera, out Vector3 point, float groundHeight = 0f)
    {
        point = default;
        return TryGetRay(camera, out var ray) && Physics.RaycastGround(ray, out point, groundHeight);
    }
}
