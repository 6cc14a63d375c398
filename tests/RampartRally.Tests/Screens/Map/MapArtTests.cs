/*
 * Checks the large pictures painted in the background for the map, equipment, pet and shop art.
 * For each library the test picks out the sprites whose texture carries the large-sheet prefix,
 * looks for some expected names, and compares the finished image with the size and opacity it was
 * registered with. At the end it counts the map's large pictures.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens.Map;

public class MapArtTests
{
    private static List<Sprite> Large(ResourceRegistry library) => library.Sprites
        .Where(s => s.texture.name.StartsWith(SpriteSheetBuilder.SheetPrefixOfLarge + "/", StringComparison.Ordinal))
        .ToList();

    [Fact]
    public void The_pictures_painted_behind_start_up_come_out_at_the_size_and_opacity_they_were_registered_with()
    {
        var libraries = new (string name, ResourceRegistry library, string[] some)[]
        {
            ("map", MapArt.Shared, [MapArt.Chapter(1), MapArt.Chapter(WorldMapPanel.CHAPTERS), MapArt.CloudLeft, MapArt.Foot, "UI/LoadingImg6"]),
            ("equipment", EquipArt.Shared, [EquipArt.Portrait, "castle_1", "castle_4"]),
            ("pet screens", PetScreenArt.Shared, [PetScreenArt.Sunburst]),
            ("shop", ShopArt.Shared, [ShopArt.Rays]),
        };
        foreach (var (name, library, some) in libraries)
        {
            var large = Large(library);
            // Matching the end of the name lets a short name such as "castle_1" find a sprite
            // registered under a longer path.
            foreach (var wanted in some) Assert.True(large.Exists(s => s.name.EndsWith(wanted, StringComparison.Ordinal)), $"{name}: {wanted} is not painted in the background");
            foreach (var s in large)
            {
                var image = s.texture.image;
                // The sprite's rect must cover its whole texture, so each large picture has an
                // image to itself.
                Assert.Equal((s.rect.width, s.rect.height), (image.width, image.height));
                // Compares the opaque flag with the actual pixels; a mismatch in either direction
                // fails.
                Assert.True(image.IsOpaque() == s.opaque, $"{name}: {s.name} is registered {(s.opaque ? "opaque" : "see-through")}");
                Assert.False(image.IsFlat(), s.name + " is blank");
            }
        }
        // the chapter bands, the castle grounds, the two cloud halves and the six pictures shown while a stage is entered
        var map = Large(MapArt.Shared);
        Assert.Equal(WorldMapPanel.CHAPTERS + 1 + 2 + 6, map.Count);
        Assert.All(map.Where(s => s.name.StartsWith("UI/Map/Chapter", StringComparison.Ordinal)), s => Assert.True(s.opaque, s.name));
    }
}
