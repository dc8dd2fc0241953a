/*
 * Checks map ground tiles and UI tiles against PNG files written into a store folder under the
 * fixture's Root. StoreTexture puts a file where a tile's atlas and sprite name lead, Tile builds
 * an object with a renderer and a loader, and Textures reads back what the renderer was given. The
 * files must be in the store before a step or a direct call makes the loader look for them.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The ground tiles: textures loaded by path once and shared through the cache.</summary>
public sealed class MapTileTests : MapFixture
{
    /// <summary>
    /// The name is the file name without its extension: "12" becomes MapAtlas/home/12.png, which a
    /// tile reaches through atlasName "home" and spriteName 12.
    /// </summary>
    void StoreTexture(string name)
    {
        var path = Path.Combine(Root, "store", "MapAtlas", "home", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new Texture2D(2, 2).EncodeToPNG());
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
    }

    MapAtlasOpLoader Tile(string name)
    {
        var go = Child(HomeMap, name, Vector3.zero);
        go.AddComponent<MeshRenderer>();
        var tile = go.AddComponent<MapAtlasOpLoader>();
        tile.spriteName = 12;
        tile.atlasName = "home";
        return tile;
    }

    /// <summary>
    /// Reads the renderer's property block rather than its material; an entry is null when the
    /// block holds no such texture.
    /// </summary>
    static (Texture? main, Texture? alpha) Textures(MapAtlasOpLoader tile)
    {
        var block = new MaterialPropertyBlock();
        tile.mainMesh!.GetPropertyBlock(block);
        return (block.GetTexture("_MainTex"), block.GetTexture("_AlphaTex"));
    }

    [Fact]
    public void Two_tiles_of_one_sprite_share_its_textures_loaded_once_and_a_missing_alpha_is_asked_for_again()
    {
        StoreTexture("12");
        var first = Tile("first");
        var second = Tile("second");
        Step();
        first.InitTexture();
        // Only 12.png is stored so far. The alpha stays not done, which lets TryResetTexture ask
        // again once 12!a.png exists.
        Assert.Equal((true, false), (first.loadMainDone, first.loadAlphaDone));
        StoreTexture("12!a");
        first.TryResetTexture();
        Assert.True(first.loadAlphaDone);

        // Gone from the store: the second tile can only have them from the cache.
        Directory.Delete(Path.Combine(Root, "store", "MapAtlas"), true);
        second.InitTexture();
        Assert.Equal(Textures(first), Textures(second));
        Assert.NotNull(Textures(second).alpha);
        // One main and one alpha texture serve both tiles; separate loads would have failed after
        // the folder was deleted.
        Assert.Equal(2, MapAtlasOpLoader.mapTexDic.Count);
    }

    [Fact]
    public void A_ui_tile_loads_its_texture_when_it_starts_unless_its_image_has_one()
    {
        StoreTexture("7");
        var empty = Child(HomeMap, "empty", Vector3.zero);
        empty.AddComponent<RawImage>();
        var loader = empty.AddComponent<MapAtlasLoader>();
        (loader.atlasName, loader.spriteName) = ("home", "7");
        var shown = Child(HomeMap, "shown", Vector3.zero);
        var own = new Texture2D(1, 1);
        // The image has its texture before the loader starts. Since 7.png is in the store, keeping
        // this one is a choice and not a failed load.
        shown.AddComponent<RawImage>().texture = own;
        var keeper = shown.AddComponent<MapAtlasLoader>();
        (keeper.atlasName, keeper.spriteName) = ("home", "7");
        Step();
        Assert.NotNull(loader.MapTexture);
        Assert.Same(own, keeper.MapTexture);
    }
}
