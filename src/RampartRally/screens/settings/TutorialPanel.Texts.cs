/*
 * Holds the guide's built-in wording as one array per language, with one string per page. Pages
 * picks the array by language number, PageText picks the entry by page, and UpdatePage puts it on
 * screen. For Korean and English the entries are only a fallback behind the LanguageManager table;
 * the other ten languages are shown straight from here. Entry order must follow the guide
 * pictures, since the same page number selects both. AllTexts walks the same arrays, so a language
 * reachable through Pages and counted in LANGUAGES also has its glyphs loaded.
 */
namespace RampartRally;

/// <summary>The guide's five pages in the twelve languages it carries.</summary>
public sealed partial class TutorialPanel
{
    /// <summary>
    /// Turns the lines of a page into the single string that the text box shows: J("a", "b") gives
    /// "a", a line feed and "b", with none at the end. The numbers in front of the lines are part
    /// of the wording, so inserting a line means renumbering those after it by hand.
    /// </summary>
    private static string J(params string[] lines) => string.Join("\n", lines);

    /// <summary>
    /// Language 0. PageText prefers the Kor column under Tuto_Page1 to Tuto_Page5, so an edit here
    /// shows only when the manager is missing or not loaded, the code is absent or its text is
    /// null. An empty table text still wins, because the fallback tests for null alone. Pages
    /// returns this very array, and readonly does not protect its elements, so callers must not
    /// write to it.
    /// </summary>
    public static readonly string[] Korean =
    [
        J("1. 화면을 터치하면 공이 발사", "2. 좌우로 움직여 공 맞추기. 콤보 증가 시 공격력과 속도가 증가", "3. 콤보 Miss 시 공격력, 속도 초기화", "4. 스테이지의 진행상황을 나타냅니다"),
        J("1. 볼과 방망이를 업그레이드 하세요. 공주의 공격력이 강화 됩니다.", "2. 성벽을 강화하세요. 획득한 펫을 추가 배치할 수 있습니다."),
        J("1. 자석으로 아이템과 동전 자동 획득. 자석은 최초 3회 무료 제공, 광고 시청 후 3회 추가 제공.", "2. 광고 시청 후 보상 획득. 일반 보물상자는 하루 10회, 황금 보물상자는 하루 1회 무상 제공."),
        J("1. 공주의 체력이 0이 되면 게임 패배.", "2. 광고 시청 후 수퍼 파워 모드로 게임 이어서 가능.", "3. 적의 공격으로 성벽의 체력이 0이 되면 게임에서 패배"),
        J("1. 광고 시청 후 특별한 능력의 공으로 적 공격 가능", "2. 관통, 헤비, 불꽃, 해피볼을 체험하세요."),
    ];

    /// <summary>
    /// Language 6, and also the default branch of Pages: a system code such as "de" becomes
    /// ENGLISH, and a number outside 0 to 11 ends up here too. The allowances on page three (3 free
    /// magnets, 3 more after an advert, 10 normal chests and 1 golden chest a day) are typed into
    /// each translation and not read from game data. A change of those rules therefore means
    /// editing the third entry of all twelve arrays, and the table's Korean and English texts.
    /// </summary>
    public static readonly string[] Eng =
    [
        J("1. Touch the screen to fire the ball.", "2. Move princess to hit the ball. Combo makes Attack & speed increase.", "3. When you MISS combo, Attack Power & Speed are reset.", "4. The top gauge indicates the progress of the stage"),
        J("1. Upgrade your ball and bat. Princess attack power is getting stronger", "2. You can place more pets by upgrading the walls."),
        J("1. Magnets let you automatically acquire items and coins. Free for the first 3 times, additional 3 times after watching ADs", "2. Earn rewards after watching ADs. Normal chests are provided 10 times a day & golden chests are provided once a day for free."),
        J("1. When HP reaches 0, the game is defeated.", "2. After watching the AD, you can continue playing the game in Super Power Mode.", "3. Enemy attacks reduce wall HP and lose game when wall HP reaches 0."),
        J("1. After watching the AD, you can attack the enemy with a ball of special ability.", "2. Experience Special Ball : Passing Through, Heavy, Fireworks and Happy balls"),
    ];

