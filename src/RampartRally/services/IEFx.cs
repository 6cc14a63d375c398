using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A full-screen image effect of a camera: without a shader the picture passes unchanged; with one it is drawn
/// through the effect's material with "_Amount" = <see cref="ScaleAmount"/> (0..1). The grey-out effect is the
/// one the game ships ("GrayscaleEffect").
/// </summary>
public class IEFx : Component
{
    public string? CustomShader;
    public float ScaleAmount = 1f;
    private EffectMaterial? _material;

    public EffectMaterial? material
    {
        get
        {
            if (_material == null && !string.IsNullOrEmpty(CustomShader)) _material = new EffectMaterial(CustomShader);
            return _material;
        }
    }

    public override void Update() => ScaleAmount = Mathf.Clamp01(ScaleAmount);

    public override void OnDisable() => _material = null;

    /// <summary>Renders the camera's picture into <paramref name="destination"/> (same size).</summary>
    public void RenderImage(PixelImage source, PixelImage destination)
    {
        if (source.width != destination.width || source.height != destination.height)
            throw new ArgumentException("the effect's source and destination differ in size");
        var m = material;
        if (m == null)
        {
            Buffer.BlockCopy(source.pixels, 0, destination.pixels, 0, source.pixels.Length);
            return;
        }
        m.SetFloat("_Amount", ScaleAmount);
        var k = m.GetFloat("_Amount");
        var s = source.pixels;
        var d = destination.pixels;
        for (var i = 0; i < s.Length; i += 4)
        {
            var lum = 0.299f * s[i] + 0.587f * s[i + 1] + 0.114f * s[i + 2];
            d[i] = (byte)(s[i] + (lum - s[i]) * k);
            d[i + 1] = (byte)(s[i + 1] + (lum - s[i + 1]) * k);
            d[i + 2] = (byte)(s[i + 2] + (lum - s[i + 2]) * k);
            d[i + 3] = s[i + 3];
        }
    }
}
