namespace RampartRally;

/// <summary>
/// Starts painting the art of the first screens and synthesising the sounds on worker threads as soon as the
/// process starts, so that work runs beside opening the window and building the game instead of before it.
/// Every piece is built once per process (the libraries cache it), so whoever asks first simply waits for it.
/// </summary>
public static class ArtPrewarm
{
    public static void Start()
    {
        Action[] pieces =
        [
            () => _ = MapArt.Shared,
            () => _ = SoundClips.Clips,
            () => _ = ArtKitLibrary.Shared,
            () => _ = UiArt.Shared,
            () => _ = ShopArt.Shared,
            () => _ = SettingsArt.Shared,
            // the equipment and pet pages are built with the home screen
            () => _ = EquipArt.Shared,
            () => _ = PetScreenArt.Shared,
            PaintPetPictures,
        ];
        foreach (var piece in pieces)
        {
            // a painter that fails fails again, with its message, when the game asks for the piece itself
            Task.Run(piece).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>
    /// The large pet pictures of the pet page's cards are painted on first use; the page shows every pet of the
    /// collection as soon as the player's record is in, which made one frame of the loading screen take a second.
    /// </summary>
    private static void PaintPetPictures()
    {
        var seen = new HashSet<(string, string)>();
        foreach (var pet in DataTables.Load<PetData>())
            seen.Add((pet.Resource, pet.Attributes));
        // one worker is enough: they are needed only once the record is in, and the scene's own art comes first
        foreach (var (resource, element) in seen) PetArt.PictureSprite(resource, element, badge: false);
    }
}
