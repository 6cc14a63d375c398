using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The popup of one owned item: its effects at the current level, the price of the next enhancement in gold and
/// stones, and the controls that equip or unequip it and enhance it. Enhancing always succeeds; the stones and
/// level are written first and the gold is charged once the write is stored. A refused request puts everything
/// back as it was.
/// </summary>
public class EnhanceItemsPanel : GameShow
{
    /// <summary>
    /// Put into result by OnClickEquipOrClear and shown as a notice only once the backend has
    /// stored the change.
    /// </summary>
    public const string EQUIPPED_TEXT = "장착";
    public const string UNEQUIPPED_TEXT = "장착해제";

    public GameObject? equip;
    public Image? tierColor;
    public Image? itemIcon;
    public Text? itemName;
    /// <summary>Effect names, effect values.</summary>
    public Text?[] infoValue = new Text?[2];
    /// <summary>The effect values after one more enhancement ("→ +12%" per line), empty at the top level.</summary>
    public Text? nextValue;
    public Text? cost;
    public Image? stoneIcon;
    public Text? reqStone;
    /// <summary>Element 0 the enhance button's label, element 1 the equip button's.</summary>
    public Text?[] buttonTitle = new Text?[2];
    public GameObject? enhanceBtn;
    /// <summary>
    /// Position of the item in its list, handed back with the item in CompleteEnhance so that the
    /// list view can redraw that entry.
    /// </summary>
    public int dataIndex;
    public EquipData? itemData;
    /// <summary>
    /// The item's kind. It picks the weapon or ball list, where any value other than
    /// ItemManager.WEAPON counts as BALL, and it is also the index into the player's enhanceStone
    /// counts.
    /// </summary>
    public int posType;
    /// <summary>
    /// Worked out again by each UpdateEnhance from the item's level. OnClickEnhance relies on it,
    /// because at the top level reqCost is not refreshed.
    /// </summary>
    public bool isMaxLevel;
    /// <summary>
    /// Gold for the next level as last drawn. OnClickEnhance checks and charges this value, so
    /// UpdateEnhance must run after any level change.
    /// </summary>
    public int reqCost;
    /// <summary>
    /// False from the start of InitItem until UpdateItem has drawn everything; it stays false when
    /// there is no item.
    /// </summary>
    public bool initData;
    public SpriteAtlas? itemAtlas;
    public GameObject? enhanceEff;
    /// <summary>
    /// The player's stones of this kind, copied at the last UpdateEnhance; the click check compares
    /// this copy with reqStoneCnt.
    /// </summary>
    public int stoneHaveCnt;
    public int reqStoneCnt;
    /// <summary>The text of the last equip action.</summary>
    public string result = "";
    public GameObject? itemObj;
    public Tween? tweener;
    public Tween? tweener2;
    /// <summary>A request of this popup is waiting for its answer: the controls wait too.</summary>
    public bool busy { get; private set; }

    /// <summary>
    /// The window that Shake moves. It is set in Build, and without it Shake does nothing.
    /// </summary>
    private Transform? _frame;
    /// <summary>
    /// The running success effect, or null when none plays. It is kept so that a new enhancement or
    /// closing can stop it.
    /// </summary>
    private Sequence? _effect;
    /// <summary>
    /// The punches of the two effect texts, kept so that KillTweens can end them together with
    /// tweener and tweener2.
    /// </summary>
    private readonly List<Tween> _textTweens = new();

    /// <summary>
    /// Draws no item: the content comes from InitItem.
    /// </summary>
    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    /// <summary>
    /// Leaves a running effect alone; OnClose stops and resets it before coming here.
    /// </summary>
    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    /// <summary>Shows the item at list position <paramref name="index"/> afresh.</summary>
    public void InitItem(int index, EquipData data, int type)
    {
        // The values of the item shown before are cleared first, so that none of them remains if
        // UpdateItem returns early.
        initData = false;
        isMaxLevel = false;
        reqCost = 0;
        dataIndex = index;
        itemData = data;
        posType = type;
        UpdateItem();
    }