    /// <summary>
    /// Language 1, chosen for both "id" and "in", the current and the older code for Indonesian. No
    /// table lookup happens for this number, so what stands here is what the player reads.
    /// </summary>
    public static readonly string[] Indonesian =
    [
        J("1. Sentuh layar untuk menembakkan bola.", "2. Gerakkan putri untuk memukul bola. Kombo menambah Serangan & kecepatan.", "3. Jika kombo MISS, Kekuatan Serangan & Kecepatan direset.", "4. Gauge di atas menunjukkan kemajuan tahap"),
        J("1. Tingkatkan bola dan pemukulmu. Kekuatan serangan putri makin kuat", "2. Kamu bisa menempatkan lebih banyak peliharaan dengan meningkatkan tembok."),
        J("1. Magnet mengambil item dan koin secara otomatis. Gratis 3 kali pertama, tambahan 3 kali setelah menonton iklan", "2. Dapatkan hadiah setelah menonton iklan. Peti biasa 10 kali sehari & peti emas sekali sehari gratis."),
        J("1. Saat HP mencapai 0, permainan kalah.", "2. Setelah menonton iklan, kamu bisa melanjutkan permainan dalam Mode Kekuatan Super.", "3. Serangan musuh mengurangi HP tembok, dan permainan kalah saat HP tembok mencapai 0."),
        J("1. Setelah menonton iklan, kamu bisa menyerang musuh dengan bola berkemampuan khusus.", "2. Coba Bola Spesial: Tembus, Berat, Kembang Api, dan Bola Ceria"),
    ];

    /// <summary>
    /// Language 2. LanguageNumber cuts the code at the first separator, so "pt-BR" and "pt-PT" both
    /// become "pt" and share this wording.
    /// </summary>
    public static readonly string[] Portuguese =
    [
        J("1. Toque na tela para lançar a bola.", "2. Mova a princesa para rebater a bola. O combo aumenta o Ataque e a velocidade.", "3. Se você ERRAR o combo, o Poder de Ataque e a Velocidade voltam ao início.", "4. A barra no topo mostra o progresso da fase"),
        J("1. Melhore sua bola e seu taco. O poder de ataque da princesa fica mais forte", "2. Melhorando as muralhas, você pode posicionar mais mascotes."),
        J("1. Os ímãs coletam itens e moedas automaticamente. Grátis nas 3 primeiras vezes, mais 3 vezes depois de assistir a anúncios", "2. Ganhe recompensas assistindo a anúncios. Baús normais 10 vezes por dia & baús dourados uma vez por dia, de graça."),
        J("1. Quando o HP chega a 0, você perde o jogo.", "2. Depois de assistir ao anúncio, você pode continuar jogando no Modo Superpoder.", "3. Os ataques inimigos reduzem o HP da muralha e você perde quando ele chega a 0."),
        J("1. Depois de assistir ao anúncio, você pode atacar o inimigo com uma bola de habilidade especial.", "2. Experimente as Bolas Especiais: Perfurante, Pesada, Fogos de Artifício e Feliz"),
    ];

    /// <summary>
    /// Language 3. A longer locale name works as well: "es_MX.UTF-8" is cut at the underscore, the
    /// first separator found, which leaves "es".
    /// </summary>
    public static readonly string[] Spanish =
    [
        J("1. Toca la pantalla para lanzar la bola.", "2. Mueve a la princesa para golpear la bola. El combo aumenta el Ataque y la velocidad.", "3. Si FALLAS el combo, el Poder de Ataque y la Velocidad se reinician.", "4. La barra superior indica el progreso de la fase"),
        J("1. Mejora tu bola y tu bate. El poder de ataque de la princesa se hace más fuerte", "2. Mejorando las murallas puedes colocar más mascotas."),
        J("1. Los imanes recogen objetos y monedas automáticamente. Gratis las 3 primeras veces, 3 veces más tras ver anuncios", "2. Gana recompensas viendo anuncios. Cofres normales 10 veces al día y cofres dorados una vez al día gratis."),
        J("1. Cuando los PV llegan a 0, pierdes la partida.", "2. Tras ver el anuncio, puedes seguir jugando en el Modo Superpoder.", "3. Los ataques enemigos reducen los PV de la muralla y pierdes cuando llegan a 0."),
        J("1. Tras ver el anuncio, puedes atacar al enemigo con una bola de habilidad especial.", "2. Prueba las Bolas Especiales: Perforante, Pesada, Fuegos Artificiales y Feliz"),
    ];

