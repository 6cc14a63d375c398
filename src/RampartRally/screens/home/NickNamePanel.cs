/*
 * Lets the player type a nickname and sends it to the backend once it holds something that can be
 * seen. Build makes the popup closed and wires its buttons: Yes leads to OnClickYes, which trims
 * and checks the text and hands UpdateNickName to the backend as the callback. UpdateNickName
 * stores the name it is given, asks the player menu to update and closes the popup. No goes
 * straight to OnClose, so both ways out empty the input.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The popup where the player enters a nickname; an empty name is not sent.</summary>
public sealed class NickNamePanel : GameShow
{
    public const int MAX_LENGTH = 12;

    public Text? title;
    public TextInput? inputName;

    public override void Open(Action? callBack, float dealy = 0f) => base.Open(callBack, dealy);

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh() => base.Refresh();

    public void OnClickYes()
    {
        // Without an input field the name becomes "", which the visibility check turns down, so
        // nothing is sent.
        var name = inputName?.text.Trim() ?? "";
        // a name that draws nothing (only zero-width or other invisible characters) is no name
        if (!HasVisibleCharacter(name)) return;
        BackendController.Instance.UpdatePlayerNickName(name, UpdateNickName);
    }

    /// <summary>
    /// Whether the text draws something: a character that is not white space, not an invisible format character
    /// (zero-width spaces and joiners, the byte-order mark, direction marks), not a control character and not a
    /// combining mark standing alone.
    /// </summary>
    public static bool HasVisibleCharacter(string text)
    {
        // Going by runes joins a surrogate pair into one character, so an emoji is judged by its
        // own category and not as two halves.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
            var category = Rune.GetUnicodeCategory(rune);
            // Skipping marks means "e" followed by a combining accent passes because of the "e",
            // while the accent alone does not. The Hangul fillers count as letters by category, so
            // they need the separate test by value below.
            if (category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned) continue;
            // the Hangul fillers draw as blanks
            if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The callback of the backend request. The record is written before the player menu is asked
    /// to update, so that the update can already read the new name.
    /// </summary>
    public void UpdateNickName(string nickName)
    {
        PlayerDataManager.Instance.nickName = nickName;
        var ui = GameUIManager.Instance;
        ui.UpdatePlayerMenuPanel();
        if (inputName != null) inputName.text = "";
        OnClose();
    }

    public void OnClose()
    {
        // Emptying the text here keeps a cancelled name from showing at the next opening; after
        // UpdateNickName it is already empty and is not set again.
        if (inputName != null && inputName.text.Length > 0) inputName.text = "";
        Close(null, 0f);
    }

    /// <summary>Builds the popup, closed.</summary>
    public static NickNamePanel Build(Scene scene, Transform layer)
    {
        var res = scene.Resources;
        var root = Ui.CreateRect(layer, "NickNamePanel", UiLayout.Fill);
        var panel = root.gameObject.AddComponent<NickNamePanel>();
        // Starts at alpha 0, the same colour as m_EndColor below, so the popup begins in its
        // hidden look.
        var dim = Ui.CreateImage(root.transform, "Dim", UiLayout.Fill, res.GetSprite(UiArt.Dim), new Color(0.1f, 0.07f, 0.14f, 0f));
        var frame = Ui.CreatePanel(root.transform, "Frame", UiLayout.Center(880, 560, 0, 200), Color.White, res.GetSprite(UiArt.PopupFrame));
        var header = Ui.CreatePanel(frame.transform, "Header", UiLayout.At(0.5f, 1f, 560, 120, 0, 54, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        header.raycastTarget = false;
        panel.title = Ui.CreateText(header.transform, "Title", "", UiLayout.Inset(40, 12, 40, 34), 50f, Color.White);
        UILanguage.Attach(panel.title.gameObject, "UI_NickName");
        panel.title.SetOutline(Palette.Outline, 5f);
        panel.title.bold = true;
        panel.inputName = Ui.CreateTextInput(frame.transform, "Input", UiLayout.At(0.5f, 1f, 700, 110, 0, -150, new Vector2(0.5f, 1f)), "", 48f,
            Palette.Cream, Palette.Ink, MAX_LENGTH);
        if (panel.inputName.placeholder is Text hint) UILanguage.Attach(hint.gameObject, "UI_NickNameHint");
        // Yes and No are 320 wide and sit 180 to either side of the middle, which leaves a gap of
        // 40 between them.
        var ok = Ui.CreateButton(frame.transform, "Yes", UiLayout.At(0.5f, 0f, 320, 130, -180, 50, new Vector2(0.5f, 0f)), null, panel.OnClickYes,
            Color.White, res.GetSprite(ArtKitLibrary.Button("Green")));
        var okText = Ui.CreateText(ok.transform, "Text", "", UiLayout.Inset(10, 8, 10, 16), 52f, Color.White);
        okText.SetOutline(Palette.Outline, 5f);
        UILanguage.Attach(okText.gameObject, "UI_Yes");
        var no = Ui.CreateButton(frame.transform, "No", UiLayout.At(0.5f, 0f, 320, 130, 180, 50, new Vector2(0.5f, 0f)), null, panel.OnClose,
            Color.White, res.GetSprite(ArtKitLibrary.Button("Red")));
        var noText = Ui.CreateText(no.transform, "Text", "", UiLayout.Inset(10, 8, 10, 16), 52f, Color.White);
        noText.SetOutline(Palette.Outline, 5f);
        UILanguage.Attach(noText.gameObject, "UI_No");
        panel.m_ShowAphlaList.Add(new ShowAphlaObject
        {
            m_Object = dim.gameObject, m_StartColor = new Color(0.1f, 0.07f, 0.14f, 0.6f), m_EndColor = new Color(0.1f, 0.07f, 0.14f, 0f), m_Time = 0.2f,
        });
        // The start values describe the open popup and the end values the closed one: full size
        // when shown, scale zero when hidden.
        panel.m_ShowScaleList.Add(new ShowScaleObject { m_Object = frame.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.3f });
        KeyControls.Set(panel, no, ok);
        // Comes after both show lists are filled; add further entries above this call.
        panel.Init();
        return panel;
    }
}