    /// <summary>
    /// Redraws the whole popup from itemData and does nothing without an item. The atlas is fetched
    /// first because both the item icon here and the stone icon in UpdateEnhance take their sprites
    /// from it.
    /// </summary>
    public void UpdateItem()
    {
        if (itemData is not { } item) return;
        itemAtlas = EquipArt.Atlas(scene);
        if (tierColor != null) DisplayFormat.TierLook(tierColor, item.Tier, tile: false);
        if (itemIcon != null)
        {
            itemIcon.sprite = itemAtlas.GetSprite(item.IconResource);
            // Icons differ in size, so the image takes the size of each new sprite.
            itemIcon.SetNativeSize();
        }
        UpdateIconInfo();
        UpdateEnhance();
        initData = true;
    }

    /// <summary>The equipped mark, the equip button's label, and the menus.</summary>
    public void UpdateIconInfo()
    {
        // Reads the equipped state from the item itself, so it serves after a successful change as
        // well as after an undo.
        if (itemData is not { } item) return;
        equip?.SetActive(item.IsEquip);
        if (buttonTitle[1] is { } label) label.text = EquipLayout.Text(item.IsEquip ? "UI_Name7" : "UI_Name33");
        GameUIManager.InstanceOrNull?.UpdatePlayerMenuPanel();
    }

    /// <summary>Name, price of the next step, stones, and the effects at the current level.</summary>
    public void UpdateEnhance()
    {
        if (itemData is not { } item) return;
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        var name = EquipLayout.Text(item.Name);
        // Level 0 shows the bare name; level 3 puts "+3 " before it.
        if (itemName != null) itemName.text = item.EnhanceLv > 0 ? "+" + item.EnhanceLv.ToString(CultureInfo.InvariantCulture) + " " + name : name;

        isMaxLevel = item.EnhanceLv >= item.Maxlevel;
        // A kind outside the stone array counts as zero stones instead of failing on the index.
        stoneHaveCnt = posType >= 0 && posType < pdm.enhanceStone.Length ? pdm.enhanceStone[posType] : 0;
        if (!isMaxLevel)
        {
            enhanceBtn?.SetActive(true);
            // Prices are looked up by the level being reached: an item at level 3 asks for the
            // gold and stones of level 4.
            reqCost = gm.RequireEnhanceGold(item.EnhanceLv + 1);
            if (cost != null) cost.text = EquipLayout.Price(reqCost);
            reqStoneCnt = gm.RequireEnhanceStone(item.EnhanceLv + 1);
        }
        else
        {
            enhanceBtn?.SetActive(false);
            if (cost != null) cost.text = "Max";
            // There is no next level to price here, so the stone label shows the requirement of
            // the level already reached.
            reqStoneCnt = gm.RequireEnhanceStone(item.EnhanceLv);
        }
        if (reqStone != null) reqStone.text = stoneHaveCnt.ToString(CultureInfo.InvariantCulture) + "/" + reqStoneCnt.ToString(CultureInfo.InvariantCulture);

        var (names, values) = EffectTexts(item);
        if (infoValue[0] is { } n) n.text = names;
        if (infoValue[1] is { } v) v.text = values;
        if (nextValue != null) nextValue.text = isMaxLevel ? "" : NextEffectTexts(item);
        // Falls back to the scene's atlas when itemAtlas is not set or yields no sprite for this
        // stone.
        if (stoneIcon != null) stoneIcon.sprite = itemAtlas?.GetSprite(EquipArt.Stone(posType)) ?? EquipArt.Atlas(scene).GetSprite(EquipArt.Stone(posType));
    }

    /// <summary>
    /// The effect names and their values at the item's level (value + up-value × level, "%" for a rate), one per
    /// line, skipping the "None" slots.
    /// </summary>
    public static (string names, string values) EffectTexts(EquipData item) => EffectTexts(item, item.EnhanceLv, "");

