using UI;

namespace RuvoFramework;

public partial class ResourceMgr
{
    /// <summary>
    /// The UI's loader type for the game: external images come from the shared texture cache and
    /// go back to it when the loader drops them.
    /// </summary>
    public class GameUITextureLoader : GLoader
    {
        protected override void LoadExternal() => TextureManager.GetTexture(url, OnLoadSuccess, OnLoadFail);

        /// <summary>
        /// Shows the texture when it is still the one this loader wants. An answer for an address
        /// the loader no longer shows (changed, cleared, or the loader disposed) goes back to the
        /// cache, so it is neither shown nor left counted for ever.
        /// </summary>
        public void OnLoadSuccess(NTexture texture)
        {
            var wanted = !isDisposed && url.Length > 0 && (texture.poolContainer as TextureContainer)?.path == url;
            if (wanted) onExternalLoadSuccess(texture);
            else TextureManager.Return(texture);
        }

        public void OnLoadFail(string error) => onExternalLoadFailed();

        protected override void FreeExternal(NTexture texture)
        {
            if (!texture.nativeTexture)
            {
                Engine.Debug.LogWarning("Only Happen In Editor");
                return;
            }
            TextureManager.Return(texture);
        }
    }
}