    /// <summary>
    /// Language 4. Thai sets no spaces between words, so the spaces here part phrases; keep them
    /// when editing, as they are the plain places for a wrapped line to break.
    /// </summary>
    public static readonly string[] Thai =
    [
        J("1. แตะหน้าจอเพื่อยิงลูกบอล", "2. ขยับเจ้าหญิงเพื่อตีลูกบอล คอมโบจะเพิ่มพลังโจมตีและความเร็ว", "3. เมื่อพลาดคอมโบ พลังโจมตีและความเร็วจะถูกรีเซ็ต", "4. เกจด้านบนแสดงความคืบหน้าของด่าน"),
        J("1. อัปเกรดลูกบอลและไม้ตีของคุณ พลังโจมตีของเจ้าหญิงจะแข็งแกร่งขึ้น", "2. อัปเกรดกำแพงเพื่อวางสัตว์เลี้ยงได้มากขึ้น"),
        J("1. แม่เหล็กช่วยเก็บไอเทมและเหรียญอัตโนมัติ ฟรี 3 ครั้งแรก และเพิ่มอีก 3 ครั้งหลังดูโฆษณา", "2. รับรางวัลหลังดูโฆษณา หีบธรรมดาวันละ 10 ครั้ง และหีบทองคำวันละ 1 ครั้งฟรี"),
        J("1. เมื่อ HP เหลือ 0 จะแพ้เกม", "2. หลังดูโฆษณา คุณสามารถเล่นต่อในโหมดพลังพิเศษได้", "3. การโจมตีของศัตรูลด HP ของกำแพง และจะแพ้เมื่อ HP ของกำแพงเหลือ 0"),
        J("1. หลังดูโฆษณา คุณสามารถโจมตีศัตรูด้วยลูกบอลที่มีความสามารถพิเศษ", "2. ลองใช้ลูกบอลพิเศษ: ทะลุทะลวง, หนัก, ดอกไม้ไฟ และแฮปปี้บอล"),
    ];

    /// <summary>
    /// Language 5, the same value as the ARABIC constant. The strings are stored in reading order
    /// and the text renderer lays them out from right to left, so never reverse them by hand, even
    /// if an editor shows the line numbers on an unexpected side.
    /// </summary>
    public static readonly string[] Arabic =
    [
        J("1. المس الشاشة لإطلاق الكرة.", "2. حرّك الأميرة لضرب الكرة. الكومبو يزيد الهجوم والسرعة.", "3. عندما تفوّت الكومبو، تعود قوة الهجوم والسرعة إلى البداية.", "4. يوضح المقياس العلوي تقدّم المرحلة"),
        J("1. طوّر كرتك ومضربك. تصبح قوة هجوم الأميرة أقوى", "2. يمكنك وضع المزيد من الحيوانات الأليفة بتطوير الأسوار."),
        J("1. المغناطيس يجمع العناصر والعملات تلقائيًا. مجاني أول 3 مرات، و3 مرات إضافية بعد مشاهدة الإعلانات", "2. احصل على مكافآت بعد مشاهدة الإعلانات. الصناديق العادية 10 مرات يوميًا والصناديق الذهبية مرة واحدة يوميًا مجانًا."),
        J("1. عندما تصل نقاط الصحة إلى 0، تخسر اللعبة.", "2. بعد مشاهدة الإعلان، يمكنك مواصلة اللعب في وضع القوة الخارقة.", "3. هجمات الأعداء تُنقص صحة السور، وتخسر عندما تصل إلى 0."),
        J("1. بعد مشاهدة الإعلان، يمكنك مهاجمة العدو بكرة ذات قدرة خاصة.", "2. جرّب الكرات الخاصة: الخارقة، الثقيلة، الألعاب النارية والكرة السعيدة"),
    ];

