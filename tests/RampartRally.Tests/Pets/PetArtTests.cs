/*
 * Compares the pets' painted pictures by their pixels. Pets() gives the collection from the data
 * table, and Hash turns an image's bytes into a key, so equal pictures are found without comparing
 * pairs. The tests cover looks unique to a pet, frames that differ, the large picture matching the
 * small one, and a resource without a creature.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Pets;

public class PetArtTests
{
    /// <summary>
    /// The table may hold several rows for a PetID; Add returns false for a repeat, so the first
    /// row is kept.
    /// </summary>
    private static List<PetData> Pets()
    {
        var seen = new HashSet<int>();
        return DataTables.Load<PetData>().Where(p => seen.Add(p.PetID)).ToList();
    }

    private static string Hash(PixelImage img) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.pixels));

    [Fact]
    public void Every_pet_of_the_collection_is_its_own_creature()
    {
        var pets = Pets();
        Assert.Equal(20, pets.Count);
        foreach (var p in pets) Assert.True(PetArt.HasCreature(int.Parse(p.Resource)), $"pet {p.PetID} ({p.Resource}) has no creature of its own");
        var looks = pets.Select(p => Hash(PetArt.IdleSprite(p.Resource, p.Attributes).texture.image)).ToList();
        Assert.Equal(pets.Count, looks.Distinct().Count());
    }

    [Fact]
    public void A_pets_idle_bob_and_attack_looks_differ_and_fill_the_picture()
    {
        var p = Pets()[0];
        var frames = Enumerable.Range(0, 3).Select(l => PetArt.PetSprite(p.Resource, p.Attributes, l).texture.image).ToList();
        Assert.Equal(3, frames.Select(Hash).Distinct().Count());
        var img = frames[0];
        var opaque = 0;
        // Pixels take four bytes with alpha last, so index 3, 7, 11 and so on are read; above 128
        // counts as opaque.
        for (var i = 3; i < img.pixels.Length; i += 4) if (img.pixels[i] > 128) opaque++;
        Assert.InRange(opaque / (float)(img.width * img.height), 0.25f, 0.9f);
    }

    [Fact]
    public void The_screens_picture_is_the_same_pet_painted_twice_as_large()
    {
        var p = Pets()[3];
        var small = PetArt.IdleSprite(p.Resource, p.Attributes).texture.image;
        var large = PetArt.PictureSprite(p.Resource, p.Attributes).texture.image;
        Assert.Equal((small.width * 2, small.height * 2), (large.width, large.height));
        // the same picture: each small pixel is close to the average of its four large ones
        var diff = 0.0;
        for (var y = 0; y < small.height; y++)
            for (var x = 0; x < small.width; x++)
            {
                var a = small.GetPixel(x, y).a;
                // Small pixel (x, y) covers large pixels 2x to 2x + 1 and 2y to 2y + 1.
                var b = (large.GetPixel(2 * x, 2 * y).a + large.GetPixel(2 * x + 1, 2 * y).a + large.GetPixel(2 * x, 2 * y + 1).a + large.GetPixel(2 * x + 1, 2 * y + 1).a) / 4f;
                diff += Math.Abs(a - b);
            }
        Assert.True(diff / (small.width * small.height) < 0.05, $"mean alpha difference {diff / (small.width * small.height):F3}");
    }

    [Fact]
    public void An_unknown_pet_resource_still_gets_a_picture()
    {
        Assert.False(PetArt.HasCreature(999));
        Assert.NotNull(PetArt.IdleSprite("999", "Water"));
    }
}
