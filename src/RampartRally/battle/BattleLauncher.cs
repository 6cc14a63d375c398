using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Starts a stage for development, tests and the benchmark: "--stage C-S", "--boost N" and "--autoplay".
/// <see cref="CreateStageScene"/> builds a scene of its own with the player record's defaults in memory;
/// <see cref="StartStage"/> starts a stage in a game scene that is already signed in.
/// </summary>
public static class BattleLauncher
{
    /// <summary>Reads "C-S" (chapter and stage, both from 1).</summary>
    public static bool TryParseStage(string? text, out int chapter, out int stage)
    {
        chapter = stage = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var dash = text.IndexOf('-');
        return dash > 0
            && int.TryParse(text.AsSpan(0, dash), NumberStyles.Integer, CultureInfo.InvariantCulture, out chapter)
            && int.TryParse(text.AsSpan(dash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out stage)
            && chapter >= 1 && stage >= 1;
    }

    /// <summary>
    /// The boost of "--boost": a number (-1 none, 0 clone ball, 1 bulk-up, 2 knock-back, 3 penetration) or its name
    /// ("none", "clone", "bulkup", "knockback", "penetration").
    /// </summary>
    public static int ParseBoost(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return -1;
        switch (text.Trim().ToLowerInvariant())
        {
            case "none": return -1;
            case "clone": case "cloneball": return 0;
            case "bulkup": case "explosion": return 1;
            case "knockback": return 2;
            case "penetration": case "pierce": return 3;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < -1 || n > 3)
            throw new ArgumentException($"--boost takes -1 to 3 or none, clone, bulkup, knockback, penetration; not '{text}'");
        return n;
    }

    /// <summary>
    /// Gives the player of a stage scene a level, a castle grade and a worn bat and ball at those enhancement levels
    /// (copies of the table's items), as a player at that point of the game would have (the benchmark and the
    /// content playthroughs).
    /// </summary>
    public static void Equip(int level, int castle, int weapon, int weaponEnhance, int ball, int ballEnhance)
    {
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        pdm.Level = level;
        pdm.castleGrade = castle;
        var w = gm.GetWeaponData(weapon)?.Clone() ?? throw new ArgumentException($"there is no bat {weapon}");
        w.EnhanceLv = weaponEnhance;
        w.IsEquip = true;
        var b = gm.GetBallData(ball)?.Clone() ?? throw new ArgumentException($"there is no ball {ball}");
        b.EnhanceLv = ballEnhance;
        b.IsEquip = true;
        pdm.equipWeapon = w;
        pdm.equipBall = b;
    }

    /// <summary>
    /// A scene that plays one stage straight away: the managers with the player record's defaults, the tables
    /// from the assets, the HUD, and the bot when asked.
    /// </summary>
    public static Scene CreateStageScene(GameOptions o, IInputSource? input = null, string? dataDirectory = null)
    {
        if (!TryParseStage(o.stage, out var chapter, out var stage))
            throw new ArgumentException($"--stage takes C-S (for example 1-1), not '{o.stage}'");
        var scene = new Scene(o.seed, input);
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var managers = scene.CreateObject("Managers");
        // the title settings the game reads from the backend (the combo cap among them), so a stage played here
        // plays as it does in the campaign
        var settings = managers.AddComponent<GameSet>();
        if (ShippedTitleSettings.Value is { } title) settings.SetData(title);
        managers.AddComponent<TalentManager>();
        managers.AddComponent<GameUIManager>();
        var gm = managers.AddComponent<GameManager>();
        gm.designDataDirectory = dataDirectory;
        // the start routine reads the tables on the first frame; the player record then joins in memory with its
        // defaults (there is no backend in this scene, so nobody signs in)
        scene.Step();
        if (gm.startupError != null) throw new InvalidOperationException(gm.startupError);
        var pdm = managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<ItemManager>();
        var pets = managers.AddComponent<PetManager>();
        if (!string.IsNullOrWhiteSpace(o.pets)) pets.ApplyDevDeck(o.pets);
        pdm.currChapter = chapter;
        if (pdm.castleGrade < 1) pdm.castleGrade = 1;
        gm.currChapterSource = () => PlayerDataManager.Instance.currChapter;
        var starter = managers.AddComponent<StageStarter>();
        starter.chapter = chapter;
        starter.stage = stage;
        starter.boost = ParseBoost(o.boost);
        if (o.autoplay)
        {
            var bot = managers.AddComponent<Autoplay>();
            bot.quitWhenFinished = o.headless;
        }
        return scene;
    }

    /// <summary>The title settings of the shipped backend content (null when it is not beside the program).</summary>
    private static readonly Lazy<IReadOnlyDictionary<string, string>?> ShippedTitleSettings = new(() =>
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "backend");
        if (!File.Exists(Path.Combine(dir, Backend.BackendContent.TitleDataFile))) return null;
        return Backend.BackendContent.LoadFromDirectory(dir).TitleData;
    });

    /// <summary>Opens the HUD and starts a stage of a chapter, ready to fire.</summary>
    public static void StartStage(int chapter, int stage, int boost = -1)
    {
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        pdm.currChapter = chapter;
        pdm.currStage = stage;
        gm.currChapterSource ??= () => PlayerDataManager.Instance.currChapter;
        gm.adRewardNum = boost;
        GameUIManager.Instance.OpenInGamePanel();
        gm.GameStart(stage);
        gm.StartGame();
    }
}

