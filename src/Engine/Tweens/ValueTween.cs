
namespace Engine;

/// <summary>A value tween: start and end values, mixed by the eased progress, handed to a setter.</summary>
public sealed class ValueTween<T>(object? target, T from, T to, float duration, Func<T, T, float, T> mix, Action<T> setter) : Tween(target, duration)
{
    protected override void Apply(float eased) => setter(mix(from, to, eased));
}
