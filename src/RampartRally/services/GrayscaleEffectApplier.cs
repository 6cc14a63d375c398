/*
 * Holds a small named store of float parameters and a component that drives an image's grey state
 * from one number. Awake finds the image and a material, then Update copies the effect value into
 * both on each call, so changing the field is enough.
 */
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A named effect material with float parameters (the grey-out material, the full-screen effect).</summary>
public sealed class EffectMaterial
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public EffectMaterial(string name) { this.name = name; }

    public string name { get; }
    public void SetFloat(string parameter, float value) => _floats[parameter] = value;
    /// <summary>
    /// A parameter that was never set reads as 0.
    /// </summary>
    public float GetFloat(string parameter) => _floats.TryGetValue(parameter, out var v) ? v : 0f;
}

/// <summary>Greys its image out: <see cref="effect"/> 1 fully grey, 0 the normal colours.</summary>
public class GrayscaleEffectApplier : Component
{
    public const string MaterialName = "GrayscaleEffect";
    public const string MaterialPath = "Materials/GrayscaleEffect";

    public float effect = 1f;
    public EffectMaterial? mat;
    private Graphic? _image;

    public override void Awake()
    {
        _image = GetComponent<Graphic>();
        // A material already assigned is kept if its name matches; otherwise the resource is
        // tried, then a new one is made.
        if (mat == null || mat.name != MaterialName)
            mat = scene.Resources.GetAsset<EffectMaterial>(MaterialPath) is { } shared && shared.name == MaterialName
                ? shared
                : new EffectMaterial(MaterialName);
        if (_image != null) _image.grey = true;
    }

    public override void Update()
    {
        mat?.SetFloat("_EffectAmount", effect);
        if (_image == null) return;
        // An effect of 0.4 gives grey at 0.4, 1.5 is held to 1, and 0 or less turns grey off.
        _image.grey = effect > 0f;
        _image.greyAmount = Mathf.Clamp01(effect);
    }
}
