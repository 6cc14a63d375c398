using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A fixed label: writes the text of <see cref="textCode"/> once, when the label is created. Labels built in
/// code use <see cref="Attach"/>, which sets the code and writes the text at once.
/// </summary>
public class UILanguage : Component
{
    public string textCode = "";
    public Text? content;
    private bool _written;

    public static UILanguage Attach(GameObject label, string textCode)
    {
        var u = label.AddComponent<UILanguage>();
        u.textCode = textCode;
        u.Write();
        return u;
    }

    public override void Awake()
    {
        content = GetComponent<Text>();
        if (textCode.Length > 0) Write();
    }

    public override void Start() => Write();

    private void Write()
    {
        if (_written) return;
        content ??= GetComponent<Text>();
        // before the text table is read the label waits for its Start
        if (content == null || LanguageManager.InstanceOrNull is not { isLoaded: true } lm) return;
        _written = true;
        content.text = lm.GetString(textCode);
    }
}
