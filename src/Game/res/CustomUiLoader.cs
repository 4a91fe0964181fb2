using Engine;
using UI;

namespace Game;

/// <summary>
/// The class of every loader the UI toolkit makes while the resource manager runs. An image
/// that is no UI package item is loaded by location through the resource manager and given
/// back, once, when the loader stops showing it; one that arrives after the loader moved on to
/// another url, or was disposed, goes back at once.
/// </summary>
public sealed class CustomUiLoader : Loader
{
    /// <summary>The file name without extension of the url being loaded.</summary>
    string _loadName = "";

    /// <summary>True while the loader holds a texture from the resource manager.</summary>
    bool _bLoaded;

    protected override void LoadExternal()
    {
        _loadName = Path.GetFileNameWithoutExtension(Url);
        var location = Path.HasExtension(Url) ? AssetPathTools.GetResFullPath(Url) : AssetPathTools.GetResFullPath(Url + ".png");
        Load(location);
    }

    async void Load(string location)
    {
        Texture2D? texture = null;
        try
        {
            texture = ResMgr.Instance is { } res ? await res.LoadAssetAsync<Texture2D>(location) : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (IsDisposed)
        {
            Give(texture);
            return;
        }
        if (texture is null)
        {
            Log.Error("CustomUiLoader Failed: " + location);
            OnExternalLoadFailure();
            return;
        }
        if (_loadName != texture.Name)
        {
            // The url changed while this one was loading.
            Give(texture);
            return;
        }
        // The wrapper keeps the texture: this loader gives it back itself, once, in FreeExternal.
        var wrapper = new UiTexture(texture, TextureRelease.Keep);
        wrapper.Released += FreeExternal;
        _bLoaded = true;
        OnExternalLoadSuccess(wrapper);
    }

    /// <summary>Gives the texture back, once however often the toolkit asks.</summary>
    protected override void FreeExternal(UiTexture texture)
    {
        if (texture?.Texture is not { } engineTexture || !_bLoaded) return;
        _bLoaded = false;
        Give(engineTexture);
    }

    static void Give(Texture2D? texture)
    {
        if (texture is null) return;
        if (ResMgr.Instance is { } res) res.UnloadAsset(texture);
        else AssetHandleTools.ReleaseAsset(texture);
    }
}
