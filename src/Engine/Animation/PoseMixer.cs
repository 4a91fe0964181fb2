using System.Numerics;

namespace Engine;

/// <summary>
/// Mixes clips into the local values of the transforms under one object: each clip's curves are
/// bound once to channels (a transform and one of its values, found by path from the owner),
/// then each frame the weighted samples of every playing clip are summed per channel and written
/// back. Positions and scales are weighted means; rotations the normalised weighted sum of
/// quaternions turned into one hemisphere. Transforms that no playing clip moves keep their
/// values. After the first play of each clip, mixing allocates nothing.
/// </summary>
internal sealed class PoseMixer(Transform owner)
{
    readonly Transform _owner = owner;
    readonly Dictionary<AnimationClip, int[]> _bindings = new();
    readonly Dictionary<(Transform, CurveProperty), int> _channelIndex = new();
    readonly List<(Transform Target, CurveProperty Property)> _channels = new();
    Vector4[] _sums = [];
    float[] _weights = [];
    int[] _touched = [];
    int _touchedCount;

    /// <summary>The channel of each curve of the clip (-1 where no transform has the curve's path).</summary>
    public int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var binding)) return binding;
        binding = new int[clip.Curves.Length];
        for (int i = 0; i < binding.Length; i++)
        {
            var curve = clip.Curves[i];
            var target = curve.Path.Length == 0 ? _owner : _owner.Find(curve.Path);
            if (target is null)
            {
                binding[i] = -1;
                continue;
            }
            var key = (target, curve.Property);
            if (!_channelIndex.TryGetValue(key, out int channel))
            {
                channel = _channels.Count;
                _channels.Add(key);
                _channelIndex.Add(key, channel);
            }
            binding[i] = channel;
        }
        if (_channels.Count > _sums.Length)
        {
            Array.Resize(ref _sums, _channels.Count);
            Array.Resize(ref _weights, _channels.Count);
            Array.Resize(ref _touched, _channels.Count);
        }
        _bindings.Add(clip, binding);
        return binding;
    }

    public void Begin() => _touchedCount = 0;

    /// <summary>Adds the clip's pose at <paramref name="time"/> (seconds into it) with a weight.</summary>
    public void Add(AnimationClip clip, int[] binding, float time, float weight)
    {
        if (weight <= 0) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            int channel = binding[i];
            if (channel < 0) continue;
            var value = curves[i].Sample(time);
            if (_weights[channel] == 0) // the first clip to move it this frame
            {
                _touched[_touchedCount++] = channel;
                _sums[channel] = value * weight;
                _weights[channel] = weight;
                continue;
            }
            // Opposite quaternions are the same rotation: add each in the hemisphere of the sum so far.
            if (curves[i].Property == CurveProperty.Rotation && Vector4.Dot(_sums[channel], value) < 0) value = -value;
            _sums[channel] += value * weight;
            _weights[channel] += weight;
        }
    }

    /// <summary>Writes the mixed values to the transforms and forgets them for the next frame.</summary>
    public void Apply()
    {
        for (int i = 0; i < _touchedCount; i++)
        {
            int channel = _touched[i];
            var (target, property) = _channels[channel];
            float weight = _weights[channel];
            _weights[channel] = 0;
            if (target.IsDestroyed || weight <= 0) continue;
            var v = _sums[channel] / weight;
            switch (property)
            {
                case CurveProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case CurveProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default:
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    if (q.LengthSquared() > 1e-12f) target.LocalRotation = q;
                    break;
            }
        }
        _touchedCount = 0;
    }
}
