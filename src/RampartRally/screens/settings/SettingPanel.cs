using System.Numerics;
using Quillmoss;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The settings screen: the music and effects volumes (a slider each, with an icon that switches the channel on
/// and off), the choice between Korean and English (applied at the next start, so it asks for a restart) and the
/// privacy policy page.
/// </summary>
public sealed class SettingPanel : GameShow
{
    /// <summary>Where the two sliders stand (0 to 1, default 1).</summary>
    public const string MUSIC_SVALUE = "MUSIC_SVALUE";
    public const string SFX_SVALUE = "SFX_SVALUE";
    /// <summary>The volume a channel comes back at when switched on while its kept volume is nearly silent.</summary>
    public const float DefaultOnVolume = 0.5f;
    /// <summary>The sample coin sound plays at most this often while the effects slider is dragged.</summary>
    public const float SampleInterval = 0.15f;

    public SoundManager? soundManager;
    public Slider? bgmSlider;
    public Slider? sfxSlider;
    /// <summary>Element 0 the music icon, element 1 the effects icon.</summary>
    public Image?[] icons = new Image?[2];
    public GameObject? closeBtn;
    /// <summary>The language chooser.</summary>
    public GameObject? languageSelec;
    /// <summary>The language toggles, named "Ko" and "En".</summary>
    public Toggle?[] toggles = new Toggle?[2];
    /// <summary>Asks the player to restart after a language change.</summary>
    public GameObject? restartPopup;
    /// <summary>The name of the current language on the chooser's button.</summary>
    public Text? languageName;

    private double _lastSample = double.NegativeInfinity;

    private SoundManager? Sound => soundManager ??= SoundManager.InstanceOrNull;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        languageSelec?.SetActive(false);
        restartPopup?.SetActive(false);
        closeBtn?.SetActive(true);
        ShowLanguageName();
        UpdateInfo();
    }

    /// <summary>The sliders to their saved places, then both channels follow them.</summary>
    public void UpdateInfo()
    {
        bgmSlider?.SetValueWithoutNotify(Prefs.GetFloat(scene, MUSIC_SVALUE, 1f));
        sfxSlider?.SetValueWithoutNotify(Prefs.GetFloat(scene, SFX_SVALUE, 1f));
        BgmValueChangeCheck();
        SfxValueChangeCheck();
    }

    // ---------------- volumes ----------------

    /// <summary>The music slider moved: a volume above 0 switches the music on (starting the home music if none plays), 0 switches it off.</summary>
    public void BgmValueChangeCheck()
    {
        if (bgmSlider == null) return;
        var v = bgmSlider.value;
        var sm = Sound;
        if (sm != null)
        {
            if (v != 0f)
            {
                if (sm.IsMusicOff()) sm.ToggleMusic();
                sm.SetMusicVolume(v);
                sm.musicVolume = v;
                if (!sm.IsMusicPlaying()) sm.PlayMusic(sm.background_home, v);
            }
            else if (!sm.IsMusicOff()) sm.ToggleMusic();
        }
        SetIcon(0, v != 0f ? SettingsArt.Music : SettingsArt.NonMusic);
        Prefs.SetFloat(scene, MUSIC_SVALUE, v);
    }

    /// <summary>The effects slider moved: the same with the effects channel; a volume above 0 plays the coin sound as a sample.</summary>
    public void SfxValueChangeCheck()
    {
        if (sfxSlider == null) return;
        var v = sfxSlider.value;
        var sm = Sound;
        if (sm != null)
        {
            if (v != 0f)
            {
                if (sm.IsSoundOff()) sm.ToggleSound();
                sm.SetSFXVolume(v);
                sm.soundVolume = v;
                // dragging changes the value every frame: one sample now and then is enough to hear the level
                var now = scene.Time.realtimeSinceStartup;
                if (now - _lastSample >= SampleInterval)
                {
                    _lastSample = now;
                    sm.PlayOneSound(sm.collectCoin);
                }
            }
            else if (!sm.IsSoundOff()) sm.ToggleSound();
        }
        SetIcon(1, v != 0f ? SettingsArt.Sound : SettingsArt.NonSound);
        Prefs.SetFloat(scene, SFX_SVALUE, v);
    }

    /// <summary>The music icon: switches the music; off moves the slider to 0, on back to the kept volume (0.5 when that is nearly silent).</summary>
    public void ToggleMusic()
    {
        var sm = Sound;
        if (sm == null || bgmSlider == null) return;
        sm.ToggleMusic();
        MoveSlider(bgmSlider, sm.IsMusicOff() ? 0f : KeptOrDefault(sm.musicVolume));
        BgmValueChangeCheck();
    }

    /// <summary>The effects icon: the same for the effects.</summary>
    public void ToggleSound()
    {
        var sm = Sound;
        if (sm == null || sfxSlider == null) return;
        sm.ToggleSound();
        MoveSlider(sfxSlider, sm.IsSoundOff() ? 0f : KeptOrDefault(sm.soundVolume));
        SfxValueChangeCheck();
    }

    private static float KeptOrDefault(float kept) => kept < 0.1f ? DefaultOnVolume : kept;

    // the check runs once afterwards, also when the slider already stood there
    private static void MoveSlider(Slider slider, float value) => slider.SetValueWithoutNotify(value);

    private void SetIcon(int index, string sprite)
    {
        var icon = index < icons.Length ? icons[index] : null;
        if (icon == null) return;
        var s = scene.Resources.GetSprite(sprite);
        if (s != null) icon.sprite = s;
    }

    // ---------------- language ----------------

    /// <summary>Shows the chooser with the current language switched on, and hides the close button meanwhile.</summary>
    public void OnChangeLanguage()
    {
        if (languageSelec == null || languageSelec.activeSelf) return;
        languageSelec.SetActive(true);
        var current = LanguageManager.InstanceOrNull?.ChosenLangCode() == LanguageManager.Korean ? "Ko" : "En";
        foreach (var t in toggles)
            if (t != null && t.name == current) t.isOn = true;
        closeBtn?.SetActive(false);
    }

    /// <summary>A toggle changed: a newly chosen language is saved for the next start and the restart popup shows.</summary>
    public void OnToggleChangedValue(Toggle toggle)
    {
        if (!toggle.isOn) return;
        var code = toggle.name switch
        {
            "Ko" => LanguageManager.Korean,
            "En" => LanguageManager.English,
            _ => null,
        };
        var lm = LanguageManager.InstanceOrNull;
        if (code == null || lm == null || code == lm.ChosenLangCode()) return;
        // the choice is kept for the next start; until then every screen, this one too, stays in the language
        // the game started in (the restart popup says so)
        lm.SetLanguage(code);
        restartPopup?.SetActive(true);
        ShowLanguageName();
    }

    /// <summary>The chooser's confirm control.</summary>
    public void ChangeLanguage()
    {
        languageSelec?.SetActive(false);
        closeBtn?.SetActive(true);
    }

    /// <summary>The restart popup's button: the game ends (with the settings written) and starts in the new language next time.</summary>
    public void AppReStart()
    {
        scene.Settings?.Save();
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null) ui.ExitGame();
        else scene.RequestQuit(0);
    }

    /// <summary>The restart popup's other button: the new language waits for the next start.</summary>
    public void RestartLater() => restartPopup?.SetActive(false);

    /// <summary>This screen's labels in the language now chosen (other screens change at the next start).</summary>
    public void RefreshTexts()
    {
        var lm = LanguageManager.InstanceOrNull;
        if (lm == null) return;
        foreach (var label in gameObject.GetComponentsInChildren<UILanguage>(true))
        {
            var text = label.content ?? label.GetComponent<Text>();
            if (text != null && label.textCode.Length > 0) text.text = lm.GetString(label.textCode);
        }
        ShowLanguageName();
    }

    private void ShowLanguageName()
    {
        if (languageName == null) return;
        var lm = LanguageManager.InstanceOrNull;
        if (lm == null) return;
        languageName.text = lm.GetString(lm.ChosenLangCode() == LanguageManager.Korean ? "UI_LangKorean" : "UI_LangEnglish");
    }

    // ---------------- other ----------------

    /// <summary>Opens the privacy policy in the browser; tells the player when no browser could be opened.</summary>
    public void OnPrivacyPolicy()
    {
        if (!GameLinks.Open(GameLinks.PrivacyPolicyUrl))
            GameUIManager.InstanceOrNull?.OpenNoticeAlarm(ResultArt.Text("UI_LinkFailed"));
    }

    public void OnClose() => Close(null, 0f);

    // ---------------- building ----------------

    public static SettingPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        SettingsArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "SettingPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<SettingPanel>();
        p.soundManager = SoundManager.InstanceOrNull;
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(920, 1070, 0, 20), "UI_Name38");
        var f = frame.transform;

        var close = Ui.CreateButton(f, "Close", UiLayout.At(1f, 1f, 120, 120, -6, 26), null, p.OnClose, Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.Icon("Close")));
        p.closeBtn = close.gameObject;
        KeyControls.Set(p, close, null);

        // the two volume rows
        (p.icons[0], p.bgmSlider) = VolumeRow(scene, f, "Music", "UI_Name39", -150, SettingsArt.Music, p.ToggleMusic);
        (p.icons[1], p.sfxSlider) = VolumeRow(scene, f, "Sfx", "UI_Name40", -390, SettingsArt.Sound, p.ToggleSound);
        p.bgmSlider.onValueChanged.AddListener(_ => p.BgmValueChangeCheck());
        p.sfxSlider.onValueChanged.AddListener(_ => p.SfxValueChangeCheck());

        Divider(scene, f, -620);

        // the language row
        var langRow = RowPanel(scene, f, "LanguageRow", -660);
        Ui.CreateImage(langRow.transform, "Globe", UiLayout.At(0f, 0.5f, 96, 96, 36, 0), ResultArt.Sprite(scene, SettingsArt.Globe), raycastTarget: false);
        ResultArt.Label(langRow.transform, "Label", "UI_Name41", UiLayout.At(0f, 0.5f, 300, 90, 156, 0), 46, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var langBtn = Ui.CreateButton(langRow.transform, "LanguageBtn", UiLayout.At(1f, 0.5f, 330, 110, -30, 0), null, p.OnChangeLanguage,
            Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Button("Blue")));
        langBtn.GetComponent<Image>()!.type = ImageType.Sliced;
        p.languageName = ResultArt.Value(langBtn.transform, "Text", UiLayout.Inset(16, 8, 16, 18), 44, Palette.TextLight, outline: 5);

        // the privacy policy row
        var privacyRow = RowPanel(scene, f, "PrivacyRow", -820);
        Ui.CreateImage(privacyRow.transform, "Shield", UiLayout.At(0f, 0.5f, 96, 96, 36, 0), ResultArt.Sprite(scene, SettingsArt.Shield), raycastTarget: false);
        var privacy = ResultArt.Button(scene, privacyRow.transform, "PrivacyBtn", UiLayout.At(1f, 0.5f, 560, 110, -30, 0), "Green", "UI_Name42", p.OnPrivacyPolicy, 44);
        privacy.GetComponent<Image>()!.type = ImageType.Sliced;

        p.languageSelec = LanguageChooser(scene, f, p);
        p.restartPopup = RestartPopup(scene, rootRect.transform, p);

        ResultArt.PopupAnimation(p, dim, frame);
        p.Init();
        return p;
    }

    private static Image RowPanel(Scene scene, Transform parent, string name, float y)
    {
        var row = Ui.CreatePanel(parent, name, UiLayout.At(0.5f, 1f, 800, 140, 0, y, new Vector2(0.5f, 1f)), Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        row.type = ImageType.Sliced;
        row.raycastTarget = false;
        return row;
    }

    private static void Divider(Scene scene, Transform parent, float y)
    {
        var line = Ui.CreateImage(parent, "Divider", UiLayout.At(0.5f, 1f, 760, 6, 0, y, new Vector2(0.5f, 1f)),
            ResultArt.Sprite(scene, ArtKitLibrary.White), Palette.PanelBorder.WithAlpha(0.35f), raycastTarget: false);
        _ = line;
    }

    /// <summary>A volume row: a label, the icon that switches the channel and the slider.</summary>
    private static (Image icon, Slider slider) VolumeRow(Scene scene, Transform parent, string name, string labelCode, float y, string iconSprite, Action onIcon)
    {
        var row = RowPanel(scene, parent, name + "Row", y);
        row.rectTransform.sizeDelta = new Vector2(800, 200);
        var iconBtn = Ui.CreateButton(row.transform, name + "Icon", UiLayout.At(0f, 0.5f, 150, 150, 30, 0), null, onIcon, Color.White,
            ResultArt.Sprite(scene, iconSprite));
        ResultArt.Label(row.transform, "Label", labelCode, UiLayout.At(0f, 1f, 520, 70, 220, -30), 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var slider = Ui.CreateSlider(row.transform, name + "Slider", UiLayout.At(0f, 0f, 520, 56, 220, 42), 0f, 1f, 1f, Color.White, Color.White, Color.White, 84f);
        var track = slider.GetComponent<Image>()!;
        track.sprite = ResultArt.Sprite(scene, SettingsArt.SliderTrack);
        track.type = ImageType.Sliced;
        if (slider.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.sprite = ResultArt.Sprite(scene, SettingsArt.SliderFill);
            fill.type = ImageType.Sliced;
            // the green bar sits inside the track's rim
            slider.fillRect!.sizeDelta = new Vector2(-10, -18);
        }
        if (slider.handleRect != null)
        {
            slider.handleRect.sizeDelta = new Vector2(84, 28);
            if (slider.handleRect.GetComponent<Image>() is { } knob) knob.sprite = ResultArt.Sprite(scene, SettingsArt.SliderKnob);
        }
        slider.UpdateVisuals();
        return (iconBtn.GetComponent<Image>()!, slider);
    }

    /// <summary>The chooser: two language chips and a confirm button, over the lower part of the window.</summary>
    private static GameObject LanguageChooser(Scene scene, Transform parent, SettingPanel p)
    {
        var box = Ui.CreatePanel(parent, "LanguageSelect", UiLayout.At(0.5f, 0f, 840, 450, 0, 30, new Vector2(0.5f, 0f)), Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.PanelPopup));
        box.type = ImageType.Sliced;
        ResultArt.Label(box.transform, "Title", "UI_Name41", UiLayout.At(0.5f, 1f, 700, 90, 0, -24), 52, Palette.Ink, bold: true);
        var group = box.gameObject.AddComponent<ToggleGroup>();
        string[] names = ["Ko", "En"];
        string[] labels = ["UI_LangKorean", "UI_LangEnglish"];
        for (var i = 0; i < 2; i++)
        {
            var t = Ui.CreateToggle(box.transform, names[i], UiLayout.At(0.5f, 1f, 340, 130, i == 0 ? -185 : 185, -118, new Vector2(0.5f, 1f)), false, group,
                null, Color.White, Color.White, ResultArt.Sprite(scene, SettingsArt.Chip), ResultArt.Sprite(scene, SettingsArt.ChipOn));
            t.GetComponent<Image>()!.type = ImageType.Sliced;
            if (t.graphic is Image check)
            {
                check.type = ImageType.Sliced;
                check.rectTransform.anchorMin = Vector2.Zero;
                check.rectTransform.anchorMax = Vector2.One;
                check.rectTransform.sizeDelta = Vector2.Zero;
                check.rectTransform.anchoredPosition = Vector2.Zero;
            }
            ResultArt.Label(t.transform, "Label", labels[i], UiLayout.Inset(10, 10, 10, 20), 46, Palette.Ink, bold: true);
            var toggle = t;
            t.onValueChanged.AddListener(_ => p.OnToggleChangedValue(toggle));
            p.toggles[i] = t;
        }
        var ok = ResultArt.Button(scene, box.transform, "Confirm", UiLayout.At(0.5f, 0f, 360, 130, 0, 40, new Vector2(0.5f, 0f)), "Green", "UI_LangConfirm", p.ChangeLanguage, 50);
        // the choice's only way out is its confirm button (the language shown stays when nothing else was chosen)
        KeyControls.Set(box, ok, ok);
        ok.GetComponent<Image>()!.type = ImageType.Sliced;
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    /// <summary>The restart popup: the whole window dims and a small box asks for the restart.</summary>
    private static GameObject RestartPopup(Scene scene, Transform parent, SettingPanel p)
    {
        var shade = Ui.CreateImage(parent, "RestartPopup", UiLayout.Fill, ResultArt.Sprite(scene, ArtKitLibrary.White), ResultArt.DimShown);
        var box = Ui.CreatePanel(shade.transform, "Box", UiLayout.Center(780, 520, 0, 40), Color.White, ResultArt.Sprite(scene, UiArt.PopupFrame));
        box.type = ImageType.Sliced;
        var info = ResultArt.Label(box.transform, "Info", "UI_Name43", UiLayout.At(0.5f, 1f, 660, 220, 0, -70, new Vector2(0.5f, 1f)), 46, Palette.Ink);
        info.wrap = true;
        var restart = ResultArt.Button(scene, box.transform, "Restart", UiLayout.At(0.5f, 0f, 320, 130, 170, 60, new Vector2(0.5f, 0f)), "Green", "UI_Restart", p.AppReStart, 48);
        restart.GetComponent<Image>()!.type = ImageType.Sliced;
        var later = ResultArt.Button(scene, box.transform, "Later", UiLayout.At(0.5f, 0f, 320, 130, -170, 60, new Vector2(0.5f, 0f)), "Grey", "UI_Later", p.RestartLater, 48);
        later.GetComponent<Image>()!.type = ImageType.Sliced;
        KeyControls.Set(shade, later, restart);
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}
