namespace Engine.Desktop;

/// <summary>
/// Draws the world as the enabled cameras see it, between clearing the screen and the screen
/// components. The world has nothing drawable yet (no meshes or ground pieces), so this only
/// picks the clear colour; world drawing goes here, converting through <see cref="RaylibSpace"/>.
/// </summary>
internal sealed class WorldRenderer
{
    /// <summary>The background of the first enabled camera that clears, or black.</summary>
    public static Color ClearColor()
    {
        var cameras = Camera.AllEnabled;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].ClearColor) return cameras[i].BackgroundColor;
        return Color.Black;
    }

    public void Draw()
    {
    }
}