/// <summary>Starts the stage on the scene's first frame, once every manager has woken.</summary>
public sealed class StageStarter : Component
{
    public int chapter = 1;
    public int stage = 1;
    public int boost = -1;

    public override void Start()
    {
        BattleLauncher.StartStage(chapter, stage, boost);
        enabled = false;
    }
}

/// <summary>
/// "--stage C-S" in the full game: once the start-up has finished (signed in, screens ready, loading screen gone)
/// the stage starts straight away, with the bot when "--autoplay" is given. Should the start-up not finish
/// (no backend answer), the stage starts after a while from the record in memory with its defaults.
/// </summary>
public sealed class DevStageEntry : Component
{
    public const float GIVE_UP_SECONDS = 20f;
    public int chapter = 1;
    public int stage = 1;
    public int boost = -1;
    public bool autoplay;
    public bool quitWhenFinished;
    private float _waited;

    public static void Add(Scene scene, GameOptions o, GameObject managers)
    {
        if (string.IsNullOrEmpty(o.stage)) return;
        if (!BattleLauncher.TryParseStage(o.stage, out var c, out var s))
        {
            Log.Warn($"--stage takes C-S (for example 1-1), not '{o.stage}'");
            return;
        }
        var e = managers.AddComponent<DevStageEntry>();
        e.chapter = c;
        e.stage = s;
        e.boost = BattleLauncher.ParseBoost(o.boost);
        e.autoplay = o.autoplay;
        e.quitWhenFinished = o.headless;
    }

    public override void Update()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null) return;
        _waited += Time.unscaledDeltaTime;
        // the record and the deck built from it are what the stage needs; but the whole start-up comes first, so
        // the home screens are built and step aside rather than open over the stage later. Should some part never
        // report ready, the record and the deck are enough after a while.
        var recordReady = gm.initGameManager && gm.initShopMenu && (gm.initPetMenu || PetManager.InstanceOrNull == null);
        var ready = gm.startupFinished || (_waited >= GIVE_UP_SECONDS && recordReady);
        if (!ready && _waited < GIVE_UP_SECONDS) return;
        if (!ready) Log.Warn($"start-up did not finish in {GIVE_UP_SECONDS} s; the stage starts from the record in memory");
        var pdm = PlayerDataManager.Instance;
        if (pdm.castleGrade < 1) pdm.castleGrade = 1;
        // the loading screen gives way to the stage
        if (gm.logo != null && !gm.startupFinished)
        {
            var loading = Canvas.RootOf(gm.logo);
            (loading != null ? loading.gameObject : gm.logo).SetActive(false);
        }
        enabled = false;
        // the stage's rewards are decided on entry, as from the world map
        if (ready) gm.RequestStageRewards(chapter, stage, Begin);
        else Begin();
    }

    private void Begin()
    {
        // the home screens make way for the stage, as on entry from the world map
        var ui = GameUIManager.Instance;
        // a shortcut into the stage skips the home screen's offers (the daily gift waits for the next visit)
        if (ui.m_AttendEvent != null && ui.m_AttendEvent.UIState) ui.m_AttendEvent.Close(null);
        ui.CloseWorldMapPanel(null);
        ui.CloseBottomMenuPanel(null);
        ui.CloseTopMenuPanel(null);
        BattleLauncher.StartStage(chapter, stage, boost);
        if (autoplay)
        {
            var bot = AddComponent<Autoplay>();
            bot.quitWhenFinished = quitWhenFinished;
        }
    }
}
