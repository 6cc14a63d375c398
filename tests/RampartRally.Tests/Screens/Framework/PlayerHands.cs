using RampartRally.Engine;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Framework;

/// <summary>What a player does with the pointer and the keys, one game frame at a time.</summary>
public static class PlayerHands
{
    /// <summary>The active button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static Button ButtonNamed(Component root, string name) =>
        root.scene.FindAll<Button>().FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy && b.transform.IsChildOf(root.transform))
        ?? throw new Xunit.Sdk.XunitException($"no active button \"{name}\" in {root.gameObject.name}");

    /// <summary>A quick tap: pressed in one frame, released in the next (as the host delivers a click of no length).</summary>
    public static void Tap(Scene scene, ScriptedInput input, Component target) =>
        MapKit.Tap(scene, input, target.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException(target.gameObject.name + " has no rectangle"));

    public static void TapButton(Scene scene, ScriptedInput input, Component root, string name) => Tap(scene, input, ButtonNamed(root, name));

    /// <summary>A key pressed and released within one frame.</summary>
    public static void Key(Scene scene, ScriptedInput input, RampartRally.Engine.Key key)
    {
        input.PressKey(key);
        scene.Step();
        scene.Step();
    }
}
