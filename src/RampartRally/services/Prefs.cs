/*
 * Reads and writes small values by key for a scene. Each call checks the scene's Settings first
 * and falls back to an in-memory dictionary of strings, so callers need not know which store is in
 * use. The typed getters parse what the setters formatted, both in the invariant culture.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The player-side switches (sound, music, language…) of a scene: its persistent local settings when the scene
/// has them, otherwise a store that lives as long as the scene (tests and headless runs without a settings file).
/// </summary>
public static class Prefs
{
    /// <summary>
    /// Keys are held weakly, so this static table does not keep a scene alive, and its values go
    /// with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, Dictionary<string, string>> Memory = new();

    /// <summary>
    /// The dictionary is made on first use, even by a read; keys are case-sensitive.
    /// </summary>
    private static Dictionary<string, string> Mem(Scene scene) => Memory.GetValue(scene, static _ => new Dictionary<string, string>(StringComparer.Ordinal));

    public static bool HasKey(Scene scene, string key) =>
        scene.Settings is { } st ? st.HasKey(key) : Mem(scene).ContainsKey(key);

    public static int GetInt(Scene scene, string key, int defaultValue = 0)
    {
        if (scene.Settings is { } st) return st.GetInt(key, defaultValue);
        // A missing key and text that is not an integer both give the default: "0.5" stored by
        // SetFloat reads here as defaultValue.
        return Mem(scene).TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static float GetFloat(Scene scene, string key, float defaultValue = 0f)
    {
        if (scene.Settings is { } st) return st.GetFloat(key, defaultValue);
        return Mem(scene).TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static string GetString(Scene scene, string key, string defaultValue = "")
    {
        if (scene.Settings is { } st) return st.GetString(key, defaultValue);
        return Mem(scene).TryGetValue(key, out var s) ? s : defaultValue;
    }

    public static void SetInt(Scene scene, string key, int value)
    {
        if (scene.Settings is { } st) st.SetInt(key, value);
        else Mem(scene)[key] = value.ToString(CultureInfo.InvariantCulture);
    }

    public static void SetFloat(Scene scene, string key, float value)
    {
        // "R" writes text that parses back to the same float, so GetFloat loses no precision.
        if (scene.Settings is { } st) st.SetFloat(key, value);
        else Mem(scene)[key] = value.ToString("R", CultureInfo.InvariantCulture);
    }

    public static void SetString(Scene scene, string key, string value)
    {
        if (scene.Settings is { } st) st.SetString(key, value);
        else Mem(scene)[key] = value;
    }
}
