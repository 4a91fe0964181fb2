using System.Numerics;

namespace Engine;

/// <summary>
/// Keys of one local value (position, rotation or scale) of one transform of a clip. The
/// transform is named by its path from the object that plays the clip ("Hips/Spine/Head").
/// <see cref="Values"/> holds 3 numbers a key (4 for rotations: x, y, z, w); with
/// <see cref="CurveInterpolation.CubicSpline"/> each key holds an in-tangent, the value and an
/// out-tangent, in that order.
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, CurveProperty property, float[] times, float[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0) throw new ArgumentException("A curve has at least one key.", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException($"Key times rise: key {i} at {times[i]} comes after {times[i - 1]}.", nameof(times));
        int width = property == CurveProperty.Rotation ? 4 : 3;
        int perKey = interpolation == CurveInterpolation.CubicSpline ? width * 3 : width;
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"{times.Length} keys of {perKey} numbers need {times.Length * perKey} values, not {values.Length}.", nameof(values));
        Path = path;
        Property = property;
        Times = times;
        Values = values;
        Interpolation = interpolation;
        _width = width;
    }

    readonly int _width;

    public string Path { get; }

    public CurveProperty Property { get; }

    public float[] Times { get; }

    public float[] Values { get; }

    public CurveInterpolation Interpolation { get; }

    public float Start => Times[0];

    public float End => Times[^1];

    /// <summary>The value at a time, held at the first key before it and at the last after it (x, y, z and, for rotations, w).</summary>
    public Vector4 Sample(float time)
    {
        var times = Times;
        int last = times.Length - 1;
        if (time <= times[0] || last == 0) return Key(0);
        if (time >= times[last]) return Key(last);
        // The key at or before the time, by halving (clips hold few keys, but sampling runs every frame).
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        float t = span > 0 ? (time - times[lo]) / span : 0f;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return Key(lo);
            case CurveInterpolation.CubicSpline:
                return Cubic(lo, hi, t, span);
            default:
                var a = Key(lo);
                var b = Key(hi);
                if (Property != CurveProperty.Rotation) return Vector4.Lerp(a, b, t);
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    Vector4 Key(int index)
    {
        int perKey = Interpolation == CurveInterpolation.CubicSpline ? _width * 3 : _width;
        int at = index * perKey + (Interpolation == CurveInterpolation.CubicSpline ? _width : 0);
        return Read(at);
    }

    Vector4 Read(int at) => _width == 4
        ? new Vector4(Values[at], Values[at + 1], Values[at + 2], Values[at + 3])
        : new Vector4(Values[at], Values[at + 1], Values[at + 2], 0);

    Vector4 Cubic(int lo, int hi, float t, float span)
    {
        int perKey = _width * 3;
        var p0 = Read(lo * perKey + _width);
        var m0 = Read(lo * perKey + _width * 2) * span;   // out-tangent of the key before
        var p1 = Read(hi * perKey + _width);
        var m1 = Read(hi * perKey) * span;                 // in-tangent of the key after
        float t2 = t * t, t3 = t2 * t;
        var v = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
        if (Property != CurveProperty.Rotation) return v;
        float length = v.Length();
        return length > 0 ? v / length : new Vector4(0, 0, 0, 1);
    }
}
