using RampartRally.Engine;

namespace RampartRally;

/// <summary>A short message that closes by itself two seconds after it was last updated.</summary>
public class NoticeAlarmPanel : GameShow
{
    public const float ShowSeconds = 2.0f;

    public Text? content;
    private Sequence? _closing;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh() { }

    /// <summary>Shows the text and closes the notice 2 s later; a newer notice restarts the wait so it gets its full time.</summary>
    public void UpdateContent(string text)
    {
        if (content != null) content.text = text;
        StopSequence(_closing);
        _closing = Invoke(WaitClosed, ShowSeconds);
    }

    public void WaitClosed()
    {
        _closing = null;
        Close(null);
    }
}
