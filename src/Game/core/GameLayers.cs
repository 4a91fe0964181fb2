namespace Game;

/// <summary>
/// The layers the game's templates put objects on, by number (a scene object's layer, a
/// camera's culling mask bit). Engine layers 0 to 7 keep their engine meanings (0 the default,
/// 2 left out of ray casts, 5 the UI).
/// </summary>
public static class GameLayers
{
    /// <summary>Actors: the player, companions and other characters; what the depth texture and the shadows draw.</summary>
    public const int Player = 8;

    /// <summary>The ground and what stands on it, which receives shadows.</summary>
    public const int Ground = 9;

    /// <summary>The bit of a layer in a culling mask.</summary>
    public static int Mask(int layer) => 1 << layer;
}
