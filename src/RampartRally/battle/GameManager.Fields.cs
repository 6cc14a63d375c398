using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The state of the stage in play.</summary>
public partial class GameManager
{
    // ---- waves ----
    public const float SPAWN_COOL_TIME = 18f;
    public const float SPAWN_ROW_Y = 5.6f;
    public static readonly float[] BLOCK_COLUMNS = [-2.14f, -1.26f, -0.4f, 0.4f, 1.26f, 2.14f];
    public const float PET_SPACING_X = 0.65f;
    public const float PET_SPACING_Z = -0.1f;

    public int totalWaveNum;
    public int waveNum;
    public int waveDataIndex;
    public bool startSpawn;
    public float spawnTimer;
    /// <summary>Template names of the chapter's monsters ("Mon10002"…); templates are built from "Monster/" + name.</summary>
    public List<string> monBlocksToSpawn = new();
    public List<GameObject> monBlocks = new();
    public Transform? monsterBlockRoot;

    // ---- princess and pets ----
    public string playerTemplate = "Player";
    public GameObject? playerObj;
    public Princess? princess;
    public GameObject?[] petObj = new GameObject?[8];
    public Transform? petArrangeSlotTrans;
    public List<PetController> petControllers = new();
    public Transform? princessTrans;

    // ---- field look ----
    public GameObject? backGroundRoot;
    /// <summary>The field's background, the pieces left and right of it, and the outer pair beyond those.</summary>
    public SpriteRenderer[] backGrounds = new SpriteRenderer[BattleArt.PIECES];
    /// <summary>The two looks of the background: drawn as is, or greyed out (the princess down, the stage lost).</summary>
    public const string normalMaterial = "Normal";
    public const string grayMaterial = "Gray";
    public string backGroundMaterial = normalMaterial;
    public GameObject? clearEff;
    public GameObject?[] endGameEff = new GameObject?[3];
    public GameObject? playerDeadEff;

    // ---- boosts and drops ----
    /// <summary>-1 none; 0 clone ball, 1 bulk-up, 2 knock-back, 3 penetration.</summary>
    public int adRewardNum = -1;
    public int dropBluePotion;
    public int dropRedPotion;
    public int dropRepairKit;
    public List<GameObject> dropItems = new();
    public bool magnetAllItems;
    public bool isBossMap;

    // ---- battle state ----
    private bool _isPaused;

    /// <summary>
    /// The stage stands still: no spawning, no ball, no monster walk, no pets, no touch, and the shot layer (monster
    /// shot slots, bullets in flight) is held with it, so nothing can hit the wall or the princess while paused.
    /// </summary>
    public bool isPaused
    {
        get => _isPaused;
        set
        {
            _isPaused = value;
            var pool = scene.FindSingleton<BulletPool>();
            if (pool != null && !pool.isDestroyed) pool.held = value;
        }
    }

    /// <summary>How a stage ends; decided once, by whichever end comes first.</summary>
    public enum StageOutcome { None, Victory, Defeat }

    /// <summary>
    /// The stage's outcome once decided (the last monster gone, or the wall at 0 / the princess down without a
    /// revival). From then on nothing changes it: no wall damage, no fall, no revival, no second result chain.
    /// </summary>
    public StageOutcome stageOutcome;
    public bool outcomeDecided => stageOutcome != StageOutcome.None;
    public bool isTouchLock;
    public bool playerAlive;
    public bool adRevival;
    public int playerRevivalTime = 5;
    public bool playerSuperPower;
    public bool monCollisionDead;
    public bool finalMonsterDead;
    public bool defeatStarted;
    /// <summary>Set while the end-of-stage slow motion and victory run.</summary>
    public bool stageClear;
    public int stageGetGold;
    public float getGoldAddAmount;

    // ---- ball, combo and power ----
    public const int LIMIT_BALL_COLLOOP = 12;
    public const float BASE_BALL_SPEED = 180f;
    public float ballSpeed = BASE_BALL_SPEED;
    public int playerAttackPower;
    public int hitBallCount;
    public float comboAttackTotalPower;
    public float princessCriRate;
    public float princessCriDmg;
    public int ballColLoopCount;
    public float topWallPosY = 4f;
    /// <summary>A ball rests on the princess, waiting to be fired.</summary>
    public bool startGame;
    /// <summary>Lifting the finger fires the resting ball.</summary>
    public bool readyShoot;

    private BuffValueComponent? _buffValueComponent;

    /// <summary>The stage's bonuses (one per game; it lives on the GameManager object).</summary>
    public BuffValueComponent buffValueComponent =>
        _buffValueComponent ??= gameObject.GetComponent<BuffValueComponent>() ?? gameObject.AddComponent<BuffValueComponent>();

    /// <summary>Stage statistics for the bot's log line and the result overlay.</summary>
    public int maxComboThisStage;
    public double stageStartTime;
}
