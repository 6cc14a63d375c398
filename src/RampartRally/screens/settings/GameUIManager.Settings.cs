using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The settings screen, the guide and the review prompt, all opened over the home screen and built the first time
/// they are needed.
/// </summary>
public partial class GameUIManager
{
    /// <summary>Above the home popups (the daily gift), below the notices and the yes/no popup.</summary>
    public const int SETTINGS_CANVAS_ORDER = 42;

    public SettingPanel? m_Setting;
    public TutorialPanel? m_tutorial;
    public GameReviewPanel? m_GameReview;

    private Canvas? _settingsCanvas;

    private Transform SettingsRoot() => (_settingsCanvas ??= Ui.CreateCanvas(scene, "SettingsCanvas", SETTINGS_CANVAS_ORDER)).transform;

    public SettingPanel Setting => m_Setting ??= SettingPanel.Create(scene, SettingsRoot());
    public TutorialPanel Tutorial => m_tutorial ??= TutorialPanel.Create(scene, SettingsRoot());
    public GameReviewPanel GameReview => m_GameReview ??= GameReviewPanel.Create(scene, SettingsRoot());

    public void OpenSettingPanel() => Setting.Open(null);

    public void CloseSettingPanel(Action? callback = null, float dealy = 0f) => m_Setting?.Close(callback, dealy);

    public void OpenTutorial(Action? callback = null, float dealy = 0f) => Tutorial.Open(callback, dealy);

    public void CloseTutorial(Action? callback = null, float dealy = 0f) => m_tutorial?.Close(callback, dealy);

    public void OpenGameReview() => GameReview.Open(null);

    public void CloseGameReview(Action? callback = null, float dealy = 0f) => m_GameReview?.Close(callback, dealy);

    partial void OnOpenSettingPanel(ref bool opened)
    {
        OpenSettingPanel();
        opened = true;
    }

    partial void OnOpenTutorial(ref bool opened)
    {
        OpenTutorial(null);
        opened = true;
    }

    partial void OnOpenGameReview(ref bool opened)
    {
        OpenGameReview();
        opened = true;
    }

    /// <summary>The settings screen, the guide or the review prompt when one stands open (the one in front first).</summary>
    public GameShow? FindSettingsScreen()
    {
        if (m_GameReview != null && m_GameReview.UIState) return m_GameReview;
        if (m_tutorial != null && m_tutorial.UIState) return m_tutorial;
        if (m_Setting != null && m_Setting.UIState) return m_Setting;
        return null;
    }

    /// <summary>
    /// The back key over these screens: the restart question and the language chooser step back first; the guide
    /// closes as by its button; the review prompt closes without an answer, so it may ask again after a later stage.
    /// </summary>
    public bool BackKeyCloseSettingsScreen()
    {
        var front = FindSettingsScreen();
        if (front == null || front.Tweener) return front != null;
        switch (front)
        {
            case GameReviewPanel review:
                review.Close(null, 0f);
                break;
            case TutorialPanel tutorial:
                tutorial.OnClose();
                break;
            case SettingPanel setting:
                if (setting.restartPopup is { activeSelf: true }) setting.RestartLater();
                else if (setting.languageSelec is { activeSelf: true }) setting.ChangeLanguage();
                else setting.OnClose();
                break;
        }
        return true;
    }
}
