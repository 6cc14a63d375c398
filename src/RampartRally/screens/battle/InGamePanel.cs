using System.Globalization;
using System.Numerics;
using System.Text;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The in-stage HUD. Besides drawing it owns the castle wall's hit points for the stage: every hit on the wall
/// comes here, the wall's defence is applied, and the stage is lost when the wall falls.
/// </summary>
public sealed partial class InGamePanel : GameShow
{
    /// <summary>
    /// Centre of the boss icon at a full bar (409) and at an empty one (81), the right and left
    /// ends of the bar laid out in Create.
    /// </summary>
    public const float BOSS_X_START = 409f;
    public const float BOSS_X_END = 81f;
    public const float LOW_WALL = 0.1f;
    /// <summary>
    /// Seconds from one banner entry to the next, including the 0.05-second gap in which the banner
    /// is hidden.
    /// </summary>
    public const float BANNER_TIME = 1.5f;

    // scene references (built in code, see the layout part)
    public RectTransform? startSpawn;
    public Button? pauseBtn;
    public Image? topBackGround;
    public SpriteAtlas? m_Atlas;
    public GameObject? hitCount;
    public GameObject? miss;
    public Image?[] comboImg = new Image?[2];
    public Image? wallBlockHpBar;
    public Text? wallBlockHp;
    public GameObject? wallHealEff;
    public Text? getGold;
    /// <summary>
    /// A float because percentage skills add fractions. It is 0 until SetCastleInfo runs, and 0 or
    /// less counts as a fallen wall.
    /// </summary>
    public float wallHp;
    public float wallMaxHp;
    /// <summary>
    /// Points taken off each hit. Fractions add up here, but a hit uses only the whole part.
    /// </summary>
    public float wallDef;
    public Text? stageName;
    public GameObject? petSkillGages;
    /// <summary>
    /// The four pet arrays run in parallel: index i is one slot, and it shows petCtrs[i].
    /// </summary>
    public GameObject?[] petGageObj = new GameObject?[8];
    public Image?[] petGagaIcon = new Image?[8];
    public Image?[] petEnergy = new Image?[8];
    public GameObject?[] petGageEff = new GameObject?[8];
    public GameObject? skillDescObj;
    public Text?[] skillDesc = new Text?[2];
    /// <summary>
    /// True while the skill banner is cycling; LateUpdate leaves the banner alone when it is false.
    /// </summary>
    public bool isPetSkillFull;
    public List<PetController> petCtrs = new();
    public Image? runningBar;
    public RectTransform? bossIcon;
    public GameObject? windEff;
    public GameObject? windHelpTxt;
    /// <summary>
    /// Doubles as the running flag: non-null means a punch is in progress, so its completion must
    /// set it back to null.
    /// </summary>
    public Tween? hitTween;
    /// <summary>The burst behind the combo counter at a milestone (every tenth hit, and the top combo).</summary>
    public GameObject? comboBurst;
    /// <summary>How many combo milestones have popped since the HUD was built.</summary>
    public int comboMilestones;
    public Tween? missTween;
    public float petSkillInfoT;
    public int petSkillInfoIdx;

    /// <summary>The low-wall warning (red edges blinking); "playing" while the wall is low.</summary>
    public bool warningTweenPlaying { get; private set; }

    private float _warningT;
    /// <summary>
    /// The pending delayed show of the next banner entry, kept so that it can be stopped before
    /// another is scheduled.
    /// </summary>
    private Sequence? _bannerShow;
    /// <summary>
    /// The screen size the field heights were last worked out for. Starting at 0, it makes the
    /// first LateUpdate work them out too.
    /// </summary>
    private int _laidWidth, _laidHeight;