    /// <summary>
    /// Language 7, although it follows Arabic at 5, because 6 belongs to English. The order of the
    /// arrays in the source has no effect; only the switch in Pages ties a number to an array.
    /// </summary>
    public static readonly string[] Russian =
    [
        J("1. Коснитесь экрана, чтобы запустить мяч.", "2. Двигайте принцессу, чтобы отбивать мяч. Комбо увеличивает атаку и скорость.", "3. Если комбо прервётся, сила атаки и скорость сбрасываются.", "4. Шкала сверху показывает прогресс этапа"),
        J("1. Улучшайте мяч и биту. Сила атаки принцессы растёт", "2. Улучшая стены, можно поставить больше питомцев."),
        J("1. Магниты сами собирают предметы и монеты. Первые 3 раза бесплатно, ещё 3 раза после просмотра рекламы", "2. Получайте награды за просмотр рекламы. Обычные сундуки 10 раз в день, золотые сундуки раз в день бесплатно."),
        J("1. Когда здоровье падает до 0, игра проиграна.", "2. После просмотра рекламы можно продолжить игру в режиме Суперсилы.", "3. Атаки врагов снижают прочность стены; когда она падает до 0, игра проиграна."),
        J("1. После просмотра рекламы можно атаковать врага мячом с особой способностью.", "2. Попробуйте особые мячи: Пробивающий, Тяжёлый, Фейерверк и Весёлый"),
    ];

    /// <summary>
    /// Language 8. The text box wraps and fits its type between 36 and 22, so long sentences such
    /// as those of page three may come out smaller. Text that would need less than 22 has no room
    /// left to shrink, which limits how far a translation can grow.
    /// </summary>
    public static readonly string[] French =
    [
        J("1. Touchez l'écran pour lancer la balle.", "2. Déplacez la princesse pour frapper la balle. Le combo augmente l'Attaque et la vitesse.", "3. Si vous RATEZ le combo, la Puissance d'attaque et la Vitesse sont réinitialisées.", "4. La jauge du haut indique la progression du niveau"),
        J("1. Améliorez votre balle et votre batte. La puissance d'attaque de la princesse augmente", "2. En améliorant les remparts, vous pouvez placer plus de familiers."),
        J("1. Les aimants ramassent automatiquement objets et pièces. Gratuits les 3 premières fois, 3 fois de plus après avoir regardé des pubs", "2. Gagnez des récompenses en regardant des pubs. Coffres normaux 10 fois par jour & coffres dorés une fois par jour gratuitement."),
        J("1. Quand les PV tombent à 0, la partie est perdue.", "2. Après la pub, vous pouvez continuer la partie en Mode Super Pouvoir.", "3. Les attaques ennemies réduisent les PV du rempart ; la partie est perdue quand ils tombent à 0."),
        J("1. Après la pub, vous pouvez attaquer l'ennemi avec une balle à capacité spéciale.", "2. Essayez les Balles Spéciales : Perçante, Lourde, Feu d'artifice et Joyeuse"),
    ];

    /// <summary>
    /// Language 9. Page five names the special balls in the same order as the other translations:
    /// piercing, heavy, fireworks, happy. Keep that order so that the languages can be compared
    /// line by line.
    /// </summary>
    public static readonly string[] Japanese =
    [
        J("1. 画面をタッチするとボールを発射", "2. 左右に動いてボールを打ち返そう。コンボで攻撃力とスピードがアップ", "3. コンボをミスすると攻撃力とスピードがリセット", "4. 上のゲージはステージの進行状況です"),
        J("1. ボールとバットを強化しよう。姫の攻撃力が強くなります", "2. 城壁を強化すると、ペットをさらに配置できます。"),
        J("1. 磁石でアイテムとコインを自動で獲得。最初の3回は無料、広告を見るとさらに3回", "2. 広告を見て報酬を獲得。通常の宝箱は1日10回、金の宝箱は1日1回無料。"),
        J("1. 姫の体力が0になるとゲームオーバー。", "2. 広告を見るとスーパーパワーモードでゲームを続けられます。", "3. 敵の攻撃で城壁の体力が0になるとゲームオーバー"),
        J("1. 広告を見ると特別な能力のボールで敵を攻撃できます", "2. 貫通・ヘビー・花火・ハッピーボールを体験しよう"),
    ];

