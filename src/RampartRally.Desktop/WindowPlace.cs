using System.Numerics;
using Raylib_cs;
using RampartRally.Engine;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Desktop;

/// <summary>
/// The window's size and position, kept in the local settings from one run to the next, and the fullscreen switch
/// (F11, or Alt+Enter). A size or position that no longer fits a monitor is not restored.
/// </summary>
public sealed class WindowPlace
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";

    private readonly Scene _scene;
    /// <summary>The windowed size and position while fullscreen (what is saved then).</summary>
    private (int w, int h, Vector2 at)? _windowed;

    public WindowPlace(Scene scene) => _scene = scene;

    /// <summary>Gives the window the size and position of the last run, when they were kept and still fit.</summary>
    public void Restore()
    {
        if (!Prefs.HasKey(_scene, WidthKey) || !Prefs.HasKey(_scene, HeightKey)) return;
        var w = Prefs.GetInt(_scene, WidthKey);
        var h = Prefs.GetInt(_scene, HeightKey);
        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        if (!Fits(w, h, mw, mh))
        {
            Log.Warn($"settings: the kept window size {w}x{h} does not fit the monitor ({mw}x{mh}); the default size is used");
            return;
        }
        RL.SetWindowSize(w, h);
        if (Prefs.HasKey(_scene, XKey) && Prefs.HasKey(_scene, YKey))
        {
            var x = Prefs.GetInt(_scene, XKey);
            var y = Prefs.GetInt(_scene, YKey);
            if (x > -w + 40 && y >= 0 && x < mw - 40 && y < mh - 40) RL.SetWindowPosition(x, y);
        }
    }

    /// <summary>A kept size is used only when it is at least the window's minimum and at most the monitor (0: unknown).</summary>
    public static bool Fits(int w, int h, int monitorWidth, int monitorHeight) =>
        w >= DesktopHost.WindowWidth / 3 && h >= DesktopHost.WindowHeight / 3
        && (monitorWidth <= 0 || w <= monitorWidth) && (monitorHeight <= 0 || h <= monitorHeight);

    /// <summary>F11 or Alt+Enter switches between the window and fullscreen (a borderless window over the monitor).</summary>
    public void HandleKeys()
    {
        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (!RL.IsKeyPressed(KeyboardKey.F11) && !(alt && RL.IsKeyPressed(KeyboardKey.Enter))) return;
        if (_windowed == null) _windowed = (RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetWindowPosition());
        else _windowed = null;
        RL.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the windowed size and position in the local settings.</summary>
    public void Save()
    {
        var (w, h, at) = _windowed ?? (RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetWindowPosition());
        if (w <= 0 || h <= 0) return;
        Prefs.SetInt(_scene, WidthKey, w);
        Prefs.SetInt(_scene, HeightKey, h);
        Prefs.SetInt(_scene, XKey, (int)at.X);
        Prefs.SetInt(_scene, YKey, (int)at.Y);
    }
}
