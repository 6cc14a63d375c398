/*
 * Asks a yes-or-no question on one reused panel: GameUIManager calls Open, then SetPopup stores
 * the text and callbacks, and a click runs the matching callback and closes.
 */
using RampartRally.Engine;

namespace RampartRally;

public enum PopupType
{
    None = 0,
    YesOrNo = 1,
    AutoClose = 2,
}

/// <summary>A message with Yes and No buttons.</summary>
public class PopupPanel : GameShow
{
    public PopupType pType;
    public Text? content;
    /// <summary>Holds the Yes and No buttons.</summary>
    public GameObject? btnObj;
    public Action? yesCallback;
    public Action? noCallback;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh() { }

    public void SetPopup(PopupType type, string context, Action? yes, Action? no)
    {
        if (content != null) content.text = context;
        pType = type;
        // Overwritten on every call, null included, so an earlier question's callbacks cannot
        // answer this one.
        yesCallback = yes;
        noCallback = no;
        btnObj?.SetActive(type == PopupType.YesOrNo);
    }

    public void OnClickYes()
    {
        // Runs while the popup is still open; with a null callback the click only closes it.
        yesCallback?.Invoke();
        Close(null);
    }

    public void OnClickNo()
    {
        noCallback?.Invoke();
        Close(null);
    }
}
