using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens.Map;

public class MapArtTests
{
    [Fact]
    public void The_pictures_painted_behind_start_up_come_out_at_the_size_and_opacity_they_were_registered_with()
    {
        var large = MapArt.Shared.Sprites
            .Where(s => s.texture.name.StartsWith(SpriteSheetBuilder.SheetPrefixOfLarge + "/", StringComparison.Ordinal))
            .ToList();
        // the chapter bands and the two cloud halves
        Assert.Equal(WorldMapPanel.CHAPTERS + 2, large.Count);
        Assert.Contains(large, s => s.name == MapArt.Chapter(1));
        Assert.Contains(large, s => s.name == MapArt.CloudLeft);
        foreach (var s in large)
        {
            var image = s.texture.image;
            Assert.Equal((s.rect.width, s.rect.height), (image.width, image.height));
            Assert.Equal(image.IsOpaque(), s.opaque);
            Assert.False(image.IsFlat(), s.name + " is blank");
        }
        Assert.All(large.Where(s => s.name.StartsWith("UI/Map/Chapter", StringComparison.Ordinal)), s => Assert.True(s.opaque, s.name));
    }
}
