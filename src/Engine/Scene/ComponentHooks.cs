
namespace Engine;

/// <summary>Which per-frame hooks a component type overrides, so idle types cost nothing per frame.</summary>
[Flags]
internal enum ComponentHooks : byte
{
    None = 0,
    Update = 1,
    AfterUpdates = 2,
    FirstFrame = 4,
    Focus = 8,
    Pause = 16,
}
