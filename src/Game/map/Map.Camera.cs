using System.Numerics;
using Engine;

namespace Game;

// The main camera over the follower, clamped so that the view stays on the map.
public sealed partial class Map
{
    /// <summary>
    /// One axis of the camera: centred when the map is narrower than the view on it, else the
    /// target kept at least half a view from either edge.
    /// </summary>
    public float CalculateAxisPosition(float targetPos, float cameraHalfSize, float mapMax)
    {
        if (mapMax < 2 * cameraHalfSize) return mapMax * 0.5f;
        if (targetPos < cameraHalfSize) return cameraHalfSize;
        if (targetPos > mapMax - cameraHalfSize) return mapMax - cameraHalfSize;
        return targetPos;
    }

    /// <summary>The camera's x and z for a follower at <paramref name="pos"/>, from the main camera's half view height and width.</summary>
    public void CalCameraXZ(Vector3 pos, out float camerax, out float cameraz)
    {
        var camera = Util.MainCamera!;
        float halfHeight = camera.OrthographicSize;
        float halfWidth = halfHeight * camera.Aspect;
        camerax = CalculateAxisPosition(pos.X, halfWidth, m_Size.X * m_Scale);
        cameraz = CalculateAxisPosition(pos.Z, halfHeight, m_Size.Z * m_Scale);
    }

    /// <summary>Only x and z of the camera change; its height stays.</summary>
    void PlaceCamera(Transform follower)
    {
        CalCameraXZ(follower.Position, out float x, out float z);
        var camera = Util.MainCamera!.Transform;
        camera.Position = new Vector3(x, camera.Position.Y, z);
    }
}
