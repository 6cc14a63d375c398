namespace RampartRally;

/// <summary>
/// Starts painting the art of the first screens and synthesising the sounds on worker threads as soon as the
/// process starts, so that work runs beside opening the window and building the game instead of before it.
/// What building the game waits for comes first; what only later screens show (the guide's pictures, the pet
/// pictures) begins once that is done, so it does not hold up the build. Every piece is built once per process
/// (the libraries cache it), so whoever asks first simply waits for it.
/// </summary>
public static class ArtPrewarm
{
    /// <summary>The pieces building the game's scene waits for.</summary>
    private static readonly Action[] First =
    [
        () => _ = MapArt.Shared,
        () => _ = SoundClips.Clips,
        () => _ = ArtKitLibrary.Shared,
        () => _ = UiArt.Shared,
        () => _ = ShopArt.Shared,
        // the equipment and pet pages are built with the home screen
        () => _ = EquipArt.Shared,
        () => _ = PetScreenArt.Shared,
    ];

    /// <summary>The pieces only screens after the loading screen show (the pet pictures are only queued here).</summary>
    private static readonly Action[] Later =
    [
        () => _ = SettingsArt.Shared,
        PaintPetPictures,
    ];

    /// <summary>Starts every piece; returns the task of the later ones (done once every piece is).</summary>
    public static Task Start()
    {
        var first = Array.ConvertAll(First, Run);
        return Task.WhenAll(first).ContinueWith(_ => Task.WhenAll(Array.ConvertAll(Later, Run)), TaskScheduler.Default).Unwrap();
    }

    private static Task Run(Action piece)
    {
        var task = Task.Run(piece);
        // a painter that fails fails again, with its message, when the game asks for the piece itself
        task.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return task;
    }

    /// <summary>
    /// Queues the large pet pictures of the pet page's cards for the background painters; the page shows every pet
    /// of the collection as soon as the player's record is in.
    /// </summary>
    private static void PaintPetPictures()
    {
        var seen = new HashSet<(string, string)>();
        foreach (var pet in DataTables.Load<PetData>())
            seen.Add((pet.Resource, pet.Attributes));
        foreach (var (resource, element) in seen) PetArt.PictureSprite(resource, element, badge: false);
    }
}
