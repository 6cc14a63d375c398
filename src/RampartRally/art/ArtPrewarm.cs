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
        ];
        foreach (var piece in pieces)
        {
            // a painter that fails fails again, with its message, when the game asks for the piece itself
            Task.Run(piece).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }
}