    /// <summary>The effect values one level up, each after an arrow, one per line as <see cref="EffectTexts(EquipData)"/>.</summary>
    public static string NextEffectTexts(EquipData item) => EffectTexts(item, item.EnhanceLv + 1, NextArrow).values;

    /// <summary>The arrow before a value the player gets next.</summary>
    public const string NextArrow = "→ ";

    /// <summary>
    /// Builds both columns in one pass over the three effect slots. For example, value 10 with
    /// up-value 2 gives 10 + 2 × 3 = 16 at level 3, and 18 for the next-level text, which is the
    /// same call with level 4 and the arrow as prefix.
    /// </summary>
    private static (string names, string values) EffectTexts(EquipData item, int level, string prefix)
    {
        var names = new StringBuilder();
        var values = new StringBuilder();
        var shown = 0;
        for (var slot = 1; slot <= 3; slot++)
        {
            var (effect, valueType, value, up) = slot switch
            {
                1 => (item.Effect1, item.Effect1ValueType, item.Effect1Value, item.Effect1UpValue),
                2 => (item.Effect2, item.Effect2ValueType, item.Effect2Value, item.Effect2UpValue),
                _ => (item.Effect3, item.Effect3ValueType, item.Effect3Value, item.Effect3UpValue),
            };
            if (string.IsNullOrEmpty(effect) || effect == "None") continue;
            // The line break goes before every shown effect but the first, and into both texts at
            // once. A skipped slot thus leaves no blank line, and line n of the names always
            // belongs to line n of the values.
            if (shown > 0)
            {
                names.Append('\n');
                values.Append('\n');
            }
            names.Append(effect);
            values.Append(prefix).Append('+').Append(EquipLayout.Num(value + up * level));
            if (valueType == "Rate") values.Append('%');
            shown++;
        }
        return (names.ToString(), values.ToString());
    }

    // ---------------- equip and unequip ----------------

    public void OnClickEquipOrClear()
    {
        // Ignored while a request is open, since its undo would restore a snapshot older than this
        // second change.
        if (busy || itemData is not { } item) return;
        result = "";
        var im = ItemManager.Instance;
        // Must be taken before Equip or Unequip changes the lists, because Undo returns to exactly
        // this state.
        var before = im.TakeSnapshot();
        if (item.IsEquip)
        {
            // When the list of this kind holds a single item, that item cannot be taken off: the
            // player gets a notice, and nothing is changed or sent.
            if (im.GetInven(posType == ItemManager.WEAPON ? ItemManager.WEAPON : ItemManager.BALL).Count == 1)
            {
                GameUIManager.Instance.OpenNoticeAlarm(EquipLayout.Text("UI_Name34"));
                return;
            }
            im.Unequip(item, posType == ItemManager.WEAPON ? ItemManager.WEAPON : ItemManager.BALL);
            result = UNEQUIPPED_TEXT;
        }
        else
        {
            im.Equip(item, posType == ItemManager.WEAPON ? ItemManager.WEAPON : ItemManager.BALL);
            result = EQUIPPED_TEXT;
        }
        // The request below is given no item, so the changed lists have to be in the player's data
        // before it goes out.
        SaveLists();
        // Set before the call: were it set afterwards, an answer arriving during the call would
        // clear it too early and the controls would stay locked.
        busy = true;
        BackendController.Instance.UpdatePlayerInven(() =>
        {
            busy = false;
            UpdateIconInfo();
            GameUIManager.Instance.OpenNoticeAlarm(result);
        }, () => Undo(before));
    }

    /// <summary>
    /// Saves only the list the item belongs to, chosen by the same weapon-or-ball rule as the
    /// change itself.
    /// </summary>
    private void SaveLists()
    {
        var pdm = PlayerDataManager.Instance;
        if (posType == ItemManager.WEAPON) pdm.SaveWeaponIven();
        else pdm.SaveBallIven();
    }