    // ---------------- open and refresh ----------------

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        pauseBtn?.gameObject.SetActive(true);
        // Must run before the redraw on the next line: with the HP still at 0,
        // UpdateWallBlockState would take the wall as fallen and call GameOver.
        SetCastleInfo();
        UpdateWallBlockState(0);
        var ui = GameUIManager.Instance;
        ui.topWallPosY = WalkStartHeight();
        ui.hudBottomY = HudBottomHeight();
        SetTopBackGround();
        var gm = GameManager.Instance;
        // Cleared before UpdateGetGold so that the counter starts the stage at zero.
        gm.stageGetGold = 0;
        UpdateGetGold();
        UpdateStageTitle();
        // Wave 1 is tested first in UpdateRunningBar, so the last wave of 0 passed here is not
        // used as a divisor.
        UpdateRunningBar(1, 0);
        ui.PlaySound_BattleBegin();
        isPetSkillFull = false;
        // The pause and result overlays sit beside the HUD root, so opening the HUD does not clear
        // them by itself.
        ShowPauseOverlay(false);
        HideResult();
    }

    /// <summary>
    /// Puts the wall back to full HP and the castle's own defence, dropping gains from skills.
    /// Unlike Open it keeps the stage gold and the wave bar.
    /// </summary>
    public override void Refresh()
    {
        SetCastleInfo();
        UpdateWallBlockState(0);
        UpdateGetGold();
        UpdateStageTitle();
        HideResult();
    }

    /// <summary>"STAGE C-S" for the player's current chapter and stage.</summary>
    public void UpdateStageTitle()
    {
        var pdm = PlayerDataManager.InstanceOrNull;
        if (pdm != null && stageName != null) stageName.text = GameUIManager.StageTitle(pdm.currChapter, pdm.currStage);
    }

    /// <summary>The world height of the top bar's lower edge.</summary>
    public float HudBottomHeight() => Canvas.CanvasToWorld(scene, new Vector2(Canvas.ReferenceWidth / 2f, TOP_BAR_HEIGHT)).Y;

    /// <summary>The world height of the top edge of the play area (the bottom of the top bar).</summary>
    public float WalkStartHeight()
    {
        // The marker sits 78 canvas units under the bar, at 172 + 78 = 250 from the top, so this
        // height is lower than HudBottomHeight. Without the marker the bar's edge itself is used.
        var canvasPoint = startSpawn != null ? startSpawn.canvasPosition : new Vector2(Canvas.ReferenceWidth / 2f, TOP_BAR_HEIGHT);
        return Canvas.CanvasToWorld(scene, canvasPoint).Y;
    }

    public void SetCastleInfo()
    {
        var c = GameManager.Instance.GetCastleInfo(PlayerDataManager.Instance.castleGrade);
        wallHp = wallMaxHp = c.HP;
        wallDef = c.Defense;
    }

    /// <summary>
    /// Percentage skills read the castle's row again through this, so they work from the base
    /// values and not from ones already raised.
    /// </summary>
    private CastleData CastleRow() => GameManager.Instance.GetCastleInfo(PlayerDataManager.Instance.castleGrade);

    public void SetTopBackGround()
    {
        if (topBackGround == null) return;
        var ch = PlayerDataManager.Instance.currChapter.ToString(CultureInfo.InvariantCulture);
        // Chapter 3, for example, reads "Chapter3_Left" from "BackGroundAtlas/BackGround3".
        // Without that atlas the sprite becomes null.
        var atlas = scene.Resources.GetAtlas("BackGroundAtlas/BackGround" + ch);
        topBackGround.sprite = atlas?.GetSprite("Chapter" + ch + "_Left");
    }

    // ---------------- the wall ----------------

    /// <summary>A hit on the wall (0: only redraw). Every hit costs at least 1 HP after the defence.</summary>
    public void UpdateWallBlockState(int damage = 0)
    {
        // once the stage's outcome is decided, or while it is paused, the wall takes no more hits
        if (damage > 0 && !WallTakesDamage()) damage = 0;
        ApplyWallHit(damage);
    }

    private void ApplyWallHit(int damage)
    {
        if (damage > 0)
        {
            var reduced = damage - (int)wallDef;
            wallHp -= Math.Max(reduced, 1);
        }
        if (wallHp <= 0)
        {
            PauseButtonHide();
            if (wallBlockHp != null) wallBlockHp.text = "0/" + Num(wallMaxHp);
            if (wallBlockHpBar != null) wallBlockHpBar.fillAmount = 0;
            GameManager.Instance.GameOver(2.0f);
            return;
        }
        if (wallBlockHp != null) wallBlockHp.text = Num(wallHp) + "/" + Num(wallMaxHp);
        if (wallBlockHpBar != null) wallBlockHpBar.fillAmount = wallHp / wallMaxHp;
    }

    /// <summary>The shortest decimal form of a float: whole values show no decimals.</summary>
    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A monster reached the castle: it always costs the wall, also in the frame a pause comes (the monster is
    /// gone either way, so a pause must not let it pass for free). Only a stage already decided is spared.
    /// </summary>
    public void CastleCollisionDamage(bool isBoss)
    {
        if (GameManager.InstanceOrNull is { outcomeDecided: true }) return;
        if (isBoss)
        {
            wallHp = 0;
            ApplyWallHit(0);
            return;
        }
        ApplyWallHit((int)(wallMaxHp * 0.34f));
    }

    /// <summary>
    /// Drops the fraction, so a wall with 0.4 HP left reads as 0 although it still stands.
    /// </summary>
    public int CastleWallHp() => (int)wallHp;

    /// <summary>
    /// With no GameManager the wall does take damage; otherwise the outcome must be open and the
    /// game not paused.
    /// </summary>
    private static bool WallTakesDamage() => GameManager.InstanceOrNull is not { } gm || (!gm.outcomeDecided && !gm.isPaused);

    public void ReCoveryHP(float amount)
    {
        wallHp = MathF.Min(wallMaxHp, wallHp + amount);
        RepairEffect();
        UpdateWallBlockState(0);
    }

    /// <summary>
    /// Here the value is a percentage of the castle row's HP, not an amount as in ReCoveryHP: 20 on
    /// a row of 1000 heals 200, even if a skill has raised the maximum. The result is capped at
    /// that maximum.
    /// </summary>
    public void ReCovery(float hpValue)
    {
        wallHp = MathF.Min(wallMaxHp, wallHp + hpValue / 100f * CastleRow().HP);
        RepairEffect();
        UpdateWallBlockState(0);
    }

    /// <summary>
    /// The percentage is taken of the current HP, and the wall is then filled to the new maximum:
    /// 10 with 500 of 1000 HP left gives 1050 of 1050.
    /// </summary>
    public void AddMaxHpFromSkill(float hpValue)
    {
        wallMaxHp += hpValue / 100f * wallHp;
        wallHp = wallMaxHp;
        UpdateWallBlockState(0);
    }

    /// <summary>
    /// Upgrades add up without compounding: 10 applied twice to a base defence of 50 gives 60. The
    /// gain lasts until SetCastleInfo runs again.
    /// </summary>
    public void SetCastleDef(float value) => wallDef += value / 100f * CastleRow().Defense;

    private void RepairEffect()
    {
        if (wallHealEff == null) return;
        wallHealEff.SetActive(true);
        var e = wallHealEff;
        Invoke(() => e.SetActive(false), 1f);
    }

    // ---------------- waves, gold, combo ----------------

    public void UpdateRunningBar(int currWave, int lastWave)
    {
        float fill, x;
        // Tested before the last wave, so a stage with a single wave shows a full bar.
        if (currWave == 1) { fill = 1f; x = BOSS_X_START; }
        else if (currWave == lastWave) { fill = 0f; x = BOSS_X_END; }
        else
        {
            // Wave 3 of 5 gives 1 - 2/5 = 0.6 and x = 409 - 65.6 × 2 = 277.8, which is the end of
            // the fill (81 + 328 × 0.6). Wave 4 stands at 0.4, and wave 5 drops straight to 0
            // through the branch above.
            fill = 1f - 1f / lastWave * (currWave - 1);
            x = BOSS_X_START - (BOSS_X_START - BOSS_X_END) / lastWave * (currWave - 1);
        }
        if (runningBar != null) runningBar.fillAmount = fill;
        var gm = GameManager.Instance;
        if (bossIcon != null)
        {
            bossIcon.gameObject.SetActive(gm.isBossMap);
            if (gm.isBossMap) bossIcon.anchoredPosition = new Vector2(x, bossIcon.anchoredPosition.Y);
        }
        if (waveText != null) waveText.text = "WAVE " + Math.Max(1, currWave).ToString(CultureInfo.InvariantCulture) + "/" + Math.Max(1, gm.totalWaveNum).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateGetGold()
    {
        if (getGold != null) getGold.text = GameUIManager.Instance.GetSuffix(GameManager.Instance.stageGetGold);
    }

    /// <summary>Draws the combo counter and punches it; while a punch runs only the digits change.</summary>
    public void HitCombo(int combo, bool max = false)
    {
        hitCount?.SetActive(true);
        var cap = GameManager.Instance.ComboCap();
        var tens = comboImg[0];
        var units = comboImg[1];
        // The "max" picture needs both the flag and a combo at the cap; it takes the units image
        // and hides the tens.
        if (combo >= cap && max)
        {
            tens?.gameObject.SetActive(false);
            SetComboSprite(units, "max");
        }
        else if (combo <= 9)
        {
            tens?.gameObject.SetActive(false);
            SetComboSprite(units, Digit(combo));
        }
        else
        {
            // A combo of 47 draws 4 and 7. SetComboSprite also re-activates the tens image, which
            // the branches above hide.
            SetComboSprite(tens, Digit(combo / 10 % 10));
            SetComboSprite(units, Digit(combo % 10));
        }
        units?.SetNativeSize();
        if (IsComboMilestone(combo, max && combo >= cap) && hitCount != null)
        {
            // a milestone: a bigger punch over the running one and the burst behind the digits
            comboMilestones++;
            // Kill and clear the running punch first, or its completion could hide the counter in
            // the middle of the bigger one.
            hitTween?.Kill();
            hitTween = null;
            // Off and on again makes OnEnable run, which restarts a burst that is still playing.
            // The counter group is already active at this point, as the burst needs.
            comboBurst?.SetActive(false);
            comboBurst?.SetActive(true);
            hitCount.transform.localScale = Vector2.One;
            hitTween = hitCount.transform.PunchScale(new Vector2(1.1f, 1.1f), 0.8f, 14, 0f).OnComplete(() =>
            {
                hitCount?.SetActive(false);
                hitTween = null;
            });
        }
        else if (hitTween == null && hitCount != null)
        {
            // Starts from the normal scale, since a punch that was cut short may have left the
            // group larger or smaller.
            hitCount.transform.localScale = Vector2.One;
            hitTween = hitCount.transform.PunchScale(new Vector2(0.6f, 0.6f), 0.8f, 20, 0f).OnComplete(() =>
            {
                hitCount?.SetActive(false);
                hitTween = null;
            });
        }
    }

    /// <summary>Every tenth hit in a row, and reaching the top combo, pops.</summary>
    public static bool IsComboMilestone(int combo, bool reachedMax) => reachedMax || (combo >= 10 && combo % 10 == 0);

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static string Digit(int d) => Digits[Math.Clamp(d, 0, 9)];

    private void SetComboSprite(Image? img, string name)
    {
        if (img == null) return;
        img.gameObject.SetActive(true);
        img.sprite = m_Atlas?.GetSprite(name);
    }

    /// <summary>The units image's sprite name ("max" or a digit), for tests and tools.</summary>
    public string ComboShown => (comboImg[0] != null && comboImg[0]!.gameObject.activeSelf ? comboImg[0]!.sprite?.name ?? "" : "") + (comboImg[1]?.sprite?.name ?? "");

    public void MissBall()
    {
        // A miss during a running punch is ignored, so quick misses share one animation.
        if (missTween != null || miss == null) return;
        miss.SetActive(true);
        miss.transform.localScale = Vector2.One;
        missTween = miss.transform.PunchScale(new Vector2(0.6f, 0.6f), 0.8f, 20, 0f).OnComplete(() =>
        {
            miss?.SetActive(false);
            missTween = null;
        });
    }

    public void PauseButtonHide() => pauseBtn?.gameObject.SetActive(false);

    // ---------------- pets ----------------

    public void OpenPetSkillGageInfo()
    {
        petCtrs = GameManager.Instance.petControllers;
        if (petSkillGages == null) return;
        if (petCtrs.Count == 0)
        {
            petSkillGages.SetActive(false);
            return;
        }
        petSkillGages.SetActive(true);
        for (var i = 0; i < 8; i++)
        {
            var slot = petGageObj[i];
            if (slot == null) continue;
            // Slots beyond the number of pets are hidden, and pets beyond the eighth get no slot.
            if (i >= petCtrs.Count) { slot.SetActive(false); continue; }
            slot.SetActive(true);
            var icon = petGagaIcon[i];
            if (icon != null)
            {
                // A pet without a picture keeps whatever sprite the slot had.
                icon.sprite = PetIcon(petCtrs[i]) ?? icon.sprite;
                icon.SetNativeSize();
                icon.transform.localScale = new Vector2(0.25f, 0.25f); // the size the full-gauge bounce returns to
            }
            if (petEnergy[i] != null) petEnergy[i]!.fillAmount = 0;
        }
    }

    private Sprite? PetIcon(PetController pet)
    {
        Sprite? s = null;
        FindPetIcon(pet, ref s);
        return s;
    }

    /// <summary>The pet's idle sprite, where the game has a pet collection.</summary>
    partial void FindPetIcon(PetController pet, ref Sprite? sprite);

    public void UpdatePetSkillGage()
    {
        for (var i = 0; i < petCtrs.Count && i < 8; i++)
            if (petEnergy[i] != null) petEnergy[i]!.fillAmount = (float)petCtrs[i].currMp / PetController.MAX_MP;
    }

    /// <summary>
    /// Bounces the icon of the pet with this ID, empties its gauge and starts the banner at the
    /// first entry. The skill's name must already be in GameUIManager.applySkillName, otherwise no
    /// entry is shown at first. A call during a running cycle starts it over.
    /// </summary>
    public void PetSkillGageFullEff(string id)
    {
        for (var i = 0; i < petCtrs.Count && i < 8; i++)
        {
            if (petCtrs[i].ID != id) continue;
            var icon = petGagaIcon[i];
            var eff = petGageEff[i];
            if (icon != null)
                icon.transform.TweenScale(new Vector2(0.3f, 0.3f), 0.2f).SetEase(Ease.InBounce).OnComplete(() =>
                {
                    icon.transform.localScale = new Vector2(0.25f, 0.25f);
                    if (eff == null) return;
                    eff.SetActive(true);
                    Invoke(() => eff.SetActive(false), 1f);
                });
            if (petEnergy[i] != null) petEnergy[i]!.fillAmount = 0;
            break;
        }
        ShowBannerEntry(0);
        petSkillInfoT = 0;
        petSkillInfoIdx = 0;
        isPetSkillFull = true;
    }

    public void AllPetSkillGageEff()
    {
        for (var i = 0; i < petCtrs.Count && i < 8; i++)
        {
            var eff = petGageEff[i];
            if (eff == null) continue;
            eff.SetActive(true);
            Invoke(() => eff.SetActive(false), 1f);
        }
    }

    /// <summary>
    /// Without a language manager or a translation the stored string itself is shown. The
    /// description list may be shorter than the name list; the text is then empty.
    /// </summary>
    private void ShowBannerEntry(int index)
    {
        var ui = GameUIManager.Instance;
        if (index >= ui.applySkillName.Count) return;
        var lang = LanguageManager.InstanceOrNull;
        if (skillDesc[0] != null) skillDesc[0]!.text = lang?.GetString(ui.applySkillName[index]) ?? ui.applySkillName[index];
        var desc = index < ui.applySkillDesc.Count ? ui.applySkillDesc[index] : "";
        if (skillDesc[1] != null) skillDesc[1]!.text = GetSkillDesc(lang?.GetString(desc) ?? desc);
        skillDescObj?.SetActive(true);
    }

    /// <summary>Bracketed words turn yellow: "[" → a colour tag, "]" → its end.</summary>
    public static string GetSkillDesc(string desc)
    {
        if (string.IsNullOrEmpty(desc)) return "";
        // One bracketed pair adds 21 characters (15 + 8 for the tags, less the 2 brackets), so 32
        // spare ones cover a pair without growing the buffer.
        var sb = new StringBuilder(desc.Length + 32);
        foreach (var ch in desc)
        {
            if (ch == '[') sb.Append("<color=#FFE500>");
            else if (ch == ']') sb.Append("</color>");
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    // ---------------- effects ----------------

    public void BallWindFairyEff()
    {
        windEff?.SetActive(true);
        windHelpTxt?.SetActive(true);
        Invoke(() =>
        {
            windEff?.SetActive(false);
            windHelpTxt?.SetActive(false);
        }, 2f);
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        // the field's top edge follows the HUD when the window changes size
        if (scene.Screen.width != _laidWidth || scene.Screen.height != _laidHeight)
        {
            (_laidWidth, _laidHeight) = (scene.Screen.width, scene.Screen.height);
            var ui = GameUIManager.Instance;
            ui.topWallPosY = WalkStartHeight();
            ui.hudBottomY = HudBottomHeight();
        }
        // the low-wall warning
        var fill = wallBlockHpBar?.fillAmount ?? (wallMaxHp > 0 ? wallHp / wallMaxHp : 1f);
        // With a maximum of 1000 the warning starts at 100 HP and stops once healing lifts the
        // wall above that. The clock restarts so that the blink begins at its middle strength.
        if (fill <= LOW_WALL && !warningTweenPlaying) { warningTweenPlaying = true; _warningT = 0; }
        else if (fill > LOW_WALL && warningTweenPlaying) { warningTweenPlaying = false; _warningT = 0; }
        AnimateWarning();

        // the skill banner cycle
        if (isPetSkillFull)
        {
            petSkillInfoT += Time.deltaTime;
            if (petSkillInfoT >= BANNER_TIME)
            {
                petSkillInfoIdx++;
                var ui = GameUIManager.Instance;
                // The count is read again at each step, so entries added during the cycle are
                // shown too.
                if (petSkillInfoIdx != ui.applySkillName.Count)
                {
                    petSkillInfoT = 0;
                    skillDescObj?.SetActive(false);
                    // A local copy, because the delayed call would otherwise read whatever the
                    // index field holds by then.
                    var idx = petSkillInfoIdx;
                    _bannerShow?.Stop();
                    _bannerShow = Invoke(() => ShowBannerEntry(idx), 0.05f);
                }
                else
                {
                    // The lists are emptied once the last entry has had its time, so the next
                    // skill starts again at index 0.
                    ui.applySkillName.Clear();
                    ui.applySkillDesc.Clear();
                    skillDescObj?.SetActive(false);
                    isPetSkillFull = false;
                }
            }
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        warningTweenPlaying = false;
        // LateUpdate does not run while the panel is disabled, so the edges are set to clear here
        // and cannot stay red.
        AnimateWarning();
        skillDescObj?.SetActive(false);
        foreach (var e in petGageEff) e?.SetActive(false);
    }
}

/// <summary>A burst that swells, turns and fades once each time it is shown (real time: it plays through a slow motion).</summary>
public sealed class MilestonePop : Component
{
    public const float TIME = 0.6f;
    public Image? image;
    private float _t;

    public override void OnEnable() => _t = 0f;

    /// <summary>
    /// Grows from 0.5 to 1.4 and turns 40 degrees. Halfway, at 0.3 seconds, the scale is 0.95, the
    /// turn 20 and the alpha 1 - 0.25 = 0.75; the square keeps it bright early and fades it late.
    /// </summary>
    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        var k = MathF.Min(1f, _t / TIME);
        transform.localScale = new Vector2(0.5f + 0.9f * k, 0.5f + 0.9f * k);
        transform.localRotation = 40f * k;
        if (image != null) image.color = new Color(1f, 1f, 1f, 1f - k * k);
        // Hides itself at the end, so that showing it again runs OnEnable and plays it from the
        // start.
        if (k >= 1f) gameObject.SetActive(false);
    }
}
