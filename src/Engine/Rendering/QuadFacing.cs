namespace Engine;

/// <summary>How an upright quad turns.</summary>
public enum QuadFacing
{
    /// <summary>Stands in the object's x–y plane and turns with the object.</summary>
    Fixed,
    /// <summary>Lies in the camera's view plane, so it always faces the camera squarely (a billboard).</summary>
    Camera,
    /// <summary>Stays upright (world y) and turns about y toward the camera.</summary>
    CameraUpright,
}