    /// <summary>The backend refused the change: everything goes back as it was (its report is shown by the error sink).</summary>
    private void Undo(ItemManager.Snapshot before)
    {
        // Frees the controls, then restores the data before redrawing, because the redraws read
        // the item and the player's data. The inventory view behind the popup is refreshed too, so
        // it does not keep showing the refused state.
        busy = false;
        ItemManager.Instance.Restore(before);
        UpdateIconInfo();
        UpdateEnhance();
        GameUIManager.InstanceOrNull?.RefreshPrincessIneven();
    }

    /// <summary>A write failed: the change is undone (kept as the step's failure answer).</summary>
    public void FailEquipOrClear(ItemManager.Snapshot before) => Undo(before);

    // ---------------- enhancement ----------------

    public void OnClickEnhance()
    {
        if (busy || isMaxLevel || itemData is not { } item) return;
        var pdm = PlayerDataManager.Instance;
        if (pdm.gold < reqCost)
        {
            GameUIManager.Instance.OpenNoticeAlarm(EquipLayout.Text("UI_Name10"));
            return;
        }
        if (stoneHaveCnt < reqStoneCnt)
        {
            GameUIManager.Instance.OpenNoticeAlarm(EquipLayout.Text("UI_Name9"));
            return;
        }
        var price = reqCost;
        var stones = reqStoneCnt;
        var kind = posType;
        busy = true;
        var bc = BackendController.Instance;
        // the gold, the level and the stones are one action: SuccessEnhance's write joins the price's batch
        bc.RunAction("UpdatePlayerInven", "UpdatePlayerInven : Success!",
            () => bc.SubtractUserVirtualCurrency(price, RampartRally.Backend.BackendService.Gold, balance => SuccessEnhance(balance, kind, stones, item), () => busy = false));
    }

    /// <summary>
    /// The stones are used and the item rises a level for its gold: price, level and stones are one action of
    /// the re-send queue, stored together or not at all (refused, all of it is taken back on screen).
    /// </summary>
    public void SuccessEnhance(int balance, int kind, int stones, EquipData item)
    {
        var pdm = PlayerDataManager.Instance;
        pdm.enhanceStone[kind] -= stones;
        item.EnhanceLv++;
        pdm.SaveWeaponIven();
        pdm.SaveBallIven();
        BackendController.Instance.UpdatePlayerInven(null);
        CompleteEnhance(balance);
    }

    /// <summary>
    /// Last step of an enhancement, with the new gold balance as the backend reported it rather
    /// than one worked out here.
    /// </summary>
    public void CompleteEnhance(int balance)
    {
        // Cleared before the item check, so the controls are free again even when no item is set.
        // It also comes before the effect, so the player can enhance again while that still plays.
        busy = false;
        if (itemData is not { } item) return;
        PlayerDataManager.Instance.gold = balance;
        var ui = GameUIManager.Instance;
        ui.UpdatePrincessIneven(posType, dataIndex, item);
        ui.UpdatePlayerMenuPanel();
        UpdateEnhance();
        enhanceEff?.SetActive(false);
        // An older effect must stop first, or its end would hide the new flash: with a second
        // enhancement 1.5 s after the first, the flash would vanish after 0.5 s instead of 2 s.
        StopSequence(_effect);
        _effect = StartSequence(EnhanceEff());
    }

