namespace Engine;

/// <summary>A piece of engine work that runs once per frame in a given phase.</summary>
public interface IFrameSystem
{
    void Step();
}
