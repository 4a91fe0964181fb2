using Assets;

namespace Game;

/// <summary>
/// The flow that the boot component drives: started on its first frame, forwarded every frame,
/// shut down when the boot object goes. The update manager of update/ is the one flow.
/// </summary>
public interface IPatchFlow
{
    void Run(PlayMode playMode);

    void OnUpdate();

    void Shutdown();
}