    /// <summary>The success effect: the item bounces, the name pops, the effect lines punch, and the flash shows for 2 s.</summary>
    public IEnumerator EnhanceEff()
    {
        // Tweens left from an earlier run would work against the new ones on the same scales. The
        // new ones overlap in time: item from 0 s, name from 0.3 s, effect texts from 0.4 s and
        // 0.5 s, each lasting 0.2 s, so all end well within the 2 s wait.
        KillTweens();
        if (itemObj != null)
        {
            var t = itemObj.transform;
            t.localScale = Vector2.One;
            tweener = t.TweenScale(new Vector2(1.3f, 1.3f), 0.2f).SetEase(Ease.OutBounce).OnComplete(() =>
            {
                t.localScale = Vector2.One;
                Shake();
            });
        }
        if (itemName != null)
        {
            var t = itemName.transform;
            t.localScale = Vector2.One;
            tweener2 = t.TweenScale(new Vector2(1.8f, 1.8f), 0.2f).SetEase(Ease.OutBounce).SetDelay(0.3f).OnComplete(() =>
            {
                t.localScale = Vector2.One;
                Shake();
            });
        }
        for (var i = 0; i < 2; i++)
        {
            if (infoValue[i] is not { } text) continue;
            var t = text.transform;
            _textTweens.Add(t.PunchScale(new Vector2(0.4f, 0.4f), 0.2f, 2, 1f).SetDelay(0.4f + 0.1f * i).OnComplete(() => t.localScale = Vector2.One));
        }
        enhanceEff?.SetActive(true);
        yield return Wait.Seconds(2f);
        enhanceEff?.SetActive(false);
        _effect = null;
    }

    private void Shake()
    {
        if (_frame == null) return;
        _frame.ShakePosition(0.2f, new Vector2(15, 15), 10, 90f, false, true);
    }

    /// <summary>
    /// Kills only tweens that are still active and empties the list, so it can be called at any
    /// time and more than once. Scales stay wherever the tweens left them, which is why OnClose
    /// calls ResetScales afterwards.
    /// </summary>
    private void KillTweens()
    {
        if (tweener is { IsActive: true }) tweener.Kill();
        if (tweener2 is { IsActive: true }) tweener2.Kill();
        foreach (var t in _textTweens) if (t.IsActive) t.Kill();
        _textTweens.Clear();
    }

    /// <summary>
    /// The close button's handler. The effect and its tweens stop before the scales are reset, so
    /// that nothing moves them again and the next opening starts at normal size. The inventory view
    /// is then refreshed to show what changed here.
    /// </summary>
    public void OnClose()
    {
        StopSequence(_effect);
        _effect = null;
        KillTweens();
        ResetScales();
        enhanceEff?.SetActive(false);
        GameUIManager.InstanceOrNull?.RefreshPrincessIneven();
        Close(null, 0f);
    }

    private void ResetScales()
    {
        if (itemObj != null) itemObj.transform.localScale = Vector2.One;
        if (itemName != null) itemName.transform.localScale = Vector2.One;
        foreach (var t in infoValue) if (t != null) t.transform.localScale = Vector2.One;
    }

    // ---------------- layout ----------------

