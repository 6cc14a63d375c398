using RampartRally.Engine;

namespace Quillmoss;

/// <summary>A named reference to one audio clip, set when the scene is built.</summary>
public class SoundClip
{
    public AudioClip? audioClip;

    public SoundClip() { }
    public SoundClip(AudioClip? clip) { audioClip = clip; }

    public AudioClip? AudioClip => audioClip;

    public override string ToString() => audioClip?.name ?? "(no clip)";
}
