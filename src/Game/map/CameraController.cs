using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// On a camera object: with a perspective camera it orbits a target, turning with one finger
/// (yaw and pitch, each within its limits) and zooming in steps of 0.5 with two (spreading
/// comes closer, pinching goes away); with an orthographic camera it only stays over the
/// target. On the desktop the mouse wheel zooms by the same steps, one a notch (turning it
/// away from the user comes closer), unless the pointer is over the UI, which takes the wheel.
/// Fingers over the UI are left out. <see cref="SetCameraType"/> switches the projection.
/// </summary>
/// <remarks>
/// The orbit centre lies on the plane x = 0 at the target's height and depth: the target's x
/// does not enter the position.
/// </remarks>
public sealed class CameraController : Component
{
    const float ZoomStep = 0.5f;
    const int MaxTouches = 10;

    public Transform? target;
    public float DistanceMin = 1f;
    public float DistanceMax = 20f;

    /// <summary>Not read.</summary>
    public float ZoomIntensity = 10f;

    float distance = 20f;
    public float xSpeed = 200f;
    public float ySpeed = 100f;

    /// <summary>Not read: the limits always apply.</summary>
    public bool IsAutoLimit = true;

    public float yMinLimit = -10f;
    public float yMaxLimit = 30f;
    public float xMinLimit = -30f;
    public float xMaxLimit = 30f;
    float x;
    float y;
    Vector2 oldPosition1;
    Vector2 oldPosition2;
    Camera? m_Camera;

    readonly Touch[] _touches = new Touch[MaxTouches];

    /// <summary>The orbit distance now.</summary>
    public float Distance => distance;

    /// <summary>The yaw and pitch now, in degrees.</summary>
    public float Yaw => x;

    public float Pitch => y;

    /// <summary>Orthographic with <paramref name="size"/> as its size and the rotation Euler(x, y, z), or perspective with <paramref name="size"/> as its field of view (the rotation left alone).</summary>
    public void SetCameraType(bool bOrthOgraphic, float size, float x, float y, float z)
    {
        var camera = m_Camera ?? GetComponent<Camera>();
        if (camera is null) return;
        camera.Orthographic = bOrthOgraphic;
        if (bOrthOgraphic)
        {
            camera.OrthographicSize = size;
            Transform.Rotation = EulerAngles.ToQuaternion(x, y, z);
        }
        else camera.FieldOfView = size;
    }

    public Camera? getCamera() => m_Camera;

    /// <summary>Folds an angle beyond ±360 once by 360, then clamps it to min … max.</summary>
    /// <remarks>
    /// The minimum is tested first, so limits authored the wrong way round (min above max) still
    /// give an angle instead of an error every frame.
    /// </remarks>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        if (angle < min) return min;
        return angle > max ? max : angle;
    }

    /// <summary>True when the fingers moved apart: the old pair lay closer together than the new.</summary>
    public bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) =>
        Vector2.Distance(oP1, oP2) < Vector2.Distance(nP1, nP2);

    protected override void OnFirstFrame()
    {
        var angles = Transform.EulerAnglesWorld;
        x = angles.Y;
        y = angles.X;
        m_Camera = GetComponent<Camera>();
    }

    protected override void OnUpdate()
    {
        if (m_Camera.IsNull() || m_Camera!.Orthographic) return;
        Wheel();
        int count = 0;
        for (int i = 0; i < Input.TouchCount && count < MaxTouches; i++)
        {
            var touch = Input.GetTouch(i);
            if (!Input.IsFingerOverUI(touch.FingerId)) _touches[count++] = touch;
        }
        if (count == 1)
        {
            if (_touches[0].Phase != TouchPhase.Moved) return;
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        else if (count >= 2)
        {
            if (_touches[0].Phase != TouchPhase.Moved && _touches[1].Phase != TouchPhase.Moved) return;
            var p1 = _touches[0].Position;
            var p2 = _touches[1].Position;
            if (isEnlarge(oldPosition1, oldPosition2, p1, p2))
            {
                if (distance > DistanceMin) distance -= ZoomStep;
            }
            else if (distance < DistanceMax) distance += ZoomStep;
            oldPosition1 = p1;
            oldPosition2 = p2;
        }
    }

    /// <summary>The wheel's notches this frame as zoom steps, each checked against the limits as a pinch's step is.</summary>
    void Wheel()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel == 0 || Input.PointerConsumedByUI) return;
        // A touchpad sends fractions of a notch: any turn is at least one step.
        int steps = Math.Max(1, (int)MathF.Round(MathF.Abs(wheel)));
        for (int i = 0; i < steps; i++)
        {
            if (wheel > 0 && distance > DistanceMin) distance -= ZoomStep;
            else if (wheel < 0 && distance < DistanceMax) distance += ZoomStep;
        }
    }

    protected override void OnAfterUpdates()
    {
        if (target.IsNull()) return;
        var camera = m_Camera ?? GetComponent<Camera>();
        var t = target!.Position;
        if (camera is null || camera.Orthographic)
        {
            var own = Transform.Position;
            Transform.Position = new Vector3(t.X, own.Y, t.Z);
            return;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);
        var rotation = EulerAngles.ToQuaternion(y, x, 0);
        Transform.Rotation = rotation;
        var offset = Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        Transform.Position = new Vector3(offset.X, t.Y + offset.Y, t.Z + offset.Z);
    }
}