    public static EnhanceItemsPanel Build(Scene scene, Transform parent)
    {
        var atlas = EquipArt.Atlas(scene);
        var (root, frame, dim) = EquipLayout.Popup(scene, parent, "EnhanceItemsPanel", 920, 1280, 20);
        var p = root.gameObject.AddComponent<EnhanceItemsPanel>();
        p._frame = frame.transform;
        p.itemAtlas = atlas;
        var f = frame.transform;
        EquipLayout.Header(scene, f, out _, "UI_Name8");

        // the item
        var itemObj = Ui.CreateRect(f, "Item", UiLayout.At(0.5f, 1f, 260, 260, 0, -130));
        p.itemObj = itemObj.gameObject;
        var slot = Ui.CreateImage(itemObj.transform, "Back", UiLayout.Fill, atlas.GetSprite(EquipArt.SlotBack), raycastTarget: false);
        slot.type = ImageType.Sliced;
        p.tierColor = Ui.CreateImage(itemObj.transform, "Tier", UiLayout.Inset(4, 4, 4, 4), atlas.GetSprite(EquipArt.TierFrame), raycastTarget: false);
        p.tierColor.type = ImageType.Sliced;
        p.itemIcon = Ui.CreateNativeImage(itemObj.transform, "Icon", atlas.GetSprite(EquipArt.Weapon(1))!);
        p.itemIcon.raycastTarget = false;
        var mark = Ui.CreateImage(itemObj.transform, "Equip", UiLayout.At(0f, 1f, 80, 80, 8, -8), atlas.GetSprite(EquipArt.EquipMark), raycastTarget: false);
        p.equip = mark.gameObject;
        var flash = Ui.CreateImage(itemObj.transform, "EnhanceEff", UiLayout.Center(440, 440), atlas.GetSprite(EquipArt.EnhanceFlash), raycastTarget: false);
        flash.gameObject.SetActive(false);
        p.enhanceEff = flash.gameObject;

        p.itemName = EquipLayout.Label(f, "ItemName", "", UiLayout.At(0.5f, 1f, 800, 80, 0, -410), 54, Palette.Ink);
        p.itemName.bold = true;
        p.itemName.bestFit = true;
        p.itemName.bestFitMinSize = 32f;
        p.itemName.bestFitMaxSize = 54f;

        // the effects
        var info = Ui.CreatePanel(f, "Info", UiLayout.At(0.5f, 1f, 780, 250, 0, -520, new Vector2(0.5f, 1f)), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        info.raycastTarget = false;
        p.infoValue[0] = EquipLayout.Label(info.transform, "Names", "", UiLayout.Inset(50, 30, 400, 30), 44, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.infoValue[1] = EquipLayout.Label(info.transform, "Values", "", UiLayout.Inset(330, 30, 250, 30), 44, Palette.Ink, TextAnchor.MiddleRight);
        p.infoValue[1]!.bold = true;
        // what one more enhancement gives, beside the values
        p.nextValue = EquipLayout.Label(info.transform, "NextValues", "", UiLayout.Inset(540, 30, 30, 30), 44, Palette.NextValue, TextAnchor.MiddleRight);
        p.nextValue.bold = true;
        p.nextValue.bestFit = true;
        p.nextValue.bestFitMinSize = 28f;
        p.nextValue.bestFitMaxSize = 44f;

        // the price: gold and stones
        var price = Ui.CreateRect(f, "Price", UiLayout.At(0.5f, 1f, 780, 100, 0, -830));
        Ui.CreateImage(price.transform, "Coin", UiLayout.At(0f, 0.5f, 80, 80, 30, 0, new Vector2(0f, 0.5f)), EquipLayout.Sprite(scene, ArtKitLibrary.Icon("Coin")), raycastTarget: false);
        p.cost = EquipLayout.Label(price.transform, "Cost", "", UiLayout.At(0f, 0.5f, 260, 80, 125, 0, new Vector2(0f, 0.5f)), 48, Palette.Ink, TextAnchor.MiddleLeft);
        p.cost.bold = true;
        p.stoneIcon = Ui.CreateImage(price.transform, "Stone", UiLayout.At(0.5f, 0.5f, 80, 80, 60, 0), atlas.GetSprite(EquipArt.Stone(0)), raycastTarget: false);
        p.reqStone = EquipLayout.Label(price.transform, "ReqStone", "0/0", UiLayout.At(0.5f, 0.5f, 260, 80, 240, 0), 48, Palette.Ink, TextAnchor.MiddleLeft);
        p.reqStone.bold = true;

        // the controls
        var equipBtn = EquipLayout.ColourButton(scene, f, "EquipBtn", "Blue", UiLayout.At(0.5f, 0f, 340, 140, -190, 90, new Vector2(0.5f, 0f)),
            p.OnClickEquipOrClear, out var equipLabel);
        _ = equipBtn;
        p.buttonTitle[1] = equipLabel;
        var enhance = EquipLayout.ColourButton(scene, f, "EnhanceBtn", "Green", UiLayout.At(0.5f, 0f, 340, 140, 190, 90, new Vector2(0.5f, 0f)),
            p.OnClickEnhance, out var enhanceLabel, "UI_Name8");
        p.buttonTitle[0] = enhanceLabel;
        p.enhanceBtn = enhance.gameObject;
        KeyControls.Set(p, EquipLayout.CloseButton(scene, f, p.OnClose), enhance);
        EquipLayout.PopupAnimations(p, frame, dim);
        p.Init();
        return p;
    }
}
