using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Fits the main camera to the window: a screen taller than 9:16 widens the view vertically so the whole
/// design width (±2.8125 world units) stays visible; a wider screen keeps the height and shows more at the sides.
/// <see cref="adaptPosition"/> shifts the camera by the extra amount (0 keeps it centred).
/// The fit is made at start and again whenever the window changes size.
/// </summary>
public class CameraScaler : Component
{
    public bool maintainWidth = true;
    public int adaptPosition;
    public float defaultWidth;
    public float defaultHeight;
    public Vector2 CameraPos;

    private Camera? _camera;
    private int _fittedWidth, _fittedHeight;
    private bool _recorded;
    private float _baseSize = 5f;

    public override void Awake() => Record();

    public override void Start() => Fit();

    public override void LateUpdate()
    {
        if (scene.Screen.width != _fittedWidth || scene.Screen.height != _fittedHeight) Fit();
    }

    private void Record()
    {
        if (_recorded) return;
        _recorded = true;
        _camera = GetComponent<Camera>() ?? Camera.Main(scene);
        CameraPos = (_camera?.transform ?? transform).localPosition;
        if (_camera != null) _baseSize = _camera.orthographicSize;
        defaultWidth = 2.8125f;
        defaultHeight = 5f;
    }

    /// <summary>Applies the fit for the current screen size.</summary>
    public void Fit()
    {
        Record();
        if (_camera == null) return;
        _fittedWidth = scene.Screen.width;
        _fittedHeight = scene.Screen.height;
        var aspect = scene.Screen.aspect;
        var t = _camera.transform;
        if (defaultWidth / aspect < defaultHeight)
        {
            maintainWidth = false;
            _camera.orthographicSize = _baseSize;
            t.localPosition = new Vector2(CameraPos.X + (defaultWidth - _camera.orthographicSize * aspect) * adaptPosition, CameraPos.Y);
        }
        else
        {
            maintainWidth = true;
            _camera.orthographicSize = defaultWidth / aspect;
            t.localPosition = new Vector2(CameraPos.X, CameraPos.Y + (defaultHeight - _camera.orthographicSize) * adaptPosition);
        }
    }
}