    /// <summary>
    /// Language 10. Script and region are cut off, so "zh_Hans" and "zh_Hant" both give "zh", and
    /// this Simplified text serves them alike.
    /// </summary>
    public static readonly string[] Chinese =
    [
        J("1. 触摸屏幕发射球。", "2. 左右移动公主来击球。连击会提升攻击力和速度。", "3. 连击中断时，攻击力和速度会重置。", "4. 顶部的进度条显示关卡进度"),
        J("1. 升级你的球和球棒，公主的攻击力会变得更强", "2. 升级城墙可以放置更多宠物。"),
        J("1. 磁铁可自动拾取道具和金币。前3次免费，观看广告后再得3次", "2. 观看广告可获得奖励。普通宝箱每天10次，黄金宝箱每天免费1次。"),
        J("1. 生命值降到0时游戏失败。", "2. 观看广告后可以在超能力模式下继续游戏。", "3. 敌人的攻击会减少城墙生命值，城墙生命值降到0时游戏失败。"),
        J("1. 观看广告后，可以用拥有特殊能力的球攻击敌人。", "2. 体验特殊球：穿透球、重球、烟花球和快乐球"),
    ];

    /// <summary>
    /// Language 11, the highest number, after which TestLang wraps to 0. A further language would
    /// be number 12 and needs a case in Pages, a code in LanguageNumber and LANGUAGES raised to 13.
    /// Without the case its readers get English, and without the new count AllTexts leaves its
    /// characters out.
    /// </summary>
    public static readonly string[] Vietnamese =
    [
        J("1. Chạm vào màn hình để bắn bóng.", "2. Di chuyển công chúa để đỡ bóng. Combo giúp tăng Tấn công & tốc độ.", "3. Khi trượt combo, Sức tấn công & Tốc độ sẽ bị đặt lại.", "4. Thanh phía trên cho biết tiến độ của màn chơi"),
        J("1. Nâng cấp bóng và gậy của bạn. Sức tấn công của công chúa sẽ mạnh hơn", "2. Nâng cấp tường thành để đặt thêm thú cưng."),
        J("1. Nam châm tự động thu thập vật phẩm và xu. Miễn phí 3 lần đầu, thêm 3 lần sau khi xem quảng cáo", "2. Nhận thưởng sau khi xem quảng cáo. Rương thường 10 lần mỗi ngày & rương vàng miễn phí 1 lần mỗi ngày."),
        J("1. Khi HP về 0, bạn sẽ thua.", "2. Sau khi xem quảng cáo, bạn có thể chơi tiếp ở Chế độ Siêu Sức Mạnh.", "3. Đòn tấn công của kẻ địch làm giảm HP tường thành, và bạn thua khi HP tường về 0."),
        J("1. Sau khi xem quảng cáo, bạn có thể tấn công kẻ địch bằng quả bóng có năng lực đặc biệt.", "2. Trải nghiệm Bóng Đặc Biệt: Xuyên Thấu, Nặng, Pháo Hoa và Bóng Vui Vẻ"),
    ];

    /// <summary>Every text the guide and the review prompt can show in any of their languages (so the renderer can load the glyphs).</summary>
    public static IEnumerable<string> AllTexts()
    {
        // Going through Pages rather than naming the arrays keeps this list in step with what the
        // panel can select. Numbers 0 to 11 give 12 × 5 = 60 strings, with 6 reaching English by
        // the default branch. As an iterator it does nothing until enumerated, and each
        // enumeration starts afresh.
        for (var i = 0; i < LANGUAGES; i++)
            foreach (var t in Pages(i)) yield return t;
        // The review prompt's texts follow the guide's, so one pass over the result covers both
        // panels. Repeated strings are passed on as they are.
        foreach (var t in GameReviewPanel.Texts) yield return t;
    }
}
